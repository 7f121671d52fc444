namespace Nemora.Audio;

/// <summary>
/// The start-up settings the audio host hands to <see cref="AudioController.Init(AudioStartSettings)"/>. Sizes are
/// kilobytes; the constructor copies the controller's static defaults.
/// </summary>
public sealed class AudioStartSettings
{
    public string basePath = AudioController.s_DefaultBasePath;
    public string language = AudioController.s_Language;
    public int defaultPoolSize = AudioController.s_DefaultPoolSize;
    public int lowerPoolSize = AudioController.s_LowerPoolSize;
    public int streamingPoolSize = AudioController.s_StreamingPoolSize;
    public int preparePoolSize = AudioController.s_PreparePoolSize;
    public float memoryCutoffThreshold = AudioController.s_MemoryCutoffThreshold;
    public int monitorPoolSize = AudioController.s_MonitorPoolSize;
    public int monitorQueuePoolSize = AudioController.s_MonitorQueuePoolSize;
    public int callbackManagerBufferSize = AudioController.s_CallbackManagerBufferSize;
    public int spatialAudioPoolSize = AudioController.s_SpatialAudioPoolSize;
    public bool engineLogging = AudioController.s_EngineLogging;
    public uint maxSoundPropagationDepth = 8;

    /// <summary>Use built-in parameter (1) + use obstruction (2) + compute emitter virtual position (8).</summary>
    public uint diffractionFlags = 11;

    /// <summary>The sound engine's output ("auto", "null", "offline", "wav:PATH"; NEMORA_AUDIO_OUTPUT wins).</summary>
    public string output = "auto";
}

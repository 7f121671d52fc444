namespace Engine.Audio;

/// <summary>
/// Start-up settings of the sound engine. Pool sizes are bytes; this engine keeps them for the record (its
/// buffers are sized by the data), the budgets and the voice cap are enforced.
/// </summary>
public sealed class SoundEngineSettings
{
    public int MaxMemoryPools { get; set; } = 16;

    public long DefaultPoolSize { get; set; } = 2 * 1024 * 1024;

    public long LowerPoolSize { get; set; } = 2 * 1024 * 1024;

    public float LowerPoolRatioThreshold { get; set; } = 0.95f;

    public long StreamingPoolSize { get; set; } = 100 * 1024;

    public long PreparePoolSize { get; set; } = 5 * 1024 * 1024;

    public long MonitorPoolSize { get; set; } = 128 * 1024;

    public long MonitorQueuePoolSize { get; set; } = 64 * 1024;

    public long SpatialAudioPoolSize { get; set; } = 1024 * 1024;

    public uint MaxSoundPropagationDepth { get; set; } = 8;

    public uint DiffractionFlags { get; set; } = 11;

    /// <summary>The game's name, shown in the debug view.</summary>
    public string GameName { get; set; } = string.Empty;

    /// <summary>Voices mixed at once; a new voice past it ends the oldest.</summary>
    public int MaxVoices { get; set; } = 128;

    /// <summary>
    /// The output: "auto" (the sound device when one is ready, else null), "raylib", "null", "offline" or
    /// "wav:PATH". The environment variable NEMORA_AUDIO_OUTPUT, when set, wins.
    /// </summary>
    public string Output { get; set; } = "auto";

    /// <summary>Bytes of one bank file (or loose media file) read into memory.</summary>
    public long MaxFileBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Bytes of decoded PCM (32-bit float, 48 kHz stereo) one media file may make.</summary>
    public long MaxDecodedBytes { get; set; } = 64L * 1024 * 1024;
}

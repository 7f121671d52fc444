using System.Globalization;
using System.IO;
using Engine;
using Engine.Audio;

namespace Nemora.Audio;

/// <summary>
/// Starts and stops the sound engine with the audio host's settings, mounts the sound-bank archives (expansion
/// file, the application package's "audio.pkg", downloaded packages), runs the deferred bank unloads and renders
/// audio each late frame, and suspends and wakes audio with the application. One per host.
/// </summary>
public sealed class AudioController
{
    public static readonly string s_DefaultBasePath = "assets/Audio" + "/" + "GeneratedSoundBanks";
    public static readonly string s_Language = "English(US)";
    public static readonly int s_DefaultPoolSize = 2048;
    public static readonly int s_LowerPoolSize = 2048;
    public static readonly int s_StreamingPoolSize = 100;
    public static readonly int s_PreparePoolSize = 5120;
    public static readonly float s_MemoryCutoffThreshold = 0.95f;
    public static readonly int s_MonitorPoolSize = 128;
    public static readonly int s_MonitorQueuePoolSize = 64;
    public static readonly int s_CallbackManagerBufferSize = 4;
    public static readonly bool s_EngineLogging = true;
    public static readonly int s_SpatialAudioPoolSize = 1024;

    public string basePath = s_DefaultBasePath;
    public string language = s_Language;
    public bool engineLogging = s_EngineLogging;

    /// <summary>The host's controller, made on first use.</summary>
    public static AudioController Instance => HostSlots.Require().Get<AudioController>();

    /// <summary>"DecodedBanks".</summary>
    public static string GetDecodedBankFolder() => "DecodedBanks";

    /// <summary>The persistent data folder joined with "DecodedBanks".</summary>
    public static string GetDecodedBankFullPath() => Path.Combine(Application.persistentDataPath, GetDecodedBankFolder());

    /// <summary>Starts the engine with the default settings.</summary>
    public void Init() => Init(new AudioStartSettings());

    /// <summary>Starts the engine with the audio host's settings; only copies the logging switch when it already runs.</summary>
    public void Init(AudioStartSettings host)
    {
        bool wasRunning = SoundEngine.IsInitialized;
        engineLogging = host.engineLogging;
        SoundEngine.SetLogForwarding(engineLogging);
        if (wasRunning)
        {
            return;
        }
        CultureInfo c = CultureInfo.InvariantCulture;
        Debug.Log("Auralink: Initialize sound engine ...");
        basePath = host.basePath;
        language = host.language;
        var settings = new SoundEngineSettings { MaxMemoryPools = 20, Output = host.output };
        settings.StreamingPoolSize = (long)host.streamingPoolSize << 10;
        Debug.Log(string.Format(c, "streamingPoolSize {0}", host.streamingPoolSize));
        settings.DefaultPoolSize = (long)host.defaultPoolSize << 10;
        settings.MonitorPoolSize = (long)host.monitorPoolSize << 10;
        settings.MonitorQueuePoolSize = (long)host.monitorQueuePoolSize << 10;
        Debug.Log(string.Format(c, "defaultPoolSize {0}, monitorPoolSize {1}, monitorQueuePoolSize {2}", host.defaultPoolSize, host.monitorPoolSize, host.monitorQueuePoolSize));
        settings.LowerPoolSize = (long)host.lowerPoolSize << 10;
        settings.LowerPoolRatioThreshold = host.memoryCutoffThreshold;
        Debug.Log(string.Format(c, "lowerPoolSize {0}, memoryCutoffThreshold {1}", host.lowerPoolSize, host.memoryCutoffThreshold));
        settings.SpatialAudioPoolSize = (long)host.spatialAudioPoolSize << 10;
        settings.MaxSoundPropagationDepth = host.maxSoundPropagationDepth;
        settings.DiffractionFlags = host.diffractionFlags;
        Debug.Log(string.Format(c, "spatialAudioPoolSize {0}, maxSoundPropagationDepth {1}, diffractionFlags {2}", host.spatialAudioPoolSize, host.maxSoundPropagationDepth, host.diffractionFlags));
        settings.GameName = Application.productName;
        Debug.Log(string.Format(c, "preparePoolSize {0}", host.preparePoolSize));
        settings.PreparePoolSize = (long)host.preparePoolSize << 10;
        if (SoundEngine.Init(settings) != SoundResult.Success)
        {
            Debug.LogError("Auralink: Failed to initialize the sound engine. Abort.");
            SoundEngine.Term();
            return;
        }
        SoundEngine.SetBasePath(AudioPathGetter.GetSoundbankBasePath());
        SoundEngine.SetDecodedBankPath(GetDecodedBankFullPath());
        string findPath = AudioPathGetter.GetFindPath();
        if (AppConfig.Instance is { UseOBB: true } config)
        {
            string archive = (config.OBBCount == "2" ? SDKProxyManager.Get("ObbPatchPath") : SDKProxyManager.Get("ObbPath")) ?? string.Empty;
            if (AudioManager.Mount(archive, findPath, true))
            {
                Debug.Log("Auralink: Add obb success.");
            }
        }
        if (AudioManager.Mount(Application.dataPath, "audio.pkg", findPath, false))
        {
            Debug.Log("Auralink: Add audio.pkg success.");
        }
        SoundEngine.SetCurrentLanguage(language);
        AudioBankLoader.Reset();
        Debug.Log("Auralink: Sound engine initialized.");
        foreach (ResPkg package in UpdateManager.respkgs)
        {
            if (!string.IsNullOrEmpty(package.Path) && File.Exists(package.Path))
            {
                AudioManager.Mount(package.Path, AudioPathGetter.GetFindPath(), false);
            }
        }
    }

    /// <summary>Stops the engine: all sounds, all banks, one last render, then the bank table is emptied.</summary>
    public void Terminate()
    {
        if (!SoundEngine.IsInitialized)
        {
            return;
        }
        SoundEngine.StopAll();
        SoundEngine.ClearBanks();
        SoundEngine.RenderAudio();
        SoundEngine.Term();
        AudioBankLoader.Reset();
    }

    /// <summary>The deferred bank unloads, then the frame's audio. The audio host calls it after every update.</summary>
    public void LateUpdate()
    {
        AudioBankLoader.DoUnloadBanks();
        SoundEngine.RenderAudio();
    }

    public void OnApplicationPause(bool pauseStatus) => ActivateAudio(!pauseStatus);

    public void OnApplicationFocus(bool focus) => ActivateAudio(focus);

    /// <summary>Wakes (true) or suspends the engine, then renders once; nothing while it does not run.</summary>
    public static void ActivateAudio(bool activate)
    {
        if (!SoundEngine.IsInitialized)
        {
            return;
        }
        if (activate)
        {
            SoundEngine.WakeupFromSuspend();
        }
        else
        {
            SoundEngine.Suspend();
        }
        SoundEngine.RenderAudio();
    }
}

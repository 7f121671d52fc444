using System;
using System.IO;
using Engine;

namespace Nemora.Tests.core;

/// <summary>A fresh headless engine host with in-memory preferences (unless given), a log capture and a private temp folder.</summary>
internal sealed class CoreTestHost : IDisposable
{
    public const float DT = 1f / 60f;

    /// <param name="platform">The platform the host reports; the running OS when null.</param>
    /// <param name="dataPath">The application's data path; a folder "data" in the temp folder when null.</param>
    /// <param name="developmentBuild">Whether the host reports a development build.</param>
    /// <param name="prefsStore">The preference store; in memory when null.</param>
    /// <param name="supportsInstancing">Whether the device reports GPU instancing.</param>
    public CoreTestHost(RuntimePlatform? platform = null, string? dataPath = null, bool developmentBuild = true, Func<string, IPrefsStore>? prefsStore = null, bool supportsInstancing = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "nemora-core-tests", Guid.NewGuid().ToString("N"));
        Log = new CaptureLogSink();
        Host = new EngineHost(new EngineHostOptions
        {
            Platform = platform,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            TemporaryCachePath = Path.Combine(Folder, "cache"),
            DataPath = dataPath ?? Path.Combine(Folder, "data"),
            PrefsStore = prefsStore?.Invoke(Folder) ?? new MemoryPrefsStore(),
            LogSinks = [Log],
            RandomSeed = 1,
            DevelopmentBuild = developmentBuild,
            SupportsInstancing = supportsInstancing,
        });
    }

    public EngineHost Host { get; }

    public CaptureLogSink Log { get; }

    public string Folder { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(DT);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

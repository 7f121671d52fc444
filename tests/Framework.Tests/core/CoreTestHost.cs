using System;
using System.IO;
using Engine;

namespace Nemora.Tests.core;

/// <summary>A fresh headless engine host with in-memory preferences, a log capture and a private temp folder.</summary>
internal sealed class CoreTestHost : IDisposable
{
    public const float DT = 1f / 60f;

    public CoreTestHost()
    {
        Folder = Path.Combine(Path.GetTempPath(), "nemora-core-tests", Guid.NewGuid().ToString("N"));
        Log = new CaptureLogSink();
        Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            TemporaryCachePath = Path.Combine(Folder, "cache"),
            DataPath = Path.Combine(Folder, "data"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [Log],
            RandomSeed = 1,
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

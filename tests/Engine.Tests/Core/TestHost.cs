/*
 * Wraps an EngineHost for tests: the constructor builds it on a unique temp folder with a
 * capturing log, Step advances it by frames of fixed length, and Dispose shuts it down and removes
 * the folder. Callers can override part of the options; the cache and data paths, the log sink and
 * the random seed are always set here.
 */
using System;
using System.IO;

namespace Engine.Tests.Core;

/// <summary>A fresh headless host with in-memory preferences, a log capture and a private temp folder.</summary>
internal sealed class TestHost : IDisposable
{
    public const float DT = 1f / 60f;

    public TestHost(EngineHostOptions? options = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        // Created before the host, which receives it as its only sink.
        Log = new CaptureLogSink();
        Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options?.PersistentDataPath ?? Path.Combine(Folder, "persistent"),
            TemporaryCachePath = Path.Combine(Folder, "cache"),
            DataPath = Path.Combine(Folder, "data"),
            PrefsStore = options?.PrefsStore ?? new MemoryPrefsStore(),
            LogSinks = [Log],
            RandomSeed = 1,
            Platform = options?.Platform,
            InputSource = options?.InputSource,
            Renderer = options?.Renderer,
            FixedDeltaTime = options?.FixedDeltaTime ?? 0.02f,
            SupportsInstancing = options?.SupportsInstancing ?? true,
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
        // The host goes first, so it is shut down before its folder is deleted. A missing folder
        // also raises an IOException and is ignored.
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

using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace TestKit;

/// <summary>
/// A fresh headless engine host for one test: a private temp folder (its "persistent", "cache" and "data" folders
/// unless the options name others), preferences in memory unless asked otherwise, a log capture beside the given
/// sinks and a fixed random seed. Frames are stepped with a fixed delta. Rigs compose it and add their scene.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The default delta of one step.</summary>
    public const float DT = 1f / 60f;

    /// <param name="options">Anything set here wins over the test defaults, except that the capture log is always added.</param>
    /// <param name="delta">Seconds per <see cref="Step"/>.</param>
    /// <param name="prefsFile">Without a store in the options: the host's own file under the persistent folder instead of memory.</param>
    public HeadlessHost(EngineHostOptions? options = null, float delta = DT, bool prefsFile = false)
    {
        EngineHostOptions o = options ?? new EngineHostOptions();
        Delta = delta;
        Folder = Path.Combine(Path.GetTempPath(), "nemora-tests", Guid.NewGuid().ToString("N"));
        var sinks = new List<ILogSink> { Log };
        if (o.LogSinks != null)
        {
            sinks.AddRange(o.LogSinks);
        }
        Host = new EngineHost(new EngineHostOptions
        {
            Platform = o.Platform,
            CompanyName = o.CompanyName,
            ProductName = o.ProductName,
            Identifier = o.Identifier,
            DataPath = o.DataPath ?? Path.Combine(Folder, "data"),
            BuiltinResourcesPath = o.BuiltinResourcesPath,
            PersistentDataPath = o.PersistentDataPath ?? Path.Combine(Folder, "persistent"),
            TemporaryCachePath = o.TemporaryCachePath ?? Path.Combine(Folder, "cache"),
            StreamingAssetsPath = o.StreamingAssetsPath,
            Version = o.Version,
            DevelopmentBuild = o.DevelopmentBuild,
            TargetFrameRate = o.TargetFrameRate,
            Renderer = o.Renderer,
            InputSource = o.InputSource,
            PrefsStore = o.PrefsStore ?? (prefsFile ? null : new MemoryPrefsStore()),
            LogSinks = sinks,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            ScreenDpi = o.ScreenDpi,
            SafeArea = o.SafeArea,
            Orientation = o.Orientation,
            RandomSeed = o.RandomSeed ?? 1,
            FixedDeltaTime = o.FixedDeltaTime,
            SupportsInstancing = o.SupportsInstancing,
            UrlOpener = o.UrlOpener,
            Reachability = o.Reachability,
        });
    }

    public EngineHost Host { get; }

    /// <summary>Every log entry of the host.</summary>
    public CaptureLogSink Log { get; } = new();

    /// <summary>The test's own folder, deleted with the host.</summary>
    public string Folder { get; }

    /// <summary>Seconds per step.</summary>
    public float Delta { get; }

    /// <summary>The number of the frame running now (during a step) or last run; 0 before the first.</summary>
    public int Frame { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame++;
            Host.Step(Delta);
        }
    }

    /// <summary>The messages logged at <paramref name="type"/>, in order.</summary>
    public List<string> Lines(LogType type)
    {
        var lines = new List<string>();
        foreach (LogEntry entry in Log.Entries)
        {
            if (entry.Type == type)
            {
                lines.Add(entry.Message);
            }
        }
        return lines;
    }

    /// <summary>Ends the host (once) and deletes the folder.</summary>
    public void Dispose()
    {
        if (!Host.IsDisposed)
        {
            Host.Dispose();
        }
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Device;
using Nemora.Tests.core;

namespace Nemora.Tests.startup;

/// <summary>
/// A fresh headless engine host for the boot: a temp persistent data folder with the preferences in their file, an
/// application version, configuration assets registered as built-in resources and a log capture.
/// </summary>
internal sealed class StartupTestHost : IDisposable
{
    public const float DT = 1f / 60f;

    private readonly RecordingAppender m_Appender = new("startup-tests");

    public StartupTestHost(string version = "1.2.3", IInputSource? input = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "nemora-startup-tests", Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new EngineHostOptions
        {
            Version = version,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            TemporaryCachePath = Path.Combine(Folder, "cache"),
            DataPath = Path.Combine(Folder, "data"),
            LogSinks = [Log],
            RandomSeed = 1,
            InputSource = input,
        });
        Logger.AddAppender(m_Appender);
    }

    public EngineHost Host { get; }

    public CaptureLogSink Log { get; } = new();

    public string Folder { get; }

    public string Data => Application.persistentDataPath;

    /// <summary>The preference file the host writes on every flush.</summary>
    public string PrefsFile => Path.Combine(Data, "prefs.json");

    /// <summary>Every call that reached the framework's log front, in order.</summary>
    public List<AppendCall> LogCalls => m_Appender.Calls;

    /// <summary>Runs inside each log call, so a test can look at the world at the moment a line is written.</summary>
    public Action<string>? OnLog
    {
        set => m_Appender.DuringAppend = value is null ? null : () => value(LastMessage());
    }

    /// <summary>What a fresh read of the preference file gives: only what was flushed.</summary>
    public FilePrefsStore SavedPrefs() => new(PrefsFile);

    /// <summary>Registers a configuration asset under <paramref name="name"/>, with the new asset's values changed by <paramref name="edit"/>.</summary>
    public AppConfig RegisterConfig(string name, Action<AppConfig>? edit = null)
    {
        AppConfig asset = DataAsset.CreateInstance<AppConfig>();
        asset.name = name;
        edit?.Invoke(asset);
        Resources.Register(name, asset);
        return asset;
    }

    /// <summary>The built-in account client's configuration, answering <paramref name="productCode"/>.</summary>
    public void RegisterSdk(string productCode) => SdkTestKit.RegisterConfig(0, SdkTestKit.Record(productCode: productCode));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(DT);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step(DT);
        }
        return done();
    }

    /// <summary>Writes a file (and its folders) with some bytes.</summary>
    public static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    public void Dispose()
    {
        Logger.RemoveAppender(m_Appender, false);
        Host.Dispose();
        // The boot hooks the process's crash handler; nothing of a test run stays hooked.
        CrashReporter.Disable();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string LastMessage()
    {
        AppendCall call = m_Appender.Calls.Count > 0 ? m_Appender.Calls[^1] : default;
        return call.Message?.ToString() ?? call.Format ?? string.Empty;
    }
}

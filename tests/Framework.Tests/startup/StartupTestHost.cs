using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Device;
using Nemora.Tests.core;
using TestKit;

namespace Nemora.Tests.startup;

/// <summary>
/// A fresh headless engine host for the boot: a temp persistent data folder with the preferences in their file, an
/// application version, configuration assets registered as built-in resources and a log capture.
/// </summary>
internal sealed class StartupTestHost : IDisposable
{
    public const float DT = HeadlessHost.DT;

    private readonly RecordingAppender m_Appender = new("startup-tests");
    private readonly HeadlessHost m_Host;

    public StartupTestHost(string version = "1.2.3", IInputSource? input = null)
    {
        m_Host = new HeadlessHost(new EngineHostOptions { Version = version, InputSource = input }, prefsFile: true);
        Logger.AddAppender(m_Appender);
    }

    public EngineHost Host => m_Host.Host;

    public CaptureLogSink Log => m_Host.Log;

    public string Folder => m_Host.Folder;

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

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            m_Host.Step();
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
        m_Host.Host.Dispose();
        // The boot hooks the process's crash handler; nothing of a test run stays hooked.
        CrashReporter.Disable();
        m_Host.Dispose();
    }

    private string LastMessage()
    {
        AppendCall call = m_Appender.Calls.Count > 0 ? m_Appender.Calls[^1] : default;
        return call.Message?.ToString() ?? call.Format ?? string.Empty;
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Nemora.Tests.core;

/// <summary>
/// A headless engine host over a given preference store (so a second host over the same store is the next start of
/// the application), with a log capture and the SDK bridge up behind a recorded Android proxy.
/// </summary>
internal sealed class ReportTestHost : IDisposable
{
    public const float DT = 1f / 60f;
    private const string SEND_PREFIX = "SendToSDKProxy(";

    private readonly FakeJavaSdk m_Java;

    public ReportTestHost(MemoryPrefsStore store, string version = "1.0.0")
    {
        Store = store;
        Folder = Path.Combine(Path.GetTempPath(), "nemora-report-tests", Guid.NewGuid().ToString("N"));
        Log = new CaptureLogSink();
        Host = new EngineHost(new EngineHostOptions
        {
            Version = version,
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            TemporaryCachePath = Path.Combine(Folder, "cache"),
            DataPath = Path.Combine(Folder, "data"),
            PrefsStore = store,
            LogSinks = [Log],
            RandomSeed = 1,
        });
        m_Java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
    }

    public EngineHost Host { get; }

    public MemoryPrefsStore Store { get; }

    public CaptureLogSink Log { get; }

    public string Folder { get; }

    /// <summary>Every JSON message that reached the SDK bridge, in order.</summary>
    public List<string> Sent
    {
        get
        {
            var list = new List<string>();
            foreach (string call in m_Java.Calls)
            {
                if (call.StartsWith(SEND_PREFIX, StringComparison.Ordinal))
                {
                    list.Add(call[SEND_PREFIX.Length..^1]);
                }
            }
            return list;
        }
    }

    /// <summary>The messages of every log entry, oldest first.</summary>
    public List<string> Lines
    {
        get
        {
            var list = new List<string>();
            foreach (LogEntry e in Log.Entries)
            {
                list.Add(e.Message);
            }
            return list;
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(DT);
        }
    }

    /// <summary>Ends this run and starts the next one over the same preferences.</summary>
    public ReportTestHost Restart(string? version = null)
    {
        string next = version ?? Application.version;
        Dispose();
        return new ReportTestHost(Store, next);
    }

    public void Dispose()
    {
        if (Host.IsDisposed)
        {
            return;
        }
        SDKProxyManager.Deinitialize();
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

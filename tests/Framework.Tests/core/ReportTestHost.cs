using System;
using System.Collections.Generic;
using Engine;
using TestKit;

namespace Nemora.Tests.core;

/// <summary>
/// A headless engine host over a given preference store (so a second host over the same store is the next start of
/// the application), with a log capture and the SDK bridge up behind a recorded Android proxy.
/// </summary>
internal sealed class ReportTestHost : IDisposable
{
    private const string SEND_PREFIX = "SendToSDKProxy(";

    private readonly FakeJavaSdk m_Java;
    private readonly HeadlessHost m_Host;

    public ReportTestHost(MemoryPrefsStore store, string version = "1.0.0")
    {
        Store = store;
        m_Host = new HeadlessHost(new EngineHostOptions { Version = version, PrefsStore = store });
        m_Java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
    }

    public EngineHost Host => m_Host.Host;

    public MemoryPrefsStore Store { get; }

    public CaptureLogSink Log => m_Host.Log;

    public string Folder => m_Host.Folder;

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

    public void Step(int frames = 1) => m_Host.Step(frames);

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
        m_Host.Dispose();
    }
}

using System;
using System.Globalization;

namespace Engine.Device;

/// <summary>The last log lines of the current host (from when reporting started) and the application's identity, for crash reports.</summary>
internal static class CrashLog
{
    private const int CAPACITY = 64;

    private static readonly Func<EngineHost, RingSink> s_Create = static host => new RingSink(host);

    /// <summary>Starts keeping the current host's last log lines; they go with the host.</summary>
    public static void Start()
    {
        EngineHost? host = EngineHost.Current;
        if (host == null || host.IsDisposed)
        {
            return;
        }
        host.Slots.Get(s_Create);
    }

    public static void Stop() => HostSlots.Current?.Reset<RingSink>();

    public static string[] Recent() =>
        HostSlots.Current is { } slots && slots.TryGet(out RingSink? sink) ? sink.Snapshot() : Array.Empty<string>();

    public static string ApplicationLine()
    {
        if (EngineHost.Current == null)
        {
            return "(no engine running)";
        }
        return Application.productName + " " + Application.version + " (" + Application.identifier + ", "
            + Application.platform + (Application.isDevelopmentBuild ? ", development" : "") + ")";
    }

    // Listens to its host's console from its making until the host (or Stop) disposes it.
    private sealed class RingSink : ILogSink, IDisposable
    {
        private readonly EngineHost m_Host;
        private readonly string[] m_Lines = new string[CAPACITY];
        private int m_Next;
        private int m_Count;

        public RingSink(EngineHost host)
        {
            m_Host = host;
            host.Log.Add(this);
        }

        public void Write(in LogEntry entry)
        {
            string line = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + entry.Type + ": " + entry.Message;
            lock (m_Lines)
            {
                m_Lines[m_Next] = line;
                m_Next = (m_Next + 1) % CAPACITY;
                m_Count = Math.Min(CAPACITY, m_Count + 1);
            }
        }

        public string[] Snapshot()
        {
            lock (m_Lines)
            {
                var lines = new string[m_Count];
                int start = (m_Next - m_Count + CAPACITY) % CAPACITY;
                for (int i = 0; i < m_Count; i++)
                {
                    lines[i] = m_Lines[(start + i) % CAPACITY];
                }
                return lines;
            }
        }

        public void Dispose() => m_Host.Log.Remove(this);
    }
}

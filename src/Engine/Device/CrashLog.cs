using System;
using System.Globalization;

namespace Engine.Device;

/// <summary>The last log lines and the application's identity, for crash reports.</summary>
internal static class CrashLog
{
    private const int CAPACITY = 64;

    private static readonly RingSink s_Sink = new();
    private static EngineHost? s_AttachedTo;

    /// <summary>Listens to the current host's console (again, when the host changed).</summary>
    public static void Start()
    {
        EngineHost? host = EngineHost.Current;
        if (host == null || host.IsDisposed || ReferenceEquals(host, s_AttachedTo))
        {
            return;
        }
        Debug.RemoveSink(s_Sink);
        Debug.AddSink(s_Sink);
        s_AttachedTo = host;
    }

    public static void Stop()
    {
        if (s_AttachedTo != null && ReferenceEquals(EngineHost.Current, s_AttachedTo))
        {
            Debug.RemoveSink(s_Sink);
        }
        s_AttachedTo = null;
    }

    public static string[] Recent() => s_Sink.Snapshot();

    public static string ApplicationLine()
    {
        if (EngineHost.Current == null)
        {
            return "(no engine running)";
        }
        return Application.productName + " " + Application.version + " (" + Application.identifier + ", "
            + Application.platform + (Application.isDevelopmentBuild ? ", development" : "") + ")";
    }

    private sealed class RingSink : ILogSink
    {
        private readonly string[] m_Lines = new string[CAPACITY];
        private int m_Next;
        private int m_Count;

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
    }
}

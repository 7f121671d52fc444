using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Keeps every entry in memory, for tests. Thread-safe.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object m_Lock = new();
    private readonly List<LogEntry> m_Entries = new();

    /// <summary>A copy of the entries so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Lock)
            {
                return m_Entries.ToArray();
            }
        }
    }

    /// <summary>Number of entries so far.</summary>
    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Entries.Count;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (m_Lock)
        {
            m_Entries.Add(entry);
        }
    }

    /// <summary>Forgets the entries so far.</summary>
    public void Clear()
    {
        lock (m_Lock)
        {
            m_Entries.Clear();
        }
    }

    /// <summary>True when an entry of <paramref name="type"/> contains <paramref name="text"/>.</summary>
    public bool Contains(LogType type, string text)
    {
        lock (m_Lock)
        {
            foreach (LogEntry e in m_Entries)
            {
                if (e.Type == type && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Number of entries of <paramref name="type"/>.</summary>
    public int CountOf(LogType type)
    {
        int n = 0;
        lock (m_Lock)
        {
            foreach (LogEntry e in m_Entries)
            {
                if (e.Type == type)
                {
                    n++;
                }
            }
        }
        return n;
    }
}

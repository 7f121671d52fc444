/*
 * Holds the log sinks and an on/off switch. Add, Remove and TakeAll each build or pick a
 * replacement array under one lock and publish it with a volatile write, while Sinks hands out the
 * current array without locking.
 */
using System;
using System.Threading;

namespace Engine;

/// <summary>The host's log sinks and switch. Sinks are kept in a copy-on-write array so writers never lock.</summary>
internal sealed class LogHub
{
    private readonly object m_Lock = new();
    private ILogSink[] m_Sinks = Array.Empty<ILogSink>();

    public volatile bool m_Enabled = true;

    /// <summary>
    /// A snapshot: a later Add or Remove leaves it unchanged. Callers must not write to it, since
    /// it is the live array.
    /// </summary>
    public ILogSink[] Sinks => Volatile.Read(ref m_Sinks);

    public void Add(ILogSink sink)
    {
        lock (m_Lock)
        {
            if (Array.IndexOf(m_Sinks, sink) >= 0)
            {
                return;
            }
            var next = new ILogSink[m_Sinks.Length + 1];
            m_Sinks.CopyTo(next, 0);
            next[^1] = sink;
            Volatile.Write(ref m_Sinks, next);
        }
    }

    public bool Remove(ILogSink sink)
    {
        lock (m_Lock)
        {
            int i = Array.IndexOf(m_Sinks, sink);
            if (i < 0)
            {
                return false;
            }
            var next = new ILogSink[m_Sinks.Length - 1];
            Array.Copy(m_Sinks, 0, next, 0, i);
            // Closes the gap: removing index 1 of 3 moves one element from 2 to 1.
            Array.Copy(m_Sinks, i + 1, next, i, m_Sinks.Length - i - 1);
            Volatile.Write(ref m_Sinks, next);
            return true;
        }
    }

    public ILogSink[] TakeAll()
    {
        lock (m_Lock)
        {
            ILogSink[] all = m_Sinks;
            Volatile.Write(ref m_Sinks, Array.Empty<ILogSink>());
            return all;
        }
    }
}

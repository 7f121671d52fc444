using System;
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Engine;

/// <summary>
/// The subscribers of <see cref="Application.logMessageReceived"/> for one host. Entries logged on the main thread
/// reach them at once; entries from other threads are handed over and reach them at the start of the next frame,
/// so a handler never runs off the main thread.
/// </summary>
internal sealed class LogMessageEvents
{
    // A handler that logs is told about its own entries, but only this deep; past it the entry reaches the sinks alone.
    private const int MAX_DEPTH = 4;

    [ThreadStatic]
    private static int s_Depth;

    private Application.LogCallback? m_Handlers;

    public void Add(Application.LogCallback? handler) => m_Handlers += handler;

    public void Remove(Application.LogCallback? handler) => m_Handlers -= handler;

    /// <summary>Raises the event for an entry just logged; called by the console after its sinks.</summary>
    public static void Raise(EngineHost host, in LogEntry entry)
    {
        if (!host.Slots.TryGet(out LogMessageEvents? events) || events.m_Handlers is null)
        {
            return;
        }
        string stack = StackOf(entry);
        if (host.IsMainThread)
        {
            events.Deliver(entry.Message, stack, entry.Type);
            return;
        }
        string message = entry.Message;
        LogType type = entry.Type;
        host.RunOnMainThread(() => events.Deliver(message, stack, type));
    }

    private void Deliver(string message, string stack, LogType type)
    {
        Application.LogCallback? handlers = m_Handlers;
        if (handlers is null || s_Depth >= MAX_DEPTH)
        {
            return;
        }
        s_Depth++;
        try
        {
            foreach (Application.LogCallback handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(message, stack, type);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            s_Depth--;
        }
    }

    // Exceptions carry the stack they were thrown through; errors and assertions the logging caller's. Plain
    // lines and warnings carry none, which keeps chatty logging cheap while someone listens.
    private static string StackOf(in LogEntry entry)
    {
        if (entry.Exception is not null)
        {
            return entry.Exception.StackTrace ?? string.Empty;
        }
        if (entry.Type is LogType.Error or LogType.Assert)
        {
            return CallerStack();
        }
        return string.Empty;
    }

    // The stack of the logging call, without the console's own frames.
    private static string CallerStack()
    {
        StackFrame[] frames = new StackTrace(1, false).GetFrames();
        var text = new StringBuilder();
        bool skipping = true;
        foreach (StackFrame frame in frames)
        {
            MethodBase? method = frame.GetMethod();
            Type? type = method?.DeclaringType;
            if (method is null || type is null)
            {
                continue;
            }
            if (skipping && (type == typeof(Debug) || type == typeof(LogMessageEvents)))
            {
                continue;
            }
            skipping = false;
            text.Append(type.FullName).Append(':').Append(method.Name).Append("()\n");
        }
        return text.ToString();
    }
}

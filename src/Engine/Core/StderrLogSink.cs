using System;
using System.IO;

namespace Engine;

/// <summary>Writes log entries to standard error, one line each (exceptions with their stack).</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly TextWriter m_Writer;

    public StderrLogSink()
        : this(Console.Error)
    {
    }

    /// <summary>Writes to <paramref name="writer"/> instead of standard error.</summary>
    public StderrLogSink(TextWriter writer)
    {
        m_Writer = TextWriter.Synchronized(writer);
    }

    public void Write(in LogEntry entry)
    {
        m_Writer.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry) => entry.Type switch
    {
        LogType.Log => entry.Message,
        LogType.Warning => "Warning: " + entry.Message,
        LogType.Error => "Error: " + entry.Message,
        LogType.Assert => "Assertion failed: " + entry.Message,
        _ => "Exception: " + entry.Message,
    };
}

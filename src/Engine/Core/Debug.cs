using System;
using System.Globalization;

namespace Engine;

/// <summary>
/// The engine's log console. Entries go to the current host's sinks; with no host they go to standard error.
/// Messages are formatted with the invariant culture. Callable from any thread.
/// </summary>
public static class Debug
{
    [ThreadStatic]
    private static bool s_InSink;

    private static readonly StderrLogSink s_Fallback = new();

    /// <summary>The global on/off switch of the console.</summary>
    public static bool logEnabled
    {
        get => EngineHost.Current?.Log.m_Enabled ?? true;
        set => EngineHost.Require().Log.m_Enabled = value;
    }

    /// <summary>True in a development build.</summary>
    public static bool isDebugBuild => Application.isDevelopmentBuild;

    /// <summary>Adds a sink to the current host's console.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        EngineHost.Require().Log.Add(sink);
    }

    /// <summary>Removes a sink; false when it was not attached.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        return EngineHost.Current?.Log.Remove(sink) ?? false;
    }

    /// <summary>Logs a message, with an optional context object.</summary>
    public static void Log(object? message, Object? context = null) => Write(LogType.Log, message, context);

    /// <summary>Logs a warning.</summary>
    public static void LogWarning(object? message, Object? context = null) => Write(LogType.Warning, message, context);

    /// <summary>Logs an error.</summary>
    public static void LogError(object? message, Object? context = null) => Write(LogType.Error, message, context);

    /// <summary>Logs an assertion failure.</summary>
    public static void LogAssertion(object? message, Object? context = null) => Write(LogType.Assert, message, context);

    /// <summary>Logs an exception with its stack.</summary>
    public static void LogException(Exception exception, Object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit(new LogEntry(LogType.Exception, exception.ToString(), context, exception));
    }

    /// <summary>Logs a message formatted with the invariant culture.</summary>
    public static void LogFormat(string format, params object?[] args) => WriteFormat(LogType.Log, null, format, args);

    /// <summary>Logs a formatted message with a context object.</summary>
    public static void LogFormat(Object? context, string format, params object?[] args) => WriteFormat(LogType.Log, context, format, args);

    /// <summary>Logs a formatted warning.</summary>
    public static void LogWarningFormat(string format, params object?[] args) => WriteFormat(LogType.Warning, null, format, args);

    /// <summary>Logs a formatted warning with a context object.</summary>
    public static void LogWarningFormat(Object? context, string format, params object?[] args) => WriteFormat(LogType.Warning, context, format, args);

    /// <summary>Logs a formatted error.</summary>
    public static void LogErrorFormat(string format, params object?[] args) => WriteFormat(LogType.Error, null, format, args);

    /// <summary>Logs a formatted error with a context object.</summary>
    public static void LogErrorFormat(Object? context, string format, params object?[] args) => WriteFormat(LogType.Error, context, format, args);

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null, Object? context = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message ?? "Assertion failed", context);
        }
    }

    /// <summary>Formats a log argument as the console does.</summary>
    public static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static void Write(LogType type, object? message, Object? context)
    {
        if (!logEnabled)
        {
            return;
        }
        Emit(new LogEntry(type, ToText(message), context));
    }

    private static void WriteFormat(LogType type, Object? context, string format, object?[] args)
    {
        if (!logEnabled)
        {
            return;
        }
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format ?? "Null", args);
        }
        catch (FormatException e)
        {
            text = (format ?? "Null") + " (bad format: " + e.Message + ")";
        }
        Emit(new LogEntry(type, text, context));
    }

    private static void Emit(in LogEntry entry)
    {
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            s_Fallback.Write(entry);
            return;
        }
        if (!host.Log.m_Enabled)
        {
            return;
        }
        // A sink that logs while writing would recurse; such entries go to standard error.
        if (s_InSink)
        {
            s_Fallback.Write(entry);
            return;
        }
        s_InSink = true;
        try
        {
            ILogSink[] sinks = host.Log.Sinks;
            for (int i = 0; i < sinks.Length; i++)
            {
                try
                {
                    sinks[i].Write(entry);
                }
                catch (Exception e)
                {
                    s_Fallback.Write(new LogEntry(LogType.Exception, "Log sink failed: " + e, null, e));
                }
            }
        }
        finally
        {
            s_InSink = false;
        }
        LogMessageEvents.Raise(host, entry);
    }
}

/*
 * Routes each log call through two gates and then to two outputs. The Conditional symbol decides
 * at compile time whether the call exists, and enableLog decides at run time; the engine console
 * is written first, then the attached appenders. The switch and the appender list share one State
 * object in the current host's slot store. Log and remove calls only look that object up through
 * Find and cope with its absence, while setting enableLog or adding an appender goes through
 * HostSlots.Require and obtains one. The assertion methods stand outside this path and touch
 * neither output.
 */
using System;
using System.Diagnostics;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// The one log front of the framework and the scripts. A call goes to the engine console at its severity and then
/// to every attached <see cref="IAppender"/>, unchanged: no prefix, time stamp or formatting of its own. Only
/// <see cref="enableLog"/> filters at run time; each level's call sites in the framework are compiled in by its
/// switch (ZN_LOG_DEBUG, ZN_LOG_INFO, ZN_LOG_WARNING, ZN_LOG_ERROR, ZN_LOG_EXCEPTION), while the methods themselves
/// always exist for scripts. Main thread only.
/// </summary>
public static class Logger
{
    /// <summary>When false, no log call reaches the console or the appenders.</summary>
    public static bool enableLog
    {
        // With no current host, or a host that holds no State yet, this reads as true, so logging
        // works before anything has been configured.
        get => Find()?.m_EnableLog ?? true;
        // The value is stored for the current host only. Unlike the getter this goes through
        // Require, so it is not a lookup that passes quietly over a missing host.
        set => HostSlots.Require().Get<State>().m_EnableLog = value;
    }

    // The switch and the appenders belong to the engine host (its slot store): a new host starts with none.
    private static AppenderAttachable? Appenders => Find()?.m_AppenderAttachable;

    /// <summary>
    /// Where the calling code is compiled without the symbol, the compiler drops the whole call,
    /// including evaluation of its arguments. An argument must therefore not carry a side effect
    /// that the program needs.
    /// </summary>
    [Conditional("ZN_LOG_DEBUG")]
    public static void LogDebug(object? message)
    {
        if (enableLog)
        {
            Engine.Debug.Log(message);
            // Appenders is null until a first appender has been added in this host, and the
            // message then goes to the console alone.
            Appenders?.AppendLoopOnAppenders(LogLevel.Debug, message);
        }
    }

    [Conditional("ZN_LOG_DEBUG")]
    public static void LogDebug(object? message, EngineObject? context)
    {
        if (enableLog)
        {
            Engine.Debug.Log(message, context);
            Appenders?.AppendLoopOnAppenders(LogLevel.Debug, message, context);
        }
    }

    /// <summary>
    /// Appenders receive the format and its arguments separately: LogDebugFormat("{0}/{1}", 3, 5)
    /// hands them "{0}/{1}" and the array {3, 5}, so joining the two is left to them.
    /// </summary>
    [Conditional("ZN_LOG_DEBUG")]
    public static void LogDebugFormat(string format, params object?[]? args)
    {
        if (enableLog)
        {
            // The ! only quiets the nullable check. A null args array is passed on as null, both
            // here and to the appenders.
            Engine.Debug.LogFormat(format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Debug, format, args);
        }
    }

    /// <summary>
    /// The context comes first because a trailing one would be swallowed by the params array as one
    /// more format argument.
    /// </summary>
    [Conditional("ZN_LOG_DEBUG")]
    public static void LogDebugFormat(EngineObject? context, string format, params object?[]? args)
    {
        if (enableLog)
        {
            Engine.Debug.LogFormat(context, format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Debug, context, format, args);
        }
    }

    [Conditional("ZN_LOG_INFO")]
    public static void Log(object? message)
    {
        if (enableLog)
        {
            // This is the same console call that LogDebug makes, so the console does not tell the
            // two levels apart; only the LogLevel given to the appenders does.
            Engine.Debug.Log(message);
            Appenders?.AppendLoopOnAppenders(LogLevel.Infomation, message);
        }
    }

    [Conditional("ZN_LOG_INFO")]
    public static void Log(object? message, EngineObject? context)
    {
        if (enableLog)
        {
            Engine.Debug.Log(message, context);
            Appenders?.AppendLoopOnAppenders(LogLevel.Infomation, message, context);
        }
    }

    [Conditional("ZN_LOG_INFO")]
    public static void LogFormat(string format, params object?[]? args)
    {
        if (enableLog)
        {
            Engine.Debug.LogFormat(format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Infomation, format, args);
        }
    }

    [Conditional("ZN_LOG_INFO")]
    public static void LogFormat(EngineObject? context, string format, params object?[]? args)
    {
        if (enableLog)
        {
            Engine.Debug.LogFormat(context, format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Infomation, context, format, args);
        }
    }

    [Conditional("ZN_LOG_WARNING")]
    public static void LogWarning(object? message)
    {
        if (enableLog)
        {
            // From this level on, the console method differs by severity. It must stay matched
            // with the LogLevel on the next line, or the console and the appenders would disagree
            // about the same message.
            Engine.Debug.LogWarning(message);
            Appenders?.AppendLoopOnAppenders(LogLevel.Warning, message);
        }
    }

    [Conditional("ZN_LOG_WARNING")]
    public static void LogWarning(object? message, EngineObject? context)
    {
        if (enableLog)
        {
            Engine.Debug.LogWarning(message, context);
            Appenders?.AppendLoopOnAppenders(LogLevel.Warning, message, context);
        }
    }

    [Conditional("ZN_LOG_WARNING")]
    public static void LogWarningFormat(string format, params object?[]? args)
    {
        if (enableLog)
        {
            Engine.Debug.LogWarningFormat(format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Warning, format, args);
        }
    }

    [Conditional("ZN_LOG_WARNING")]
    public static void LogWarningFormat(EngineObject? context, string format, params object?[]? args)
    {
        if (enableLog)
        {
            Engine.Debug.LogWarningFormat(context, format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Warning, context, format, args);
        }
    }

    [Conditional("ZN_LOG_ERROR")]
    public static void LogError(object? message)
    {
        if (enableLog)
        {
            Engine.Debug.LogError(message);
            Appenders?.AppendLoopOnAppenders(LogLevel.Error, message);
        }
    }

    [Conditional("ZN_LOG_ERROR")]
    public static void LogError(object? message, EngineObject? context)
    {
        if (enableLog)
        {
            Engine.Debug.LogError(message, context);
            Appenders?.AppendLoopOnAppenders(LogLevel.Error, message, context);
        }
    }

    [Conditional("ZN_LOG_ERROR")]
    public static void LogErrorFormat(string format, params object?[]? args)
    {
        if (enableLog)
        {
            Engine.Debug.LogErrorFormat(format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Error, format, args);
        }
    }

    [Conditional("ZN_LOG_ERROR")]
    public static void LogErrorFormat(EngineObject? context, string format, params object?[]? args)
    {
        if (enableLog)
        {
            // The context only accompanies the message, and null is accepted by the signature.
            // Here it precedes the format, whereas the plain overloads take it last.
            Engine.Debug.LogErrorFormat(context, format, args!);
            Appenders?.AppendLoopOnAppenders(LogLevel.Error, context, format, args);
        }
    }

    /// <summary>Logs the exception with its stack trace; the appenders get the exception object as the message.</summary>
    [Conditional("ZN_LOG_EXCEPTION")]
    public static void LogException(Exception exception)
    {
        // The switch covers exceptions too. A caller that catches and only logs, as
        // LuaBehaviour.SafeInvoke does, leaves no trace of the failure while enableLog is false.
        if (enableLog)
        {
            Engine.Debug.LogException(exception);
            Appenders?.AppendLoopOnAppenders(LogLevel.Exception, exception);
        }
    }

    [Conditional("ZN_LOG_EXCEPTION")]
    public static void LogException(Exception exception, EngineObject? context)
    {
        if (enableLog)
        {
            Engine.Debug.LogException(exception, context);
            Appenders?.AppendLoopOnAppenders(LogLevel.Exception, exception, context);
        }
    }

    /// <summary>Attaches an appender after the others; null and one already attached are ignored.</summary>
    public static void AddAppender(IAppender? appender)
    {
        // Null is turned away before the host is asked for, so adding null neither needs a host
        // nor creates any state.
        if (appender == null)
        {
            return;
        }
        State state = HostSlots.Require().Get<State>();
        // The list is made on the first real addition. Obtaining the State here does not change
        // enableLog, because a new State starts with it true, just as the getter reports when
        // there is none.
        state.m_AppenderAttachable ??= new AppenderAttachable();
        state.m_AppenderAttachable.AddAppender(appender);
    }

    /// <summary>
    /// Removal goes through Find, so with nothing ever attached it does nothing and creates no
    /// state. The close flag is handed on to the attachable. A bare null literal as first argument
    /// fits both this overload and the one taking a name, so it needs a cast to compile.
    /// </summary>
    public static void RemoveAppender(IAppender? appender, bool close) => Appenders?.RemoveAppender(appender, close);

    public static void RemoveAppender(string? appenderName, bool close) => Appenders?.RemoveAppender(appenderName, close);

    /// <summary>
    /// The emptied attachable stays in the State, and a later AddAppender reuses it.
    /// </summary>
    public static void RemoveAllAppenders(bool close) => Appenders?.RemoveAllAppenders(close);

    // Assertions are accepted and have no effect.

    public static void Assert(bool condition)
    {
    }

    /// <summary>
    /// The assertion methods carry no Conditional attribute, so their calls stay in the build and
    /// their arguments are still evaluated, even though the bodies are empty.
    /// </summary>
    public static void Assert(bool condition, EngineObject? context)
    {
    }

    public static void Assert(bool condition, object? message)
    {
    }

    /// <summary>
    /// A message typed as string binds here rather than to the object overload, as the more
    /// specific match.
    /// </summary>
    public static void Assert(bool condition, string? message)
    {
    }

    public static void Assert(bool condition, object? message, EngineObject? context)
    {
    }

    public static void Assert(bool condition, string? message, EngineObject? context)
    {
    }

    public static void AssertFormat(bool condition, EngineObject? context, string format, params object?[]? args)
    {
    }

    /// <summary>
    /// Neither enableLog nor the appenders are consulted, so an appender never sees an assertion
    /// message from here.
    /// </summary>
    public static void LogAssertion(object? message)
    {
    }

    public static void LogAssertion(object? message, EngineObject? context)
    {
    }

    public static void LogAssertionFormat(string format, params object?[]? args)
    {
    }

    public static void LogAssertionFormat(EngineObject? context, string format, params object?[]? args)
    {
    }

    /// <summary>
    /// Gives null both when there is no current host and when that host has no State. It runs twice
    /// for a log call that passes the switch, once for the switch and once for the appenders.
    /// </summary>
    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private sealed class State
    {
        public AppenderAttachable? m_AppenderAttachable;
        /// <summary>
        /// This must agree with the fallback in the enableLog getter; otherwise merely adding the
        /// first appender would flip the switch.
        /// </summary>
        public bool m_EnableLog = true;
    }
}

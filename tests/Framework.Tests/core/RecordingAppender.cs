/*
 * Stands in for an IAppender so that tests can see what a logger sends it. Each DoAppend overload
 * packs its arguments into an AppendCall tagged with its form and hands it to Record, which
 * journals, stores, runs DuringAppend and last of all throws if ThrowOnAppend is set. Appenders
 * built with the same journal list write one common order of appends and closes.
 */
using System;
using System.Collections.Generic;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

/// <summary>One call an appender received: which form, and its arguments as given.</summary>
internal readonly record struct AppendCall(string Form, LogLevel Level, object? Message, EngineObject? Context, string? Format, object?[]? Args);

/// <summary>An appender that records its calls, optionally throws, and can run an action inside DoAppend.</summary>
internal sealed class RecordingAppender : IAppender
{
    private readonly List<string> m_Journal;

    public RecordingAppender(string name, List<string>? journal = null)
    {
        Name = name;
        m_Journal = journal ?? new List<string>();
    }

    public string Name { get; }

    public List<AppendCall> Calls { get; } = new();

    public int Closes { get; private set; }

    public bool ThrowOnAppend { get; set; }

    public bool ThrowOnClose { get; set; }

    public Action? DuringAppend { get; set; }

    public void DoAppend(LogLevel level, object? message) => Record(new AppendCall("message", level, message, null, null, null));

    public void DoAppend(LogLevel level, object? message, EngineObject? context) => Record(new AppendCall("message+context", level, message, context, null, null));

    public void DoAppend(LogLevel level, string format, params object?[]? args) => Record(new AppendCall("format", level, null, null, format, args));

    public void DoAppend(LogLevel level, EngineObject? context, string format, params object?[]? args) => Record(new AppendCall("context+format", level, null, context, format, args));

    public void Close()
    {
        m_Journal.Add("close " + Name);
        // Journal and count are updated before the throw, so a failed close still shows as
        // attempted.
        Closes++;
        if (ThrowOnClose)
        {
            throw new InvalidOperationException("close " + Name);
        }
    }

    private void Record(AppendCall call)
    {
        m_Journal.Add("append " + Name);
        Calls.Add(call);
        // The call is already in Calls here, so the action can inspect it, and an append it makes
        // itself is journaled after this one.
        DuringAppend?.Invoke();
        if (ThrowOnAppend)
        {
            throw new InvalidOperationException("append " + Name);
        }
    }
}

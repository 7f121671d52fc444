/*
 * Exercises the static Logger through its public calls and compares two records of each message:
 * the entry captured by the headless host's console and the call kept by a RecordingAppender. Most
 * tests attach one or more appenders, log, then read both records; the ordering tests give several
 * appenders one shared journal. The appender list and the enableLog switch are static, so they
 * outlive a test, and the constructor and Dispose both put them back to an empty list and true.
 */
using System;
using System.Collections.Generic;
using Engine;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

/// <summary>
/// xUnit runs the tests of one collection one after another. Classes in the "Engine" collection
/// therefore cannot change each other's static Logger or engine state mid-test.
/// </summary>
[Collection("Engine")]
public sealed class LoggerTests : IDisposable
{
    /// <summary>
    /// One array instance serves every format row, so the theory can use Assert.Same to show that
    /// the appender receives the caller's own array. With the format "{0}-{1}" it renders as "7-x".
    /// </summary>
    private static readonly object?[] s_Args = { 7, "x" };

    private readonly HeadlessHost m_Host;
    private readonly GameObject m_Context;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every theory row as
    /// well. Passing false detaches leftover appenders without closing them.
    /// </summary>
    public LoggerTests()
    {
        m_Host = new HeadlessHost();
        m_Context = new GameObject("ctx");
        Logger.RemoveAllAppenders(false);
        Logger.enableLog = true;
    }

    /// <summary>
    /// Detaching with false matters after the failing-close test: its throwing appender is still
    /// attached there, and closing it here would raise the same exception again. Resetting
    /// enableLog undoes the test that turns it off.
    /// </summary>
    public void Dispose()
    {
        Logger.RemoveAllAppenders(false);
        Logger.enableLog = true;
        m_Host.Dispose();
    }

    /// <summary>
    /// Builds sixteen rows, four levels times four overloads. The method is static and cannot reach
    /// m_Context, so each row wraps its call in an action that takes the context as a parameter;
    /// rows for overloads without a context ignore it.
    /// </summary>
    public static TheoryData<string, Action<EngineObject>, LogLevel, LogType, string, string> Calls()
    {
        var data = new TheoryData<string, Action<EngineObject>, LogLevel, LogType, string, string>();
        void Level(string name, LogLevel level, LogType type,
            Action<object?> message, Action<object?, EngineObject> messageContext,
            Action<string, object?[]> format, Action<EngineObject, string, object?[]> contextFormat)
        {
            // The last column names the overload the appender should see, and the theory derives
            // its expectations from it: "message+context" means a context is expected,
            // "context+format" means a context plus an unformatted format and its arguments.
            data.Add(name + "(message)", _ => message("hello"), level, type, "hello", "message");
            data.Add(name + "(message, context)", c => messageContext("hello", c), level, type, "hello", "message+context");
            data.Add(name + "Format(format, args)", _ => format("{0}-{1}", s_Args), level, type, "7-x", "format");
            data.Add(name + "Format(context, format, args)", c => contextFormat(c, "{0}-{1}", s_Args), level, type, "7-x", "context+format");
        }
        // LogDebug and Log both reach the console as LogType.Log, so only the level recorded by
        // the appender tells these two groups apart.
        Level("LogDebug", LogLevel.Debug, LogType.Log, m => Logger.LogDebug(m), (m, c) => Logger.LogDebug(m, c), (f, a) => Logger.LogDebugFormat(f, a), (c, f, a) => Logger.LogDebugFormat(c, f, a));
        Level("Log", LogLevel.Infomation, LogType.Log, m => Logger.Log(m), (m, c) => Logger.Log(m, c), (f, a) => Logger.LogFormat(f, a), (c, f, a) => Logger.LogFormat(c, f, a));
        Level("LogWarning", LogLevel.Warning, LogType.Warning, m => Logger.LogWarning(m), (m, c) => Logger.LogWarning(m, c), (f, a) => Logger.LogWarningFormat(f, a), (c, f, a) => Logger.LogWarningFormat(c, f, a));
        Level("LogError", LogLevel.Error, LogType.Error, m => Logger.LogError(m), (m, c) => Logger.LogError(m, c), (f, a) => Logger.LogErrorFormat(f, a), (c, f, a) => Logger.LogErrorFormat(c, f, a));
        return data;
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void LogCall_GoesToTheConsoleAtItsSeverity_ThenToTheAppendersUnchanged(
        string call, Action<EngineObject> log, LogLevel level, LogType type, string text, string form)
    {
        var appender = new RecordingAppender("a");
        Logger.AddAppender(appender);

        log(m_Context);

        LogEntry entry = Assert.Single(m_Host.Log.Entries);
        // Assert.True is used for its message: a failure then names the overload, such as
        // "LogWarning(message)", and the type that arrived.
        Assert.True(entry.Type == type, call + " reached the console as " + entry.Type);
        Assert.Equal(text, entry.Message);
        AppendCall received = Assert.Single(appender.Calls);
        Assert.Equal(form, received.Form);
        Assert.Equal(level, received.Level);
        bool withContext = form.Contains("context", StringComparison.Ordinal);
        // Assert.Same also accepts null against null, so this one line covers both cases: the very
        // context object, or none at all.
        Assert.Same(withContext ? m_Context : null, entry.Context);
        Assert.Same(withContext ? m_Context : null, received.Context);
        if (form.Contains("format", StringComparison.Ordinal))
        {
            // The console entry already holds the rendered "7-x", while the appender must get the
            // raw format and the array itself. Passing an existing array to a params parameter
            // does not wrap it again, which is why the same reference can be expected.
            Assert.Equal("{0}-{1}", received.Format);
            Assert.Same(s_Args, received.Args);
        }
        else
        {
            Assert.Equal("hello", received.Message);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LogException_HandsTheExceptionItselfToTheAppenders(bool withContext)
    {
        var appender = new RecordingAppender("a");
        Logger.AddAppender(appender);
        var exception = new InvalidOperationException("boom");

        if (withContext)
        {
            Logger.LogException(exception, m_Context);
        }
        else
        {
            Logger.LogException(exception);
        }

        LogEntry entry = Assert.Single(m_Host.Log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        AppendCall received = Assert.Single(appender.Calls);
        Assert.Equal(LogLevel.Exception, received.Level);
        Assert.Same(exception, received.Message);
        Assert.Equal(withContext ? "message+context" : "message", received.Form);
    }

    [Fact]
    public void EnableLogOff_ReachesNeitherTheConsoleNorAnyAppender()
    {
        // The appender is attached before the switch goes off, so its empty call list can only
        // come from the switch. The four calls cover the plain, format, context and exception
        // paths.
        var appender = new RecordingAppender("a");
        Logger.AddAppender(appender);
        Logger.enableLog = false;

        Logger.Log("a");
        Logger.LogWarningFormat("{0}", 1);
        Logger.LogError("b", m_Context);
        Logger.LogException(new Exception("c"));

        Assert.Empty(m_Host.Log.Entries);
        Assert.Empty(appender.Calls);
    }

    [Fact]
    public void ConsoleSwitchOff_StillFeedsTheAppenders()
    {
        var appender = new RecordingAppender("a");
        Logger.AddAppender(appender);
        // This is the engine's own console switch, separate from Logger.enableLog: it silences the
        // console entry only, and the message still goes to the appenders.
        Engine.Debug.logEnabled = false;

        Logger.LogError("quiet console");

        Assert.Empty(m_Host.Log.Entries);
        Assert.Equal("quiet console", Assert.Single(appender.Calls).Message);
    }

    [Fact]
    public void Appenders_AttachOnceEach_AndANewListStartsAfterRemoveAll()
    {
        var first = new RecordingAppender("a");
        var second = new RecordingAppender("b");
        // The second add of the same appender and the null add must both be ignored, so "one"
        // arrives a single time.
        Logger.AddAppender(first);
        Logger.AddAppender(first);
        Logger.AddAppender(null);
        Logger.Log("one");
        Assert.Single(first.Calls);

        Logger.RemoveAllAppenders(close: false);
        Logger.AddAppender(second);
        Logger.Log("two");

        // The first appender still has its one call from before the removal and was not closed,
        // because close was false. The console saw both messages, since it does not depend on the
        // list.
        Assert.Single(first.Calls);
        Assert.Single(second.Calls);
        Assert.Equal(0, first.Closes);
        Assert.Equal(2, m_Host.Log.Count);
    }

    [Fact]
    public void RemoveAppender_NotAttached_WithClose_ClosesItAndLeavesTheOthers()
    {
        var attached = new RecordingAppender("a");
        // Both appenders carry the name "a", so the test fails if removal matches by name: that
        // would close or detach the attached one. The unattached instance is still closed once
        // because close is true.
        var stranger = new RecordingAppender("a");
        Logger.AddAppender(attached);

        Logger.RemoveAppender(stranger, close: true);
        Logger.Log("still");

        Assert.Equal(1, stranger.Closes);
        Assert.Equal(0, attached.Closes);
        Assert.Single(attached.Calls);
    }

    [Fact]
    public void RemoveAppender_ByName_TakesTheFirstAttachedOfThatName()
    {
        var journal = new List<string>();
        var first = new RecordingAppender("same", journal);
        var second = new RecordingAppender("same", journal);
        // This second list is filled separately from the Logger's. It shows the lookup rule by
        // itself: the first match in order of attachment, case-sensitive, and null for a null
        // name.
        var attachable = new AppenderAttachable();
        attachable.AddAppender(first);
        attachable.AddAppender(second);
        Logger.AddAppender(first);
        Logger.AddAppender(second);

        Assert.Same(first, attachable.GetAppender("same"));
        Assert.Null(attachable.GetAppender("SAME"));
        Assert.Null(attachable.GetAppender(null));
        // Only the first of the two namesakes is taken out and closed, so "after" reaches the
        // second alone.
        Logger.RemoveAppender("same", close: true);
        Logger.Log("after");

        Assert.Equal(1, first.Closes);
        Assert.Empty(first.Calls);
        Assert.Single(second.Calls);
    }

    [Fact]
    public void AppenderException_Propagates_AndTheAppendersAfterItAreNotCalled()
    {
        var journal = new List<string>();
        var first = new RecordingAppender("a", journal);
        var failing = new RecordingAppender("b", journal) { ThrowOnAppend = true };
        var last = new RecordingAppender("c", journal);
        Logger.AddAppender(first);
        Logger.AddAppender(failing);
        Logger.AddAppender(last);

        Assert.Throws<InvalidOperationException>(() => Logger.Log("x"));

        // The shared journal gives the order across appenders. "append b" is noted although b
        // throws, and the missing "append c" shows that the pass ends at the failure.
        Assert.Equal(new[] { "append a", "append b" }, journal);
        // The console entry exists despite the exception, so a failing appender does not cost the
        // console its message.
        Assert.Single(m_Host.Log.Entries);
    }

    [Fact]
    public void RemoveAll_WithAFailingClose_PropagatesAndKeepsTheList()
    {
        var journal = new List<string>();
        var first = new RecordingAppender("a", journal);
        var failing = new RecordingAppender("b", journal) { ThrowOnClose = true };
        var last = new RecordingAppender("c", journal);
        Logger.AddAppender(first);
        Logger.AddAppender(failing);
        Logger.AddAppender(last);

        Assert.Throws<InvalidOperationException>(() => Logger.RemoveAllAppenders(close: true));
        // Clearing drops whatever the interrupted closing pass wrote, so the comparison below
        // holds only the next message. All three appear in it, including "a", which comes before
        // the failing one.
        journal.Clear();
        Logger.Log("still attached");

        Assert.Equal(new[] { "append a", "append b", "append c" }, journal);
    }

    [Fact]
    public void Appenders_AddedDuringAPass_AreCalledInThatPass()
    {
        var late = new RecordingAppender("late");
        var adder = new RecordingAppender("adder");
        // The list grows while it is being walked. Only one message is ever logged, so the late
        // appender can have its call only from that same pass; a foreach over a List would throw
        // here instead.
        adder.DuringAppend = () => Logger.AddAppender(late);
        Logger.AddAppender(adder);

        Logger.Log("x");

        Assert.Single(late.Calls);
    }

    [Fact]
    public void Asserts_HaveNoEffect()
    {
        var appender = new RecordingAppender("a");
        Logger.AddAppender(appender);

        Logger.Assert(false);
        Logger.Assert(false, m_Context);
        // The cast to object selects the object overload; without it, the string literal binds to
        // the string overload tested on the next line.
        Logger.Assert(false, (object)"m");
        Logger.Assert(false, "m");
        Logger.Assert(false, (object)"m", m_Context);
        Logger.Assert(false, "m", m_Context);
        Logger.AssertFormat(false, m_Context, "{0}", 1);
        Logger.LogAssertion("m");
        Logger.LogAssertion("m", m_Context);
        Logger.LogAssertionFormat("{0}", 1);
        Logger.LogAssertionFormat(m_Context, "{0}", 1);

        Assert.Empty(m_Host.Log.Entries);
        Assert.Empty(appender.Calls);
    }

    [Fact]
    public void NoAppender_LogsToTheConsoleAndReturns()
    {
        // Removing an unknown name and clearing an empty list must both return quietly, even when
        // asked to close.
        Logger.RemoveAppender("none", close: true);
        Logger.RemoveAllAppenders(close: true);

        Logger.LogWarning("w");

        Assert.Equal(LogType.Warning, Assert.Single(m_Host.Log.Entries).Type);
    }
}

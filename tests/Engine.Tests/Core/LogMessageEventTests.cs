/*
 * Checks what Application.logMessageReceived hands to its subscribers: kind, text, stack and the
 * thread of delivery. Each test creates a HeadlessHost first and then subscribes, mostly through
 * Listen, because subscriptions belong to the current host. Entries logged on the main thread are
 * expected at once, whereas those from another thread wait for the next Step. The shared
 * collection keeps these tests from running in parallel with others in it, which matters as Debug
 * and Application are static.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class LogMessageEventTests
{
    private sealed record Received(string Message, string Stack, LogType Type, int Thread);

    /// <summary>
    /// Subscribes a recorder to the current host and returns the list it fills, so it must run
    /// after the host is created. The handler is handed out because unsubscribing needs the same
    /// delegate.
    /// </summary>
    private static List<Received> Listen(out Application.LogCallback handler)
    {
        var got = new List<Received>();
        handler = (m, s, t) => got.Add(new Received(m, s, t, Environment.CurrentManagedThreadId));
        Application.logMessageReceived += handler;
        return got;
    }

    /// <summary>
    /// Without NoInlining the JIT could merge this method into its caller, and its name would
    /// vanish from the stack the test searches.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowingMethodForTheStack() => throw new InvalidOperationException("boom");

    [Fact]
    public void AnExceptionCarriesTheStackItWasThrownThrough()
    {
        using var host = new HeadlessHost();
        List<Received> got = Listen(out _);
        try
        {
            ThrowingMethodForTheStack();
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
        }

        Received r = Assert.Single(got);
        Assert.Equal(LogType.Exception, r.Type);
        Assert.Contains("boom", r.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowingMethodForTheStack), r.Stack, StringComparison.Ordinal);
    }

    /// <summary>
    /// An error's stack must start from the code that logged it, so the test looks for its own
    /// method name and for the absence of frames of Debug itself. The indexes follow the order of
    /// the calls: 2 is the error, 3 the failed assertion.
    /// </summary>
    [Fact]
    public void EveryKindArrivesAndErrorsNameTheLoggingCallerButNotTheConsole()
    {
        using var host = new HeadlessHost();
        List<Received> got = Listen(out _);
        Debug.Log("plain");
        Debug.LogWarning("warn");
        Debug.LogError("bad");
        Debug.Assert(false, "failed");

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert }, got.ConvertAll(r => r.Type));
        Assert.Equal("bad", got[2].Message);
        Assert.Contains(nameof(EveryKindArrivesAndErrorsNameTheLoggingCallerButNotTheConsole), got[2].Stack, StringComparison.Ordinal);
        Assert.DoesNotContain("Engine.Debug:", got[2].Stack, StringComparison.Ordinal);
        Assert.Contains(nameof(EveryKindArrivesAndErrorsNameTheLoggingCallerButNotTheConsole), got[3].Stack, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEntryFromAnotherThreadArrivesOnTheMainThreadInTheNextFrame()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        List<Received> got = Listen(out _);
        var worker = new Thread(() => Debug.LogError("from worker"));
        worker.Start();
        // Joining first means the entry has been logged by now, so the empty list shows that it is
        // held back and not merely late.
        worker.Join();

        Assert.Empty(got);
        host.Step();
        Received r = Assert.Single(got);
        Assert.Equal("from worker", r.Message);
        Assert.Equal(main, r.Thread);
    }

    /// <summary>
    /// "two" is logged after the removal and must not reach the first list; "three" goes to a new
    /// host, whose own subscriber gets just that one entry.
    /// </summary>
    [Fact]
    public void SubscribersBelongToTheirHostAndRemovingOneStopsIt()
    {
        List<Received> first;
        using (var host = new HeadlessHost())
        {
            first = Listen(out Application.LogCallback handler);
            Debug.LogError("one");
            Application.logMessageReceived -= handler;
            Debug.LogError("two");
        }
        using (var host = new HeadlessHost())
        {
            List<Received> second = Listen(out _);
            Debug.LogError("three");
            Assert.Single(second);
        }
        Assert.Equal("one", Assert.Single(first).Message);
    }

    [Fact]
    public void AHandlerThatLogsAnErrorEachTimeDoesNotRecurseWithoutEnd()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        Application.logMessageReceived += (m, s, t) =>
        {
            calls++;
            Debug.LogError("again");
        };
        Debug.LogError("first");

        // At least 2 calls shows that an error logged inside a handler is delivered again; at most
        // 10 shows that the nesting is cut off.
        Assert.InRange(calls, 2, 10);
        // Each call logs one "again" on top of "first", so the host's log must keep recording
        // errors even where delivery to the handler stops.
        Assert.True(host.Log.CountOf(LogType.Error) >= calls);
    }
}

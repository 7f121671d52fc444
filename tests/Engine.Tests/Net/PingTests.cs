using System;
using System.Diagnostics;
using System.Threading;
using Engine.Net;
using Xunit;

namespace Engine.Tests.Net;

public sealed class PingTests
{
    [Fact]
    public void LoopbackAnswersWithARoundTripTime()
    {
        using var ping = new Ping("127.0.0.1");
        Assert.True(WaitDone(ping), "no answer from loopback");
        Assert.InRange(ping.time, 0, Ping.TIMEOUT_MS);
        Assert.Equal("127.0.0.1", ping.ip);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-an-address")]
    [InlineData("999.1.1.1")]
    public void AnythingButAnAddressIsDoneAtOnceWithMinusOne(string address)
    {
        using var ping = new Ping(address);
        Assert.True(ping.isDone);
        Assert.Equal(-1, ping.time);
    }

    /// <summary>
    /// Polls for up to 10 seconds and returns the final state, so the caller's assertion reports a
    /// timeout.
    /// </summary>
    private static bool WaitDone(Ping ping)
    {
        var clock = Stopwatch.StartNew();
        while (!ping.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }
        return ping.isDone;
    }
}

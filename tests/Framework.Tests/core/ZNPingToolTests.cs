using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class ZNPingToolTests : IDisposable
{
    private const float DT = 0.05f;
    private const string HOST_NAME = "game.example";

    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly ReportTestHost m_Host = new(new MemoryPrefsStore());
    private readonly List<FakePing> m_Pings = new();

    public ZNPingToolTests()
    {
        m_Server.AddFile("/ok/d", "127.0.0.1\n"u8.ToArray());
        m_Server.AddFile("/junk/d", "<html>; rm -rf / </html>"u8.ToArray());
        m_Server.AddFile("/stall/d", "127.0.0.1"u8.ToArray());
        m_Server.SetFault("/stall/d", new HttpFault { HeaderDelay = TimeSpan.FromSeconds(20) });
    }

    /// <summary>How every later echo behaves: done at once with this time, or null for one that never answers.</summary>
    private int? Answer { get; set; } = 7;

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    [Fact]
    public void AnIpAddress_IsPingedAtOnce_WithoutALookup_AndAnImmediateAnswerScoresOne()
    {
        UseFakePings();
        ZNPingTool.strUrlBrfore = m_Server.Url("/ok/d?dn=");

        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);

        Assert.Equal(["127.0.0.1"], Addresses());
        Assert.Equal(1f, ZNPingTool.GetPingSignalResult());
        Assert.Empty(m_Server.Requests);
        Assert.Empty(m_Host.Sent);
        GameObject holder = Assert.IsType<GameObject>(GameObject.Find("ZNPingTool"));
        Assert.Null(holder.transform.parent);
    }

    [Fact]
    public void AHostName_IsLookedUpFirst_ReportsStep2000_ThenTheAnswerIsPinged()
    {
        ZNPingTool.strUrlBrfore = m_Server.Url("/ok/d?dn=");
        ZNPingTool.SetCheckInterval(0.5f);

        ZNPingTool.CreatePing(HOST_NAME);
        Step(1);

        Assert.Equal(["{\"eventName\":\"collectGameStart\",\"eventData\":{\"eventId\":\"2000\"}}"], m_Host.Sent);
        Assert.False(m_Host.Log.Contains(LogType.Warning, "PingConnect:start"));

        // A real echo of the looked-up loopback address.
        Assert.True(RunUntil(() => ZNPingTool.GetPingSignalResult() > 0f, TimeSpan.FromSeconds(10)), "no score from the looked-up address");
        Assert.Equal("?dn=game.example", Assert.Single(m_Server.RequestsFor("/ok/d")).Query);
        Assert.True(m_Host.Log.Contains(LogType.Warning, "PingConnect:start  pingaddress : 127.0.0.1   pingdone"));
    }

    [Theory]
    [InlineData("/junk/d?dn=", "the answer is not an IP address")]
    [InlineData("/stall/d?dn=", "lookup of game.example failed")]
    [InlineData("/missing/d?dn=", "lookup of game.example failed")]
    public void AFailedLookup_IsLogged_NothingIsPinged_AndItIsNotRetried(string route, string logged)
    {
        UseFakePings();
        ZNPingTool.strUrlBrfore = m_Server.Url(route);
        ZNPingTool.State.lookupTimeout = 1;
        ZNPingTool.SetCheckInterval(0.5f);

        ZNPingTool.CreatePing(HOST_NAME);

        Assert.True(RunUntil(() => m_Host.Log.Contains(LogType.Warning, logged), TimeSpan.FromSeconds(10)), "the failure was not logged");
        Step(40);

        Assert.Empty(m_Pings);
        Assert.Equal(0f, ZNPingTool.GetPingSignalResult());
        Assert.Single(m_Server.Requests);
        Assert.DoesNotContain(m_Host.Lines, l => l.Contains("rm -rf", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoDnsService_AHostNameIsNotLookedUp_AndScoresZero_WithOneWarning()
    {
        UseFakePings();
        ZNPingTool.SetCheckInterval(0.5f);

        ZNPingTool.CreatePing(HOST_NAME);
        Step(40);

        Assert.Empty(m_Pings);
        Assert.Empty(m_Host.Sent);
        Assert.Equal(0f, ZNPingTool.GetPingSignalResult());
        Assert.Equal(1, m_Host.Log.CountOf(LogType.Warning));
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[ZNPingTool] no HTTP DNS service is set; game.example is not looked up"));
    }

    [Fact]
    public void ASecondCreatePing_WhileRunning_ChangesNothing()
    {
        UseFakePings();

        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);
        ZNPingTool.CreatePing("10.1.2.3");
        ZNPingTool.CreatePing(HOST_NAME);
        ZNPingTool.CreatePing("");
        Step(130);

        Assert.Equal(["127.0.0.1", "127.0.0.1", "127.0.0.1"], Addresses());
        Assert.Single(GameObject.Find("ZNPingTool")!.GetComponents<ZNPingTool>());
        Assert.Empty(m_Server.Requests);
    }

    [Fact]
    public void APingThatNeverAnswers_ScoresZeroAtTheEleventhPoll_2Point2SecondsIn()
    {
        UseFakePings();
        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);
        Assert.Equal(1f, ZNPingTool.GetPingSignalResult());

        Answer = null;
        StepUntil(() => m_Pings.Count == 2);
        float started = Time.time;
        StepUntil(() => ZNPingTool.GetPingSignalResult() == 0f);
        float failedAfter = Time.time - started;

        Assert.InRange(failedAfter, 2.2f - DT / 2, 2.2f + DT * 1.5f);
        Assert.Single(m_Host.Lines, l => l == "PingConnect : Ping Fail");
        Assert.True(m_Pings[1].Destroyed);
    }

    [Theory]
    [InlineData(1, 0.9f)]
    [InlineData(5, 0.5f)]
    [InlineData(10, 0f)]
    public void TheScore_FallsATenthForEveryPollTheAnswerTook(int polls, float score)
    {
        UseFakePings();
        Answer = null;
        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);
        FakePing ping = Assert.Single(m_Pings);

        Step((int)MathF.Round(polls * 0.2f / DT) - 1);
        ping.Time = 3;
        Step(6);

        Assert.Equal(score, ZNPingTool.GetPingSignalResult(), 4);
        Assert.True(ping.Destroyed);
    }

    [Fact]
    public void AnEchoThatFails_ScoresZero_HoweverFastItFailed()
    {
        UseFakePings();
        Answer = -1;

        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);

        Assert.Equal(0f, ZNPingTool.GetPingSignalResult());
        Assert.Contains("PingConnect : Ping Fail", m_Host.Lines);
    }

    [Fact]
    public void AfterStopPing_TheScoreIsZero_TheObjectStays_AndTheNextProbeUsesTheAddressItIsGiven()
    {
        UseFakePings();
        ZNPingTool.strUrlBrfore = m_Server.Url("/ok/d?dn=");
        ZNPingTool.SetCheckInterval(0.5f);
        ZNPingTool.CreatePing(HOST_NAME);
        Assert.True(RunUntil(() => m_Pings.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(1f, ZNPingTool.GetPingSignalResult());

        ZNPingTool.StopPing();

        Assert.Equal(0f, ZNPingTool.GetPingSignalResult());
        Step(1);
        GameObject holder = Assert.IsType<GameObject>(GameObject.Find("ZNPingTool"));
        Assert.Null(holder.GetComponent<ZNPingTool>());
        int pinged = m_Pings.Count;
        Step(40);
        Assert.Equal(pinged, m_Pings.Count);

        ZNPingTool.CreatePing("127.0.0.2");
        Step(1);

        Assert.Equal("127.0.0.2", m_Pings[^1].ip);
        Assert.Same(holder, GameObject.Find("ZNPingTool"));
        Assert.Single(m_Server.Requests);
    }

    [Fact]
    public void SetCheckInterval_AppliesOnlyToAProbeStartedAfterwards()
    {
        UseFakePings();
        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);
        ZNPingTool.SetCheckInterval(1f);
        Step(120);
        Assert.Equal(3, m_Pings.Count);

        ZNPingTool.StopPing();
        ZNPingTool.CreatePing("127.0.0.1");
        Step(1);
        Step(120);

        Assert.Equal(3 + 7, m_Pings.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SetCheckInterval_RefusesAnIntervalThatCannotRepeat(float value)
    {
        ZNPingTool.SetCheckInterval(value);

        Assert.Equal(3f, ZNPingTool.State.nCheckInterval);
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[ZNPingTool] SetCheckInterval: not a usable interval"));
    }

    private void UseFakePings() => ZNPingTool.State.createPing = address =>
    {
        var ping = new FakePing(address) { Time = Answer };
        m_Pings.Add(ping);
        return ping;
    };

    private List<string> Addresses() => m_Pings.ConvertAll(p => p.ip);

    private static void Step(int frames)
    {
        EngineHost host = EngineHost.Current!;
        for (int i = 0; i < frames; i++)
        {
            host.Step(DT);
        }
    }

    private static void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Step(1);
        }
        Assert.True(done(), "the condition never came true");
    }

    // Frames with real time between them, for answers that come from the network.
    private static bool RunUntil(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
        {
            Step(1);
            Thread.Sleep(10);
        }
        return done();
    }

    private sealed class FakePing : IProbePing
    {
        public FakePing(string address) => ip = address;

        public string ip { get; }

        /// <summary>Null while no answer came.</summary>
        public int? Time { get; set; }

        public bool Destroyed { get; private set; }

        public bool isDone => Time is not null;

        public int time => Time ?? -1;

        public void DestroyPing() => Destroyed = true;
    }
}

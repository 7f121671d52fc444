/*
 * Runs Lua scripts against the framework's exposed classes in a headless engine and checks the
 * effects: JSON messages at the SDK, a pause event in a script function, and a loopback ping
 * score. The constructor registers the classes before any script runs and installs a recording SDK
 * proxy whose Messages list the tests read. A subclass replaces only RegisterClasses, so the same
 * tests run over a second way of registering.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Engine;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public class ReportScriptTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LuaEnv m_Env = new();
    private readonly RecordingSimpleSDK m_Sdk = new();

    public ReportScriptTests()
    {
        // This virtual call runs before a subclass's constructor body, so an override should
        // depend on nothing but the binder it is given.
        RegisterClasses(m_Env.Binder);
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record(productCode: "scripted"));
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
    }

    /// <summary>The framework's own exposure list through reflection; the generated fast path runs the same tests in a subclass.</summary>
    protected virtual void RegisterClasses(LuaBinder binder) => binder.RegisterExposed(typeof(CollectionManager).Assembly);

    public void Dispose()
    {
        // Teardown runs opposite to setup: the SDK manager goes first, while the script
        // environment and engine host still exist.
        SDKProxyManager.Deinitialize();
        m_Env.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void AScriptsStartupStep_ReachesTheBuiltInSdkOnce()
    {
        m_Env.DoString(@"
local startup = Nemora.CollectionManager.StartupCollection
startup:Report(1000)
startup:Report(1000)", "=reports");

        // Two reports of step 1000 must give one message, and the Lua number arrives as the string
        // "1000".
        Assert.Equal(["{\"eventName\":\"collectGameStart\",\"eventData\":{\"eventId\":\"1000\"}}"], m_Sdk.Messages);
        foreach (LogEntry e in m_Host.Log.Entries)
        {
            Assert.True(e.Type is not (LogType.Warning or LogType.Error), e.Message);
        }
    }

    [Fact]
    public void AScript_SetsTheErrorAndPageValues_AndSeesOnlyThePartsMembers()
    {
        // Setting PageId without a Report must send nothing, so one message is expected. In
        // visible, the outer parentheses cut pcall down to its success flag; reading a member that
        // is not exposed raises an error and so gives false.
        object?[] r = m_Env.DoString(@"
local M = Nemora.CollectionManager
local e = M.ExceptionCollection
e.ErrorCode = 11
e.ErrorInfo = 'socket closed'
e.ErrorUrl = 'tcp://game'
e:Report()
local p = M.PageEventCollection
p.PageId = 'shop'
local function visible(t, name) return (pcall(function() return t[name] end)) end
return visible(M.GameBaseCollection, 'Report'), visible(M.PatchCollection, 'Report'), visible(e, 'SetSwitch'),
    visible(e, 'Send'), visible(Nemora.ZNPingTool, 'strUrlBrfore')", "=reports");

        Assert.Equal(new object?[] { false, false, false, false, false }, r);
        Assert.Equal(["{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"11\",\"errorInfo\":\"socket closed\",\"errorUrl\":\"tcp://game\"}}"], m_Sdk.Messages);
    }

    [Fact]
    public void AScriptsPauseHandler_ReceivesTrue_WhenTheApplicationIsPaused()
    {
        m_Env.DoString(@"
paused = nil
Nemora.AppRuntime.On_ApplicationPause = function(p) paused = p end
Nemora.AppRuntime.Initialize()", "=events");
        m_Host.Step();

        m_Host.Host.SetPaused(true);

        Assert.True(m_Env.GetGlobal<bool>("paused"));
    }

    [Fact]
    public void AScriptsProbeOfLoopback_ScoresAboveZeroWithinAFewSecondsOfFrames()
    {
        m_Env.DoString("Nemora.ZNPingTool.CreatePing('127.0.0.1')", "=probe");

        var clock = Stopwatch.StartNew();
        double score = 0;
        // A ping needs real time as well as frames, so each turn steps once and sleeps 10 ms. If
        // five seconds pass without a positive score, the range check below fails.
        while (score <= 0 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            m_Host.Step();
            Thread.Sleep(10);
            score = m_Env.DoString<double>("return Nemora.ZNPingTool.GetPingSignalResult()", "=probe");
        }

        Assert.InRange(score, 0.1, 1.0);
        m_Env.DoString("Nemora.ZNPingTool.StopPing()", "=probe");
        // The score must be back at zero straight after StopPing, with no frame in between.
        Assert.Equal(0.0, m_Env.DoString<double>("return Nemora.ZNPingTool.GetPingSignalResult()", "=probe"));
    }

    /// <summary>The built-in SDK, keeping every message it was sent.</summary>
    private sealed class RecordingSimpleSDK : SimpleSDK
    {
        public List<string> Messages { get; } = new();

        public override void Send(string str)
        {
            // Stored before the base call, so the message is kept even if sending throws.
            Messages.Add(str);
            base.Send(str);
        }
    }
}

/// <summary>The script tests again, with the framework's classes registered through the build-time generated fast path.</summary>
public sealed class ReportGeneratedScriptTests : ReportScriptTests
{
    protected override void RegisterClasses(LuaBinder binder) => Framework.Generated.LuaExposure.Register(binder);
}

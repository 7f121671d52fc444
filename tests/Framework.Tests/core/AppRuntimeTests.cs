/*
 * Checks how engine events for focus, pause, quit and low memory travel through the AppRuntime
 * host object to its static handlers. SetAllHandlers makes each handler append a line to m_Events,
 * the tests raise events on the headless host, and the recorded lines show what arrived and in
 * which order. Because the handlers are static and shared, the tests also cover several host
 * objects, destruction of one of them, and a change of engine host.
 */
using System;
using System.Collections.Generic;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class AppRuntimeTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly List<string> m_Events = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void EachEvent_ReachesItsOwnHandler_QuitWithTrue()
    {
        SetAllHandlers();
        AppRuntime.Initialize();
        m_Host.Step();

        m_Host.Host.SetFocus(false);
        m_Host.Host.SetFocus(true);
        m_Host.Host.SetPaused(true);
        m_Host.Host.SetPaused(false);
        m_Host.Host.RaiseLowMemory();
        // Quit goes through the Application call instead of the headless host, and its handler
        // must receive true.
        Application.Quit();

        Assert.Equal(["focus False", "focus True", "pause True", "pause False", "lowMemory", "quit True"], m_Events);
    }

    [Fact]
    public void TheHostObject_IsNamedAppRuntime_AndLivesUnderThePersistentRoot()
    {
        AppRuntime.Initialize();

        GameObject host = Assert.IsType<GameObject>(AppRuntime.go);
        Assert.Equal("AppRuntime", host.name);
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, host.transform.parent);
        Assert.NotNull(host.GetComponent<AppRuntime>());
    }

    [Fact]
    public void TwoHosts_DeliverEveryEventTwice()
    {
        AppRuntime.Initialize();
        // A second call adds another host object instead of reusing the first. Both forward to the
        // same static handlers, so one pause is recorded twice.
        AppRuntime.Initialize();
        SetAllHandlers();
        m_Host.Step();

        m_Host.Host.SetPaused(true);
        m_Host.Host.SetFocus(false);
        m_Host.Host.RaiseLowMemory();

        Assert.Equal(["pause True", "pause True", "focus False", "focus False", "lowMemory", "lowMemory"], m_Events);
    }

    [Fact]
    public void DestroyingEitherHost_ClearsAllFourHandlers_AndTheOtherForwardsNothingUntilSetAgain()
    {
        AppRuntime.Initialize();
        // Taken before the second Initialize, so that it refers to the first of the two hosts.
        GameObject first = AppRuntime.go!;
        AppRuntime.Initialize();
        SetAllHandlers();
        m_Host.Step();

        Engine.Object.Destroy(first);
        // Destroy is deferred, so a frame has to pass before the object is gone and its cleanup
        // has cleared the handlers.
        m_Host.Step();
        m_Host.Host.SetPaused(true);
        m_Host.Host.RaiseLowMemory();

        Assert.Null(AppRuntime.On_ApplicationFocus);
        Assert.Null(AppRuntime.On_ApplicationPause);
        Assert.Null(AppRuntime.On_ApplicationQuit);
        Assert.Null(AppRuntime.On_ApplicationLowMemory);
        Assert.Empty(m_Events);

        SetAllHandlers();
        m_Host.Host.SetPaused(false);
        m_Host.Host.RaiseLowMemory();

        Assert.Equal(["pause False", "lowMemory"], m_Events);
    }

    [Fact]
    public void AHandlerSetBeforeInitialize_TakesEffectOnceTheHostExists()
    {
        SetAllHandlers();
        m_Host.Host.SetPaused(true);
        Assert.Empty(m_Events);

        AppRuntime.Initialize();
        m_Host.Step();
        m_Host.Host.SetPaused(false);

        Assert.Equal(["pause False"], m_Events);
    }

    [Fact]
    public void AFailingHandler_ReachesTheEnginesLog_AndTheOtherEventsKeepWorking()
    {
        SetAllHandlers();
        // Replaces just the pause handler; the focus handler set above must still run after this
        // one has thrown.
        AppRuntime.On_ApplicationPause = _ => throw new InvalidOperationException("handler broke");
        AppRuntime.Initialize();
        m_Host.Step();

        m_Host.Host.SetPaused(true);
        m_Host.Host.SetFocus(false);

        Assert.True(m_Host.Log.Contains(LogType.Exception, "handler broke"));
        Assert.Equal(["focus False"], m_Events);
    }

    [Fact]
    public void Handlers_BelongToTheirEngineHost()
    {
        SetAllHandlers();
        // The host is disposed here and again by Dispose after the test, so disposing it twice has
        // to be harmless.
        m_Host.Dispose();
        using var next = new HeadlessHost();

        Assert.Null(AppRuntime.On_ApplicationPause);
        Assert.Null(AppRuntime.go);
    }

    private void SetAllHandlers()
    {
        // Plain assignment replaces an earlier handler, so calling this again cannot cause doubled
        // lines.
        AppRuntime.On_ApplicationFocus = f => m_Events.Add("focus " + f);
        AppRuntime.On_ApplicationPause = p => m_Events.Add("pause " + p);
        AppRuntime.On_ApplicationQuit = q => m_Events.Add("quit " + q);
        AppRuntime.On_ApplicationLowMemory = () => m_Events.Add("lowMemory");
    }
}

/*
 * Checks how SDKProxyManager picks an implementation and passes messages in both directions.
 * Initialize asks the Java side whether a proxy exists and falls back to the account client when
 * there is none or it fails to start; Send, Get and Set then go to the chosen one, while answers
 * come in through Receive or a message to the host object and raise an event. FakeJavaSdk records
 * the Java calls in order, so most checks compare that list. The Java registry or account
 * configuration must be set up before Initialize, since the choice is made there.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Device;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class SDKProxyManagerTests : IDisposable
{
    private const string SPLASH_JSON = "{\"eventName\":\"doCloseSplash\",\"eventData\":{}}";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own engine
    /// host.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        // Runs while the engine is still up, so the implementation is closed and the host object
        // released before the engine goes.
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
    }

    [Fact]
    public void DesktopRegistry_ReportsNoProxy_SoTheAccountClientAnswers_AndJavaIsNeverAsked()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: false);
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record(productCode: "desk"));

        SDKProxyManager.Initialize();

        // The class exists and answers false, so the fallback comes from that answer and not from
        // a missing class.
        Assert.False(new JavaClass(AndroidSDKProxy.MAIN_ACTIVITY_CLASS).CallStatic<bool>("hasSDKProxyManager"));
        Assert.IsType<SimpleSDK>(SDKProxyManager.proxy);
        Assert.Equal("desk", SDKProxyManager.Get("ProductCode"));
        Assert.Equal("1", SDKProxyManager.Get("IsSimpleSDK"));
        // The account client accepts these calls itself; the empty call list shows that nothing
        // leaks through to Java.
        SDKProxyManager.Send(SPLASH_JSON);
        SDKProxyManager.Set("ObbCount", "2");
        Assert.Empty(java.Calls);
    }

    [Fact]
    public void WithAnAndroidProxy_EveryCallReachesTheJavaClass_WithItsArguments()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);
        java.Values["ObbPath"] = "/sdcard/obb/main.obb";

        SDKProxyManager.Initialize();
        SDKProxyManager.Send(SPLASH_JSON);
        string? obb = SDKProxyManager.Get("ObbPath");
        // A key that Java has no value for comes back as null, yet the call is still made and
        // recorded.
        string? missing = SDKProxyManager.Get("Nothing");
        SDKProxyManager.Set("ObbCount", "2");
        // Closes the proxy explicitly, which adds the final CloseSDKProxy entry to the recorded
        // calls.
        SDKProxyManager.FinalizeHandler();

        Assert.IsType<AndroidSDKProxy>(SDKProxyManager.proxy);
        Assert.Equal("/sdcard/obb/main.obb", obb);
        Assert.Null(missing);
        Assert.Equal(
            new[]
            {
                "InitSDKProxy()",
                "SendToSDKProxy(" + SPLASH_JSON + ")",
                "GetSDKValue(ObbPath)",
                "GetSDKValue(Nothing)",
                "SetSDKValue(ObbCount, 2)",
                "CloseSDKProxy()",
            },
            java.Calls);
    }

    [Fact]
    public void AnAndroidProxyThatFailsToInitialise_LeavesTheAccountClientInCharge()
    {
        // Java reports a proxy but its initialization returns false. The one recorded call shows
        // that it was tried once and that the later Get went to the account client.
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true, initResult: false);
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record(productCode: "fallback"));

        SDKProxyManager.Initialize();

        Assert.Equal("fallback", SDKProxyManager.Get("ProductCode"));
        Assert.Equal(new[] { "InitSDKProxy()" }, java.Calls);
    }

    [Fact]
    public void AMissingJavaProxyClass_RaisesTheJavaError()
    {
        // The core library says there is a proxy, but the class is not there.
        JavaBridge.registry.Register(new JavaClassDefinition(AndroidSDKProxy.MAIN_ACTIVITY_CLASS).Static("hasSDKProxyManager", _ => true));

        // A missing class is not treated like a failed initialization: the error leaves Initialize
        // and no fallback is chosen.
        JavaException e = Assert.Throws<JavaException>(SDKProxyManager.Initialize);

        Assert.Equal(JavaCallStatus.ClassNotFound, e.status);
    }

    [Fact]
    public void HostObject_IsNamedForTheAndroidSide_UnderThePersistentRoot_AndASecondInitializeChangesNothing()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        GameObject? first = SDKProxyManager.go;
        ISDKProxy? proxy = SDKProxyManager.proxy;

        // Must keep both the host object and the proxy; a second start would show as another
        // InitSDKProxy in the call list.
        SDKProxyManager.Initialize();
        m_Host.Step();

        Assert.NotNull(first);
        Assert.Same(first, SDKProxyManager.go);
        Assert.Same(proxy, SDKProxyManager.proxy);
        // The name is part of the contract, because messages from the platform side find their
        // receiver by this object name.
        Assert.Equal("SDKProxyManager", first!.name);
        Assert.NotNull(first.GetComponent<SDKProxyManager>());
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, first.transform.parent);
        Assert.Same(first, GameObject.Find("SDKProxyManager"));
        Assert.Equal(new[] { "InitSDKProxy()" }, java.Calls);
    }

    /// <summary>
    /// Each row pairs the exact JSON expected with an action that sends it. The actions are only
    /// built here and run inside the test, after the manager has been initialized.
    /// </summary>
    public static IEnumerable<object[]> TypedMessages()
    {
        yield return Case(ProxyEvent.SDK_CLOSE_SPLASH, new EmptyEventData(), SPLASH_JSON);
        yield return Case(ProxyEvent.SDK_SET_LANGUAGE, new SDKSetLanguageEventData("en"), "{\"eventName\":\"setLanguage\",\"eventData\":{\"language\":\"en\"}}");
        // Only the event name is given, so "values" is still written, as an empty string.
        yield return Case(ProxyEvent.SDK_ATTRIBUTION_TRACK_SELF_DEFINE, new AttributionEventData(ProxyEvent.AF_UPDATE_START),
            "{\"eventName\":\"doAppflyerTrackSelfDefine\",\"eventData\":{\"selfEventName\":\"update_1\",\"values\":\"\"}}");
        // Fields never set are written as empty strings, in declaration order.
        yield return Case(ProxyEvent.SDK_INIT, new SDKInitEventData { is_use_https = "1", is_showInitView = "1", zn_sdk_type = "2" },
            "{\"eventName\":\"doInit\",\"eventData\":{\"is_use_https\":\"1\",\"is_in_sh_state\":\"\",\"is_use_sh_url\":\"\",\"isMainLand\":\"\","
            + "\"is_preStatus\":\"\",\"is_showInitView\":\"1\",\"twitter_redirect_url\":\"\",\"FBPermissions\":\"\",\"customer_email\":\"\","
            + "\"open_third_login\":\"\",\"clientConfig\":\"\",\"zn_sdk_type\":\"2\"}}");
        // A string map (the game-base report) is an object with its keys in order; text is escaped as JSON needs, letters kept.
        yield return Case(ProxyEvent.SDK_COLLECT_GAMEBASE, new Dictionary<string, string> { ["extra_param"] = "a\"b 区", ["collectType"] = "101" },
            "{\"eventName\":\"collectGameBase\",\"eventData\":{\"collectType\":\"101\",\"extra_param\":\"a\\\"b 区\"}}");
    }

    [Theory]
    [MemberData(nameof(TypedMessages))]
    public void TypedSend_WritesTheEnvelopeExactly(string expected, Action send)
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();

        send();

        // Compares the whole text, so a change in field order, escaping or spacing fails the test.
        Assert.Equal(new[] { "InitSDKProxy()", "SendToSDKProxy(" + expected + ")" }, java.Calls);
    }

    [Fact]
    public void Receive_RaisesTheEventOnce_WithTheEnvelope_AndSendsNothing()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        // Subscribes to the manager's event and collects each envelope. It is made after
        // Initialize and disposed when the test method ends, before the class's own Dispose.
        using var answers = new SdkAnswers();

        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new SDKCommonResult(ProxyEvent.CODE_SUCCESS, ""));

        // Only a code and a message were given, but the nested "obj" is written too, with all its
        // fields empty.
        Assert.Equal(
            new[]
            {
                "{\"eventName\":\"doInit\",\"eventData\":{\"code\":\"100\",\"msg\":\"\",\"obj\":{\"totalSize\":\"\",\"currentSize\":\"\","
                + "\"speed\":\"\",\"percent\":\"\",\"msg\":\"\",\"status\":\"\",\"code\":\"\",\"neverNotify\":\"\"}}}",
            },
            answers.Messages);
        Assert.Equal(new[] { "InitSDKProxy()" }, java.Calls);
        // Both constants hold the same value, so a receiver cannot tell an error from a cancel by
        // the code alone.
        Assert.Equal(ProxyEvent.CODE_ERROR, ProxyEvent.CODE_CANCEL);
    }

    [Fact]
    public void LoginAnswer_CarriesTheLoginRecord()
    {
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record());
        SDKProxyManager.Initialize();
        using var answers = new SdkAnswers();
        var answer = new SDKLoginResultObject(ProxyEvent.CODE_SUCCESS, "");
        // The answer's constructor already makes the login record, so one field can be set
        // directly; the others are written as empty strings.
        answer.obj.pport = "player";

        SDKProxyManager.Receive(ProxyEvent.SDK_LOGIN, answer);

        Assert.Equal(
            "{\"eventName\":\"doLogin\",\"eventData\":{\"code\":\"100\",\"msg\":\"\",\"obj\":{\"token\":\"\",\"pp\":\"\",\"uid\":\"\","
            + "\"passport\":\"\",\"pport\":\"player\",\"pword\":\"\",\"userId\":\"\"}}}",
            Assert.Single(answers.Messages));
    }

    [Fact]
    public void AMessageToTheHostObject_ReachesTheEvent_ThroughTheMessageQueue_NextFrame()
    {
        FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        using var answers = new SdkAnswers();
        const string ANSWER = "{\"eventName\":\"doInit\",\"eventData\":{\"code\":\"100\"}}";

        Assert.True(PlatformMessages.Send("SDKProxyManager", "OnMsgFromSDKProxy", ANSWER));
        // Send has accepted the message but only queued it. Delivery happens in the next frame,
        // and the text arrives unchanged.
        Assert.Empty(answers.Messages);
        m_Host.Step();

        Assert.Equal(new[] { ANSWER }, answers.Messages);
    }

    [Fact]
    public void AMessageWithoutHandlers_IsDropped()
    {
        FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        // Nothing has subscribed to the event here, so delivering this message in the next frame
        // must not throw or log an error.
        MessageQueue.Post("SDKProxyManager", "OnMsgFromSDKProxy", "{}");

        m_Host.Step();

        Assert.False(m_Host.Log.Contains(LogType.Exception, ""));
        Assert.False(m_Host.Log.Contains(LogType.Error, ""));
    }

    [Fact]
    public void Deinitialize_DropsHandlers_FinalisesOnce_AndLeavesNoImplementation_UntilInitializeRunsAgain()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        GameObject first = SDKProxyManager.go!;
        using var answers = new SdkAnswers();

        SDKProxyManager.Deinitialize();
        // With the handlers gone the answer reaches nobody. Without an implementation, Get returns
        // null with a warning and Send does not reach Java.
        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new EmptyEventData());
        string? value = SDKProxyManager.Get("ProductCode");
        SDKProxyManager.Send(SPLASH_JSON);
        // The host object is destroyed at the end of a frame, so one step is needed before
        // IsDestroyed is checked.
        m_Host.Step();

        Assert.True(first.IsDestroyed);
        Assert.Null(SDKProxyManager.go);
        Assert.Empty(answers.Messages);
        Assert.Null(value);
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[SDKProxyManager] Get: no SDK implementation"));
        // One CloseSDKProxy, and no entry for the Get and Send made after it.
        Assert.Equal(new[] { "InitSDKProxy()", "CloseSDKProxy()" }, java.Calls);

        SDKProxyManager.Initialize();
        SDKProxyManager.Get("ProductCode");

        Assert.NotSame(first, SDKProxyManager.go);
        Assert.Equal(new[] { "InitSDKProxy()", "CloseSDKProxy()", "InitSDKProxy()", "GetSDKValue(ProductCode)" }, java.Calls);
    }

    [Fact]
    public void DeinitializeBeforeInitialize_HasNothingToFinalise()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);

        // Nothing was initialized, so Java must not receive a CloseSDKProxy without a matching
        // InitSDKProxy.
        SDKProxyManager.Deinitialize();

        Assert.Empty(java.Calls);
        Assert.Null(SDKProxyManager.go);
    }

    [Fact]
    public void Restart_DestroysTheHostWithTheRoot_DropsHandlers_AndTheNextInitializeRunsInFull()
    {
        FakeJavaSdk java = FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        using var answers = new SdkAnswers();

        // Takes the host object down through its parent, without calling Deinitialize. The
        // handlers must still be dropped, and the manager must notice the loss so that the next
        // Initialize builds a new object.
        DontDestroyOnLoadRoot.Destroy();
        m_Host.Step();
        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new EmptyEventData());
        SDKProxyManager.Initialize();

        Assert.Empty(answers.Messages);
        Assert.NotNull(SDKProxyManager.go);
        Assert.False(SDKProxyManager.go!.IsDestroyed);
        // The earlier implementation is replaced without being finalised.
        Assert.Equal(new[] { "InitSDKProxy()", "InitSDKProxy()" }, java.Calls);
    }

    [Fact]
    public void AnOldHostObjectGoingLater_KeepsTheNewSubscribers()
    {
        FakeJavaSdk.Register(reportProxy: true);
        SDKProxyManager.Initialize();
        SDKProxyManager.Deinitialize();
        // Runs before any frame has passed, so the old host object is still waiting to be
        // destroyed while the new one and its subscriber are already in place.
        SDKProxyManager.Initialize();
        using var answers = new SdkAnswers();

        m_Host.Step(); // the first host object goes now
        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new EmptyEventData());

        // The old object's teardown may clear shared handlers only if it is still the current
        // host; otherwise this answer would be lost.
        Assert.Single(answers.Messages);
    }

    [Fact]
    public void ANewEngineHost_StartsWithoutTheOldImplementationOrHandlers()
    {
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record());
        SDKProxyManager.Initialize();
        int calls = 0;
        SDKProxyManager.onMsgFromSDKProxy += _ => calls++;
        // Ends the engine without Deinitialize, so the static proxy, host object and event must be
        // reset by the engine's own shutdown. The class's Dispose later disposes this host a
        // second time.
        m_Host.Dispose();

        using var next = new HeadlessHost();
        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new EmptyEventData());

        Assert.Null(SDKProxyManager.proxy);
        Assert.Null(SDKProxyManager.go);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The values come in the order of TypedSend's parameters. T is inferred from the argument, so
    /// Send receives the concrete data type, and the lambda delays the call until the test runs it.
    /// </summary>
    private static object[] Case<T>(string eventName, T data, string expected) =>
        new object[] { expected, (Action)(() => SDKProxyManager.Send(eventName, data)) };
}

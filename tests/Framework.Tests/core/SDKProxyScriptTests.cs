/*
 * Drives the SDK proxy from Lua chunks and checks what a script can see, send and receive. The
 * constructor makes a host and a Lua environment, exposes the classes to it and registers one
 * configuration; a chunk that needs the manager then initializes it itself. The derived class
 * inherits the tests and swaps only the registration step.
 */
using System;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public class SDKProxyScriptTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LuaEnv m_Env = new();

    public SDKProxyScriptTests()
    {
        // This virtual call runs before the body of a derived constructor, so an override must not
        // depend on state set there.
        RegisterClasses(m_Env.Binder);
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record(productCode: "scripted"));
    }

    /// <summary>The framework's own exposure list through reflection; the generated fast path runs the same tests in a subclass.</summary>
    protected virtual void RegisterClasses(LuaBinder binder) => binder.RegisterExposed(typeof(SDKProxyManager).Assembly);

    public void Dispose()
    {
        // The manager is static and outlives the test object, so it is shut down first, while the
        // Lua environment and host still exist.
        SDKProxyManager.Deinitialize();
        m_Env.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void AScript_Subscribes_GetsOneAnswer_AndUnsubscribes()
    {
        // The second Send comes after Remove, so a count of 1 proves the unsubscription. No frame
        // is stepped, so the answer must arrive during Send itself.
        object?[] r = m_Env.DoString(@"
local M = Nemora.SDKProxyManager
M.Initialize()
local got = {}
local function onMsg(text) got[#got + 1] = text end
M.onMsgFromSDKProxy:Add(onMsg)
M.Send('{""eventName"":""doLogout"",""eventData"":{}}')
M.onMsgFromSDKProxy:Remove(onMsg)
M.Send('{""eventName"":""doLogout"",""eventData"":{}}')
return #got, got[1], M.Get('ProductCode'), M.go.name", "=sdk");

        Assert.Equal(4, r.Length);
        Assert.Equal(1L, r[0]);
        Assert.Equal("{\"eventName\":\"doLogout\",\"eventData\":{\"code\":\"100\",\"msg\":\"\",\"obj\":{\"totalSize\":\"\",\"currentSize\":\"\","
            + "\"speed\":\"\",\"percent\":\"\",\"msg\":\"\",\"status\":\"\",\"code\":\"\",\"neverNotify\":\"\"}}}", r[1]);
        Assert.Equal("scripted", r[2]);
        Assert.Equal("SDKProxyManager", r[3]);
    }

    [Fact]
    public void AScript_ReceivesTheAndroidSidesMessage_FromTheFrameLoop()
    {
        m_Env.DoString(@"
local M = Nemora.SDKProxyManager
M.Initialize()
received = nil
M.onMsgFromSDKProxy:Add(function(text) received = text end)", "=sdk");

        // Post names a game object and a method; the handler runs once the host steps a frame. The
        // chunk stores the text in a global so that it can be read afterwards.
        Engine.MessageQueue.Post("SDKProxyManager", "OnMsgFromSDKProxy", "{\"eventName\":\"doCheckObb\"}");
        m_Host.Step();

        Assert.Equal("{\"eventName\":\"doCheckObb\"}", m_Env.GetGlobal<string>("received"));
    }

    [Fact]
    public void TypedSendsAndTheMessageNames_AreNotScriptVisible()
    {
        // Reading a hidden member raises an error, which pcall turns into false; the extra
        // parentheses keep only that first result.
        object?[] r = m_Env.DoString(@"
local M = Nemora.SDKProxyManager
local function visible(name) return (pcall(function() return M[name] end)) end
return visible('Receive'), Nemora.ProxyEvent == nil, visible('Deinitialize'), visible('FinalizeHandler'), visible('Set')", "=sdk");

        Assert.Equal(new object?[] { false, true, true, true, true }, r);
    }
}

/// <summary>The script tests again, with the framework's classes registered through the build-time generated fast path.</summary>
public sealed class SDKProxyGeneratedScriptTests : SDKProxyScriptTests
{
    protected override void RegisterClasses(LuaBinder binder) => Framework.Generated.LuaExposure.Register(binder);
}

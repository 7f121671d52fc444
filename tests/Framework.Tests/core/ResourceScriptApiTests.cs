/*
 * Checks ResourceManager as Lua scripts see it: loads, callbacks and operation members through the
 * registered bindings, and the stack dump run on an unbalanced release. The constructor prepares
 * content, host, bindings and manager in that order; scripts leave results in Lua globals, which
 * the tests read back after stepping frames.
 */
using System;
using Engine;
using Engine.Scripting;
using Xunit;
using static Nemora.Tests.core.ResourceContent;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class ResourceScriptApiTests : IDisposable
{
    private readonly ResourceContent m_Content = new();
    private readonly ResourceTestHost m_Host;
    private readonly LuaEnv m_Env = new();

    public ResourceScriptApiTests()
    {
        m_Host = new ResourceTestHost(m_Content);
        global::Framework.Generated.LuaExposure.Register(m_Env.Binder);
        // Registered separately so that scripts can name Engine.TextAsset and read its text.
        m_Env.Binder.Register(typeof(TextAsset));
        ResourceManager.Initialize();
    }

    public void Dispose()
    {
        // The script environment goes before the host and the content that its objects came from.
        m_Env.Dispose();
        m_Host.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void Scripts_LoadSynchronouslyAndAsynchronously_AndReadTheOperation()
    {
        // With two dollar signs only double braces are filled in, so single braces would stay
        // plain Lua. The count stored in "held" is 1 because the async load takes no sync
        // reference.
        m_Env.DoString($$"""
            local rm = Nemora.ResourceManager
            text = rm.LoadAsset("{{ALPHA}}", Engine.TextAsset).text
            op = rm.LoadAssetAsync("{{BETA}}", Engine.TextAsset, function(asset) got = asset.text end)
            op.DebugName = "from script"
            first = op.State == Nemora.LoadState.WaitAssetBundle
            held = rm.ActiveSyncLoadedBundlesCount()
            rm.UnloadSyncLoadedBundle("{{ALPHA}}")
            """);
        m_Host.Step(3);

        Assert.Equal("alpha", m_Env.GetGlobal<string>("text"));
        Assert.Equal("beta", m_Env.GetGlobal<string>("got"));
        Assert.True(m_Env.GetGlobal<bool>("first"));
        Assert.Equal(1L, m_Env.GetGlobal<long>("held"));
        Assert.True(m_Env.DoString<bool>("return op:IsAllDone() and not op:MoveNext() and op.DebugName == 'from script'"));
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnbalancedRelease_RunsTheScriptsDump_OrLogsItsFailureAndGoesOn(bool scriptsDefineDump)
    {
        // The manager's chunk runs in this same environment, so it finds dump only if a script has
        // defined it.
        ResourceManager.ScriptChunkRunner = (chunk, name) => m_Env.DoString(chunk, name);
        if (scriptsDefineDump)
        {
            m_Env.DoString("function dump(s) dumped = s end");
        }

        m_Env.DoString($"Nemora.ResourceManager.UnloadSyncLoadedBundle('{ALPHA}')");

        Assert.Equal(["[ResourceManager] UnloadSyncLoadedBundle not loaded " + ALPHA], m_Host.Lines(LogType.Error));
        if (scriptsDefineDump)
        {
            Assert.StartsWith("stack traceback:", m_Env.GetGlobal<string>("dumped"), StringComparison.Ordinal);
            Assert.Equal(0, m_Host.Log.CountOf(LogType.Exception));
        }
        else
        {
            // Without dump the chunk raises a Lua error, which is logged as an exception while the
            // release still logs its own line.
            Assert.Equal(1, m_Host.Log.CountOf(LogType.Exception));
        }
    }
}

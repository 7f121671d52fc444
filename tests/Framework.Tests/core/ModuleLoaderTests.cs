/*
 * Checks the way from a dotted Lua module name to a compiled chunk in a running VM. The fixture
 * mounts an archive of small scripts but leaves the VM off, so a test starts it either through
 * GameEntry.OnBeforeEnterGame, which also runs init.lua, or through LuaManager.Initialize, to
 * which it adds loaders of its own. Archives built and mounted inside a test act as patches over
 * that first one. The startup delegate and the direct access to text asset bytes are static, so
 * they are reset around each test.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.core;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the VM, the
/// mounts and the startup delegate are shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class ModuleLoaderTests : IDisposable
{
    /// <summary>
    /// At more than 256 KiB, the comment makes a copied chunk stand out from the few bytes a direct
    /// load may allocate, while the code to compile stays tiny.
    /// </summary>
    private static readonly string s_BigComment = "-- " + new string('z', 256 * 1024) + "\n";

    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>
    {
        ["assets/game/lua/init.lua"] = "local m = require('ui.login.LoginPanel') entered = m.name",
        ["assets/game/lua/ui/login/loginpanel.lua"] = "return { name = 'login panel' }",
        ["assets/game/lua/a/b/c.lua"] = "return 'a/b/c'",
        ["x/y.txt"] = "return 'x/y'",
        ["assets/game/lua/broken.lua"] = "local = 1",
        ["assets/game/lua/big.lua"] = s_BigComment + "return 'big'",
    }, startVm: false);

    public ModuleLoaderTests()
    {
        DefaultStartup.onBeforeEnterGame = null;
    }

    public void Dispose()
    {
        DefaultStartup.onBeforeEnterGame = null;
        // One theory case turns the direct access off; without this call the setting would leak
        // into later tests.
        GameEntry.TryEnableTextAssetHack();
        m_Fx.Dispose();
    }

    [Fact]
    public void OnBeforeEnterGame_StartsTheVmAndRunsInitFromTheMountedArchive()
    {
        GameEntry.OnBeforeEnterGame();

        Assert.NotNull(LuaManager.LuaEnv);
        Assert.Equal("login panel", m_Fx.Run("return entered"));
    }

    [Fact]
    public void OnBeforeEnterGame_AfterAStop_StartsAFreshVmWithTheSameLoader()
    {
        GameEntry.OnBeforeEnterGame();
        LuaEnvEx first = m_Fx.Env;
        LuaManager.Deinitialize();
        m_Fx.Step();

        GameEntry.OnBeforeEnterGame();

        Assert.NotSame(first, LuaManager.LuaEnv);
        // A count of one shows that the second start gives the new VM its loader without
        // registering it twice.
        Assert.Single(m_Fx.Env.Loaders);
        Assert.Equal("login panel", m_Fx.Run("return entered"));
    }

    [Fact]
    public void AnEntryChunkError_ReachesTheCaller()
    {
        // The patch holds the same path as the fixture's init.lua and is mounted before the start,
        // so its failing version is the one that runs.
        string patch = m_Fx.BuildArchive(new Dictionary<string, string> { ["assets/game/lua/init.lua"] = "error('entry failed')" });
        Assert.True(ResourceManager.Mount(patch));

        var e = Assert.Throws<LuaException>(GameEntry.OnBeforeEnterGame);
        Assert.Contains("entry failed", e.Message);
    }

    [Fact]
    public void TheStartupHook_HandsTheEntryToTheStartScene()
    {
        GameEntry.AddStartupHook(m_Fx.Host);
        Assert.Null(DefaultStartup.onBeforeEnterGame);

        // Adding the hook alone leaves the delegate null. One step fills it, and the VM still
        // stays off until something invokes the delegate.
        m_Fx.Step();

        Assert.Equal(GameEntry.OnBeforeEnterGame, DefaultStartup.onBeforeEnterGame);
        Assert.Null(LuaManager.LuaEnv);
    }

    [Theory]
    [InlineData("a.B.c", "a/b/c", "assets/game/lua/a/b/c.txt")]
    [InlineData("@x.Y", "x/y", "x/y.txt")]
    [InlineData("ui.login.LoginPanel", null, "assets/game/lua/ui/login/loginpanel.txt")]
    public void ModuleNames_MapToLowerCasedTextAssets(string module, string? value, string assetPath)
    {
        Assert.Equal(assetPath, GameEntry.ModuleAssetPath(module));
        if (value != null)
        {
            GameEntry.OnBeforeEnterGame();
            Assert.Equal(value, m_Fx.Run($"return require('{module}')"));
        }
    }

    [Fact]
    public void AMissingModule_FailsWithTheNotFoundText_AndLoadsOnceAPatchHoldsIt()
    {
        GameEntry.OnBeforeEnterGame();
        var e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("require('late.Module')"));
        Assert.Contains("module 'late.Module' not found", e.Message);
        Assert.Contains("\n\tno such file 'late.Module' in CustomLoaders!", e.Message);

        string patch = m_Fx.BuildArchive(new Dictionary<string, string> { ["assets/game/lua/late/module.lua"] = "return 'arrived'" });
        Assert.True(ResourceManager.Mount(patch));

        // The same name is required again in the same VM, so the earlier failure must not have
        // been remembered.
        Assert.Equal("arrived", m_Fx.Run("return require('late.Module')"));
    }

    [Fact]
    public void AModuleThatDoesNotCompile_GivesTheLoaderError()
    {
        GameEntry.OnBeforeEnterGame();
        var e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("require('broken')"));
        Assert.Contains("error loading module broken from CustomLoader, ", e.Message);
        Assert.Contains("assets/game/lua/broken.txt", e.Message);
    }

    /// <summary>
    /// The two loaders pass on differently: the first returns null, the second -1. The first is
    /// asked for both names, so "second" reaches the Lua loader only after it declined. Its ref
    /// parameter sets the chunk name, which Lua reports with a leading @.
    /// </summary>
    [Fact]
    public void OlderLoaders_MayRenameTheChunk_AndAnswerNothingToPassOn()
    {
        LuaManager.Initialize();
        var asked = new List<string>();
        LuaManager.AddLoader((ref string name) =>
        {
            asked.Add(name);
            if (name != "virtual.mod")
            {
                return null;
            }
            name = "virtual/mod.lua";
            return "return debug.getinfo(1, 'S').source"u8.ToArray();
        });
        LuaManager.AddLuaLoader((L, name) => name == "second" ? LuaStack.LoadBuffer(L, "return 'second'"u8, "=second") : -1);

        Assert.Equal("@virtual/mod.lua", m_Fx.Run("return require('virtual.mod')"));
        Assert.Equal("second", m_Fx.Run("return require('second')"));
        Assert.Equal(new[] { "virtual.mod", "second" }, asked);
    }

    /// <summary>
    /// The inline bytes start one pointer after the data pointer, and the length follows 16 bytes
    /// later: with 8-byte pointers in a development build, 80 + 8 = 88 and 88 + 16 = 104.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 80, 88, 104)]
    [InlineData(true, 4, 48, 52, 68)]
    [InlineData(false, 8, 56, 64, 80)]
    [InlineData(false, 4, 32, 36, 52)]
    public void TextAssetOffsets_FitTheEnginesNativeRecord(bool developmentBuild, int pointerSize, int string1, int string2, int length)
    {
        Assert.Equal((string1, string2, length), GameEntry.TextAssetOffsets(developmentBuild, pointerSize));
        TextAssetNativeLayout layout = TextAssetNativeLayout.For(developmentBuild, pointerSize);
        Assert.Equal((layout.DataPointerOffset, layout.InlineOffset, layout.LengthOffset), (string1, string2, length));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Chunks_CompileFromTheNativeBytes_AndFromACopyWhenTheAccessIsOff(bool direct)
    {
        LuaManager.Initialize();
        if (direct)
        {
            GameEntry.TryEnableTextAssetHack();
        }
        else
        {
            LuaExtension.DisableTextAssetHack();
        }
        var asset = (TextAsset)ResourceManager.LoadAsset("assets/game/lua/big.txt", typeof(TextAsset))!;
        IntPtr L = m_Fx.Env.State;
        int top = LuaStack.GetTop(L);
        // An unmeasured first load keeps one-time allocations out of the figure taken below.
        // SetTop then drops its chunk, so the measured load starts from the same stack.
        Assert.Equal(0, LuaExtension.RawLoadTextAsset(L, asset, "warm-up"));
        LuaStack.SetTop(L, top);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int status = LuaExtension.RawLoadTextAsset(L, asset, "big");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, status);
        Assert.Equal(0, LuaStack.PCall(L, 0, 1));
        Assert.Equal("big", LuaStack.ToString(L, -1));
        LuaStack.SetTop(L, top);
        if (direct)
        {
            Assert.True(allocated < 1024, $"direct load allocated {allocated} bytes");
        }
        else
        {
            // A copy has to allocate at least the asset's full size, so this proves that the
            // fallback path really ran.
            Assert.True(allocated >= asset.dataSize, $"copying load allocated only {allocated} bytes");
        }
        ResourceManager.UnloadSyncLoadedBundle("assets/game/lua/big.txt");
    }
}

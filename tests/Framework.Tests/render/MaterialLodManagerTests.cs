/*
 * Drives the level-of-detail manager from configuration file to native calls. Initialize asks for
 * the architecture, reads the matching file, picks the library or the player and installs with two
 * offsets; registrations made earlier wait in a queue until that succeeds. Most tests compare the
 * exact call list of a LightingRig, so the order and number of native calls are part of what is
 * checked. The manager, wrapper and table are reached through static members, which is why each
 * test builds and disposes its own rig.
 */
using System;
using Engine;
using Engine.Rendering;
using Nemora.Rendering.Internal;
using Xunit;

namespace Nemora.Tests.render;

[Collection("Engine")]
public sealed class MaterialLodManagerTests
{
    // Test hosts are development builds: the install is told so.
    private static string Install => " install " + EngineInfo.VERSION + (Application.isDevelopmentBuild ? " 1 " : " 0 ");

    /// <summary>
    /// The cases fix the file format, a key line followed by a value line. Values are trimmed and
    /// TRUE matches in any case, but keys must match exactly: "ref_symbol" and a key with a
    /// trailing space are ignored. Unknown keys are passed over, a repeated key takes its last
    /// value (1, then 5, gives 5), and a key with no line after it changes nothing. Without a file
    /// both offsets are 0 and the hook is off.
    /// </summary>
    [Theory]
    [InlineData("RUNTIME_HOOK_ENABLED\r\nTRUE\r\nREF_SYMBOL\r\n 42 \r\n", "library" + "|42 0", true)]
    [InlineData("RUNTIME_HOOK_ENABLED\nfalse\nDoForwardShaderRenderLoop\n7\nREF_SYMBOL", "player|0 7", false)]
    [InlineData("Unknown\nx\nREF_SYMBOL\n1\nREF_SYMBOL\n5\nref_symbol\nabc\n", "player|5 0", false)]
    [InlineData("RUNTIME_HOOK_ENABLED \ntrue\n", "player|0 0", false)]
    [InlineData(null, "player|0 0", false)]
    public void AConfigurationFile_ChoosesTheLibraryAndTheOffsets(string? text, string expected, bool hookEnabled)
    {
        using var rig = new LightingRig();
        if (text != null)
        {
            rig.WriteConfig(text);
        }

        rig.InitializeAndWait();

        string[] parts = expected.Split('|');
        // The architecture question goes to the library even when the install goes to the player.
        // The two numbers at the end are the symbol offset and the render loop offset, in that
        // order.
        Assert.Equal(new[] { "library arch", parts[0] + Install + parts[1] }, rig.Calls);
        Assert.Equal(hookEnabled, MaterialLodManager.s_RuntimeHookEnabled);
        Assert.Equal(!hookEnabled, MaterialLodDllWrap.staticInstalled);
        Assert.True(MaterialLodManager.IsInitialized);
        Assert.True(rig.Log.Contains(LogType.Log, "[MaterialLod] Initialized."));
    }

    /// <summary>
    /// A negative number, a word and an empty line are each rejected as an offset. This differs
    /// from a key that ends the file with no value line, which is accepted.
    /// </summary>
    [Theory]
    [InlineData("DoForwardShaderRenderLoop\n-1\n")]
    [InlineData("REF_SYMBOL\nabc\n")]
    [InlineData("REF_SYMBOL\n\n")]
    public void AMalformedOffset_IsCorrupted_AndNothingIsInstalled(string text)
    {
        using var rig = new LightingRig();
        rig.WriteConfig(text);
        MaterialLodManager.RegisterLODs(rig.Config(rig.MainA, rig.LodA));

        rig.InitializeAndWait();

        Assert.Equal(new[] { "library arch" }, rig.Calls);
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Configuration is corrupted."));
        Assert.False(MaterialLodManager.IsInitialized);
        // The registration stays queued, because no install took place that could receive it.
        Assert.Equal(1, MaterialLodManager.PendingCount);
    }

    [Fact]
    public void AKnownArchitecture_ReadsTheFileOfItsFolder()
    {
        using var rig = new LightingRig();
        // Has to be set before the initialization, which asks for the architecture to choose the
        // folder.
        rig.Library!.Architecture = (int)MaterialLodDllWrap.Architecture.Arm64;
        rig.WriteConfig("REF_SYMBOL\n1\n");
        // Both files exist with different offsets, so the 2 in the install call shows that the
        // folder's file won over the general one.
        rig.WriteConfig("REF_SYMBOL\n2\n", "arm64-v8a");

        rig.InitializeAndWait();

        Assert.Equal("player" + Install + "2 0", rig.Calls[^1]);
    }

    [Fact]
    public void AFailedInstall_LogsTheCodeByName_AndKeepsTheQueue()
    {
        using var rig = new LightingRig();
        // The recorder returns this code from the install, and the manager turns it into the enum
        // name in its warning.
        rig.Player!.InstallResult = (int)MaterialLodDllWrap.ErrorCode.HookFailed;
        MaterialLodManager.RegisterLODs(rig.Config(rig.MainA, rig.LodA));

        rig.InitializeAndWait();

        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Initialize error. (HookFailed)"));
        Assert.False(MaterialLodManager.IsInitialized);
        Assert.Equal(1, MaterialLodManager.PendingCount);
        Assert.DoesNotContain(rig.Calls, c => c.StartsWith("add", StringComparison.Ordinal));
    }

    [Fact]
    public void RegistrationsBeforeTheInstall_ArriveInOrder_DuplicatesIncluded()
    {
        using var rig = new LightingRig();
        MaterialLodConfigAsset a = rig.Config(rig.MainA, rig.LodA);
        MaterialLodConfigAsset b = rig.Config(rig.MainB, rig.LodB);
        MaterialLodManager.RegisterLODs(a);
        MaterialLodManager.RegisterLODs(b);
        MaterialLodManager.RegisterLODs(null);
        MaterialLodManager.RegisterLODs(a);
        MaterialLodManager.RegisterLODs(b);
        // The queue holds a, b, a, b at this point, as null adds nothing. Removing b takes out the
        // earliest match only, leaving a, a, b, the order in which the add calls arrive.
        MaterialLodManager.UnregisterLODs(b);

        rig.InitializeAndWait();

        // Skips the first two calls, the architecture question and the install.
        Assert.Equal(new[] { "add CharA 8 CharA_Lod", "add CharA 8 CharA_Lod", "add CharB 8 CharB_Lod" }, rig.Calls.GetRange(2, rig.Calls.Count - 2));
        Assert.Equal(0, MaterialLodManager.PendingCount);

        // Once installed, calls go straight to the library.
        MaterialLodManager.UnregisterLODs(a);
        MaterialLodManager.UnregisterAll();
        // One remove call per main shader is enough although a was added twice. The reset goes to
        // the player because the hook is off by default.
        Assert.Equal(new[] { "remove CharA", "player reset" }, rig.Calls.GetRange(rig.Calls.Count - 2, 2));
    }

    [Fact]
    public void UnregisterAllBeforeTheInstall_EmptiesTheQueue_WithoutANativeCall()
    {
        using var rig = new LightingRig();
        MaterialLodManager.RegisterLODs(rig.Config(rig.MainA, rig.LodA));
        MaterialLodManager.RegisterLODs(rig.Config(rig.MainB, rig.LodB));

        MaterialLodManager.UnregisterAll();
        // This asset was never registered, so removing it from the empty queue must do nothing.
        MaterialLodManager.UnregisterLODs(rig.Config(rig.MainA, rig.LodA));

        Assert.Equal(0, MaterialLodManager.PendingCount);
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void InvalidEntriesAndLevels_AreLoggedAndSkipped_TheRestIsAdded()
    {
        using var rig = new LightingRig();
        rig.InitializeAndWait();
        var asset = DataAsset.CreateInstance<MaterialLodConfigAsset>();
        // Each bad entry has a different fault, so each has its own warning. Indices in the
        // messages are [entry] or [entry][level], counted from 0.
        asset.entries = new[]
        {
            new MaterialLodConfigAsset.ConfigEntry { mainShader = null, lods = Array.Empty<MaterialLodConfigAsset.LodLevel>() },
            new MaterialLodConfigAsset.ConfigEntry { mainShader = rig.MainB, lods = null },
            new MaterialLodConfigAsset.ConfigEntry
            {
                mainShader = rig.MainA,
                lods = new[]
                {
                    new MaterialLodConfigAsset.LodLevel { distance = 0f, lodShader = rig.LodA },
                    new MaterialLodConfigAsset.LodLevel { distance = 12f, lodShader = null },
                    new MaterialLodConfigAsset.LodLevel { distance = 30f, lodShader = rig.LodB },
                },
            },
        };
        // Forgets the calls of the initialization, so that the list below holds the registration
        // alone.
        rig.Calls.Clear();

        MaterialLodManager.RegisterLODs(asset);

        // Level 0 fails on its distance of 0 and level 1 on its null shader; the third level is
        // still added, so a bad level does not end the loop.
        Assert.Equal(new[] { "add CharA 30 CharB_Lod" }, rig.Calls);
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Main shader of config entry [0] is null."));
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Lod levels of config entry [1] is null."));
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Lod distance of config entry [2][0] is invalid."));
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Lod shader of config entry [2][1] is invalid."));
    }

    [Fact]
    public void AMissingLibrary_OnlyLogs()
    {
        using var rig = new LightingRig(recordNatives: false);
        MaterialLodDllWrap.UseNatives(MaterialLodNative.Missing("MaterialLodNative"), MaterialLodNative.Missing("engine player"));

        Assert.Equal(MaterialLodDllWrap.Architecture.Unknown, MaterialLodDllWrap.GetArchitecture());
        rig.InitializeAndWait();
        MaterialLodManager.Uninitialize();

        // The manager logs a library failure and carries on, whereas the wrapper's own Reset lets
        // the DllNotFoundException through.
        Assert.Equal(2, rig.Log.CountOf(LogType.Exception));
        Assert.False(MaterialLodManager.IsInitialized);
        Assert.Throws<DllNotFoundException>(() => MaterialLodDllWrap.Reset());
    }

    [Fact]
    public void TheStandInHook_FillsTheRenderersTable_AndASecondInstallIsAlreadyInstalled()
    {
        // No recorder is put in place here, so the calls reach the wrapper's own natives and fill
        // the real table.
        using var rig = new LightingRig(recordNatives: false);
        MaterialLodManager.RegisterLODs(rig.Config(rig.MainA, rig.LodA));

        rig.InitializeAndWait();
        Assert.Equal(1, MaterialLodTable.MainShaderCount);
        rig.InitializeAndWait();
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Initialize error. (AlreadyInstalled)"));
        // A refused second install must not undo the first: the manager still counts as
        // initialized.
        Assert.True(MaterialLodManager.IsInitialized);

        MaterialLodManager.Uninitialize();
        Assert.Equal(0, MaterialLodTable.MainShaderCount);
        Assert.False(MaterialLodManager.IsInitialized);
        // Uninitializing twice is allowed and gives a warning rather than an exception.
        MaterialLodManager.Uninitialize();
        Assert.True(rig.Log.Contains(LogType.Warning, "[MaterialLod] Uninitialize error. (AlreadyUninstalled)"));
    }
}

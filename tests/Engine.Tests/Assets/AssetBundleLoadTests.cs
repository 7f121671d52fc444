/*
 * Covers loading asset bundles from a package, a plain file and memory, both at once and in the
 * background, along with refusal of damaged input and the lifetime of what was loaded. The
 * constructor builds a small package from two content files, and the tests load bundles out of
 * that build. AssertScript is the shared proof that a bundle works, and StepUntil drives the frame
 * loop for background work. Loaded bundles are global state, so Dispose unloads them all before
 * the host and the content folder go.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Build;
using Engine.Assets.Zip;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

[Collection("Engine")]
public sealed class AssetBundleLoadTests : IDisposable
{
    /// <summary>
    /// Serves as the asset's name, the bundle's name and the key into the build result. The source
    /// file is init.lua, but the built asset is addressed as init.txt.
    /// </summary>
    private const string SCRIPT = "assets/game/lua/init.txt";
    private const string SCRIPT_TEXT = "require('ui.main')\nprint(\"ready\")\n";

    private readonly ContentFolder m_Content = new();
    private readonly HeadlessHost m_Host = new();
    private readonly BundlerResult m_Build;
    private readonly string m_Package;
    private readonly byte[] m_Bundle;

    public AssetBundleLoadTests()
    {
        m_Content.Add("assets/game/lua/init.lua", SCRIPT_TEXT)
            .Add("assets/game/data/table.bytes", new byte[] { 1, 2, 3, 0, 255 });
        m_Build = Bundler.Build(new BundlerOptions
        {
            ContentFolder = m_Content.Content,
            OutputFolder = m_Content.Output,
            PackageName = "client.apk",
        });
        m_Package = m_Build.PackagePath!;
        m_Bundle = m_Build.Bundles[SCRIPT];
    }

    /// <summary>
    /// Some tests have disposed the host themselves by this point, so the unload and the second
    /// Dispose must both cope with a host that is gone.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        m_Host.Dispose();
        m_Content.Dispose();
    }

    /// <summary>Offset of a bundle inside the package: main.pkg's stored range, then the bundle's entry in it.</summary>
    private ulong OffsetInPackage(string bundle)
    {
        (long mainOffset, long mainLength) = PackageLayout.FindMainArchive(m_Package)!.Value;
        byte[] package = File.ReadAllBytes(m_Package);
        // The stream covers just main.pkg, so the entry's offset is relative to it and the package
        // offset has to be added back. With main.pkg at 1000 and the entry's data at 200, the
        // bundle starts at 1200.
        var main = new MemoryStream(package, (int)mainOffset, (int)mainLength);
        ZipEntryInfo entry = ZipDirectory.Read(main).Find(bundle)!.Value;
        // Loading in place needs the bundle's bytes to lie in the package as they are, which holds
        // only for an entry that is not compressed.
        Assert.Equal(ZipCompression.Stored, entry.Compression);
        return (ulong)(mainOffset + entry.DataOffset);
    }

    /// <summary>
    /// Checks text, caching, type filter and name list in one go. It loads the asset itself, so it
    /// needs a bundle that is not yet unloaded.
    /// </summary>
    private static void AssertScript(AssetBundle? bundle)
    {
        Assert.NotNull(bundle);
        var text = bundle!.LoadAsset<TextAsset>(SCRIPT);
        Assert.NotNull(text);
        Assert.Equal(SCRIPT_TEXT, text!.text);
        // A second load gives the same object, and asking for the wrong type gives null instead of
        // a failed cast.
        Assert.Same(text, bundle.LoadAsset(SCRIPT, typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset(SCRIPT, typeof(Texture2D)));
        Assert.Equal(new[] { SCRIPT }, bundle.GetAllAssetNames());
    }

    // Background reads run on other threads: bounded in real time, not in frames, which a loaded machine runs faster
    // than it runs those threads.
    private void StepUntil(Func<bool> done)
    {
        // Running out of time does not throw; the loop just ends, so callers assert on the result
        // afterwards.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            m_Host.Step();
            // Gives the reading threads time to run between frames.
            System.Threading.Thread.Sleep(1);
        }
    }

    [Fact]
    public void LoadsInPlaceFromThePackageAtTheStoredEntryOffset()
    {
        AssetBundle? bundle = AssetBundle.LoadFromFile(m_Package, 0, OffsetInPackage(SCRIPT));
        AssertScript(bundle);
        Assert.Equal(SCRIPT, bundle!.name);
    }

    [Fact]
    public void LoadsFromMemory()
    {
        AssertScript(AssetBundle.LoadFromMemory(m_Bundle));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadsInTheBackgroundAndCompletesInTheFrameLoop(bool fromFile)
    {
        AssetBundleCreateRequest request = fromFile
            ? AssetBundle.LoadFromFileAsync(m_Package, 0, OffsetInPackage(SCRIPT))
            : AssetBundle.LoadFromMemoryAsync(m_Bundle);
        int completed = 0;
        // Subscribed before the first step. Completion is raised from the frame loop, so the
        // handler cannot miss it, and it must be called exactly once.
        request.completed += _ => completed++;
        StepUntil(() => request.isDone);

        Assert.True(request.isDone);
        Assert.Equal(1, completed);
        Assert.Equal(1f, request.progress);
        AssertScript(request.assetBundle);
    }

    [Fact]
    public void TakingTheResultEarlyFinishesTheReadAtOnce()
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(m_Package, 0, OffsetInPackage(SCRIPT));
        // No frame has run yet: reading assetBundle waits for the read and finishes the request
        // there and then.
        AssertScript(request.assetBundle);
        Assert.True(request.isDone);
        // The frame loop now meets a request that is already finished and must not add its bundle
        // a second time.
        m_Host.Step();
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AssetsLoadInTheBackgroundToo()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(m_Bundle)!;
        AssetBundleRequest request = bundle.LoadAssetAsync<TextAsset>(SCRIPT);
        StepUntil(() => request.isDone);

        Assert.Equal(SCRIPT_TEXT, ((TextAsset)request.asset!).text);
        // Reading asset straight away finishes this request too, and an unknown name ends in null.
        Assert.Null(bundle.LoadAssetAsync<TextAsset>("missing").asset);
    }

    [Fact]
    public void ASecondLoadOfTheSameBundleIsRefusedWithALoggedError()
    {
        AssetBundle? first = AssetBundle.LoadFromFile(m_Package, 0, OffsetInPackage(SCRIPT));
        AssetBundle? second = AssetBundle.LoadFromMemory(m_Bundle);
        // The refusal depends on the bundle and not on the route: file, memory and background
        // loads all run into the first one. The two refused loads log one error each.
        AssetBundle? third = AssetBundle.LoadFromFileAsync(m_Package, 0, OffsetInPackage(SCRIPT)).assetBundle;

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Null(third);
        Assert.Equal(2, m_Host.Log.CountOf(LogType.Error));
        Assert.True(m_Host.Log.Contains(LogType.Error, "already loaded"));
        AssertScript(first);

        // Unloading frees the bundle's identity even though its objects are kept, so the same
        // bytes load again.
        first!.Unload(false);
        AssertScript(AssetBundle.LoadFromMemory(m_Bundle));
    }

    /// <summary>
    /// Each row gives a kind of damage and a position. A negative position counts from the end, so
    /// -1 cuts off just the last byte, and for flip-payload the position counts from the start of
    /// the script's text.
    /// </summary>
    public static TheoryData<string, int> Damages => new()
    {
        { "truncate", 0 },
        { "truncate", 10 },
        { "truncate", 63 },
        { "truncate", 70 },
        { "truncate", -1 },
        { "flip", 0 },
        { "flip", 5 },
        { "flip", 20 },
        { "flip", 40 },
        { "flip", 66 },
        { "flip", 80 },
        { "flip-payload", 0 },
        { "flip-payload", 20 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedBundleGivesALoggedErrorAndNoCrash(string damage, int at)
    {
        // A copy is damaged because m_Bundle must stay whole.
        byte[] bytes = (byte[])m_Bundle.Clone();
        int position = at < 0 ? bytes.Length + at : at;
        if (damage == "flip-payload")
        {
            // Finds the script's text inside the bundle, which relies on the payload being stored
            // there uncompressed. From here on the case is an ordinary flip at the position found.
            position = bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(SCRIPT_TEXT)) + at;
            damage = "flip";
        }

        if (damage == "truncate")
        {
            Array.Resize(ref bytes, position);
        }
        else
        {
            // XOR with a value other than zero changes the byte whatever it held before.
            bytes[position] ^= 0x5A;
        }

        string file = Path.Combine(m_Content.Root, "damaged.bundle");
        File.WriteAllBytes(file, bytes);
        foreach (Func<AssetBundle?> load in new Func<AssetBundle?>[]
        {
            () => AssetBundle.LoadFromMemory(bytes),
            () => AssetBundle.LoadFromFile(file),
            () => AssetBundle.LoadFromFileAsync(file).assetBundle,
        })
        {
            // Cleared for each route, so that the error counted below comes from this load and not
            // from the one before.
            m_Host.Log.Clear();
            AssetBundle? bundle = load();
            // A damaged payload is only found when the asset is read; either way an error is logged.
            Object? asset = bundle?.LoadAsset(SCRIPT);
            Assert.Null(asset);
            Assert.True(m_Host.Log.CountOf(LogType.Error) >= 1, string.Join("\n", m_Host.Log.Entries));
            // A bundle left loaded would make the next route fail as already loaded, and the test
            // would pass for the wrong reason.
            bundle?.Unload(true);
        }
    }

    /// <summary>
    /// Each row has a name for the failure message, the bytes, and a part of the expected error. In
    /// the second row the end of the table wraps: (2^64 - 9) + 16 gives 7, which would pass a plain
    /// check against the bundle's size.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileHeaders => new()
    {
        // Table offset plus length wraps round past the largest signed value: a 2 GiB table if believed.
        { "overflowing table", TestKit.HostileFiles.BundleWithOverflowingTable(), "impossible layout" },
        { "offset past 2^63", TestKit.HostileFiles.BundleHeader(ulong.MaxValue - 8, 16, 64, 64), "impossible layout" },
        // A million assets declared in a table of a hundred bytes: the entry arrays would be made first.
        { "counts past the table", TestKit.HostileFiles.BundleHeader(64, 100, 164, 164, assets: 1 << 20), "cut short" },
    };

    [Theory]
    [MemberData(nameof(HostileHeaders))]
    public void AHeaderThatDeclaresMoreThanTheBundleHoldsIsRefusedBeforeAllocating(string name, byte[] bytes, string expected)
    {
        string file = Path.Combine(m_Content.Root, "hostile.bundle");
        File.WriteAllBytes(file, bytes);
        // An unmeasured load first, so that one-time allocations such as static setup are not
        // charged to the measured ones.
        AssetBundle.LoadFromMemory(bytes);
        foreach (Func<AssetBundle?> load in new Func<AssetBundle?>[] { () => AssetBundle.LoadFromMemory(bytes), () => AssetBundle.LoadFromFile(file) })
        {
            m_Host.Log.Clear();
            // Counts this thread's allocations only, which is enough because both loads run on the
            // calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            AssetBundle? bundle = load();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Null(bundle);
            Assert.True(m_Host.Log.Contains(LogType.Error, expected), name + ": " + string.Join("\n", m_Host.Log.Entries));
            // 64 KiB leaves room for the log message but not for arrays sized from the declared
            // counts.
            Assert.True(allocated < 64 * 1024, $"{name}: {allocated} bytes allocated");
        }
    }

    [Fact]
    public void AGivenChecksumIsChecked()
    {
        // Flipping the lowest bit gives a checksum that is sure to differ. The other tests pass 0,
        // which loads without a check.
        uint crc = Engine.Tests.Assets.ManifestTestsCrc.Of(m_Bundle);
        Assert.Null(AssetBundle.LoadFromMemory(m_Bundle, crc ^ 1));
        Assert.True(m_Host.Log.Contains(LogType.Error, "checksum"));
        AssertScript(AssetBundle.LoadFromFile(m_Package, crc, OffsetInPackage(SCRIPT)));
    }

    [Fact]
    public void ACachedLoadAllocatesNothing()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(m_Bundle)!;
        Type type = typeof(TextAsset);
        Object first = bundle.LoadAsset(SCRIPT, type)!;
        // Both the full path and the short name are looked up once before measuring, so the loop
        // sees only lookups that have already been resolved.
        bundle.LoadAsset("init", type);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Assert.Same(first, bundle.LoadAsset(SCRIPT, type));
            Assert.Same(first, bundle.LoadAsset("init", type));
        }

        // The exact zero also relies on Assert.Same allocating nothing when it passes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AMissingFileOrBadOffsetIsALoggedError()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(m_Content.Root, "nope.bundle")));
        // Offset 3 lies inside the package but no bundle starts there; the largest ulong lies far
        // past its end. Each of the three failures logs exactly one error.
        Assert.Null(AssetBundle.LoadFromFile(m_Package, 0, 3));
        Assert.Null(AssetBundle.LoadFromFile(m_Package, 0, ulong.MaxValue));
        Assert.Equal(3, m_Host.Log.CountOf(LogType.Error));
    }

    [Fact]
    public void UnloadWithObjectsDestroysThemAndWithoutKeepsThem()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(m_Bundle)!;
        TextAsset kept = bundle.LoadAsset<TextAsset>(SCRIPT)!;
        bundle.Unload(false);
        Assert.True(Object.IsNullOrDestroyed(bundle));
        Assert.Equal(SCRIPT_TEXT, kept.text);
        // A bundle that has been unloaded answers null and does not throw.
        Assert.Null(bundle.LoadAsset(SCRIPT));

        AssetBundle again = AssetBundle.LoadFromMemory(m_Bundle)!;
        TextAsset second = again.LoadAsset<TextAsset>(SCRIPT)!;
        // The asset kept from the first bundle is not picked up again: a newly loaded bundle makes
        // its own objects.
        Assert.NotSame(kept, second);
        again.Unload(true);
        Assert.True(second.IsDestroyed);
        Assert.False(second.TryGetNativeData(out _, out _));
        // Unload(true) destroys only what its own bundle made, so the asset kept earlier still has
        // its text.
        Assert.Equal(SCRIPT_TEXT, kept.text);
    }

    [Fact]
    public void AReadStillRunningWhenTheHostGoesLeavesNothingBehind()
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(m_Package, 0, OffsetInPackage(SCRIPT));
        // Disposed while the read may still be running. Its result must not turn up in the next
        // host, and the bundle must not count as already loaded there.
        m_Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(AssetBundle.LoadFromMemory(m_Bundle));
    }

    [Fact]
    public void BundlesDoNotOutliveTheirHost()
    {
        Assert.NotNull(AssetBundle.LoadFromMemory(m_Bundle));
        m_Host.Dispose();
        using var next = new HeadlessHost();
        // The list of loaded bundles is static, so it has to be emptied when a host goes;
        // otherwise the load below would be refused.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(AssetBundle.LoadFromMemory(m_Bundle));
    }

    [Fact]
    public void UnusedAssetsGoOnceNothingReferencesThem()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(m_Build.Bundles["assets/game/data/table.bytes"])!;
        WeakReference dropped = LoadWeakly(bundle);
        // The table bundle does not contain the script, so the first load gives null and the
        // script comes from its own bundle. The local is read again after the pass, which keeps
        // that asset referenced.
        TextAsset held = bundle.LoadAsset<TextAsset>(SCRIPT) ?? AssetBundle.LoadFromMemory(m_Bundle)!.LoadAsset<TextAsset>(SCRIPT)!;

        AsyncOperation op = Resources.UnloadUnusedAssets();
        // Asking again while a pass is pending joins it and returns the same operation.
        Assert.Same(op, Resources.UnloadUnusedAssets());
        StepUntil(() => op.isDone);

        Assert.True(op.isDone);
        // The bundle is still loaded here, so its cache alone must not keep an unreferenced asset
        // alive.
        Assert.False(dropped.IsAlive);
        Assert.Equal(SCRIPT_TEXT, held.text);
        // Loading again after the pass makes a new asset from the still-loaded bundle.
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, bundle.LoadAsset<TextAsset>("assets/game/data/table.bytes")!.bytes);
    }

    /// <summary>
    /// Inlining could leave the asset's reference in the caller's frame, where it would keep the
    /// asset alive and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadWeakly(AssetBundle bundle) => new(bundle.LoadAsset<TextAsset>("assets/game/data/table.bytes"));
}

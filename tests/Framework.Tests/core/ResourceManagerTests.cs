/*
 * Runs ResourceManager against archives written to a scratch folder and checks its results,
 * reference counts and logged lines. Start builds the engine host and then initializes the
 * manager; tests that need an empty data folder, a missing manifest or settings made beforehand do
 * those two steps themselves. A load takes a reference, a release gives one back, and
 * ResourceManager.GC unloads what nobody holds, so the tests keep to that order. The manager, the
 * mounted archives and the list of loaded bundles are static, so Dispose has to take them down
 * before another test starts.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Xunit;
using static Nemora.Tests.core.ResourceContent;

namespace Nemora.Tests.core;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// because these tests change static manager and engine state.
/// </summary>
[Collection("Engine")]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceContent m_Content = new();
    /// <summary>
    /// Null until Start or the test itself builds a host, so Dispose must accept null.
    /// </summary>
    private ResourceTestHost? m_Host;

    public void Dispose()
    {
        // The host goes first: its Dispose deinitializes the manager, which may still have
        // archives from the content's scratch folder mounted.
        m_Host?.Dispose();
        m_Content.Dispose();
    }

    /// <summary>
    /// The host must exist before Initialize, because its constructor starts the engine and writes
    /// the archive that Initialize mounts. The field is assigned first, so Dispose still cleans up
    /// if Initialize throws.
    /// </summary>
    private ResourceTestHost Start(RuntimePlatform? platform = null)
    {
        m_Host = new ResourceTestHost(m_Content, platform);
        ResourceManager.Initialize();
        return m_Host;
    }

    /// <summary>
    /// Asks the engine and not the manager, so a bundle that the manager has dropped from its
    /// records but left loaded would still be found.
    /// </summary>
    private static bool IsLoaded(string bundle)
    {
        foreach (AssetBundle loaded in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (loaded.name == bundle)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives null when the load fails. When the bundle loads, each call takes a sync reference that
    /// the caller must release before GC can unload it.
    /// </summary>
    private static string? Text(string path) => (ResourceManager.LoadAsset(path, typeof(TextAsset)) as TextAsset)?.text;

    [Fact]
    public void SyncReferences_CountTwoThenOneThenNone_AndOnlyTheGCAfterTheLastReleaseUnloads()
    {
        ResourceTestHost host = Start();
        var first = (TextAsset)ResourceManager.LoadAsset(ALPHA, typeof(TextAsset))!;
        // The second load returns the same object but still takes its own reference, so one bundle
        // gives a count of 2.
        Assert.Same(first, ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        Assert.Equal(2, ResourceManager.ActiveSyncLoadedBundlesCount());

        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        ResourceManager.GC();
        Assert.Equal(1, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.True(IsLoaded(ALPHA));

        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        // Releasing the last reference only makes the bundle eligible; it stays loaded until GC
        // runs.
        Assert.True(IsLoaded(ALPHA));
        ResourceManager.GC();
        Assert.False(IsLoaded(ALPHA));
        Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
        // The text asset obtained earlier stays readable after its bundle has been unloaded.
        Assert.Equal("alpha", first.text);
        Assert.Empty(host.Lines(LogType.Error));

        // Loaded again, the bundle is read afresh.
        Assert.Equal("alpha", Text(ALPHA));
        Assert.True(IsLoaded(ALPHA));
    }

    [Theory]
    [InlineData("no script VM")]
    [InlineData("script VM")]
    [InlineData("failing chunk")]
    public void AnUnbalancedRelease_IsLoggedAfterTheScriptStack_AndChangesNothing(string vm)
    {
        ResourceTestHost host = Start();
        var chunks = new List<string>();
        // The runner receives the chunk that dumps the script stack. The three cases are a runner
        // that records it, one that throws, and none at all; the release must end the same way in
        // each.
        ResourceManager.ScriptChunkRunner = vm switch
        {
            "script VM" => (chunk, name) => chunks.Add(name + ": " + chunk),
            "failing chunk" => (_, _) => throw new InvalidOperationException("attempt to call a nil value (global 'dump')"),
            _ => null,
        };
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        Assert.NotNull(ResourceManager.LoadAsset(BETA, typeof(TextAsset)));
        // ALPHA holds two references and BETA one. The three releases take the total from 3 to 2
        // to 1, and the third finds nothing to release, so it logs and leaves the total at 1.
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);

        Assert.Equal(["[ResourceManager] UnloadSyncLoadedBundle not loaded " + ALPHA], host.Lines(LogType.Error));
        Assert.Equal(vm == "script VM" ? ["chunk: dump(debug.traceback())"] : [], chunks);
        Assert.Equal(vm == "failing chunk" ? 1 : 0, host.Log.CountOf(LogType.Exception));
        if (vm == "failing chunk")
        {
            // The failure is logged before the release's own line.
            Assert.Equal(LogType.Exception, host.Log.Entries[^2].Type);
        }

        // The remaining reference is BETA's. Two bundles are still loaded because GC has not run,
        // so ALPHA is unreferenced but present.
        Assert.Equal(1, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Equal(2, ResourceManager.LoadedAssetBundlesCount());
    }

    [Fact]
    public void Loads_WithoutAFile_OrWithoutTheAsset_CountAReferenceOnlyWhenTheBundleLoaded()
    {
        ResourceTestHost host = Start();

        // Three ways to get null: no such file, a bundle without the named asset, and an asset of
        // another type. The first logs an error and takes no reference; the other two load their
        // bundle and take one each, hence the count of 2 below.
        Assert.Null(ResourceManager.LoadAsset("assets/game/data/none.txt", typeof(TextAsset)));
        Assert.Null(ResourceManager.LoadAsset(ALPHA, "no such asset", typeof(TextAsset)));
        Assert.Null(ResourceManager.LoadAsset(BETA, typeof(Texture2D)));

        Assert.Equal(["[ResourceManager] [Sync]assets/game/data/none.txt file not exists"], host.Lines(LogType.Error));
        Assert.Equal(2, ResourceManager.ActiveSyncLoadedBundlesCount());
        // A caller owes a release even when the load returned null but the bundle loaded. Both
        // releases are balanced, so the error list still holds only the missing file.
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        ResourceManager.UnloadSyncLoadedBundle(BETA);
        Assert.Single(host.Lines(LogType.Error));
    }

    /// <summary>
    /// With "zh", the plain name and either suffix all lead to the zh variant. With "fr", which has
    /// no variant, or an empty locale, a suffixed name loads as given; the plain name under "fr"
    /// fails and is logged without a suffix.
    /// </summary>
    [Theory]
    [InlineData("zh", HELLO, "你好")]
    [InlineData("zh", HELLO + ".en", "你好")]
    [InlineData("zh", HELLO + ".zh", "你好")]
    [InlineData("fr", HELLO, null)]
    [InlineData("fr", HELLO + ".en", "hello")]
    [InlineData("fr", HELLO + ".zh", "你好")]
    [InlineData("", HELLO + ".en", "hello")]
    public void LocaleVariants_AreChosenByTheLocale_OrLoadedUnchanged(string locale, string request, string? text)
    {
        ResourceTestHost host = Start();
        // The locale may still be set after Initialize as long as nothing has been loaded yet.
        ResourceManager.Locale = locale;

        // The asset name is passed separately because the asset inside each variant goes by the
        // unsuffixed name.
        var asset = ResourceManager.LoadAsset(request, HELLO, typeof(TextAsset)) as TextAsset;

        Assert.Equal(text, asset?.text);
        Assert.Equal(text is null ? ["[ResourceManager] [Sync]" + HELLO + " file not exists"] : [], host.Lines(LogType.Error));
    }

    [Fact]
    public void Locale_SetAfterTheFirstLoad_TakesEffectOnlyAfterARestartOfTheManager()
    {
        Start();
        ResourceManager.Locale = "zh";
        Assert.Equal("你好", (ResourceManager.LoadAsset(HELLO, typeof(TextAsset)) as TextAsset)?.text);

        ResourceManager.Locale = "en";
        // Release and GC drop the loaded bundle, so the next load has to resolve the name again.
        // It still gets the zh text, which shows that the variant choice was fixed at the first
        // load and is not merely a cached bundle.
        ResourceManager.UnloadSyncLoadedBundle(HELLO);
        ResourceManager.GC();
        Assert.Equal("你好", (ResourceManager.LoadAsset(HELLO, typeof(TextAsset)) as TextAsset)?.text);

        ResourceManager.Deinitialize();
        ResourceManager.Initialize();
        // The locale outlives Deinitialize, and the first load after the restart picks it up.
        Assert.Equal("en", ResourceManager.Locale);
        Assert.Equal("hello", (ResourceManager.LoadAsset(HELLO, typeof(TextAsset)) as TextAsset)?.text);
    }

    [Theory]
    [InlineData(ALPHA, false, "alpha", null)]
    [InlineData(PACKED, false, "packed ", "[ResourceManager] [Sync]" + PACKED + " will load from memory")]
    [InlineData(ALPHA, true, "alpha", null)]
    [InlineData(PACKED, true, "packed ", "[ResourceManager] [Async]" + PACKED + " will load from memory")]
    public void StoredBundles_LoadInPlace_CompressedOnesFromMemoryWithAWarning(string path, bool async, string start, string? warning)
    {
        ResourceTestHost host = Start();
        // Checks the precondition first: the uncompressed bundle can be read at an offset in the
        // archive file, while the compressed one cannot and therefore has to go through memory.
        Assert.Equal(
            warning is null ? PhysFSFileState.DirectAccess : PhysFSFileState.Compressed,
            PhysFS.GetDirectFile(path, new StringBuilder(), out _));

        TextAsset? asset;
        if (async)
        {
            LoadAssetOperation op = ResourceManager.LoadAssetAsync(path, typeof(TextAsset));
            // The host makes background reads finish within their frame, so a fixed number of
            // steps completes the operation for both kinds of bundle.
            host.Step(3);
            asset = op.GetAsset<TextAsset>();
        }
        else
        {
            asset = ResourceManager.LoadAsset(path, typeof(TextAsset)) as TextAsset;
        }

        Assert.StartsWith(start, asset?.text, StringComparison.Ordinal);
        Assert.Equal(warning is null ? [] : [warning], host.Lines(LogType.Warning));
        Assert.Empty(host.Lines(LogType.Error));
    }

    [Fact]
    public void ASyncLoadDuringAnAsyncRead_TakesThatReadsBundle_InsteadOfReadingTheFileAgain()
    {
        ResourceTestHost host = Start();
        // No frame is stepped before the sync load, so the async read is still an open task when
        // the sync load asks for the same bundle.
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));

        var text = (TextAsset)ResourceManager.LoadAsset(ALPHA, typeof(TextAsset))!;
        Assert.Equal("alpha", text.text);
        // The task stays listed although its bundle is already in use; it is removed only when a
        // later frame sees the read done.
        Assert.Equal(1, ResourceManager.AsyncLoadTasksCount());
        host.Step(2);
        // Both requests end with the same asset object and one recorded bundle, so the file was
        // not loaded twice.
        Assert.Same(text, op.GetAsset<TextAsset>());
        Assert.Equal(0, ResourceManager.AsyncLoadTasksCount());
        Assert.Equal(1, ResourceManager.LoadedAssetBundlesCount());
        Assert.Empty(host.Lines(LogType.Error));
    }

    [Fact]
    public void ABundleTakenFromAnAsyncRead_AndUnloadedBeforeTheReadIsSeenDone_IsNotRecordedAgain()
    {
        ResourceTestHost host = Start();
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));
        // The operation gives up its claim before the read is seen done. The sync load then takes
        // the bundle, and the release and GC unload it, all before the first frame.
        op.Unload();
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        ResourceManager.GC();

        // Here the manager notices the finished read. Recording its bundle now would leave an
        // entry for one that is already unloaded, so the counts must stay at 0 and the operation
        // must finish without an asset.
        host.Step(2);

        Assert.True(op.IsAllDone());
        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Equal(0, ResourceManager.AsyncLoadTasksCount());
        Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
        // A leftover entry would make this load return a dead bundle; instead the file is read
        // again.
        Assert.Equal("alpha", Text(ALPHA));
        Assert.Empty(host.Lines(LogType.Error));
    }

    [Fact]
    public void APatchMountedInFront_HidesTheMainArchive_WhileASubPackageMountedBehindHidesNothing()
    {
        ResourceTestHost host = Start();
        const string EXTRA = "assets/game/data/extra.txt";
        SortedDictionary<string, byte[]> patch = m_Content.BuildTexts("patch", (ALPHA, "alpha from patch"));
        SortedDictionary<string, byte[]> sub = m_Content.BuildTexts("sub", (ALPHA, "alpha from sub"), (BETA, "beta from sub"), (EXTRA, "extra from sub"));
        string patchPath = WriteArchive(Path.Combine(m_Content.Scratch, "patch_1.zip"), patch, [ALPHA]);
        string subPath = WriteArchive(Path.Combine(m_Content.Scratch, "sub.pkg"), sub, [ALPHA, BETA, EXTRA]);

        // Appending puts an archive behind those already mounted; the default puts it in front.
        // The search order becomes patch, main, sub, so ALPHA comes from the patch, BETA from
        // main, and EXTRA from sub, the only one of the three texts that main does not supply.
        Assert.True(ResourceManager.Mount(subPath, append: true));
        Assert.True(ResourceManager.Mount(patchPath));

        Assert.Equal("alpha from patch", Text(ALPHA));
        Assert.Equal("beta", Text(BETA));
        Assert.Equal("extra from sub", Text(EXTRA));
        Assert.Empty(host.Lines(LogType.Error));

        // Unmounted, the patch no longer answers: after GC the main archive's bundle is read.
        Assert.True(ResourceManager.Unmount(patchPath));
        // Unmounting does not touch a bundle that is already loaded. One release is enough because
        // ALPHA was loaded once above.
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        ResourceManager.GC();
        Assert.Equal("alpha", Text(ALPHA));
    }

    [Fact]
    public void AFailedMount_IsLoggedAndReturnsFalse()
    {
        ResourceTestHost host = Start();
        string missing = Path.Combine(m_Content.Scratch, "missing.zip");

        Assert.False(ResourceManager.Mount(missing));
        // Unmounting a path that is not mounted also returns false, but logs nothing, so the
        // single error line belongs to Mount.
        Assert.False(ResourceManager.Unmount(missing));

        Assert.Equal(["[ResourceManager] Failed to mount: " + missing], host.Lines(LogType.Error));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void TheMainArchive_IsTheStoredRangeOfTheInstalledPackageOnAndroid_ElseTheFileInTheDataFolder(RuntimePlatform platform)
    {
        ResourceTestHost host = Start(platform);

        var realFile = new StringBuilder();
        Assert.Equal(PhysFSFileState.DirectAccess, PhysFS.GetDirectFile(ALPHA, realFile, out ulong offset));
        Assert.Equal("alpha", Text(ALPHA));
        if (platform == RuntimePlatform.Android)
        {
            string package = Application.dataPath;
            Assert.Equal(package, ResourceManager.PackagePath);
            Assert.Equal(package, realFile.ToString());
            // A result of 0 means the entry was found. On Android main.pkg lies inside the
            // package, so the bundle's offset must fall within that entry's range.
            Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(package, "main.pkg", out uint mainOffset, out uint mainLength));
            Assert.InRange(offset, mainOffset, mainOffset + mainLength);
            byte[] bundle = m_Content.Bundles[ALPHA];
            byte[] atOffset = new byte[bundle.Length];
            using (FileStream file = File.OpenRead(package))
            {
                // The offset counts from the start of the package, not of main.pkg. Finding the
                // exact bundle bytes there shows that the bundle can be loaded straight from the
                // installed package.
                file.Position = (long)offset;
                file.ReadExactly(atOffset);
            }

            Assert.Equal(bundle, atOffset);
        }
        else
        {
            Assert.Equal(Application.dataPath + "/main.pkg", ResourceManager.PackagePath);
            Assert.Equal(ResourceManager.PackagePath, realFile.ToString());
        }

        Assert.Empty(host.Lines(LogType.Error));
    }

    [Fact]
    public void APackagePathSetBeforehand_IsMountedWhole_AndForgottenByDeinitialize()
    {
        m_Host = new ResourceTestHost(m_Content, build: false);
        string expansion = WriteArchive(Path.Combine(m_Content.Scratch, "main.obb"), m_Content.Bundles);
        // The path must be set before Initialize, which otherwise picks its own default. The data
        // folder was left empty, so the bundle can only come from this archive.
        ResourceManager.PackagePath = expansion;
        ResourceManager.Initialize();

        Assert.Equal("alpha", Text(ALPHA));

        ResourceManager.Deinitialize();
        Assert.Null(ResourceManager.PackagePath);
    }

    [Fact]
    public void WithoutAManifest_LoadsFailWithTheManifestLine()
    {
        m_Host = new ResourceTestHost(m_Content, build: false);
        // The archive holds every bundle except "main", the manifest, so ALPHA itself is present
        // and only the manifest lookup can fail.
        WriteArchive(Path.Combine(Application.dataPath, "main.pkg"), m_Content.Bundles, m_Content.AllBut("main"));
        ResourceManager.Initialize();
        int fired = 0;

        Assert.Null(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        // The async load logs a [Sync] line too, because the manifest is read synchronously. The
        // second line also shows that a failed manifest read is tried again on the next load.
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset), _ => fired++);
        m_Host.Step();

        Assert.Equal(LoadState.AllDone, op.State);
        // A failed operation still reaches AllDone and calls its callback once, so callers waiting
        // on it are not left hanging.
        Assert.Equal(1, fired);
        Assert.Equal(["[ResourceManager] [Sync]main file not exists", "[ResourceManager] [Sync]main file not exists"], m_Host.Lines(LogType.Error));
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
    }

    [Fact]
    public void TheHostObject_IsMadeOnce_AndDestroyingThePersistentRootDeinitializes()
    {
        ResourceTestHost host = Start();
        // A repeated Initialize must not add a second host object under the persistent root.
        ResourceManager.Initialize();
        Assert.Equal(1, DontDestroyOnLoadRoot.Root.transform.childCount);
        Assert.Equal(ResourceManager.NAME, DontDestroyOnLoadRoot.Root.transform.GetChild(0).name);
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        // Neither the sync reference on ALPHA nor this call may keep anything loaded through the
        // teardown.
        ResourceManager.Preserve(BETA);

        DontDestroyOnLoadRoot.Destroy();
        host.Step();

        Assert.False(ResourceManager.IsInitialized);
        Assert.Equal(0, PhysFS_DLL.PHYSFS_isInit());
        Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.False(IsLoaded(ALPHA));

        // Not initialised: a release does nothing, not even log.
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        Assert.Empty(host.Lines(LogType.Error));

        ResourceManager.Initialize();
        Assert.Equal("alpha", Text(ALPHA));
    }

    [Fact]
    public void DisposingTheEngineHost_TakesTheManagerDown_SoTheNextHostStartsClean()
    {
        Start();
        Assert.NotNull(ResourceManager.LoadAsset(PANEL, typeof(GameObject)));
        ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));

        // Disposes the engine host directly, because ResourceTestHost.Dispose would call
        // Deinitialize itself and hide whether the manager reacts to the host's end. A sync
        // reference and an unfinished async load are left open on purpose.
        EngineHost.Current!.Dispose();

        Assert.False(ResourceManager.IsInitialized);
        Assert.Equal(0, PhysFS_DLL.PHYSFS_isInit());
        Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
        Assert.Equal(0, ResourceManager.AsyncLoadTasksCount());
        Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
    }

    [Fact]
    public void TheDevelopmentMode_MountsItsDirectoryAsTheMainArchive_AndSyncsEachBundleBeforeItIsRead()
    {
        m_Host = new ResourceTestHost(m_Content, build: false);
        string loose = Path.Combine(m_Content.Scratch, "vfs");
        foreach (KeyValuePair<string, byte[]> bundle in m_Content.Bundles)
        {
            // Bundle keys are paths with folders, so the parent directories have to be made before
            // the files are written.
            string file = Path.Combine(loose, bundle.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bundle.Value);
        }

        var helper = new RecordingDebugHelper(loose);
        // The helper has to be in place before Initialize, which takes the mount directory from
        // it.
        ResourceManager.DebugHelper = helper;
        ResourceManager.Initialize();

        Assert.Equal(loose, ResourceManager.PackagePath);
        Assert.Equal("alpha", Text(ALPHA));
        Assert.NotNull(ResourceManager.LoadAsset(FRAME, typeof(GameObject)));
        // The manifest is synced first, on the first load. SHARED comes before FRAME although only
        // FRAME was requested, so a dependency is synced ahead of the bundle that needs it.
        Assert.Equal(["main", ALPHA, SHARED, FRAME], helper.Synced);
    }

    /// <summary>
    /// Turns the development mode on and points it at the loose files. SyncVFS only records names,
    /// which is enough because the test has already written every bundle.
    /// </summary>
    private sealed class RecordingDebugHelper(string dir) : IResourceDebugHelper
    {
        public List<string> Synced { get; } = new();

        public bool DebugVFS => true;

        public string VFSCacheDir => dir;

        public void SyncVFS(string name) => Synced.Add(name);
    }
}

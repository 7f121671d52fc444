/*
 * Tests how ResourceManager keeps and frees asset bundles: garbage collection, Clear,
 * preservation, immediate unloading, the count and dump methods, and UnloadUnusedAssets. Start
 * brings up a host over the built content and initialises the manager, and Loaded reads the
 * engine's own bundle list, so the manager's figures can be checked against what is really loaded.
 * A bundle can be held by a sync reference, an async operation or a preserve mark. Panel needs
 * frame and frame needs shared, which brings dependencies into play. Async loads advance as
 * host.Step runs frames, so the step counts matter.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;
using static Nemora.Tests.core.ResourceContent;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class ResourceMaintenanceTests : IDisposable
{
    /// <summary>
    /// Not part of the content, so loading it fails until an archive that holds it is mounted.
    /// </summary>
    private const string NONE = "assets/game/data/none.txt";

    private readonly ResourceContent m_Content = new();
    /// <summary>
    /// Set by Start; Dispose still checks for null in case a test fails before that.
    /// </summary>
    private ResourceTestHost m_Host = null!;

    public void Dispose()
    {
        // The host goes before the content, whose folder is deleted on disposal.
        m_Host?.Dispose();
        m_Content.Dispose();
    }

    private ResourceTestHost Start(bool build = true)
    {
        m_Host = new ResourceTestHost(m_Content, build: build);
        if (build)
        {
            ResourceManager.Initialize();
        }

        return m_Host;
    }

    private static List<string> Loaded()
    {
        var names = new List<string>();
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            names.Add(bundle.name);
        }

        // Sorted by ordinal so that expected lists do not depend on load order; the panel chain
        // reads frame, panel, shared.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Theory]
    [InlineData("held operation", false)]
    [InlineData("held operation", true)]
    [InlineData("sync reference", false)]
    [InlineData("sync reference", true)]
    [InlineData("preserved", false)]
    [InlineData("preserved operation", true)]
    public void GC_KeepsWhatAHolderNeeds_WithItsDependencies_UntilTheHolderLetsGo(string holder, bool sharedAlsoHeld)
    {
        ResourceTestHost host = Start();
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        // Alpha is loaded and released at once as a control: nobody holds it, so it must be gone
        // after the collection below.
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);
        if (sharedAlsoHeld)
        {
            Assert.NotNull(ResourceManager.LoadAsset(SHARED, typeof(TextAsset)));
        }

        LoadAssetOperation? op = null;
        GameObject? panel;
        if (holder.EndsWith("operation", StringComparison.Ordinal))
        {
            op = ResourceManager.LoadAssetAsync(PANEL, typeof(GameObject));
            host.Step(3);
            panel = op.GetAsset<GameObject>();
            if (holder == "preserved operation")
            {
                // Preserving before Unload leaves the preserve mark as the one thing that keeps
                // the bundle; the sync branch below does the same with its reference.
                op.Preserve();
                op.Unload();
            }
        }
        else
        {
            panel = ResourceManager.LoadAsset(PANEL, typeof(GameObject)) as GameObject;
            if (holder == "preserved")
            {
                ResourceManager.Preserve(PANEL);
                ResourceManager.UnloadSyncLoadedBundle(PANEL);
            }
        }

        Assert.NotNull(panel);
        ResourceManager.GC();
        // The second pass checks that a collection does not weaken the hold on what the first one
        // kept.
        ResourceManager.GC();
        Assert.Equal([FRAME, PANEL, SHARED], Loaded());

        switch (holder)
        {
            case "held operation":
                op!.Unload();
                break;
            case "sync reference":
                ResourceManager.UnloadSyncLoadedBundle(PANEL);
                break;
            default:
                // Clearing by path covers both preserved cases, including the mark that was set
                // through the operation.
                ResourceManager.ClearPreserve(PANEL);
                break;
        }

        ResourceManager.GC();
        // One pass frees panel together with the frame it alone needed; shared stays only if the
        // test took its own reference to it.
        Assert.Equal(sharedAlsoHeld ? [SHARED] : [], Loaded());
        Assert.Equal(sharedAlsoHeld ? 1 : 0, ResourceManager.LoadedAssetBundlesCount());
        // Collecting a bundle must not destroy the assets already loaded from it.
        Assert.False(panel!.IsDestroyed);
        Assert.Empty(host.Lines(LogType.Error));
    }

    [Fact]
    public void Clear_DropsOperationsSilently_AndKeepsOnlyPreservedBundlesWithTheirDependencies_UntilDeinitialize()
    {
        ResourceTestHost host = Start();
        Assert.NotNull(ResourceManager.LoadAsset(PANEL, typeof(GameObject)));
        ResourceManager.Preserve(PANEL);
        var alpha = (TextAsset)ResourceManager.LoadAsset(ALPHA, typeof(TextAsset))!;
        int fired = 0;
        LoadAssetOperation waiting = ResourceManager.LoadAssetAsync(BETA, typeof(TextAsset), _ => fired++);
        // Two frames bring the beta load to WaitMainAsset, while the script load started
        // afterwards gets no frame and is still at WaitAssetBundle. Clear thus meets one operation
        // in each stage.
        host.Step(2);
        LoadAssetOperation reading = ResourceManager.LoadAssetAsync(SCRIPT, typeof(TextAsset), _ => fired++);

        ResourceManager.Clear();
        // These frames would let leftover operations finish; instead the callbacks stay silent and
        // both states remain as they were at Clear.
        host.Step(5);

        Assert.Equal(0, fired);
        Assert.Equal(LoadState.WaitMainAsset, waiting.State);
        Assert.Equal(LoadState.WaitAssetBundle, reading.State);
        Assert.Equal(0, ResourceManager.AsyncLoadTasksCount());
        Assert.Equal(0, ResourceManager.AsyncLoadingOperationsCount());
        Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Equal([FRAME, PANEL, SHARED], Loaded());
        // Alpha's bundle was held by a sync reference alone, so Clear dropped it, yet the text
        // already loaded stays usable.
        Assert.Equal("alpha", alpha.text);
        ResourceManager.GC();
        Assert.Equal(3, ResourceManager.LoadedAssetBundlesCount());

        // Deinitialize also ends the preserve mark: after the restart, panel is collected as soon
        // as its one reference is returned.
        ResourceManager.Deinitialize();
        ResourceManager.Initialize();
        Assert.Empty(Loaded());
        Assert.NotNull(ResourceManager.LoadAsset(PANEL, typeof(GameObject)));
        ResourceManager.UnloadSyncLoadedBundle(PANEL);
        ResourceManager.GC();
        Assert.Empty(Loaded());
        Assert.Empty(host.Lines(LogType.Error));
    }

    [Fact]
    public void AFailureEntry_AnswersUntilGCDropsIt_ThenTheFileIsReadAgain()
    {
        ResourceTestHost host = Start();
        var results = new List<string?>();
        void Load()
        {
            LoadAssetOperation op = ResourceManager.LoadAssetAsync(NONE, typeof(TextAsset), asset => results.Add((asset as TextAsset)?.text));
            host.Step(3);
            // The operation is given up after its callback, so it is the stored failure, not a
            // live operation, that answers the next load.
            op.Unload();
        }

        Load();
        string patch = WriteArchive(Path.Combine(m_Content.Scratch, "patch.zip"), m_Content.BuildTexts("patch", (NONE, "found")));
        Assert.True(ResourceManager.Mount(patch));
        // The mounted patch now holds the file, but the failure entry still answers, so the second
        // result is null as well.
        Load();
        Assert.Null(ResourceManager.LoadAsset(NONE, typeof(TextAsset)));
        // A failed sync load takes no reference, so the collection that follows is free to drop
        // the entry.
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        ResourceManager.GC();
        Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
        Load();

        Assert.Equal([null, null, "found"], results);
        // Two async loads and one sync load failed, but one line is logged: answers from the
        // failure entry are silent.
        Assert.Equal(["[ResourceManager] [Async]" + NONE + " file not exists"], host.Lines(LogType.Error));
    }

    [Theory]
    [InlineData("not held", false, "[ResourceManager] UnloadSyncLoadedBundleImmediate not loaded ")]
    [InlineData("held twice", false, "[ResourceManager] UnloadSyncLoadedBundleImmediate: refCount != 1 ")]
    [InlineData("operation on it", false, "[ResourceManager] UnloadSyncLoadedBundleImmediate: bundle is active ")]
    [InlineData("operation on a bundle that needs it", false, "[ResourceManager] UnloadSyncLoadedBundleImmediate: bundle is active (dependency) ")]
    [InlineData("held once", false, null)]
    [InlineData("held once", true, null)]
    public void UnloadSyncLoadedBundleImmediate_UnloadsABundleHeldOnce_AndOtherwiseRefusesWithALine(string setup, bool unloadAllLoadedObjects, string? refusal)
    {
        ResourceTestHost host = Start();
        TextAsset? shared = null;
        // The operation setups also hold one reference, which would otherwise permit the unload,
        // so the operation alone causes the refusal.
        int references = setup switch { "not held" => 0, "held twice" => 2, _ => 1 };
        for (int i = 0; i < references; i++)
        {
            shared = (TextAsset)ResourceManager.LoadAsset(SHARED, typeof(TextAsset))!;
        }

        if (setup.StartsWith("operation", StringComparison.Ordinal))
        {
            // Frame depends on shared, so loading it makes shared active only as a dependency. The
            // base object type suits both the text and the prefab.
            ResourceManager.LoadAssetAsync(setup == "operation on it" ? SHARED : FRAME, typeof(EngineObject));
            host.Step(3);
        }

        int loaded = ResourceManager.LoadedAssetBundlesCount();
        ResourceManager.UnloadSyncLoadedBundleImmediate(SHARED, unloadAllLoadedObjects);

        if (refusal is null)
        {
            Assert.Empty(host.Lines(LogType.Error));
            Assert.DoesNotContain(SHARED, Loaded());
            Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
            // With the flag set the loaded text is destroyed along with its bundle; without it the
            // text outlives the bundle.
            Assert.Equal(unloadAllLoadedObjects, shared!.IsDestroyed);
        }
        else
        {
            Assert.Equal([refusal + SHARED], host.Lines(LogType.Error));
            Assert.Equal(references, ResourceManager.ActiveSyncLoadedBundlesCount());
            // A refused call must change nothing: references, bundle count and the engine's list
            // stay as before.
            Assert.Equal(loaded, ResourceManager.LoadedAssetBundlesCount());
            Assert.Equal(references > 0, Loaded().Contains(SHARED));
        }
    }

    [Fact]
    public void TheFiveCounts_ReturnTheirFigures_AndDumpTheirTables()
    {
        ResourceTestHost host = Start();
        // Given up at once, yet the failed load still leaves an entry, which is why it appears
        // with an exclamation mark in the first dump.
        ResourceManager.LoadAssetAsync(NONE, typeof(TextAsset)).Unload();
        host.Step();
        Assert.NotNull(ResourceManager.LoadAsset(PANEL, typeof(GameObject)));
        ResourceManager.Preserve(PANEL);
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(ResourceManager.LoadAsset(BETA, typeof(TextAsset)));
        }

        for (int i = 0; i < 2; i++)
        {
            Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
            // Both operations on the packed text share one load task, and their equal debug names
            // merge into a single "Ref:2" row.
            ResourceManager.LoadAssetAsync(PACKED, typeof(TextAsset)).DebugName = "icons";
        }

        // No frame runs after these async loads begin, so they are still pending when counted: two
        // tasks for three operations.
        ResourceManager.LoadAssetAsync(SCRIPT, typeof(TextAsset));
        host.Log.Clear();

        Assert.Equal(6, ResourceManager.LoadedAssetBundlesCount(true));
        Assert.Equal(2, ResourceManager.AsyncLoadTasksCount(true));
        Assert.Equal(3, ResourceManager.AsyncLoadingOperationsCount(true));
        Assert.Equal(3, ResourceManager.ActiveAsyncLoadOperationsCount(true));
        // References are summed, not bundles: one for panel, three for beta and two for alpha make
        // six.
        Assert.Equal(6, ResourceManager.ActiveSyncLoadedBundlesCount(true));

        // Loaded bundles are listed in load order, dependencies before the bundle that needs them,
        // while the two tables with Ref rows run from the lowest count to the highest.
        Assert.Equal(
        [
            "[ResourceManager]======LoadedAssetBundles======>>> Count:6",
            "!  \t" + NONE,
            "  X\t" + SHARED,
            "  X\t" + FRAME,
            " P \t" + PANEL,
            "   \t" + BETA,
            "   \t" + ALPHA,
            "[ResourceManager]======LoadedAssetBundles======<<<",
            "[ResourceManager]======AsyncLoadTasks======>>> Count:2",
            PACKED,
            SCRIPT,
            "[ResourceManager]======AsyncLoadTasks======<<<",
            "[ResourceManager]======AsyncLoadingOperations======>>> Count:3",
            "icons",
            "icons",
            SCRIPT,
            "[ResourceManager]======AsyncLoadingOperations======<<<",
            "[ResourceManager]======ActiveAsyncLoadOperations======>>> Count:3",
            "Ref:1\t" + SCRIPT,
            "Ref:2\ticons",
            "[ResourceManager]======ActiveAsyncLoadOperations======<<<",
            "[ResourceManager]======SyncLoadedBundles======>>> Count:6",
            "Ref:1\t" + PANEL,
            "Ref:2\t" + ALPHA,
            "Ref:3\t" + BETA,
            "[ResourceManager]======SyncLoadedBundles======<<<",
        ],
            host.Lines(LogType.Log));
        Assert.Equal(host.Log.Count, host.Lines(LogType.Log).Count);

        // Dumping changes nothing.
        Assert.Equal(2, ResourceManager.AsyncLoadTasksCount());
        Assert.Equal(6, ResourceManager.LoadedAssetBundlesCount());
    }

    [Fact]
    public void UnloadUnusedAssets_StartsOnlyInTheUpdateThatCompletesTheLastOperation_AndRunsOnce()
    {
        ResourceTestHost host = Start();
        var running = new List<bool>();
        // Samples the flag once per frame: one value from the first Step and six from Step(6),
        // seven in all.
        host.AddFrameHook(FramePhase.Update, () => running.Add(ResourceManager.IsUnloadingUnusedAssets));
        LoadAssetOperation first = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));
        host.Step();
        LoadAssetOperation second = ResourceManager.LoadAssetAsync(BETA, typeof(TextAsset));
        // Requested while a load is still pending, so the unload has to wait. The flag is true in
        // the fourth sample alone, which shows a single run.
        ResourceManager.UnloadUnusedAssets();

        host.Step(6);

        Assert.True(first.IsAllDone());
        Assert.True(second.IsAllDone());
        Assert.Equal([false, false, false, true, false, false, false], running);
    }

    [Fact]
    public void UnloadUnusedAssets_FreesAnAssetNothingHolds_AfterItsBundleWentAtGC()
    {
        ResourceTestHost host = Start();
        // Loading happens in a separate function so that no local of this test keeps the asset
        // alive; only the weak reference comes back.
        WeakReference<TextAsset> alpha = LoadAndRelease();
        ResourceManager.GC();
        ResourceManager.UnloadUnusedAssets();
        // The call merely files a request; the unloading itself is left to the next frame.
        Assert.False(ResourceManager.IsUnloadingUnusedAssets);

        host.Step();

        Assert.False(alpha.TryGetTarget(out _));

        static WeakReference<TextAsset> LoadAndRelease()
        {
            var asset = (TextAsset)ResourceManager.LoadAsset(ALPHA, typeof(TextAsset))!;
            ResourceManager.UnloadSyncLoadedBundle(ALPHA);
            return new WeakReference<TextAsset>(asset);
        }
    }
}

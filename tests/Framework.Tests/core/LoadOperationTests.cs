/*
 * Checks how the resource manager's asynchronous asset and level loads advance frame by frame and
 * what their callers see. A test starts a host over generated bundles, requests a load, calls
 * host.Step for each frame, and then compares states, callbacks, counters and logged errors with
 * exact values. Start initializes the manager itself when it builds the standard content; tests
 * that need a damaged or incomplete archive pass build: false, write main.pkg and then call
 * Initialize. The frame numbers are part of the contract under test, so a change in when the
 * manager updates its operations shows up here.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;
using static Nemora.Tests.core.ResourceContent;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

/// <summary>
/// The manager, the scene list and the host are process-wide state. xUnit does not run tests of one
/// collection in parallel, which keeps other classes of this collection from interfering.
/// </summary>
[Collection("Engine")]
public sealed class LoadOperationTests : IDisposable
{
    /// <summary>
    /// A path without a bundle in the content, used for the load that fails at once.
    /// </summary>
    private const string NONE = "assets/game/data/none.txt";

    private readonly ResourceContent m_Content = new();
    /// <summary>
    /// Set by Start, so it is still null if a test fails before that; hence the null check in
    /// Dispose.
    /// </summary>
    private ResourceTestHost m_Host = null!;

    public void Dispose()
    {
        // The host runs on the content, so it goes first.
        m_Host?.Dispose();
        m_Content.Dispose();
    }

    /// <summary>
    /// With build: false the manager is left uninitialized, since the archive has to be in place
    /// before Initialize. A test that calls this twice must dispose the first host itself, because
    /// the field holds one.
    /// </summary>
    private ResourceTestHost Start(bool build = true)
    {
        m_Host = new ResourceTestHost(m_Content, build: build);
        if (build)
        {
            ResourceManager.Initialize();
        }

        return m_Host;
    }

    /// <summary>State after each frame (W: waits for the bundle, M: for the asset, D: done), and the frame the callback fires in.</summary>
    public static TheoryData<string, string, Type, string, int> Frames => new()
    {
        { "cached asset of a loaded bundle", ALPHA, typeof(TextAsset), "DDDD", 1 },
        { "asset of a loaded bundle", ALPHA, typeof(TextAsset), "MDDD", 2 },
        { "stored bundle", ALPHA, typeof(TextAsset), "WMDD", 3 },
        { "compressed bundle", PACKED, typeof(TextAsset), "WMDD", 3 },
        { "bundle with dependencies", PANEL, typeof(GameObject), "WMDD", 3 },
        { "missing bundle", NONE, typeof(TextAsset), "DDDD", 1 },
    };

    /// <summary>
    /// Each letter of the states string is the state after one Step: "WMDD" with fire frame 3 means
    /// waiting for the bundle after frame 1, for the asset after frame 2, and done with the
    /// callback fired in frame 3. The letters after the first D check that a finished operation
    /// stays finished and does not fire again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Operations_ReachTheirStatesInTheirFrames_AndFireOnce(string kind, string path, Type type, string states, int fireFrame)
    {
        ResourceTestHost host = Start();
        if (kind == "cached asset of a loaded bundle")
        {
            // A synchronous load leaves both the bundle and its asset in memory, so the operation
            // has nothing left to wait for.
            Assert.NotNull(ResourceManager.LoadAsset(path, type));
        }
        else if (kind == "asset of a loaded bundle")
        {
            // Loads the bundle but not the text asset (none of that type).
            Assert.Null(ResourceManager.LoadAsset(path, typeof(Texture2D)));
        }

        var fired = new List<(int Frame, EngineObject? Asset)>();
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(path, type, asset => fired.Add((host.Frame, asset)));
        // Even a cached asset starts in the first state: the request itself completes nothing, and
        // the callback waits for the next update.
        Assert.Equal(LoadState.WaitAssetBundle, op.State);
        // Counts bundle reads in flight: none when the bundle is loaded or unknown, three for the
        // panel with its two dependencies, otherwise one. The text "loaded bundle" matches both of
        // the first two kinds.
        Assert.Equal(kind.Contains("loaded bundle") || path == NONE ? 0 : kind == "bundle with dependencies" ? 3 : 1, ResourceManager.AsyncLoadTasksCount());

        var seen = new List<char>();
        var moveNext = new List<bool>();
        for (int frame = 1; frame <= states.Length; frame++)
        {
            host.Step();
            seen.Add(op.State switch { LoadState.WaitAssetBundle => 'W', LoadState.WaitMainAsset => 'M', _ => 'D' });
            moveNext.Add(op.MoveNext());
        }

        Assert.Equal(states, new string(seen.ToArray()));
        for (int i = 0; i < moveNext.Count; i++)
        {
            // MoveNext answers true while the operation is pending, which is what keeps a
            // coroutine waiting on it.
            Assert.Equal(states[i] != 'D', moveNext[i]);
        }

        (int firedFrame, EngineObject? asset) = Assert.Single(fired);
        Assert.Equal(fireFrame, firedFrame);
        // The callback and GetAsset must hand out the same object, or null for the missing bundle.
        Assert.Same(op.GetAsset<EngineObject>(), asset);
        Assert.Equal(path == NONE, asset is null);
        Assert.True(asset is null || type.IsInstanceOfType(asset));
        Assert.Null(op.Current);

        // Done, it leaves the update list but stays held until Unload.
        Assert.Equal(0, ResourceManager.AsyncLoadingOperationsCount());
        Assert.Equal(1, ResourceManager.ActiveAsyncLoadOperationsCount());
        op.Unload();
        Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
        // The missing bundle logs exactly one line; the other kinds must log no error.
        Assert.Equal(path == NONE ? ["[ResourceManager] [Async]" + NONE + " file not exists"] : [], host.Lines(LogType.Error));
    }

    /// <summary>
    /// Two ways to lose interest after one frame, while the bundle is still being read. The load
    /// must finish anyway, without calling back.
    /// </summary>
    [Theory]
    [InlineData("unload")]
    [InlineData("null callback")]
    public void AnOperationLetGoBeforeItCompletes_KeepsLoadingSilently(string how)
    {
        ResourceTestHost host = Start();
        int fired = 0;
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset), _ => fired++);
        host.Step();
        if (how == "unload")
        {
            op.Unload();
        }
        else
        {
            op.SetCallback(null);
        }

        // Five frames in all, past the third, in which a stored bundle completes.
        host.Step(4);
        // Fired by hand as well, to show that the callback is gone and not just postponed.
        op.FireCallback();

        Assert.Equal(0, fired);
        Assert.True(op.IsAllDone());
        Assert.Equal("alpha", op.GetAsset<TextAsset>()?.text);
        Assert.Equal(0, ResourceManager.AsyncLoadingOperationsCount());
        // Unload gives up the manager's hold at once; clearing the callback leaves the operation
        // held.
        Assert.Equal(how == "unload" ? 0 : 1, ResourceManager.ActiveAsyncLoadOperationsCount());
    }

    /// <summary>
    /// Both assets are loaded beforehand, so both callbacks fall due in the same update and the
    /// first one's exception could cut off the second.
    /// </summary>
    [Fact]
    public void AThrowingCallback_IsLoggedWithItsBundle_AndTheOtherCallbacksOfThatUpdateStillRun()
    {
        ResourceTestHost host = Start();
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        Assert.NotNull(ResourceManager.LoadAsset(BETA, typeof(TextAsset)));
        var order = new List<string>();
        ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset), _ =>
        {
            order.Add("alpha");
            throw new InvalidOperationException("boom");
        });
        ResourceManager.LoadAssetAsync(BETA, typeof(TextAsset), asset => order.Add(((TextAsset)asset!).text));

        host.Step();
        // A second frame would show a callback that is called again after it threw.
        host.Step();

        Assert.Equal(["alpha", "beta"], order);
        string error = Assert.Single(host.Lines(LogType.Error));
        Assert.StartsWith("System.InvalidOperationException: boom", error, StringComparison.Ordinal);
        // The logged text includes the stack trace, which names the method that holds the
        // callback; the bundle name follows after a '|'.
        Assert.Contains(nameof(AThrowingCallback_IsLoggedWithItsBundle_AndTheOtherCallbacksOfThatUpdateStillRun), error, StringComparison.Ordinal);
        Assert.EndsWith("|" + ALPHA, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second asset is cached and needs one update. That it fires in frame 1 and not in frame 2
    /// means the update also visits operations added while it runs.
    /// </summary>
    [Fact]
    public void ACallbackThatStartsALoad_IsReachedByTheSameUpdate()
    {
        ResourceTestHost host = Start();
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        Assert.NotNull(ResourceManager.LoadAsset(BETA, typeof(TextAsset)));
        var fired = new List<(string, int)>();
        ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset), _ =>
        {
            fired.Add((ALPHA, host.Frame));
            ResourceManager.LoadAssetAsync(BETA, typeof(TextAsset), _ => fired.Add((BETA, host.Frame)));
        });

        host.Step();

        Assert.Equal([(ALPHA, 1), (BETA, 1)], fired);
    }

    /// <summary>
    /// The operation completes in frame 3 without a callback, and one is attached afterwards. Two
    /// calls to FireCallback must still give one invocation.
    /// </summary>
    [Fact]
    public void TheOperationSurface_FiresOnce_NamesItsBundle_AndFiltersTheAssetByType()
    {
        ResourceTestHost host = Start();
        int fired = 0;
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));
        Assert.Equal(ALPHA, op.BundleName);
        Assert.Equal(ALPHA, op.DebugName);
        op.DebugName = "ui: title";
        Assert.Equal("ui: title", op.DebugName);
        host.Step(3);

        op.SetCallback(_ => fired++);
        op.FireCallback();
        op.FireCallback();
        // Reset must leave the result alone: the asset is read after it.
        op.Reset();

        Assert.Equal(1, fired);
        Assert.NotNull(op.GetAsset<TextAsset>());
        // Asking for another type gives null without logging an error.
        Assert.Null(op.GetAsset<Texture2D>());
        Assert.Empty(host.Lines(LogType.Error));
    }

    /// <summary>
    /// The coroutine yields the operation itself. A stored bundle completes in frame 3, and the
    /// code after the yield must run in that same frame, not one later.
    /// </summary>
    [Fact]
    public void AWaitingSequence_ResumesInTheUpdateThatCompletesTheOperation()
    {
        ResourceTestHost host = Start();
        // Below any frame number, so the loop can tell "not resumed yet"; its limit of five frames
        // turns a missing resume into a failed assertion, not a hang.
        int resumed = -1;
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));
        var runner = new GameObject("runner").AddComponent<SequenceRunner>();
        runner.StartCoroutine(Wait(op, () => resumed = host.Frame));

        for (int i = 0; i < 5 && resumed < 0; i++)
        {
            host.Step();
        }

        Assert.Equal(3, resumed);
        Assert.True(op.IsAllDone());

        static IEnumerator Wait(LoadOperation op, Action done)
        {
            yield return op;
            done();
        }
    }

    /// <summary>
    /// The archive lacks the panel's own entry but holds its dependencies. The panel's read fails
    /// first, yet the operation must stay pending until the dependencies have arrived.
    /// </summary>
    [Fact]
    public void AFailedBundleRead_WaitsForItsDependenciesStillLoading_ThenCompletesWithNull()
    {
        ResourceTestHost host = Start(build: false);
        WriteArchive(Path.Combine(Application.dataPath, "main.pkg"), m_Content.Bundles, m_Content.AllBut(PANEL));
        ResourceManager.Initialize();
        var fired = new List<EngineObject?>();

        LoadAssetOperation op = ResourceManager.LoadAssetAsync(PANEL, typeof(GameObject), fired.Add);
        host.Step();
        // One frame in, the failure is already certain, but dependencies are still loading, so
        // neither completion nor callback may come yet.
        Assert.Equal(LoadState.WaitAssetBundle, op.State);
        host.Step();

        Assert.Equal(LoadState.AllDone, op.State);
        Assert.Equal([null], fired);
        Assert.Equal(["[ResourceManager] [Async]" + PANEL + " file not exists"], host.Lines(LogType.Error));
        // The failed bundle keeps its record next to those of its two dependencies, which makes
        // three.
        Assert.Equal(3, ResourceManager.LoadedAssetBundlesCount());
    }

    /// <summary>
    /// The synchronous load still returns the frame's asset although its shared dependency could
    /// not be read. A later asynchronous load of the same asset finds that failed dependency and
    /// must end with null in its first update.
    /// </summary>
    [Fact]
    public void ADependencyWhoseSynchronousReadFailed_EndsTheOperationWithNull_InsteadOfAWaitWithoutEnd()
    {
        ResourceTestHost host = Start(build: false);
        WriteArchive(Path.Combine(Application.dataPath, "main.pkg"), m_Content.Bundles, m_Content.AllBut(SHARED));
        ResourceManager.Initialize();
        Assert.NotNull(ResourceManager.LoadAsset(FRAME, typeof(GameObject)));
        var fired = new List<EngineObject?>();

        LoadAssetOperation op = ResourceManager.LoadAssetAsync(FRAME, typeof(GameObject), fired.Add);
        host.Step();

        Assert.Equal(LoadState.AllDone, op.State);
        Assert.Equal([null], fired);
        Assert.Equal(0, ResourceManager.AsyncLoadingOperationsCount());
        // The one error comes from the synchronous load; the asynchronous one adds none.
        Assert.Equal(["[ResourceManager] [Sync]" + SHARED + " file not exists"], host.Lines(LogType.Error));
    }

    /// <summary>
    /// UnloadSyncLoadedBundle gives up the hold of the synchronous load, which leaves the operation
    /// as the last user of the bundle.
    /// </summary>
    [Fact]
    public void AnOperationLetGo_WhoseBundleGCDropped_EndsInsteadOfWaitingForIt()
    {
        ResourceTestHost host = Start();
        Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
        ResourceManager.UnloadSyncLoadedBundle(ALPHA);

        // The bundle is recorded, so no read starts; once let go, nothing keeps it from GC.
        LoadAssetOperation op = ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset));
        op.Unload();
        // Runs before the first Step, because an operation on a cached asset would complete in
        // that frame and leave no wait to test.
        ResourceManager.GC();
        host.Step();

        Assert.True(op.IsAllDone());
        // The bundle was dropped under the operation, so it ends without an asset, although that
        // asset was loaded earlier.
        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Equal(0, ResourceManager.AsyncLoadingOperationsCount());
        Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
    }

    /// <summary>
    /// The archive's entry is made to declare 100 bytes more than it unpacks to. The read must
    /// compare the two counts, log both and give no asset, on the synchronous and the asynchronous
    /// path alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShortReadOfACompressedBundle_IsRefusedWithTheCounts(bool async)
    {
        ResourceTestHost host = Start(build: false);
        string main = WriteArchive(Path.Combine(Application.dataPath, "main.pkg"), m_Content.Bundles, deflate: [PACKED]);
        int length = m_Content.Bundles[PACKED].Length;
        // Alters the archive already written, so it has to come after WriteArchive and before the
        // manager opens the file.
        ZipSizes.Inflate(main, PACKED, 100);
        ResourceManager.Initialize();
        EngineObject? asset;
        var fired = new List<EngineObject?>();
        if (async)
        {
            ResourceManager.LoadAssetAsync(PACKED, typeof(TextAsset), fired.Add);
            host.Step(2);
            asset = Assert.Single(fired);
        }
        else
        {
            asset = ResourceManager.LoadAsset(PACKED, typeof(TextAsset));
        }

        Assert.Null(asset);
        Assert.Equal(["[ResourceManager] Error reading " + PACKED + " " + length + " readed, " + (length + 100) + " expected"], host.Lines(LogType.Error));
        // After the asynchronous failure the bundle's record remains while the operation is held;
        // the synchronous path leaves none.
        Assert.Equal(async ? 1 : 0, ResourceManager.LoadedAssetBundlesCount());
    }

    /// <summary>
    /// 0x7FFFFFC0 is 2,147,483,584, which still fits an int, and 0xFFFFFFF0 is 4,294,967,280, which
    /// does not, so the size check is tried on both sides of int.MaxValue.
    /// </summary>
    public static TheoryData<string, bool, uint, uint?> DeclaredSizes => new()
    {
        // Entry kind, deflated, declared uncompressed (and compressed) size.
        { "deflated, 4 GiB declared", true, 0xFFFFFFF0, null },
        { "deflated, 2 GiB declared", true, 0x7FFFFFC0, null },
        { "stored, 4 GiB declared in both sizes", false, 0xFFFFFFF0, 0xFFFFFFF0 },
        { "stored, 2 GiB declared, its bytes followed by the rest of the archive", false, 0x7FFFFFC0, null },
    };

    /// <summary>
    /// Refusing is not enough here: the refusal must come before a buffer of the declared size is
    /// made, so the allocations are measured too.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeclaredSizes))]
    public void AnEntryWhoseDeclaredSizesTheArchiveCannotHold_IsRefusedBeforeAllocating(string kind, bool deflate, uint uncompressed, uint? compressed)
    {
        // Both paths run in one test, each with its own host and a freshly written archive.
        foreach (bool async in new[] { false, true })
        {
            ResourceTestHost host = Start(build: false);
            var others = new Dictionary<string, byte[]> { ["main"] = m_Content.Bundles["main"] };
            Directory.CreateDirectory(Application.dataPath);
            File.WriteAllBytes(Path.Combine(Application.dataPath, "main.pkg"), TestKit.HostileFiles.ZipWithDeclaredSizes(ALPHA, m_Content.Bundles[ALPHA], deflate, uncompressed, compressed, others));
            ResourceManager.Initialize();
            var fired = new List<EngineObject?>();
            // This counter adds up everything the thread allocates, freed or not, so a buffer
            // dropped at once would still show. Allocations on other threads are not in it. It is
            // read after Initialize to leave the manager's own setup out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (async)
            {
                ResourceManager.LoadAssetAsync(ALPHA, typeof(TextAsset), fired.Add);
                host.Step(2);
            }
            else
            {
                fired.Add(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal([null], fired);
            // Both paths report the same reason, but the prefix tells which of them logged it.
            Assert.Equal([(async ? "[ResourceManager] Exception " : "[ResourceManager] PhysFSException ") + "corrupted"], host.Lines(LogType.Error));
            // The limit is 1 MiB, far below the smallest declared size of nearly 2 GiB.
            Assert.True(allocated < 1 << 20, $"{kind}: {allocated} bytes allocated");
            host.Dispose();
            // The host is disposed already, so the field is cleared to keep Dispose from doing it
            // again.
            m_Host = null!;
        }
    }

    /// <summary>
    /// Entry 0 of both lists is taken before the first frame, so entry n belongs to frame n.
    /// Progress reaches 1 in frame 3 while the state still waits; completion and callback come
    /// together in frame 4.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelLoad_OpensTheBundlesScene_WithItsProgress_AndCallsBackWithNull(bool additive)
    {
        ResourceTestHost host = Start();
        var fired = new List<(int Frame, EngineObject? Asset)>();
        LoadLevelOperation op = ResourceManager.LoadLevelAsync(TOWN, additive, asset => fired.Add((host.Frame, asset)));
        var progress = new List<float> { op.progress };
        var states = new List<LoadState> { op.State };
        // One frame more than the load needs, which would expose a second callback.
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            progress.Add(op.progress);
            states.Add(op.State);
        }

        Assert.Equal([0f, 0f, 0.9f, 1f, 1f, 1f], progress);
        Assert.Equal(
            [LoadState.WaitAssetBundle, LoadState.WaitAssetBundle, LoadState.WaitMainAsset, LoadState.WaitMainAsset, LoadState.AllDone, LoadState.AllDone],
            states);
        Assert.Equal([(4, null)], fired);
        // The finished operation lets go of its scene request.
        Assert.Null(op.request);
        Assert.NotNull(GameObject.Find(TOWN_ROOT));
        // An additive load keeps the scene that was open before, so there are two; a single load
        // replaces it.
        Assert.Equal(additive ? 2 : 1, SceneManager.sceneCount);
        Assert.Empty(host.Lines(LogType.Error));
    }

    /// <summary>
    /// A bundle that loads but holds no scene must still finish and call back once, so that a
    /// caller is not left waiting; the logged line tells why no scene opened.
    /// </summary>
    [Fact]
    public void ALevelLoadOfABundleWithoutAScene_EndsWithALine()
    {
        ResourceTestHost host = Start();
        int fired = 0;
        LoadLevelOperation op = ResourceManager.LoadLevelAsync(ALPHA, false, _ => fired++);

        host.Step(3);

        Assert.True(op.IsAllDone());
        Assert.Equal(1, fired);
        Assert.Equal(["[ResourceManager] No scene in bundle " + ALPHA], host.Lines(LogType.Error));
    }

    /// <summary>
    /// Operations made through the constructors are not entered in the manager's update list, so
    /// stepping the host moves the engine's scene load but neither operation.
    /// </summary>
    [Fact]
    public void ALevelOperationMadeByAScript_WrapsARunningSceneLoad_AndIsNotAdvancedByTheManager()
    {
        ResourceTestHost host = Start();
        SceneManager.RegisterScene("wrapped", _ => { });
        AsyncOperation load = SceneManager.LoadSceneAsync("wrapped", LoadSceneMode.Additive)!;
        var wrapped = new LoadLevelOperation(load);
        var unknown = new LoadLevelOperation(TOWN, false);

        Assert.Equal(LoadState.WaitMainAsset, wrapped.State);
        Assert.Same(load, wrapped.request);
        Assert.Equal(string.Empty, wrapped.BundleName);
        host.Step(3);

        Assert.True(load.isDone);
        // The wrapped load is done by now, yet the state stays as constructed, so a script has to
        // look at the request itself.
        Assert.Equal(LoadState.WaitMainAsset, wrapped.State);
        Assert.Equal(LoadState.WaitAssetBundle, unknown.State);
        Assert.Equal(0, ResourceManager.AsyncLoadingOperationsCount());
    }

    /// <summary>
    /// An empty component, there to give the coroutine an owner to run on.
    /// </summary>
    private sealed class SequenceRunner : GameBehaviour
    {
    }
}

/*
 * Runs the same sixteen-cube scene through PVSCulling directly and through PVSCullingThread, which
 * wraps a culling and does its passes on a second thread. LoadedCulling gives a culling with the
 * fixture loaded and the cubes registered, and StartedWorker puts a worker around it. In worker
 * mode Cull hands over the result of an earlier pass and wakes the worker for the new pose, so
 * results come one frame late. WaitForWorker uses up one semaphore permit for each return of the
 * worker to its wait, and the tests depend on that count staying in step.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;
using Nemora.OcclusionCulling;
using TestKit;
using Xunit;

namespace Nemora.Tests.visibility;

/// <summary>
/// The culler on the main thread and on its worker. The worker is paced by its step hook: a test waits until the
/// worker is about to wait (after which no pulse is lost), never for a time.
/// </summary>
[Collection("Engine")]
public sealed class PVSCullerTests : IDisposable
{
    /// <summary>
    /// Only a limit for failures: a passing test goes on as soon as the awaited signal comes.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(10);

    private readonly HeadlessHost m_Host = new();
    private readonly List<PVSRenderer> m_Records = new();
    private readonly Camera m_Camera;
    /// <summary>
    /// Holds one permit for each BeforeWait step. A permit left over would let a later
    /// WaitForWorker return before the pass it is meant to await.
    /// </summary>
    private readonly SemaphoreSlim m_Waiting = new(0);

    public PVSCullerTests()
    {
        var go = new GameObject("cam");
        go.transform.position = HostileFiles.VisibilityCamera;
        m_Camera = go.AddComponent<Camera>();
        // Sixteen cubes in front of the camera; cell (4, 4) marks renderers 2 and 10 visible, the rest hidden.
        for (int i = 0; i < 16; i++)
        {
            // The offsets across and up are -3, -1, 1 and 3 at a depth of 15, so cube 0 sits at
            // (-3, -3, 15) from the camera. All sixteen are inside the frustum at yaw 0, which
            // leaves the visibility bits alone to decide what is hidden.
            m_Records.Add(VisibilityRig.Record(i, HostileFiles.VisibilityCamera + new Vector3((i % 4 - 1.5f) * 2f, (i / 4 - 1.5f) * 2f, 15f)));
        }
    }

    public void Dispose()
    {
        // The host goes first because its disposal ends a worker that is still running, and that
        // worker's hook releases the semaphore. The host must also bear a second disposal, as one
        // test disposes it itself.
        m_Host.Dispose();
        m_Waiting.Dispose();
    }

    private PVSCulling LoadedCulling()
    {
        var culling = new PVSCulling();
        Assert.True(culling.LoadPVSSource(VisibilityRig.Bytes(HostileFiles.VisibilityFixture())));
        culling.RegisterRenderers(m_Records.ToArray());
        return culling;
    }

    private PVSCullingThread StartedWorker(PVSCulling culling, Action<PVSWorkerStep>? extra = null)
    {
        var worker = new PVSCullingThread(culling);
        // The hook is set before Enable so that the first BeforeWait is counted. The extra action
        // runs before the release, so a test can hold the worker there without the main thread
        // being told that it is waiting.
        worker.m_WorkerStepHook = step =>
        {
            extra?.Invoke(step);
            if (step == PVSWorkerStep.BeforeWait)
            {
                m_Waiting.Release();
            }
        };
        worker.Enable();
        // The worker makes one pass on starting, before its first wait. Taking that permit here
        // means the next one belongs to the first Cull, and it is why Passes is already 1 when a
        // test begins.
        WaitForWorker();
        return worker;
    }

    private void WaitForWorker() => Assert.True(m_Waiting.Wait(s_Patience), "the worker did not come back to its wait");

    /// <summary>One culled frame in worker mode: hand-over, then the worker's pass for the new pose.</summary>
    private void WorkerFrame(PVSCullingThread worker)
    {
        worker.Cull(m_Camera);
        WaitForWorker();
    }

    private void Pose(Vector3 position, float yaw)
    {
        m_Camera.transform.position = position;
        m_Camera.transform.eulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>
    /// The rows bracket the limits: a move between 1.9 and 2.1 units and a turn between 4 and 6
    /// degrees. The last row turns by only two degrees, but across zero, where the yaw values are
    /// 358 apart, and that counts as not similar.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, 0f, true)]
    [InlineData(2.1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 4f, true)]
    [InlineData(0f, 0f, 6f, false)]
    [InlineData(0f, 359f, 1f, false)]
    public void WorkerMode_TakesThePreviousResultOnlyWhileTheCameraStaysSimilar(float move, float yawBefore, float yawAfter, bool similar)
    {
        PVSCulling culling = LoadedCulling();
        PVSCullingThread worker = StartedWorker(culling);
        Pose(HostileFiles.VisibilityCamera, yawBefore);
        // The hand-over in this frame still concerns the starting pass; the pass that follows it
        // computes the result for this pose, which the next Cull may take.
        WorkerFrame(worker);
        worker.RestoreRenderers();

        Pose(HostileFiles.VisibilityCamera + new Vector3(move, 0f, 0f), yawAfter);
        worker.Cull(m_Camera);
        // The count is read straight after the hand-over, without waiting, so it shows what was
        // taken from the earlier pass and not what the worker is computing now. 14 is the sixteen
        // cubes less 2 and 10.
        Assert.Equal(similar ? 14 : 0, worker.GetPVSHideRenderers().Count);
        worker.Disable();
    }

    [Fact]
    public void APulseWhileTheWorkerIsBetweenItsLocks_IsLostAndTheNextPulseRunsThePass()
    {
        PVSCulling culling = LoadedCulling();
        using var gate = new ManualResetEventSlim(false);
        using var held = new ManualResetEventSlim(false);
        int afterPass = 0;
        PVSCullingThread worker = StartedWorker(culling, step =>
        {
            // The count rises only on AfterPass, since && skips the increment for other steps. The
            // first is the starting pass, so the second is the pass asked for by the first Cull,
            // and the worker is held right after it.
            if (step == PVSWorkerStep.AfterPass && ++afterPass == 2)
            {
                held.Set();
                gate.Wait();
            }
        });
        worker.Cull(m_Camera);
        Assert.True(held.Wait(s_Patience));
        worker.Cull(m_Camera); // the worker is past its pass and not yet waiting: this pulse goes nowhere
        gate.Set();
        WaitForWorker();
        Thread thread = worker.CullingThread!;
        // The hook runs just before the wait, so the test also lets the thread block before it
        // reads the count. Two passes, the starting one and the first Cull's, show that the second
        // pulse was not remembered.
        SpinWait.SpinUntil(() => (thread.ThreadState & ThreadState.WaitSleepJoin) != 0, s_Patience);
        Assert.Equal(2, worker.Passes);

        WorkerFrame(worker);
        Assert.Equal(3, worker.Passes);
        worker.Disable();
    }

    [Fact]
    public void Disable_JoinsAWaitingWorker()
    {
        PVSCullingThread worker = StartedWorker(LoadedCulling());
        // Taken before Disable, which clears CullingThread, so that the ended thread can still be
        // examined.
        Thread thread = worker.CullingThread!;
        worker.Disable();
        Assert.False(thread.IsAlive);
        Assert.Null(worker.CullingThread);
        Assert.Empty(m_Host.Lines(LogType.Warning));
    }

    [Fact]
    public void AWorkerThatWillNotJoin_IsLoggedAndLeavesWithoutAnotherPass()
    {
        PVSCulling culling = LoadedCulling();
        using var gate = new ManualResetEventSlim(false);
        using var held = new ManualResetEventSlim(false);
        int afterPass = 0;
        PVSCullingThread worker = StartedWorker(culling, step =>
        {
            // Holds the worker after its second pass, outside any wait that Disable could wake, so
            // the join has to run out of time.
            if (step == PVSWorkerStep.AfterPass && ++afterPass == 2)
            {
                held.Set();
                gate.Wait();
            }
        });
        worker.Cull(m_Camera);
        Assert.True(held.Wait(s_Patience));
        Thread thread = worker.CullingThread!;
        worker.Disable();
        Assert.Equal(new[] { "Failed to join PVS culling thread." }, m_Host.Lines(LogType.Warning));

        // A new worker on the same culler is not disturbed by the one that was given up.
        worker.Enable();
        // The old thread is still held in the hook, so this permit can only come from the new one.
        // The new thread's starting pass makes afterPass 3 and therefore is not held.
        WaitForWorker();
        // Read while the new worker waits and the old one is held, so any increase after the gate
        // opens would be a pass by the old thread.
        int passes = worker.Passes;
        gate.Set();
        Assert.True(thread.Join(s_Patience));
        Assert.Equal(passes, worker.Passes);
        worker.Disable();
    }

    [Fact]
    public void LoadingNothing_ReturnsFalseAndKeepsTheSource()
    {
        PVSCulling culling = LoadedCulling();
        // A null source is refused before anything is replaced: the layer of 30 and the sixteen
        // registrations remain. A wrong version, tested next, drops the source instead.
        Assert.False(culling.LoadPVSSource(null));
        Assert.Equal(30, culling.GetOcclusionCullingLayer());
        Assert.Equal(16, culling.RegisteredCount);
    }

    [Fact]
    public void AWrongVersion_StopsCulling()
    {
        PVSCulling culling = LoadedCulling();
        culling.Cull(m_Camera);
        // Moves the hidden cubes to layer 30 first, so that the check below proves the refused
        // load puts them back on layer 0.
        culling.ApplyResult();
        Assert.False(culling.LoadPVSSource(new byte[] { 5, 0, 0, 0, 0 }));
        Assert.Equal(-1, culling.GetOcclusionCullingLayer());
        Assert.All(m_Records, r => Assert.Equal(0, r.m_Renderer!.gameObject.layer));
        culling.Cull(m_Camera);
        Assert.Empty(culling.GetPVSHideRenderers());
    }

    [Fact]
    public void WorkerAndMainThreadModes_HideTheSameSetForAStillCamera()
    {
        PVSCulling main = LoadedCulling();
        main.Cull(m_Camera);
        var expected = VisibilityRig.Indices(main.GetPVSHideRenderers());
        Assert.Equal(14, expected.Count);

        PVSCullingThread worker = StartedWorker(LoadedCulling());
        // Two frames are needed: the first asks for a pass at this pose, and the second takes its
        // result. The restore between them undoes the first frame, as a real frame's end would.
        WorkerFrame(worker);
        worker.RestoreRenderers();
        WorkerFrame(worker);
        Assert.Equal(expected, VisibilityRig.Indices(worker.GetPVSHideRenderers()));
        worker.Disable();
    }

    [Fact]
    public void TheProfileText_ListsTheCountsWithTrueAndFalse()
    {
        PVSCulling culling = LoadedCulling();
        culling.Cull(m_Camera);
        Assert.Equal("Cull In Thread:False\nUse Bounds Octree:False\nRegistered Count:16\nCamera In PVS:True\nWithin Frustum Count:16\nPVS Hide Count:14\n", culling.GetProfileText());

        PVSCullingThread worker = StartedWorker(culling);
        WorkerFrame(worker);
        WorkerFrame(worker);
        Assert.Equal("Cull In Thread:True\nUse Bounds Octree:False\nRegistered Count:16\nCamera In PVS:True\nWithin Frustum Count:16\nPVS Hide Count:14\n", worker.GetProfileText());
        worker.Disable();

        // Far outside the fixture's cells. The culling is used directly again only after Disable,
        // because until then the worker shares it.
        m_Camera.transform.position = new Vector3(500f, 5f, 500f);
        culling.Cull(m_Camera);
        Assert.Contains("Camera In PVS:False\n", culling.GetProfileText());
    }

    [Fact]
    public void DisposingTheHost_EndsARunningWorker()
    {
        PVSCullingThread worker = StartedWorker(LoadedCulling());
        Thread thread = worker.CullingThread!;
        Assert.Contains(PVSCullingThread.THREAD_NAME, ThreadNames());
        m_Host.Dispose();
        Assert.False(thread.IsAlive);
        Assert.DoesNotContain(PVSCullingThread.THREAD_NAME, ThreadNames());
    }

    /// <summary>
    /// Reads thread names from the Linux proc file system, so the test needs that platform. The
    /// kernel keeps at most 15 characters of a name in comm, so THREAD_NAME must be no longer for
    /// the comparison to work.
    /// </summary>
    private static List<string> ThreadNames()
    {
        var names = new List<string>();
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                names.Add(File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'));
            }
            catch (IOException)
            {
                // The thread ended while we looked.
            }
        }
        return names;
    }

    [Fact]
    public void ApplyAndRestore_MoveOnlyWhatTheyMovedAndPutItBack()
    {
        PVSCulling culling = LoadedCulling();
        m_Records[0].m_Renderer!.gameObject.layer = 30; // authored on the culling layer
        m_Records[1].m_Renderer!.gameObject.layer = 7;
        // A second record on object 1's renderer.
        var twin = new PVSRenderer { m_Renderer = m_Records[1].m_Renderer, m_PVSIndex = 20, m_Bounds = m_Records[1].m_Renderer!.bounds };
        culling.RegisterRenderers(new[] { twin });
        culling.Cull(m_Camera);
        culling.ApplyResult();
        foreach (PVSRenderer r in culling.GetPVSHideRenderers())
        {
            Assert.Equal(30, r.m_Renderer!.gameObject.layer);
        }
        Assert.Equal(0, m_Records[2].m_Renderer!.gameObject.layer);

        culling.RestoreRenderers();
        Assert.Equal(30, m_Records[0].m_Renderer!.gameObject.layer);
        Assert.Equal(7, m_Records[1].m_Renderer!.gameObject.layer);
        // Starts at 3 because objects 0 and 1 have layers of their own, checked above, and object
        // 2 is visible and was not moved.
        for (int i = 3; i < 16; i++)
        {
            Assert.Equal(0, m_Records[i].m_Renderer!.gameObject.layer);
        }
        Assert.Empty(culling.GetPVSHideRenderers());
    }

    [Fact]
    public void Registration_SkipsNegativeIndicesReplacesByIndexAndKeepsTheBoundsOfItsTime()
    {
        var culling = new PVSCulling();
        culling.LoadPVSSource(VisibilityRig.Bytes(HostileFiles.VisibilityFixture()));
        PVSRenderer a = VisibilityRig.Record(3, Vector3.zero), b = VisibilityRig.Record(3, Vector3.one), none = VisibilityRig.Record(-1, Vector3.zero);
        // Null and the index -1 are passed over, and b takes the place of a because both have
        // index 3, which leaves one registration.
        culling.RegisterRenderers(new[] { a, null, none, b });
        Assert.Equal(1, culling.RegisteredCount);
        Assert.Equal(Vector3.one, b.m_Bounds.center);
        b.m_Renderer!.transform.position = new Vector3(9f, 9f, 9f);
        Assert.Equal(Vector3.one, b.m_Bounds.center);
        // Removal goes by index as well: passing a removes b, which holds index 3 by now.
        culling.UnregisterRenderers(new[] { a });
        Assert.Equal(0, culling.RegisteredCount);
        Assert.Throws<ArgumentNullException>(() => culling.RegisterRenderers(null!));
        Assert.Throws<ArgumentNullException>(() => culling.UnregisterRenderers(null!));
    }

    [Fact]
    public void ADestroyedRenderer_IsSkippedByThePassAndTheRestore()
    {
        PVSCulling culling = LoadedCulling();
        culling.Cull(m_Camera);
        culling.ApplyResult();
        // Record 0 was hidden and moved, so the restore meets a destroyed renderer in its own
        // list. The next pass leaves it out: 14 - 1 = 13.
        DestroyNow(m_Records[0].m_Renderer!.gameObject);
        culling.RestoreRenderers();
        culling.Cull(m_Camera);
        Assert.Equal(13, culling.GetPVSHideRenderers().Count);
    }

    private void DestroyNow(GameObject go)
    {
        Engine.Object.Destroy(go);
        // Destroy takes effect only as the frame runs, so one step is needed before the renderer
        // counts as gone.
        m_Host.Step();
    }
}

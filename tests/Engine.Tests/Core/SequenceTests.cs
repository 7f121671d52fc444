/*
 * Checks when coroutines, delayed invokes and background operations resume, counted in frames of a
 * headless host. The timing cases sit in the s_Cases table; CaseNames hands out their keys, and
 * SequenceResumesAtTheExpectedFrame starts one sequence per case in frame 1 and records the frame
 * in which it continues. The remaining tests cover what the table cannot express, such as
 * stopping, exceptions, invokes by name and completion events. The table and s_Flag are static and
 * shared by the cases, so the flag is cleared before each run.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class SequenceTests
{
    /// <summary>
    /// An empty behaviour, needed because coroutines are started on a behaviour and live and die
    /// with it.
    /// </summary>
    private sealed class Runner : GameBehaviour
    {
    }

    /// <summary>Finishes when its poll sees the frame it waits for.</summary>
    private sealed class FrameOperation : AsyncOperation
    {
        private readonly int m_Frame;

        public FrameOperation(int frame)
        {
            // Set before Track, so that a poll made from then on compares with the right frame.
            m_Frame = frame;
            Track();
        }

        protected override bool Poll() => Time.frameCount >= m_Frame;
    }

    private sealed class Flag
    {
        public bool isDone;
    }

    private sealed class WaitForFlag : CustomYieldInstruction
    {
        private readonly Flag m_Flag;

        public WaitForFlag(Flag flag) => m_Flag = flag;

        /// <summary>
        /// Read anew on each check, so the wait ends after someone else sets the flag.
        /// </summary>
        public override bool keepWaiting => !m_Flag.isDone;
    }

    /// <summary>
    /// Wait builds the yielded object only when the sequence runs, since it may need the runner or
    /// the live host. EachFrame, if given, is called in the update of each frame with the runner
    /// and the frame number, and serves to disturb the sequence midway.
    /// </summary>
    private sealed record Case(Func<Runner, object?> Wait, int ExpectedFrame, float TimeScale = 1f, Action<Runner, int>? EachFrame = null);

    private static IEnumerator Frames(int n)
    {
        // With n = 2 and a start in frame 1, the yields end in frames 2 and 3, so the sequence
        // finishes in frame 3. With n = 0 it ends without waiting.
        for (int i = 0; i < n; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Expected frames follow from the frame length: 0.5 s is 30 frames of 1/60 s, so a start in
    /// frame 1 resumes in frame 31. At time scale 2 game time needs only 15 frames, giving 16, and
    /// at scale 0 only the real-time wait ends. The flag case turns the flag on in the update hook
    /// of frame 6 and resumes in that same frame.
    /// </summary>
    private static readonly Flag s_Flag = new();

    // Every sequence starts in the update of frame 1 (dt = 1/60 s, fixed step 0.02 s); -1 means it never resumes in 120 frames.
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["null waits for the next frame"] = new(_ => null, 2),
        ["0.5 game seconds at time scale 1"] = new(_ => new WaitForSeconds(0.5f), 31),
        ["0.5 game seconds at time scale 2"] = new(_ => new WaitForSeconds(0.5f), 16, 2f),
        ["0.5 game seconds at time scale 0 never end"] = new(_ => new WaitForSeconds(0.5f), -1, 0f),
        ["0.5 real seconds at time scale 0"] = new(_ => new WaitForSecondsRealtime(0.5f), 31, 0f),
        ["0 game seconds still waits a frame"] = new(_ => new WaitForSeconds(0f), 2),
        ["nested sequence resumes the parent when it ends"] = new(_ => Frames(2), 3),
        ["started sequence resumes the parent when it ends"] = new(r => r.StartCoroutine(Frames(3)), 4),
        ["condition"] = new(_ => new WaitUntil(() => Time.frameCount >= 5), 5),
        ["condition while"] = new(_ => new WaitWhile(() => Time.frameCount < 7), 7),
        ["fixed update"] = new(_ => new WaitForFixedUpdate(), 2),
        ["end of frame resumes in the same frame"] = new(_ => new WaitForEndOfFrame(), 1),
        ["background operation"] = new(_ => new FrameOperation(4), 4),
        ["object with isDone"] = new(_ => new WaitForFlag(s_Flag), 6, EachFrame: (_, f) => s_Flag.isDone = f >= 6),
        ["stopped by destroy"] = new(_ => new WaitForSeconds(0.1f), -1, EachFrame: (r, f) =>
        {
            // 0.1 s is six frames, so the wait would end in frame 7; destroying the object in
            // frame 3 comes well before that.
            if (f == 3)
            {
                Object.Destroy(r.gameObject);
            }
        }),
        ["stopped by deactivation"] = new(_ => new WaitForSeconds(0.1f), -1, EachFrame: (r, f) =>
        {
            // Same timing as for destroy: the object goes inactive in frame 3, before the wait
            // could end in frame 7.
            if (f == 3)
            {
                r.gameObject.SetActive(false);
            }
        }),
        ["stopped by StopAllCoroutines"] = new(_ => Frames(5), -1, EachFrame: (r, f) =>
        {
            // Frames(5) would end in frame 6. The stop also ends the outer sequence, which runs on
            // the same runner, so no resume is recorded.
            if (f == 3)
            {
                r.StopAllCoroutines();
            }
        }),
        ["disabling the behaviour does not stop it"] = new(_ => Frames(3), 4, EachFrame: (r, f) => r.enabled = f < 2),
    };

    public static TheoryData<string> CaseNames()
    {
        // Only names are passed on, because xUnit can list and run strings as separate cases,
        // while the delegates in a Case cannot be serialized. Each test looks its case up again by
        // name.
        var data = new TheoryData<string>();
        foreach (string name in s_Cases.Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void SequenceResumesAtTheExpectedFrame(string name)
    {
        Case c = s_Cases[name];
        // The flag outlives a single case, so a value left by an earlier run would end the wait
        // too soon.
        s_Flag.isDone = false;
        using var t = new HeadlessHost();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        Time.timeScale = c.TimeScale;
        // Also the expected value for cases that never resume, so one comparison covers both
        // kinds.
        int resumed = -1;
        IEnumerator Body()
        {
            yield return c.Wait(runner);
            resumed = Time.frameCount;
        }
        t.Host.AddFrameHook(FramePhase.Update, () =>
        {
            // The sequence starts before EachFrame is called, so a disturbance in frame 1 already
            // meets a running sequence.
            if (Time.frameCount == 1)
            {
                runner.StartCoroutine(Body());
            }
            c.EachFrame?.Invoke(runner, Time.frameCount);
        });
        // Stops at the first resume. A case that should never resume uses up all 120 frames, two
        // seconds of unscaled time, which is far longer than any wait in the table.
        for (int i = 0; i < 120 && resumed < 0; i++)
        {
            t.Step();
        }
        Assert.Equal(c.ExpectedFrame, resumed);
        // An exception inside a sequence is logged instead of thrown at the test, so it has to be
        // looked for here.
        Assert.Equal(0, t.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void StoppedSequenceRunsItsFinallyBlock()
    {
        using var t = new HeadlessHost();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Body()
        {
            try
            {
                yield return new WaitForSeconds(10f);
                log.Add("resumed");
            }
            finally
            {
                log.Add("finally");
            }
        }
        // Runs up to the yield at once, which puts the sequence inside the try block before it is
        // stopped.
        Coroutine co = runner.StartCoroutine(Body());
        t.Step(2);
        runner.StopCoroutine(co);
        Assert.True(co.isDone);
        // No step follows the stop, so the finally block ran within StopCoroutine itself, and the
        // code after the yield was skipped.
        Assert.Equal(["finally"], log);
    }

    [Fact]
    public void SequenceFirstStepRunsInsideStartCoroutine()
    {
        using var t = new HeadlessHost();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // The body has no wait, so it runs to its end before StartCoroutine returns, and the
        // handle is already done.
        Coroutine co = runner.StartCoroutine(Body());
        Assert.True(ran);
        Assert.True(co.isDone);
    }

    [Fact]
    public void StartingOnInactiveObjectIsRefusedWithAnError()
    {
        using var t = new HeadlessHost();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        runner.gameObject.SetActive(false);
        Coroutine co = runner.StartCoroutine(Frames(3));
        // A refused start still returns a handle, and it counts as finished, so a caller that
        // waits for isDone does not hang.
        Assert.True(co.isDone);
        Assert.True(t.Log.Contains(LogType.Error, "inactive"));
    }

    [Fact]
    public void ExceptionEndsOnlyThatSequence()
    {
        using var t = new HeadlessHost();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        int frames = 0;
        IEnumerator Bad()
        {
            // The wait lets Bad start normally, so the exception comes from the host's resume in
            // frame 1 and not from StartCoroutine.
            yield return null;
            throw new InvalidOperationException("bad");
        }
        IEnumerator Good()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }
        IEnumerator Parent(List<int> at)
        {
            yield return runner.StartCoroutine(Bad());
            at.Add(Time.frameCount);
        }
        var parentResumed = new List<int>();
        runner.StartCoroutine(Good());
        runner.StartCoroutine(Parent(parentResumed));
        t.Step(3);
        // Good counts once when it is started and once in each of the three frames, so the failure
        // of Bad did not disturb it.
        Assert.Equal(4, frames);
        // The parent goes on in the frame in which its child failed, as if the child had ended
        // normally.
        Assert.Equal([1], parentResumed);
        Assert.Equal(1, t.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void InvokeAndInvokeRepeatingFollowGameTime()
    {
        using var t = new HeadlessHost();
        Counter c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("Once", 0.1f);
        c.InvokeRepeating("Tick", 0f, 0.05f);
        Assert.True(c.IsInvoking("Once"));
        t.Step(60);
        Assert.Equal(1, c.once);
        // 60 frames are one second, or 20 periods of 0.05 s, and the zero delay adds a call at the
        // start. That gives 21, or 20 if rounding pushes the last one past the end.
        Assert.InRange(c.ticks, 20, 21);
        c.CancelInvoke("Tick");
        int ticks = c.ticks;
        t.Step(10);
        Assert.Equal(ticks, c.ticks);
        // Once has already fired and Tick is cancelled, so nothing is pending.
        Assert.False(c.IsInvoking());

        c.Invoke("Missing", 0f);
        // The name is looked up when Invoke is called: the error is there without a step.
        Assert.True(t.Log.Contains(LogType.Error, "Missing"));
    }

    [Fact]
    public void InvokeIsCancelledByDestroy()
    {
        using var t = new HeadlessHost();
        Counter c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("Once", 0.1f);
        Object.Destroy(c.gameObject);
        // Half a second, well past the 0.1 s delay, so a surviving invoke would have fired.
        t.Step(30);
        Assert.Equal(0, c.once);
    }

    private sealed class Counter : GameBehaviour
    {
        public int once;
        public int ticks;

        /// <summary>
        /// Called by name from the tests, as is Tick, so renaming either one breaks the strings
        /// there.
        /// </summary>
        private void Once() => once++;

        private void Tick() => ticks++;
    }

    [Fact]
    public void OperationCompletedFiresOnceAndLateSubscribersRunAtOnce()
    {
        using var t = new HeadlessHost();
        var op = new FrameOperation(3);
        int calls = 0;
        op.completed += _ => calls++;
        t.Step(2);
        Assert.False(op.isDone);
        Assert.Equal(0, calls);
        t.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, calls);
        t.Step(3);
        // Further frames after completion do not raise the event again.
        Assert.Equal(1, calls);
        int late = 0;
        op.completed += _ => late++;
        // Subscribing to a finished operation runs the handler inside the += itself, so no step is
        // needed.
        Assert.Equal(1, late);
    }
}

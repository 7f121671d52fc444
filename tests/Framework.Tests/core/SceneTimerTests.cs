/*
 * Pins down how scene timers turn frame time into fixed steps. A timer gathers time and takes a
 * step while the gathered time exceeds its step length; the scene's control advances its timers in
 * list order, then makes the late calls. Tests start timers through the control, step the host by
 * a chosen frame time and compare the recorded callbacks. Expected values depend on
 * single-precision rounding, so changing the arithmetic can change the step counts.
 */
using System;
using System.Collections.Generic;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class SceneTimerTests : IDisposable
{
    // The default step as the engine holds it: 1/30 in single precision.
    private const float STEP = 1f / 30f;

    private readonly HeadlessHost m_Host = new();
    private readonly List<string> m_Calls = new();

    public void Dispose() => m_Host.Dispose();

    private SceneTimer Started(string name)
    {
        // StartPlay calls step 0 at once, so the name with 0 is already recorded when this
        // returns.
        SceneTimer timer = SceneTimerControl.instance.PushTimer(n => m_Calls.Add(name + n));
        timer.LateUpdateFrame = n => m_Calls.Add(name + "-late" + n);
        timer.StartPlay();
        return timer;
    }

    private List<string> Frame(float dt)
    {
        // Clearing first drops calls made outside the frame, such as step 0. The result is a copy
        // because the next call clears the shared list.
        m_Calls.Clear();
        m_Host.Host.Step(dt);
        return new List<string>(m_Calls);
    }

    [Fact]
    public void AtAFrameTimeEqualToTheStep_TheFirstFrameTakesNoStep_ThenOneStepPerFrame()
    {
        Assert.Equal(0.033333335f, STEP);
        SceneTimer timer = Started("a");
        Assert.Equal(["a0"], m_Calls);

        // The time must exceed the step: the first frame's 1/30 does not.
        Assert.Equal(["a-late0"], Frame(STEP));
        Assert.Equal(["a1", "a-late1"], Frame(STEP));
        Assert.Equal(["a2", "a-late2"], Frame(STEP));
        Assert.Equal(["a3", "a-late3"], Frame(STEP));
        // One step's worth of time stays behind: each later frame raises it to two steps, and one
        // is taken.
        Assert.Equal(STEP, timer.playTime);
    }

    [Fact]
    public void FramesOfATenthTakeThreeStepsInOnePass_TwoInTheVeryFirst_AndOneLateCallWithTheLast()
    {
        Started("a");

        // In single precision 0.1 - 2 x step leaves 0.0333333313, just under the step: two steps in the first frame.
        Assert.Equal(["a1", "a2", "a-late2"], Frame(0.1f));
        // The 0.0333 left over plus 0.1 makes about 0.1333, enough for three steps with almost one
        // step left again.
        Assert.Equal(["a3", "a4", "a5", "a-late5"], Frame(0.1f));
        Assert.Equal(["a6", "a7", "a8", "a-late8"], Frame(0.1f));
    }

    [Fact]
    public void PoppingTheCurrentTimerInItsCallback_SkipsTheNextOneForThatPass_ItAdvancesAgainNextFrame()
    {
        SceneTimer first = null!;
        first = SceneTimerControl.instance.PushTimer(n =>
        {
            m_Calls.Add("a" + n);
            if (n == 1)
            {
                SceneTimerControl.instance.PopTimer(first);
            }
        });
        first.StartPlay();
        Started("b");
        Started("c");

        // Popping a moves b into its index while the pass goes on to the next one, so c steps and
        // b does not. The late calls still reach b, with its frame at 0.
        Assert.Equal(["a1", "c1", "b-late0", "c-late1"], Frame(0.05f));
        Assert.Equal(["b1", "c2", "b-late1", "c-late2"], Frame(0.05f));
        // Popping only takes the timer out of the control; it does not end its play.
        Assert.True(first.isPlay);
    }

    [Fact]
    public void ATimerPushedInsideAStepCallback_AfterTheCurrentIndex_IsAdvancedInThatPass()
    {
        SceneTimer? pushed = null;
        // This replaces the callback after step 0 has run, so the new one is first called with 1.
        Started("a").UpdateFrame = n =>
        {
            m_Calls.Add("a" + n);
            if (pushed is null)
            {
                pushed = SceneTimerControl.instance.PushTimer(m => m_Calls.Add("b" + m));
                pushed.StartPlay();
                // One second of stored time is worth about 30 steps of 1/30, so b30 can only
                // appear if the new timer is advanced in this very pass.
                pushed.playTime = 1f;
            }
        };

        // a's first step pushes b, which starts (b0) and takes its steps in the same pass.
        List<string> calls = Frame(0.05f);
        Assert.Equal(["a1", "b0"], calls.GetRange(0, 2));
        Assert.Contains("b30", calls);
    }

    [Fact]
    public void SetPlayFrameKeepsTheTime_SoTheNextStepIsTheValuePlusOne()
    {
        SceneTimer timer = Started("a");
        Frame(0.05f);
        timer.SetPlayFrame(100);

        // The first frame left about 0.0167, which with 0.05 makes 0.0667: enough for one step,
        // counted on from 100.
        Assert.Equal(["a101", "a-late101"], Frame(0.05f));
    }

    [Fact]
    public void StartPlayOnAPausedTimer_CallsStepZeroAtOnce_AndTakesNoStepUntilResumed()
    {
        SceneTimer timer = SceneTimerControl.instance.PushTimer(n => m_Calls.Add("a" + n));
        timer.PausePlay();
        Time.timeScale = 0.5f;
        timer.StartPlay();

        Assert.Equal(["a0"], m_Calls);
        // StartPlay put the global time scale back to 1 from 0.5, even though the timer is paused.
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Frame(0.2f));
        timer.StartPlay();
        Assert.Empty(m_Calls);

        timer.ResumePlay();
        // Only this 0.1 counts. Had the paused 0.2 been gathered too, more than two steps would
        // follow.
        Assert.Equal(["a1", "a2"], Frame(0.1f));
        timer.SetTimeScale(2f);
        Assert.Equal(2f, Time.timeScale);
    }

    [Fact]
    public void EndPlayInsideUpdateFrame_EndsTheCatchUpAtOnce_AndRunsEndAction()
    {
        SceneTimer timer = null!;
        timer = SceneTimerControl.instance.PushTimer(n =>
        {
            m_Calls.Add("a" + n);
            if (n == 2)
            {
                timer.EndPlay();
            }
        });
        timer.EndAction = () => m_Calls.Add("end");
        timer.LateUpdateFrame = n => m_Calls.Add("late" + n);
        timer.StartPlay();

        // A frame of 0.3 holds about eight steps; ending at step 2 drops the rest and the late
        // call as well.
        Assert.Equal(["a1", "a2", "end"], Frame(0.3f));
        Assert.False(timer.isPlay);
        Assert.Equal((0, 0f), (timer.frame, timer.playTime));
        Assert.Empty(Frame(0.3f));
        // Ending a timer that is no longer playing must not run EndAction again.
        timer.EndPlay();
        Assert.Empty(m_Calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void AStepOfZeroOrLess_TakesNoStep_AndWarnsOnce(float step)
    {
        SceneTimer timer = Started("a");
        timer.UpdateTime = step;
        m_Host.Log.Clear();

        Assert.Equal(["a-late0"], Frame(0.1f));
        Assert.Equal(["a-late0"], Frame(0.1f));
        timer.Refresh(1f);

        // Two frames and a direct Refresh each met the bad step, yet only one warning is logged.
        Assert.Single(m_Host.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("[SceneTimer] No step taken", StringComparison.Ordinal));
        timer.UpdateTime = 0.25f;
        // Starting from zero makes the outcome depend on the next frame alone: 0.3 exceeds 0.25
        // once.
        timer.playTime = 0f;
        Assert.Equal(["a1", "a-late1"], Frame(0.3f));
    }

    [Fact]
    public void AnInfiniteTimeTakesNoStep_InsteadOfLoopingForever()
    {
        SceneTimer timer = Started("a");

        // Infinity minus a step is still infinity, so a plain catch-up loop would never finish.
        timer.Refresh(float.PositiveInfinity);

        Assert.Equal(["a0"], m_Calls);
        Assert.Equal(0, timer.frame);
    }

    [Fact]
    public void TheControlIsOnePerScene_AndASceneChangeTakesItAndItsTimersAway()
    {
        SceneTimerControl control = SceneTimerControl.instance;
        Assert.Same(control, SceneTimerControl.instance);
        Assert.Same(control, SceneTimerControl._instance);
        Assert.Equal(nameof(SceneTimerControl), control.gameObject.name);
        SceneTimer timer = Started("a");

        SceneManager.RegisterScene("next", _ => { });
        SceneManager.LoadScene("next");
        m_Host.Step();
        Assert.True(control.IsDestroyed);
        SceneTimerControl fresh = SceneTimerControl.instance;
        Assert.NotSame(control, fresh);
        m_Calls.Clear();
        m_Host.Step(5);
        Assert.Empty(m_Calls);
        // The timer object still counts as playing, but the control that advanced it is gone, so
        // no callbacks arrive.
        Assert.True(timer.isPlay);
    }
}

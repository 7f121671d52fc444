/*
 * Plays curve-driven transitions and shakes on objects in a headless engine host and checks pose,
 * alpha, callbacks and end state after a known number of steps. Panel and Shaker build an object
 * with its component and curve asset; a test then calls Play or Shake, advances the clock with
 * Frame and reads the result. Trace lists record the order in which callbacks run, which several
 * tests depend on. The controller test differs in that one Play call starts several panels by
 * their delays.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>Transitions played from curve assets, the controller that starts them on one clock, and curve shakes.</summary>
[Collection("Engine")]
public sealed class CurveTransitionTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private void Frame(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Host.Host.Step(dt);
        }
    }

    private static AnimationCurve Line(float from, float to) => AnimationCurve.Linear(0f, from, 1f, to);

    // Moves 10 to the right over the normalised time and fades in; the other curves are empty.
    private static TransCurveAsset Asset(float total = 2f, bool alpha = true)
    {
        TransCurveAsset a = DataAsset.CreateInstance<TransCurveAsset>();
        a.curvePositionX = Line(0f, 10f);
        if (alpha)
        {
            a.curveAlpha = Line(0f, 1f);
        }
        a.totleTime = total;
        return a;
    }

    /// <summary>
    /// Unless assetFirst is set, the component joins an active object before it has an asset, so
    /// its total stays 1 and does not become the asset's 2. The position comes first because the
    /// pose at creation is stored as a start pose.
    /// </summary>
    private static GameObjectTrans Panel(GameObjectTrans.ENDACTION end, float velocity = 0.3f, bool assetFirst = false)
    {
        var go = new GameObject("panel", typeof(RectTransform));
        go.transform.localPosition = new Vector3(1f, 2f, 0f);
        if (assetFirst)
        {
            go.SetActive(false);
        }
        GameObjectTrans t = go.AddComponent<GameObjectTrans>();
        t.m_transCurveAsset = Asset();
        t.m_velocity = velocity;
        t.endAction = end;
        return t;
    }

    [Fact]
    public void AddedBeforeItsAsset_CountsToOneInVelocitySeconds_AndEndsOneFrameAfterPassingIt()
    {
        GameObjectTrans t = Panel(GameObjectTrans.ENDACTION.HOLD);
        Assert.Equal(1f, t.m_totalTime);
        var trace = new List<string>();
        t.OnComplete(() => trace.Add("complete"));
        t.Play(o => trace.Add("callback " + (o is null)));
        Frame(0.15f);
        // The counter goes from 0 to 1 in m_velocity seconds: 0.15 / 0.3 = 0.5. The curve value is
        // added to the start pose, so x = 1 + 5 = 6.
        Assert.Equal(0.5f, t.m_counterTime, 4);
        Assert.Equal(6f, t.transform.localPosition.x, 3);
        Frame(0.15f);
        Assert.Equal(1f, t.m_counterTime, 4);
        // Reaching 1 does not end the transition; the counter has to pass it. The callbacks come
        // one frame later, the OnComplete handler before the one given to Play, which receives
        // null.
        Assert.Empty(trace);
        Assert.True(t.isPlaying());
        Frame(0.15f);
        Assert.Equal(["complete", "callback True"], trace);
        Assert.False(t.isPlaying());
        Assert.Equal(11f, t.transform.localPosition.x, 3);
    }

    [Fact]
    public void PlayWhileRunning_WithResetJumpsBackAndStartsOver_WithoutItWaitsForTheRunningEnd()
    {
        GameObjectTrans t = Panel(GameObjectTrans.ENDACTION.HOLD);
        var trace = new List<string>();
        t.Play(_ => trace.Add("first"));
        Frame(0.1f);
        // Despite its label, this callback is not lost. With m_reset off, the call leaves the
        // counter at 0.1 / 0.3, and the callback runs after the first one when the running play
        // ends.
        t.Play(_ => trace.Add("dropped"));
        Assert.Equal(1f / 3f, t.m_counterTime, 4);
        Frame(0.1f, 4);
        Assert.Equal(["first", "dropped"], trace);

        t.m_reset = true;
        t.Play(_ => trace.Add("second"));
        Frame(0.1f);
        float resting = t.transform.localPosition.x;
        // The second play began at x = 11, where the first ended, and has reached 11 + 10 / 3.
        // With m_reset on, this call returns to 11 and replaces the pending callback, which then
        // never runs.
        t.Play(_ => trace.Add("restart"));
        Assert.Equal(0f, t.m_counterTime);
        // Back to the pose the second play started from.
        Assert.Equal(resting - 10f / 3f, t.transform.localPosition.x, 3);
        Frame(0.1f, 5);
        Assert.Equal(["first", "dropped", "restart"], trace);
    }

    [Fact]
    public void WithoutReInit_ASecondPlayStartsFromThePoseStoredAtCreation()
    {
        GameObjectTrans t = Panel(GameObjectTrans.ENDACTION.HOLD);
        t.m_reInitBeforePlay = false;
        t.Play();
        Frame(0.1f, 5);
        Assert.Equal(11f, t.transform.localPosition.x, 3);
        t.Play();
        // Without re-initialising, the play starts from the stored x = 1 and ends at 11 again.
        // With it back on, the next play starts from 11 and ends at 21.
        Assert.Equal(1f, t.transform.localPosition.x, 4);
        Frame(0.1f, 5);
        t.m_reInitBeforePlay = true;
        t.Play();
        Frame(0.1f, 5);
        Assert.Equal(21f, t.transform.localPosition.x, 3);
    }

    [Fact]
    public void Hide_RestoresThePoseNotTheAlpha_AndDeactivatesBeforeTheCallbacks()
    {
        GameObjectTrans t = Panel(GameObjectTrans.ENDACTION.HIDE);
        t.m_transCurveAsset!.curveAlpha = Line(1f, 0.25f);
        // Starts as true so that a callback that never ran also fails the check.
        bool activeInCallback = true;
        t.Play(_ => activeInCallback = t.gameObject.activeSelf);
        Frame(0.1f, 5);
        Assert.False(activeInCallback);
        Assert.False(t.gameObject.activeSelf);
        Assert.Equal(new Vector3(1f, 2f, 0f), t.transform.localPosition);
        Assert.Equal(0.25f, t.m_canvasGroup!.alpha, 3);
    }

    [Fact]
    public void AKeylessAlphaCurveGivesZero_AndDestroyTakesTheObject()
    {
        GameObjectTrans t = Panel(GameObjectTrans.ENDACTION.DESTORY);
        t.m_transCurveAsset = Asset(alpha: false);
        int done = 0;
        t.Play(_ => done++);
        // An empty curve evaluates to 0 and Play applies the curves at once, so the panel is
        // invisible before any step.
        Assert.Equal(0f, t.m_canvasGroup!.alpha);
        Frame(0.1f, 5);
        Assert.Equal(1, done);
        Assert.True(t.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AVelocityOfZeroOrLess_EndsOnTheFirstFrameWithAWarning(float velocity)
    {
        GameObjectTrans t = Panel(GameObjectTrans.ENDACTION.HOLD, velocity);
        int done = 0;
        t.Play(_ => done++);
        Frame(0.1f);
        Assert.Equal(1, done);
        Assert.False(t.isPlaying());
        // A duration of zero or less gives no usable counter speed, so the play jumps to its end
        // pose, 1 + 10 = 11, and still runs its callback once.
        Assert.Equal(11f, t.transform.localPosition.x, 3);
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("[GameObjectTrans] m_velocity must be above 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Controller_TotalIsTheLatestItemEnd_ItemsStartOncePerPlayInTheirWindows()
    {
        GameObjectTrans a = Panel(GameObjectTrans.ENDACTION.HOLD, 1f);
        GameObjectTrans b = Panel(GameObjectTrans.ENDACTION.HOLD, 1f);
        // A short transition that ends inside its window.
        GameObjectTrans c = Panel(GameObjectTrans.ENDACTION.HOLD, 0.2f);
        var go = new GameObject("controller");
        GameObjectTransController ctl = go.AddComponent<GameObjectTransController>();
        ctl.variables =
        [
            new GameObjectTransController.Variable { delayTime = 0f, value = a },
            new GameObjectTransController.Variable { delayTime = 0.5f, value = b },
            new GameObjectTransController.Variable { delayTime = 0f, value = c },
            new GameObjectTransController.Variable { delayTime = 0.2f, value = null },
        ];
        var trace = new List<string>();
        int begins = 0;
        ctl.OnTransItemBegin(_ => begins++);
        ctl.OnTransItemComplete(o => trace.Add("item " + (o == a.gameObject ? "a" : o == b.gameObject ? "b" : "c")));
        ctl.OnComplete(() => trace.Add("all at " + ctl.m_countTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        Frame(0.1f);
        ctl.Play();
        // An item ends at its delay plus its velocity: a at 1, b at 0.5 + 1, c at 0.2. The latest
        // end, 1.5, is the total; the entry without a value adds nothing and begins no item.
        Assert.Equal(1.5f, ctl.m_totalTime);
        Frame(0.1f, 20);
        Assert.Equal(3, begins);
        Assert.Equal(["item c", "item a", "item b", "all at 1.5"], trace);
        Assert.False(ctl.m_playing);
    }

    private static GameObjectShake Shaker(out ShakeCurveAsset asset)
    {
        var go = new GameObject("shaker");
        go.transform.localPosition = new Vector3(0f, 5f, 0f);
        GameObjectShake s = go.AddComponent<GameObjectShake>();
        asset = DataAsset.CreateInstance<ShakeCurveAsset>();
        asset.curvePositionX = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        asset.curveRotationZ = AnimationCurve.Linear(0f, 0f, 1f, 90f);
        asset.totleTime = 0.1f;
        s.m_shakeCurveAssets = [asset];
        return s;
    }

    [Fact]
    public void Shake_FirstStepWritesTheRestPose_LaterStepsTheCurvesOneStepLate_ThenBackToRest()
    {
        GameObjectShake s = Shaker(out _);
        Frame(0.02f);
        int done = 0;
        s.Shake(0, _ => done++);
        // Moves the object after Shake has been called, so the first step has to write the rest
        // pose over this position.
        s.transform.localPosition = new Vector3(9f, 9f, 9f);
        Frame(0.02f);
        Assert.Equal(new Vector3(0f, 5f, 0f), s.transform.localPosition);
        Frame(0.02f);
        // Two steps have passed, yet the curves are read at 0.02, the time before this step. That
        // time is in seconds, not a share of totleTime: x = 0.02 and z = 90 * 0.02 = 1.8.
        Assert.Equal(0.02f, s.transform.localPosition.x, 4);
        Assert.Equal(1.8f, s.transform.localEulerAngles.z, 2);
        Frame(0.02f, 4);
        Assert.Equal(1, done);
        Assert.False(s.m_shake);
        Assert.Equal(new Vector3(0f, 5f, 0f), s.transform.localPosition);
        Assert.Equal(0f, s.transform.localEulerAngles.z, 3);
    }

    [Fact]
    public void ShakeDuringAShake_KeepsTheFirstRestPose_AndRunsTheReplacedCallback()
    {
        GameObjectShake s = Shaker(out ShakeCurveAsset asset);
        asset.totleTime = 1f;
        Frame(0.02f);
        var trace = new List<string>();
        s.Shake(0, _ => trace.Add("first"));
        Frame(0.02f, 5);
        Assert.NotEqual(0f, s.transform.localPosition.x);
        s.Shake(0, _ => trace.Add("second"));
        Assert.Equal(["first"], trace);
        // The object is displaced at this moment, so taking its current position as the rest pose
        // would leave it shifted when the shake ends. The replaced callback has already run, and
        // disabling runs the second.
        Assert.Equal(new Vector3(0f, 5f, 0f), s.m_defaultPosition);
        s.enabled = false;
        Assert.Equal(["first", "second"], trace);
        Assert.Equal(new Vector3(0f, 5f, 0f), s.transform.localPosition);
    }

    [Fact]
    public void DisablingAShakeThatNeverRan_LeavesTheTransformAlone_AndABadIndexIsRefused()
    {
        GameObjectShake s = Shaker(out _);
        s.transform.localPosition = new Vector3(3f, 4f, 5f);
        s.enabled = false;
        Assert.Equal(new Vector3(3f, 4f, 5f), s.transform.localPosition);
        // Enabled again so that the refusal comes from the index alone; with one asset, 0 is the
        // only valid index.
        s.enabled = true;
        s.Shake(3);
        Assert.False(s.m_shake);
        Assert.Contains(m_Host.Log.Entries, e => e.Message.StartsWith("[GameObjectShake] no shake asset at index 3", StringComparison.Ordinal));
    }
}

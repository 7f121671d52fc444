/*
 * Pins down the tween engine itself: timing, delays, loops, easing, kills, pooling and the
 * behaviour of the driver that updates tweens once per frame. Tests create float tweens, either
 * directly through CTweenManager or through TweenRig.Traced, whose callbacks add lines such as
 * "a=0.25" or "a:complete" to m_Trace, and then step the rig by a quarter second. A tween moves
 * from the active list to a pool and may be handed out again, so several tests check m_Place or
 * the list counts rather than the value alone. The pass runs from the newest tween to the oldest,
 * which decides what callbacks can still affect in the same frame.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>
/// The active list, the pools, the pause flag and Time.timeScale are static, so these tests must
/// not run beside other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class TweenCoreTests : IDisposable
{
    private readonly TweenRig m_Rig = new();
    private readonly List<string> m_Trace = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Runs one frame and returns what was traced in it alone. The result is a copy, because the
    /// next call clears m_Trace. For calls made between frames, such as a kill, the tests read
    /// m_Trace directly.
    /// </summary>
    private List<string> Frame()
    {
        m_Trace.Clear();
        m_Rig.Frame();
        return new List<string>(m_Trace);
    }

    [Fact]
    public void LinearSecond_WritesQuarters_EndsInTheFifthUpdate_AndLeavesTheListTheFrameAfter()
    {
        TweenRig.Traced(m_Trace, "a");

        Assert.Equal(new[] { "a:start", "a=0.25", "a:update" }, Frame());
        Assert.Equal(new[] { "a=0.5", "a:update" }, Frame());
        Assert.Equal(new[] { "a=0.75", "a:update" }, Frame());
        Assert.Equal(new[] { "a=1", "a:update" }, Frame());
        // The factor reaches 1 in the fourth frame, but the tween ends only in the fifth, which
        // writes the end value again before completing. It stays listed until the next pass, which
        // removes and pools it without any callback.
        Assert.Equal(new[] { "a=1", "a:update", "a:complete" }, Frame());
        Assert.Equal(1, TweenRig.Active);
        Assert.Empty(Frame());
        Assert.Equal(0, TweenRig.Active);
        Assert.Equal(1, TweenRig.Pooled(CTweenType.TFloat));
    }

    /// <summary>
    /// A plus marks a frame in which the step callback ran. Restart reports a step after each run
    /// from 0 to 1, in the first frame of the next one; Yoyo reports it after the way there and
    /// back, not at the turn.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, "0.25 0.5 0.75 1 0.25+ 0.5 0.75 1 0.25+")]
    [InlineData(LoopType.Yoyo, "0.25 0.5 0.75 1 0.75 0.5 0.25 0 0.25+ 0.5")]
    public void LoopStyles_GiveTheFactorSequence_WithTheStepEndWhereItBelongs(LoopType style, string expected)
    {
        TweenRig.Traced(m_Trace, "a", style: style);
        var seen = new List<string>();
        // The words serve only to count the frames; the values are compared after the loop.
        foreach (string _ in expected.Split(' '))
        {
            List<string> frame = Frame();
            // Single also fails if the tween writes twice in one frame. Substring cuts off the
            // "a=".
            string value = frame.Single(s => s.StartsWith("a=", StringComparison.Ordinal)).Substring(2);
            seen.Add(frame.Contains("a:step") ? value + "+" : value);
            Assert.DoesNotContain("a:complete", frame);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Delay_CountsFromTheFirstUpdate_AndTheTweensTimeScaleShortensItAndSpeedsItUp()
    {
        FloatCTween t = TweenRig.Traced(m_Trace, "a", delay: 2f);
        t.timeScale = 2f;

        // First pass at 0.25 s: the start is 2 / 2 seconds later.
        for (int i = 0; i < 4; i++)
        {
            Assert.Empty(Frame());
        }
        // The start is due at 1.25 s, the fifth frame. From there the time scale of 2 doubles each
        // step, so the factor moves by 0.5 per frame.
        Assert.Equal(new[] { "a:start", "a=0.5", "a:update" }, Frame());
        Assert.Equal(new[] { "a=1", "a:update" }, Frame());
        Assert.Contains("a:complete", Frame());
    }

    [Fact]
    public void GameTimeScaleZero_StopsTweensAndDelays()
    {
        FloatCTween running = TweenRig.Traced(m_Trace, "a");
        TweenRig.Traced(m_Trace, "b", delay: 0.5f);
        Frame();
        // With game time at 0, eight frames neither move the running tween nor bring the delayed
        // one, due at 0.75 s, any nearer.
        Time.timeScale = 0f;
        for (int i = 0; i < 8; i++)
        {
            Assert.DoesNotContain("b:start", Frame());
        }
        Assert.Equal(0.25f, running.Value);
        Time.timeScale = 1f;
        Frame();
        Assert.Equal(0.5f, running.Value);
    }

    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(42.5f, 42.5f)]
    public void Delay_IsClampedToAHundredSeconds(float given, float stored)
    {
        FloatCTween t = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        t.Delay = given;
        Assert.Equal(stored, t.Delay);
        Assert.Equal(stored, t.SequenceRealDelay);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void TimeScale_OfZeroOrLess_StoresOne(float given, float stored)
    {
        FloatCTween t = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        t.timeScale = given;
        Assert.Equal(stored, t.timeScale);
    }

    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(0f, 0f)]
    public void DurationZero_EndsInItsFirstUpdate_OnTheEndValueOnlyWithAPositiveStep(float step, float written)
    {
        // A duration of 0 completes in the first update either way. With a step of 0 no time has
        // passed, so the value written is the start, 0, instead of the end.
        m_Rig.StepTime = step;
        FloatCTween t = TweenRig.Traced(m_Trace, "a", duration: 0f);
        List<string> frame = Frame();
        Assert.Contains("a:complete", frame);
        Assert.Equal(written, t.Value);
    }

    [Theory]
    [InlineData(Ease.Unset, 0f, 0.5f, 1f)]
    [InlineData(Ease.Linear, 0f, 0.5f, 1f)]
    [InlineData(Ease.InSine, 0f, 0.2928932f, 1f)]
    [InlineData(Ease.OutSine, 0f, 0.7071068f, 1f)]
    [InlineData(Ease.InOutSine, 0f, 0.5f, 1f)]
    [InlineData(Ease.OutBounce, 0f, 0.765625f, 1f)]
    [InlineData(Ease.InBounce, 0f, 0.234375f, 1f)]
    [InlineData(Ease.InBack, 0f, -0.0876975f, 1f)]
    [InlineData(Ease.OutBack, 0f, 1.0876975f, 1f)]
    [InlineData((Ease)42, 0f, 0.5f, 1f)]
    public void Eases_AtStartMiddleAndEnd(Ease ease, float at0, float atHalf, float at1)
    {
        // Sample needs no driver or target, so the tween is made directly and takes no part in the
        // active list. Unset and the undefined value 42 ease like Linear. At one half, InSine is 1
        // - cos(45°), about 0.293, and InBack dips to about -0.088, with OutBack its mirror image
        // above 1.
        var t = new FloatCTween { Method = ease };
        Assert.Equal(at0, t.Sample(0f), 5);
        Assert.Equal(atHalf, t.Sample(0.5f), 5);
        Assert.Equal(at1, t.Sample(1f), 5);
        // Factors outside 0..1 are clamped first.
        Assert.Equal(at1, t.Sample(1.7f), 5);
        Assert.Equal(at0, t.Sample(-0.3f), 5);
    }

    [Fact]
    public void BounceIsContinuousAtItsFirstSeam_AndTheBackEasesOvershoot()
    {
        var t = new FloatCTween { Method = Ease.OutBounce };
        // The usual bounce formula has its first seam at 1 / 2.75, about 0.363636, where 7.5625 t²
        // reaches 1. Both samples lie next to it and must be close to 1, so the curve has no jump
        // there.
        Assert.True(MathF.Abs(t.Sample(0.363636f) - 1f) < 1e-5f);
        Assert.True(MathF.Abs(t.Sample(0.3636359f) - 1f) < 1e-5f);
        t.Method = Ease.InBack;
        Assert.True(t.Sample(0.2f) < 0f);
        t.Method = Ease.OutBack;
        Assert.True(t.Sample(0.8f) > 1f);
    }

    [Fact]
    public void HangUp_StopsEveryTween_ButAFixedDelayRunsOnTheGameClock()
    {
        FloatCTween running = TweenRig.Traced(m_Trace, "a");
        TweenRig.Traced(m_Trace, "b", delay: 0.5f);
        Frame(); // a at 0.25; b's start fixed at 0.75 s

        CTween.PauseAll();
        Assert.True(CTweenManager.gbHangUp);
        // The four paused frames take the game clock from 0.25 s to 1.25 s, past b's start at 0.75
        // s.
        for (int i = 0; i < 4; i++)
        {
            Assert.Empty(Frame());
        }
        CTween.PlayAll();
        List<string> frame = Frame();
        Assert.Contains("b:start", frame);
        // b starts in the first frame after the pause and takes one normal step; the time it
        // missed is not made up. a goes on from 0.25 to 0.5.
        Assert.Contains("b=0.25", frame);
        Assert.Equal(0.5f, running.Value);
    }

    // Tweens a to f made in this order; each kill leaves the listed ones.
    [Theory]
    [InlineData("component", "b c d e f")]
    [InlineData("object", "c d e f")]
    [InlineData("int 7", "a b d e f")]
    [InlineData("int -999", "a b c d e")]
    [InlineData("object key 5", "a b c e f")]
    [InlineData("target", "a b c d e")]
    [InlineData("target through Kill", "a b c d e")]
    [InlineData("int 12345", "a b c d e f")]
    public void Kills_ByComponentObjectAndIds(string kill, string survivors)
    {
        var go = new GameObject("target");
        Marker marker = go.AddComponent<Marker>();
        var key = new object();
        var tweens = new Dictionary<string, FloatCTween>();
        foreach (string name in new[] { "a", "b", "c", "d", "e", "f" })
        {
            tweens[name] = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        }
        // a and b belong to two components of one object, so the component kill ends a alone and
        // the object kill ends both. e and f share one key.
        tweens["a"].ComTarget = go.transform;
        tweens["b"].ComTarget = marker;
        tweens["c"].SetId(7);
        tweens["d"].SetId("5");
        tweens["e"].SetTarget(key);
        tweens["f"].SetTarget(key);
        for (int i = 0; i < 6; i++)
        {
            // Gives the tweens distinct integer ids, with 7 for c, so that a kill by number can
            // match just one of them.
            tweens["abcdef"[i].ToString()].IntId = i == 2 ? 7 : i;
        }
        // f alone is without an integer id.
        tweens["f"].IntId = -999;

        switch (kill)
        {
            case "component":
                CTweenManager.KillObjCTween(go.transform);
                break;
            case "object":
                CTweenManager.KillObjCTween(go);
                break;
            case "int 7":
                Assert.True(CTweenManager.KillTargetIdCTween(7));
                break;
            case "int -999":
                Assert.True(CTweenManager.KillTargetIdCTween(-999));
                break;
            case "object key 5":
                // Cast to object, the 5 selects the overload for keys, and it finds d through its
                // string id "5"; the integer id of d is 3.
                Assert.True(CTweenManager.KillTargetIdCTween((object)5));
                break;
            case "target":
                // Two tweens carry this key, but one call ends only the newer, f.
                Assert.True(CTweenManager.KillTargetIdCTween(key));
                break;
            case "target through Kill":
                Assert.Equal(1, CTween.Kill(key));
                break;
            case "int 12345":
                Assert.False(CTweenManager.KillTargetIdCTween(12345));
                // An id that nobody has gives false from KillTargetIdCTween, whereas CTween.Kill
                // returns 1 here too, so that number does not say whether something was found.
                Assert.Equal(1, CTween.Kill(12345));
                break;
        }

        // Sorted by name, because a Dictionary promises no order.
        var alive = tweens.Where(p => p.Value.m_Place == TweenPlace.Active).Select(p => p.Key).OrderBy(k => k);
        Assert.Equal(survivors, string.Join(' ', alive));
    }

    [Fact]
    public void Pools_HoldAtMostTheirCapacity_AndAreDroppedAfterFiftySecondsWithoutTweens()
    {
        var made = new List<FloatCTween>();
        for (int i = 0; i < 36; i++)
        {
            made.Add(CTweenManager.CreateFloatCTween(null, null, 1f, 0.25f));
        }
        foreach (FloatCTween t in made)
        {
            t.CKill();
        }
        // One of the 36 finds the pool full and is dropped. The tweens come out in the order they
        // went in, so the next one created is the first one killed.
        Assert.Equal(35, TweenRig.Pooled(CTweenType.TFloat));
        Assert.Same(made[0], CTweenManager.CreateFloatCTween(null, null, 1f, 0.25f));

        // The reused tween lasts a quarter second: written, completed and returned to the pool in
        // three frames, which brings the count from 34 back to 35.
        m_Rig.Frame(3);
        Assert.Equal(0, TweenRig.Active);
        Assert.Equal(35, TweenRig.Pooled(CTweenType.TFloat));
        m_Rig.StepTime = 1f / 3f;
        // 151 frames of a third of a second are a little over 50 s with no active tween, enough
        // for the pools to be dropped; the next tween is then a new object.
        m_Rig.Frame(151);
        Assert.Equal(0, TweenRig.Pooled(CTweenType.TFloat));
        Assert.DoesNotContain(CTweenManager.CreateFloatCTween(null, null, 1f, 0.25f), made);
    }

    [Fact]
    public void ADestroyedTarget_EndsTheTweenWithoutCompletion_ButAKillWithCompletionWritesTheEnd()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        FloatCTween a = TweenRig.Traced(m_Trace, "a");
        a.ComTarget = first.transform;
        FloatCTween b = TweenRig.Traced(m_Trace, "b");
        b.ComTarget = second.transform;
        Frame();

        // One target is destroyed and the other tween is killed with completion before the next
        // frame. The kill writes 1 and calls back at once; the tween of the destroyed target
        // disappears in the next pass without a trace.
        Engine.Object.DestroyImmediate(first);
        CTweenManager.KillObjCTween(second.transform, true);
        Assert.Contains("b=1", m_Trace);
        Assert.Contains("b:complete", m_Trace);

        List<string> frame = Frame();
        Assert.Empty(frame);
        Assert.Equal(0, TweenRig.Active);
    }

    [Fact]
    public void Restart_WithoutDelay_WritesTheStartAtOnceAndGoesOn_WithDelay_WaitsAgain()
    {
        FloatCTween a = TweenRig.Traced(m_Trace, "a", delay: 0.25f);
        // The delay counts from the first frame at 0.25 s, so the second frame starts the tween
        // and the third reaches 0.5.
        Frame();
        Frame();
        Frame(); // 0.5
        m_Trace.Clear();
        // The argument decides whether the delay is waited for again; the start value is written
        // immediately in both forms. A restart does not run the start callback a second time.
        a.Restart(false);
        Assert.Equal(new[] { "a=0", "a:update" }, m_Trace);
        Assert.Contains("a=0.25", Frame());

        m_Trace.Clear();
        a.Restart();
        Assert.Equal(new[] { "a=0", "a:update" }, m_Trace);
        Assert.Empty(Frame()); // waits its 0.25 s delay again
        Assert.Contains("a=0.25", Frame());
        Assert.DoesNotContain("a:start", m_Trace);
    }

    [Fact]
    public void ForceComplete_InTheDelay_WritesTheEndWithoutStart()
    {
        // Completion skips the rest of the delay: the end value is written and the tween leaves
        // the list at once, with no frame run and no start callback.
        TweenRig.Traced(m_Trace, "a", delay: 5f).ForceComplete();
        Assert.Equal(new[] { "a=1", "a:update", "a:complete" }, m_Trace);
        Assert.Equal(0, TweenRig.Active);
    }

    [Fact]
    public void RunStart_Twice_KeepsOneDriver_AndTweensAdvanceOncePerFrame()
    {
        Assert.Same(m_Rig.Driver, CTweenManager.RunStart());
        FloatCTween t = TweenRig.Traced(m_Trace, "a");
        Frame();
        Assert.Same(m_Rig.Driver, CTweenManager.RunStart());
        Frame();
        // Two frames give exactly 0.5; a second driver would update the tween twice per frame and
        // give more.
        Assert.Equal(0.5f, t.Value);
        Assert.Single(Engine.Object.FindObjectsOfType<CTweenManager>());
        Assert.Equal("[CTween]", m_Rig.Driver.gameObject.name);
    }

    [Fact]
    public void TheDriverSurvivesSceneLoads_AndItsDestructionCollectsEveryTween()
    {
        FloatCTween t = TweenRig.Traced(m_Trace, "a");
        SceneManager.RegisterScene("next", _ => { });
        SceneManager.LoadScene("next");
        Frame();
        Assert.False(m_Rig.Driver.IsDestroyed);
        Assert.Equal(0.25f, t.Value);

        // Destroying the driver returns the running tween to the pool without completing it, and
        // the next RunStart makes a new driver.
        Engine.Object.DestroyImmediate(m_Rig.Driver.gameObject);
        Assert.Equal(0, TweenRig.Active);
        Assert.Equal(TweenPlace.Pooled, t.m_Place);
        Assert.DoesNotContain("a:complete", m_Trace);
        Assert.NotSame(m_Rig.Driver, CTweenManager.RunStart());
    }

    // Tweens 0 to 4, made in this order; the pass visits 4 first. While 3 updates, its callback acts.
    [Theory]
    [InlineData("kill older and newer")]
    [InlineData("complete older")]
    [InlineData("kill self and start one")]
    public void APass_VisitsEveryTweenOnce_WhateverCallbacksKillOrStart(string action)
    {
        // One count of writes per tween; the sixth place is for the tween that a callback starts
        // during the pass.
        var counts = new int[6];
        var tweens = new FloatCTween[6];
        for (int i = 0; i < 5; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs its own copy;
            // otherwise each would count at the loop's final index.
            int index = i;
            tweens[i] = CTweenManager.CreateFloatCTween(null, _ => counts[index]++, 1f, 10f);
        }
        bool done = false;
        tweens[3].onUpdate = () =>
        {
            if (done)
            {
                return;
            }
            // Set before acting, so the action happens in one frame only.
            done = true;
            switch (action)
            {
                case "kill older and newer":
                    tweens[1].CKill();
                    tweens[4].CKill();
                    break;
                case "complete older":
                    tweens[0].CKill(true);
                    tweens[2].CKill(true);
                    break;
                case "kill self and start one":
                    tweens[3].CKill();
                    tweens[5] = CTweenManager.CreateFloatCTween(null, _ => counts[5]++, 1f, 10f);
                    break;
            }
        };

        m_Rig.Frame();

        // Order of visits: 4, 3, 2, 1, 0. Killing 1 from within 3 takes away its turn, while 4 has
        // already had its own. A tween started during the pass gets its first update in the next
        // one.
        string expected = action switch
        {
            "kill older and newer" => "1 0 1 1 1 0",
            "complete older" => "1 1 1 1 1 0", // the completion is their one write
            _ => "1 1 1 1 1 0",
        };
        Assert.Equal(expected, string.Join(' ', counts));
        m_Rig.Frame();
        // After two frames a count of 3 would mean that a tween was visited twice in one pass.
        Assert.True(counts.All(c => c <= 2));
    }

    [Fact]
    public void AThrowingCallback_EndsThePass_ButItsTweenLeavesSoOlderOnesGoOn()
    {
        FloatCTween older = CTweenManager.CreateFloatCTween(null, null, 1f, 10f, 0f, null, Ease.Linear);
        FloatCTween failing = CTweenManager.CreateFloatCTween(null, null, 1f, 10f);
        failing.onUpdate = () => throw new InvalidOperationException("dead callback");
        FloatCTween newer = CTweenManager.CreateFloatCTween(null, null, 1f, 10f, 0f, null, Ease.Linear);

        // The newer tween is updated first and gets its step of 0.25 / 10 = 0.025. The exception
        // then ends the pass before the older one, which still stands at 0.
        m_Rig.Frame();
        Assert.Contains(m_Rig.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("dead callback", StringComparison.Ordinal));
        Assert.Equal(0.025f, newer.Value, 5);
        Assert.Equal(0f, older.Value);
        Assert.NotEqual(TweenPlace.Active, failing.m_Place);

        // The failing tween is gone, so both others move in both frames; the older one stays a
        // frame behind, at 0.05 against 0.075.
        m_Rig.Frame(2);
        Assert.Equal(0.05f, older.Value, 5);
        Assert.Equal(0.075f, newer.Value, 5);
    }

    [Fact]
    public void Collect_OfAnActiveTween_TakesItOffTheList_SoItIsNeverListedTwice()
    {
        FloatCTween t = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        t.Collect();
        Assert.Equal(0, TweenRig.Active);
        FloatCTween again = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        // The pool hands out the same object, so t and again are two names for one tween; it must
        // be listed once.
        Assert.Same(t, again);
        Assert.Equal(1, TweenRig.Active);

        // A stale handle on a pooled tween cannot restart or complete it into its next use.
        again.CKill();
        int calls = 0;
        // Set after the kill, so the callback belongs to a tween already in the pool; neither call
        // may run it or make the tween active.
        again.onComplete = () => calls++;
        again.Restart();
        again.ForceComplete();
        Assert.Equal(0, calls);
        Assert.Equal(TweenPlace.Pooled, again.m_Place);
    }
}

using System;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>The effect tween clock with its play types, and the effect root over small templates built in code.</summary>
[Collection("Engine")]
public sealed class EffectRootTests : IDisposable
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

    private static ProbeTween Probe(string name, PlayTypes style, float duration, float delay = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        ProbeTween t = go.AddComponent<ProbeTween>();
        t._style = style;
        t.duration = duration;
        t.delay = delay;
        return t;
    }

    [Fact]
    public void Hold_EndsWhenItsClockPassesDurationPlusDelay_PausesAndCallsBackOnce()
    {
        ProbeTween t = Probe("hold", PlayTypes.Hold, 1f, 0.5f);
        int finished = 0;
        t.onFinished.Add(new TweenCallback(() => finished++));
        Frame(0.25f, 6);
        Assert.False(t.isPause);
        Frame(0.25f);
        Assert.True(t.isPause);
        Assert.Equal(1, finished);
        Assert.Equal(1f, t.Progress[^1]);
        int updates = t.Progress.Count;
        Frame(0.25f, 4);
        Assert.Equal(updates, t.Progress.Count);
        Assert.Equal(1, finished);
        Assert.Single(t.onFinished);
    }

    [Fact]
    public void Once_CallsBackOnce_AndEndsOnItsStartValues_OneShotEntriesDropped()
    {
        ProbeTween t = Probe("once", PlayTypes.Once, 1f);
        int finished = 0;
        int oneShot = 0;
        t.onFinished.Add(new TweenCallback(() => finished++));
        t.onFinished.Add(new TweenCallback(() => oneShot++, true));
        Frame(0.25f, 8);
        Assert.True(t.isStop && t.isFinished);
        Assert.Equal(0f, t.Progress[^1]);
        Assert.Equal((1, 1), (finished, oneShot));
        Assert.Single(t.onFinished);
    }

    [Theory]
    [InlineData(PlayTypes.Loop, 0.25f)]
    [InlineData(PlayTypes.PingPong, 0.75f)]
    public void LoopAndPingPong_FoldTheClock(PlayTypes style, float expected)
    {
        ProbeTween t = Probe("loop", style, 2f);
        Frame(0.25f);
        t.BeforePlay(2f);
        t.Step();
        Assert.Equal(2.5f, t.Clock, 4);
        Assert.Equal(expected, t.percent, 4);
    }

    [Theory]
    [InlineData(1.9f, 1.9f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(4f, 2f)]
    [InlineData(99.5f, 1.5f)]
    public void PlayTime_FoldsTheClockIntoTheFirstTwoPasses_AnExactMultipleToTwo(float clock, float expected)
    {
        ProbeTween t = Probe("fold", PlayTypes.Loop, 1f, 0.5f);
        t.BeforePlay(clock + 0.5f);
        Assert.Equal(expected, t._playtime, 4);
    }

    [Theory]
    [InlineData(PlayTypes.Hold)]
    [InlineData(PlayTypes.Once)]
    public void DurationZero_FinishesOnTheFirstStepAfterTheDelay(PlayTypes style)
    {
        ProbeTween t = Probe("zero", style, 0f, 0.3f);
        int finished = 0;
        t.onFinished.Add(new TweenCallback(() => finished++));
        Frame(0.25f);
        Assert.Equal(0, finished);
        Frame(0.25f);
        Assert.Equal(1, finished);
        Assert.True(t.isPause);
    }

    [Fact]
    public void PlayAfterPause_KeepsClockAndOffsets_PlayAfterStop_DrawsNewOnes()
    {
        ProbeTween t = Probe("replay", PlayTypes.Loop, 10f);
        Frame(0.25f);
        t.Stop();
        var range = new Vector3(1f, 1f, 1f);
        t.Play(range, Vector3.zero);
        Vector3 first = t.curRandomPos;
        Assert.NotEqual(Vector3.zero, first);
        Frame(0.25f, 2);
        t.Pause();
        float clock = t.Clock;
        t.Play(range, Vector3.zero);
        Assert.Equal((clock, first), (t.Clock, t.curRandomPos));
        Assert.Equal(first, t.transform.localPosition);
        t.Stop();
        Assert.Equal(Vector3.zero, t.transform.localPosition);
        Assert.Equal(0f, t.Clock);
        t.Play(range, Vector3.zero);
        Assert.NotEqual(first, t.curRandomPos);
    }

    private static TweenReset Root(string name = "fx")
    {
        var go = new GameObject(name);
        return go.AddComponent<TweenReset>();
    }

    [Fact]
    public void RangePos_ReachesDirectChildrenOnly_AndStopReturnsExactly()
    {
        TweenReset root = Root();
        root.rangePos = new Vector3(1f, 0f, 0f);
        ProbeTween child = Probe("child", PlayTypes.Loop, 1f, parent: root.transform);
        child.transform.localPosition = new Vector3(0.3f, 2f, 0f);
        ProbeTween grandchild = Probe("grand", PlayTypes.Loop, 1f, parent: child.transform);
        Frame(0.1f);
        float dx = child.transform.localPosition.x - 0.3f;
        Assert.InRange(dx, -1f, 1f);
        Assert.NotEqual(0f, dx);
        Assert.Equal(Vector3.zero, grandchild.curRandomPos);
        child.Stop();
        Assert.True(child.transform.localPosition == new Vector3(0.3f, 2f, 0f));
    }

    [Fact]
    public void EndlessRoot_NeverEnds_WhileHideItemsHideAtTheirTimes_AndABadItemIsReportedEachFrame()
    {
        TweenReset root = Root();
        var a = new GameObject("a");
        a.transform.SetParent(root.transform, false);
        var b = new GameObject("b");
        b.transform.SetParent(root.transform, false);
        root.hideList = [new HideItem { gameObject = a, duration = 0.5f }, new HideItem { gameObject = null }, new HideItem { gameObject = b, duration = 2f }];
        Frame(0.25f, 3);
        Assert.False(a.activeSelf);
        Assert.True(b.activeSelf);
        Frame(0.25f, 20);
        Assert.False(b.activeSelf);
        Assert.True(root.gameObject.activeSelf);
        Assert.Equal(23, System.Linq.Enumerable.Count(m_Host.Log.Entries, e => e.Message.Contains("[Tween Error] errorMsg = fx (GameObject)=====script:TweenReset, list:hideItem, operation:Hide, objName:fx")));
    }

    [Fact]
    public void DistanceCheck_PausesBeyondTheLength_ResumesWithinOneUnitLess_IgnoresHeight()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        TweenReset root = Root();
        root.openDisCheck = true;
        ProbeTween t = Probe("t", PlayTypes.Loop, 1f, parent: root.transform);
        root.effects = [t];
        cam.transform.position = new Vector3(0f, 30f, 0f);
        Frame(0.1f, 5);
        Assert.False(root.isPause);
        cam.transform.position = new Vector3(28.5f, 0f, 0f);
        Frame(0.1f, 4);
        Assert.True(root.isPause && t.isPause);
        cam.transform.position = new Vector3(0f, 0f, 27.5f);
        Frame(0.1f, 4);
        Assert.True(root.isPause);
        cam.transform.position = new Vector3(0f, 0f, 26.9f);
        Frame(0.1f, 4);
        Assert.False(root.isPause || t.isPause);
    }

    [Theory]
    [InlineData(TweenReset.QUALITY_TYPE.NORMAL, false, true)]
    [InlineData(TweenReset.QUALITY_TYPE.LOW, false, false)]
    [InlineData(TweenReset.QUALITY_TYPE.HIGH, true, true)]
    public void Quality_SwitchesTheGAndZChildren(TweenReset.QUALITY_TYPE quality, bool g, bool z)
    {
        TweenReset root = Root();
        var high = new GameObject("g");
        high.transform.SetParent(root.transform, false);
        var normal = new GameObject("z");
        normal.transform.SetParent(root.transform, false);
        Frame(0.1f);
        TweenReset.quality = (int)TweenReset.QUALITY_TYPE.LOW;
        Frame(0.1f);
        TweenReset.quality = (int)quality;
        Frame(0.1f);
        Assert.Equal((g, z), (high.activeSelf, normal.activeSelf));
    }

    [Fact]
    public void Pause_FreezesTrailsAtTheLargestFloat_ResumePutsTheirTimeBack()
    {
        TweenReset root = Root();
        TrailRenderer trail = root.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.7f;
        root.trailRenderers = [trail];
        Frame(0.1f);
        root.Pause();
        Assert.Equal(float.MaxValue, trail.time);
        root.Resume();
        Assert.Equal(0.7f, trail.time);
    }

    [Fact]
    public void HiddenRootShownAgain_ReplaysFromTheStartWithOffsetTime()
    {
        TweenReset root = Root();
        root.duration = 1f;
        root.offsetTime = 0.5f;
        ProbeTween t = Probe("t", PlayTypes.Loop, 4f, parent: root.transform);
        root.effects = [t];
        Frame(0.25f, 5);
        Assert.False(root.gameObject.activeSelf);
        Assert.True(t.isStop);
        root.gameObject.SetActive(true);
        Assert.False(root.isPause || t.isStop);
        Assert.Equal(0.5f, t.Clock);
        Assert.Equal(0f, root.timer);
        Frame(0.25f);
        Assert.Equal(0.75f, t.Clock);
    }

    [Fact]
    public void ResumingARootWhoseOnceTweenFinished_LeavesItFinished()
    {
        TweenReset root = Root();
        ProbeTween t = Probe("t", PlayTypes.Once, 0.5f, parent: root.transform);
        root.rangePos = new Vector3(1f, 0f, 0f);
        root.effects = [t];
        int finished = 0;
        t.onFinished.Add(new TweenCallback(() => finished++));
        Frame(0.25f, 4);
        Assert.True(t.isFinished);
        Vector3 offset = t.curRandomPos;
        root.Pause();
        root.Resume();
        Frame(0.25f, 4);
        Assert.True(t.isStop);
        Assert.Equal(1, finished);
        Assert.Equal(offset, t.curRandomPos);
    }

    [Fact]
    public void UtilsReport_NothingWithoutHost()
    {
        TweenUtils.ErrorReport(null, "x");
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Message.Contains("[Tween Error]"));
        Assert.Equal(string.Empty, TweenUtils.GetAssetPath(null));
    }
}

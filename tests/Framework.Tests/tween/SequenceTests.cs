using System;
using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Nemora.Tests.tween;

[Collection("Engine")]
public sealed class SequenceTests : IDisposable
{
    private readonly TweenRig m_Rig = new();
    private readonly List<string> m_Trace = new();

    public void Dispose() => m_Rig.Dispose();

    private static FloatCTween Loose(float duration, float delay = 0f) => FloatCTween.CreateFloatCTween(null, null, 1f, duration, delay);

    /// <summary>The frame (counting from 1) in which each traced event first happened.</summary>
    private Dictionary<string, int> Run(int frames)
    {
        var first = new Dictionary<string, int>();
        for (int f = 1; f <= frames; f++)
        {
            m_Trace.Clear();
            m_Rig.Frame();
            foreach (string e in m_Trace)
            {
                first.TryAdd(e, f);
            }
        }
        return first;
    }

    private CTweenCallBack Mark(string name) => () => m_Trace.Add(name);

    [Fact]
    public void Append_PlacesOneAfterAnother_AndTheSequenceCompletesAfterItsOwnTimeLine()
    {
        FloatCTween a = CTweenManager.CreateFloatCTween(null, null, 1f, 1f).OnComplete(Mark("a"));
        FloatCTween b = CTweenManager.CreateFloatCTween(null, null, 1f, 2f, 0.5f).OnComplete(Mark("b"));
        CSequence s = CTween.Sequence().Append(a).Append(b).AppendCallback(Mark("callback")).OnComplete(Mark("sequence"));

        Assert.Equal(0f, a.Delay);
        Assert.Equal(1.5f, b.Delay);
        Assert.Equal(0.5f, b.SequenceRealDelay);
        Assert.Equal(3.5f, s.Duration);
        Assert.Equal(1, TweenRig.Active);

        Dictionary<string, int> at = Run(20);
        // First pass at 0.25 s: a ends after 1 s, b after 1.5 + 2 s, the callback at 3.5 s.
        Assert.Equal(5, at["a"]);
        Assert.Equal(15, at["b"]);
        Assert.Equal(15, at["callback"]);
        Assert.True(at["sequence"] > at["b"]);
        Assert.Equal(0, TweenRig.Active);
    }

    [Theory]
    [InlineData("insert callback", 5f, "0 1.5 5")]
    [InlineData("join", 3.5f, "0 1.75 1.5")]
    [InlineData("prepend", 4.5f, "0 1 2.5")]
    [InlineData("prepend interval", 4.5f, "0 1 2.5")]
    [InlineData("append interval", 5.5f, "0 1.5 3.5")]
    public void BuildingCalls_PlaceChildrenOnTheTimeLine(string call, float duration, string delays)
    {
        CSequence s = CTween.Sequence().Append(Loose(1f)).Append(Loose(2f, 0.5f));
        switch (call)
        {
            case "insert callback":
                s.InsertCallback(5f, Mark("c"));
                break;
            case "join":
                s.Join(Loose(1f, 0.25f));
                break;
            case "prepend":
                s.Prepend(Loose(1f));
                break;
            case "prepend interval":
                s.PrependInterval(1f);
                break;
            case "append interval":
                s.AppendInterval(2f);
                break;
        }
        Assert.Equal(duration, s.Duration);
        string listed = string.Join(' ', s.m_ListTween.Select(t => t!.Delay.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(delays, listed);
    }

    [Fact]
    public void Duplicates_AreAddedOnce_ButInsertStillMovesTheDelay()
    {
        CSequence s = CTween.Sequence();
        FloatCTween a = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        s.Append(a).Append(a);
        Assert.Single(s.m_ListTween);
        Assert.Equal(1f, s.Duration);
        Assert.Equal(1, TweenRig.Active);

        FloatCTween b = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        s.Insert(2f, b).Insert(2f, b);
        Assert.Equal(2, s.m_ListTween.Count);
        Assert.Equal(4f, b.Delay);
        Assert.Equal(5f, s.Duration);

        s.Append(s);
        Assert.Equal(2, s.m_ListTween.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Insert(0f, Loose(1f), 5));
    }

    [Fact]
    public void ASequenceInsideItsOwnDescendant_IsRefused()
    {
        CSequence outer = CTween.Sequence();
        CSequence inner = CTween.Sequence();
        CSequence innermost = CTween.Sequence();
        outer.Append(inner);
        inner.Append(innermost);

        innermost.Append(outer).Insert(0f, outer).Prepend(outer).Join(outer);
        inner.Prepend(outer);

        Assert.Empty(innermost.m_ListTween);
        Assert.Single(inner.m_ListTween);
        Assert.Equal(TweenPlace.Active, outer.m_Place);
        Assert.Equal(1, TweenRig.Active);
    }

    [Fact]
    public void ATweenHasOnePlace_APooledOneIsRefused_AnotherSequencesChildMoves()
    {
        FloatCTween pooled = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        pooled.CKill();
        CSequence first = CTween.Sequence().Append(pooled);
        Assert.Empty(first.m_ListTween);
        Assert.Equal(TweenPlace.Pooled, pooled.m_Place);

        FloatCTween child = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        first.Append(child);
        CSequence second = CTween.Sequence().Append(child);
        Assert.Null(first.m_ListTween[0]);
        Assert.Same(child, second.m_ListTween[0]);
        first.CKill();
        Assert.Equal(TweenPlace.Child, child.m_Place);
    }

    [Fact]
    public void ASequence_HangsUntilARunningChildEnds_WithoutAnyCallback()
    {
        FloatCTween child = CTweenManager.CreateFloatCTween(null, null, 1f, 1f).OnComplete(Mark("child"));
        CTween.Sequence().Append(child).OnComplete(Mark("sequence")).OnUpdate(Mark("update"));
        child.Duration = 2f; // the child now outlasts the sequence's time line of 1 s

        var updates = new List<int>();
        for (int f = 1; f <= 12; f++)
        {
            m_Trace.Clear();
            m_Rig.Frame();
            if (m_Trace.Contains("update"))
            {
                updates.Add(f);
            }
            if (m_Trace.Contains("child"))
            {
                Assert.Equal(9, f);
            }
            if (m_Trace.Contains("sequence"))
            {
                Assert.Equal(10, f);
            }
        }
        // The time line ran out in frame 5; from then on nothing is called until the child has ended.
        Assert.Equal(new[] { 1, 2, 3, 4, 10 }, updates);
        Assert.Equal(0, TweenRig.Active);
    }

    [Fact]
    public void ANeverAppendedSequence_DoesNotAdvance()
    {
        CSequence s = CSequence.CreateSequence(1f, 0f, Mark("done"));
        FloatCTween child = Loose(0.5f);
        s.Append(child);
        Run(8);
        Assert.Empty(m_Trace);
        Assert.Equal(0f, child.m_Factor);
    }

    [Fact]
    public void RestartStyle_LapsForeverWithAStepEach_ButChildrenRunOnce()
    {
        int childDone = 0;
        int laps = 0;
        CSequence s = CTween.Sequence().Append(CTweenManager.CreateFloatCTween(null, null, 1f, 1f).OnComplete(() => childDone++))
            .SetStyle(LoopType.Restart).OnStepComplete(() => laps++).OnComplete(Mark("sequence"));
        m_Rig.Frame(17);
        Assert.Equal(1, childDone);
        Assert.Equal(4, laps);
        Assert.DoesNotContain("sequence", m_Trace);
        Assert.Equal(TweenPlace.Active, s.m_Place);
    }

    [Fact]
    public void ForceComplete_WithARunningChild_CompletesChildAndSequence()
    {
        float value = 0f;
        FloatCTween child = CTweenManager.CreateFloatCTween(null, v => value = v, 7f, 1f).OnComplete(Mark("child"));
        CSequence s = CTween.Sequence().Append(child).OnComplete(Mark("sequence"));
        m_Rig.Frame();
        s.ForceComplete();
        Assert.Equal(7f, value);
        Assert.Equal(new[] { "child", "sequence" }, m_Trace);
        Assert.Equal(0, TweenRig.Active);
        Assert.Equal(TweenPlace.Pooled, child.m_Place);
    }

    [Fact]
    public void AChildTakenBackFromThePool_IsNotCollectedWithItsOldSequence()
    {
        // The first child completes and is pooled; the second child's completion starts a new tween that takes it.
        FloatCTween first = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        FloatCTween? reused = null;
        float written = 0f;
        FloatCTween second = CTweenManager.CreateFloatCTween(null, null, 1f, 1f).OnComplete(() =>
            reused = CTweenManager.CreateFloatCTween(null, v => written = v, 1f, 1f, 0f, null, Ease.Linear));
        CSequence s = CTween.Sequence().Append(first).Append(second);
        s.ForceComplete();

        Assert.Same(first, reused);
        Assert.Equal(TweenPlace.Active, reused!.m_Place);
        m_Rig.Frame(2);
        Assert.Equal(0.5f, written);
        Assert.NotNull(reused.m_Setter);
    }

    [Fact]
    public void AChildKilledByAScript_LeavesItsSequence_BeforeItsNextUse()
    {
        FloatCTween child = CTweenManager.CreateFloatCTween(null, null, 1f, 1f);
        CSequence s = CTween.Sequence().Append(child).Append(Loose(1f));
        child.CKill();
        Assert.Null(s.m_ListTween[0]);

        float written = 0f;
        FloatCTween next = CTweenManager.CreateFloatCTween(null, v => written = v, 1f, 1f, 0f, null, Ease.Linear);
        Assert.Same(child, next);
        s.CKill();
        m_Rig.Frame();
        Assert.Equal(0.25f, written);
        Assert.Equal(1, TweenRig.Active);
    }

    [Fact]
    public void SetDelay_AfterAppendKeepsThePosition_AfterInsertMovesIt()
    {
        FloatCTween appended = Loose(1f);
        FloatCTween inserted = Loose(1f);
        CTween.Sequence().Append(Loose(1f)).Append(appended).Insert(2f, inserted);
        appended.SetDelay(5f);
        inserted.SetDelay(5f);
        Assert.Equal(1f, appended.Delay);
        Assert.Equal(5f, inserted.Delay);
    }

    [Fact]
    public void AChildThatAlreadyRan_KeepsItsStartTime()
    {
        float value = 0f;
        FloatCTween child = CTweenManager.CreateFloatCTween(null, v => value = v, 1f, 1f, 0f, null, Ease.Linear);
        m_Rig.Frame(); // started at 0.25 s
        CTween.Sequence().Append(Loose(1f)).Append(child);
        m_Rig.Frame();
        Assert.Equal(0.5f, value);
    }
}

using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.tween;

[Collection("Engine")]
public sealed class TypedTweenTests : IDisposable
{
    private readonly TweenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(-10, 0, -10)]
    public void IntTween_RoundsUp(int end, int firstWritten, int lastWritten)
    {
        m_Rig.StepTime = 0.05f;
        var written = new List<int>();
        IntCTween t = CTweenManager.CreateIntCTween(0, end, 1f, 0f, null, written.Add);
        m_Rig.Frame(22);
        Assert.Equal(firstWritten, written[0]);
        Assert.Equal(lastWritten, written[^1]);
        Assert.Equal(lastWritten, t.Value);
        if (end < 0)
        {
            // Only once the value reaches -1 does the written integer leave 0.
            Assert.Equal(-1, written[1]);
        }
    }

    [Fact]
    public void BackEase_OvershootsAFloat_ButNotAColour()
    {
        float f = 0f;
        Color c = Color.black;
        CTweenManager.CreateFloatCTween(null, v => f = Math.Max(f, v), 1f, 1f, 0f, null, Ease.OutBack);
        var overshoot = 0f;
        CTweenManager.CreateColorCTween(null, () => Color.black, v =>
        {
            c = v;
            overshoot = Math.Max(overshoot, v.r);
        }, Color.white, 1f, 0f, null, Ease.OutBack);
        m_Rig.Frame(3);
        Assert.True(f > 1f);
        Assert.Equal(1f, overshoot);
    }

    [Fact]
    public void ColourTween_WithoutSetter_WritesTheGraphic()
    {
        var go = new GameObject("g", typeof(RectTransform));
        var image = go.AddComponent<Engine.UI.Image>();
        image.color = Color.black;
        ColorCTween t = CTweenManager.CreateColorCTween(image, () => image.color, null, Color.white, 1f);
        Assert.Same(image, t.ComTarget);
        t.ForceComplete();
        Assert.Equal(Color.white, image.color);
    }

    [Fact]
    public void RelativeFloat_EndsOnStartPlusOffset_EvenWhenCompletedInItsDelay()
    {
        float value = 0f;
        FloatCTween run = CTweenManager.CreateFloatCTween(() => 5f, v => value = v, 3f, 0.5f).SetRelative();
        m_Rig.Frame(3);
        Assert.Equal(8f, value);
        Assert.True(run.m_Place != TweenPlace.Active || run.GetEnd());

        float early = 0f;
        int starts = 0;
        FloatCTween delayed = CTweenManager.CreateFloatCTween(() => 5f, v => early = v, 3f, 0.5f, 10f).SetRelative();
        delayed.onStart = () => starts++;
        delayed.ForceComplete();
        Assert.Equal(8f, early);
        Assert.Equal(0, starts);
    }

    [Theory]
    [InlineData(Vector3CTween.AxisConstraint.None, 4f, 4f, 6f)]
    [InlineData(Vector3CTween.AxisConstraint.X, 4f, 2f, 3f)]
    [InlineData(Vector3CTween.AxisConstraint.Z, 3f, 2f, 6f)]
    [InlineData((Vector3CTween.AxisConstraint)3, 3f, 2f, 3f)]
    public void RelativeVector_OffsetsOnlyTheConstrainedComponent(Vector3CTween.AxisConstraint axis, float x, float y, float z)
    {
        var value = Vector3.zero;
        // From (1, 2, 3) towards (3, 2, 3): a relative tween adds the start where the constraint says.
        Vector3CTween t = CTweenManager.CreateVector3CTween(null, () => new Vector3(1, 2, 3), v => value = v, new Vector3(3, 2, 3), 0.5f).SetRelative();
        t.SetAxisConstraint(axis);
        m_Rig.Frame(3);
        Assert.Equal(new Vector3(x, y, z), value);
    }

    [Fact]
    public void VectorTween_ReadsItsStartAgainWhenTheDelayEnds()
    {
        var go = new GameObject("v");
        Transform tr = go.transform;
        var written = new List<Vector3>();
        CTweenManager.CreateVector3CTween(tr, () => tr.localPosition, v =>
        {
            tr.localPosition = v;
            written.Add(v);
        }, new Vector3(10, 0, 0), 1f, 0.5f);
        tr.localPosition = new Vector3(6, 0, 0);
        m_Rig.Frame(3); // the delay ends at 0.75 s, in the third pass
        Assert.Single(written);
        Assert.Equal(new Vector3(7, 0, 0), written[0]);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 10f, 350f, -10f)]
    [InlineData(RotateMode.FastBeyond360, 10f, 350f, 350f)]
    [InlineData(RotateMode.Fast, 0f, 370f, 10f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 720f)]
    [InlineData(RotateMode.Fast, 350f, 10f, 370f)]
    public void EulerRotation_TakesItsEndByMode(RotateMode mode, float from, float to, float end)
    {
        Quaternion written = Quaternion.identity;
        QuaternionCTween t = CTweenManager.CreateQuaternionCTween(null, () => Quaternion.Euler(0, from, 0), q => written = q, new Vector3(0, to, 0), 1f, mode);
        m_Rig.Frame(2);
        Assert.Equal(end, t.m_VecToValue.y, 3);
        // Half way it stands on the mean of start and end.
        Assert.True(written == Quaternion.Euler(0, (from + end) / 2f, 0));
    }

    [Theory]
    [InlineData(RotateMode.Fast)]
    [InlineData(RotateMode.FastBeyond360)]
    public void QuaternionEnd_AlwaysSlerps(RotateMode mode)
    {
        Quaternion written = Quaternion.identity;
        Quaternion from = Quaternion.Euler(0, 10, 0);
        Quaternion to = Quaternion.Euler(0, 300, 40);
        QuaternionCTween t = CTween.To(() => from, q => written = q, to, 1f, mode, 0f, null, Ease.Linear);
        m_Rig.Frame(2);
        Assert.True(t.m_QuaternionSlerp);
        Assert.Equal(RotateMode.FastBeyond360, t.m_RotateMode);
        Assert.True(written == Quaternion.Slerp(from, to, 0.5f));
    }

    [Fact]
    public void Typewriter_PlainText_GrowsLetterByLetter()
    {
        m_Rig.StepTime = 0.125f;
        var shown = new List<string>();
        CTweenManager.CreateStringCTween(null, () => "old", shown.Add, "hello", 1f, false);
        m_Rig.Frame(9);
        Assert.Equal(new[] { "", "h", "h", "he", "hel", "hel", "hell", "hello", "hello" }, shown);
    }

    private static (StringCTween Tween, List<string> Shown) Typewriter(string text, LoopType style = LoopType.Once)
    {
        var shown = new List<string>();
        StringCTween t = CTweenManager.CreateStringCTween(null, () => "", shown.Add, text, 1f, true, 0f, null, Ease.Linear, style)!;
        t.InitValue();
        return (t, shown);
    }

    [Theory]
    [InlineData("<color=red>ab</color>c", 1, "<color=red>a</color>", false)]
    [InlineData("<color=red>ab</color>c", 3, "<color=red>ab</color>c", true)]
    [InlineData("<#ff0000>ab</color>c", 1, "<#ff0000>a</color>", false)]
    [InlineData("<b>ab", 1, "<b>a", false)]
    [InlineData("<b>ab", 2, "<b>ab", true)]
    [InlineData("<b>ab</b>", 2, "<b>ab", false)]
    [InlineData("ab<", 3, "ab", true)]
    [InlineData("</b>ab", 1, "</b>a", false)]
    public void Typewriter_RichText_WritesTagsWholeAndClosesColour(string text, int n, string expected, bool ends)
    {
        (StringCTween t, List<string> shown) = Typewriter(text);
        Assert.Equal(text.Length, t.m_ChangeValueLen);
        t.OnUpdateCall((n + 0.5f) / text.Length, false, 0f);
        Assert.Equal(expected, shown[^1]);
        Assert.Equal(ends, t.m_End);
    }

    [Fact]
    public void Typewriter_EarlyEndOnlyForStyleOnce()
    {
        (StringCTween t, List<string> shown) = Typewriter("<b>ab</b>", LoopType.Restart);
        t.OnUpdateCall(3.5f / 9f, false, 0f);
        Assert.Equal("<b>ab</b>", shown[^1]);
        Assert.False(t.m_End);
    }

    [Theory]
    [InlineData(-0.1f, "")]
    [InlineData(1.1f, "<i>hi</i>")]
    public void Typewriter_BackEaseFactors_StayWithinTheText(float factor, string expected)
    {
        (StringCTween t, List<string> shown) = Typewriter("<i>hi</i>");
        t.OnUpdateCall(factor, false, 0f);
        Assert.Equal(expected, shown[^1]);
    }

    [Fact]
    public void Typewriter_WaitsItsDelay_AndCompletedEarlyShowsItsOwnWholeText()
    {
        // A pooled text tween whose previous text was short must not cut the next one.
        (StringCTween first, _) = Typewriter("ab");
        first.CKill();
        var shown = new List<string>();
        StringCTween t = CTweenManager.CreateStringCTween(null, () => "", shown.Add, "longer text", 1f, true, 2f)!;
        Assert.Same(first, t);
        m_Rig.Frame(8); // first pass at 0.25 s, start at 2.25 s
        Assert.Empty(shown);
        m_Rig.Frame();
        Assert.Single(shown);

        var early = new List<string>();
        CTweenManager.CreateStringCTween(null, () => "", early.Add, "whole", 1f, true, 50f)!.ForceComplete();
        Assert.Equal("whole", early[^1]);
    }

    [Fact]
    public void Typewriter_WithoutSetter_IsNotMade()
    {
        int before = TweenRig.Active;
        Assert.Null(CTweenManager.CreateStringCTween(null, () => "", null, "x", 1f));
        Assert.Null(CTween.To(() => "", null, "x", 1f));
        Assert.Equal(before, TweenRig.Active);
    }

    [Fact]
    public void Typewriter_WithoutEndText_ShowsNothingAndRuns()
    {
        var shown = new List<string>();
        CTweenManager.CreateStringCTween(null, () => "", shown.Add, null!, 0.5f);
        m_Rig.Frame(3);
        Assert.All(shown, s => Assert.Equal("", s));
        Assert.NotEmpty(shown);
    }
}

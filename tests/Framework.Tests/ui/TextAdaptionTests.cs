using System;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>A rich text's frame, background and vertical companion following the text's size.</summary>
[Collection("Engine")]
public sealed class TextAdaptionTests : IDisposable
{
    private const string SHORT = "Hi there";
    private const string LONG = "a chat line long enough to wrap at the maximum width of the frame, twice over at least";

    private readonly RichTextRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    // A text authored 100 x 30, a background 120 x 60 and a vertical bar 6 x 40 beside it.
    private (UIRichText Rich, TextAdaption Fit, RectTransform Bg, RectTransform Bar) Frame(bool layoutOnBg = false, float bgHeight = 60, float barHeight = 40)
    {
        RectTransform bg = UITestHost.Add<Image>(m_Rig.Canvas.transform, "Bg", new Vector2(120, bgHeight)).rectTransform;
        if (layoutOnBg)
        {
            LayoutElement le = bg.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = 120;
            le.preferredHeight = 60;
        }
        RectTransform bar = UITestHost.Add<Image>(m_Rig.Canvas.transform, "Bar", new Vector2(6, barHeight)).rectTransform;
        var go = new GameObject("Text", typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_Rig.Canvas.transform, false);
        rt.sizeDelta = new Vector2(100, 30);
        TextAdaption fit = go.AddComponent<TextAdaption>();
        fit.bgImage = bg.gameObject;
        fit.vertycal = bar.gameObject;
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.fontSize = 20;
        go.SetActive(true);
        return (rich, fit, bg, bar);
    }

    [Fact]
    public void OneShortLineGivesAFrameAsWideAsTheText_ALongOneStopsAtTheMaximumAndGrows()
    {
        var (rich, fit, _, _) = Frame();

        rich.text = SHORT;
        Vector2 small = rich.rectTransform.sizeDelta;
        Assert.Equal(rich.cachedTextGeneratorForLayout.GetPreferredWidth(SHORT, rich.GetGenerationSettings(Vector2.zero)), small.x);
        Assert.InRange(small.x, 1f, 229f);
        Assert.Equal((fit.totalWidth, fit.totalHeight), (small.x, small.y));
        Assert.Equal(HorizontalWrapMode.Wrap, rich.horizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, rich.verticalOverflow);

        rich.text = LONG;
        Vector2 big = rich.rectTransform.sizeDelta;
        Assert.Equal(230f, big.x);
        Assert.True(big.y > small.y * 2f, big.y + " vs " + small.y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackgroundKeepsItsAuthoredMargins_TheVerticalCompanionItsWidth(bool layoutOnBg)
    {
        var (rich, _, bg, bar) = Frame(layoutOnBg);

        foreach (string text in new[] { SHORT, LONG, "mid length text" })
        {
            rich.text = text;
            Vector2 self = rich.rectTransform.sizeDelta;
            Vector2 back = layoutOnBg
                ? new Vector2(bg.GetComponent<LayoutElement>()!.preferredWidth, bg.GetComponent<LayoutElement>()!.preferredHeight)
                : bg.sizeDelta;
            Assert.Equal(self + new Vector2(20, 30), back);
            Assert.Equal(new Vector2(6, 40 + self.y - 30), bar.sizeDelta);
        }
        if (layoutOnBg)
        {
            Assert.Equal(new Vector2(120, 60), bg.sizeDelta);
        }
    }

    [Fact]
    public void ShortTextShrinksTheCompanions_NeverBelowZero_FromTheSizesTakenAtTheFirstFitting()
    {
        // One line of 20-point text is lower than the authored 30: a bar authored 2 high would go negative.
        var (rich, _, bg, bar) = Frame(bgHeight: 8, barHeight: 2);

        rich.text = "i";

        float h = rich.rectTransform.sizeDelta.y;
        Assert.InRange(h, 1f, 27f);
        Assert.Equal(new Vector2(6, 0), bar.sizeDelta);
        Assert.Equal(new Vector2(MathF.Max(120 + rich.rectTransform.sizeDelta.x - 100, 0), MathF.Max(8 + h - 30, 0)), bg.sizeDelta);

        // The base sizes are never taken again: the bar's new authored size is overwritten from the old base.
        bar.sizeDelta = new Vector2(50, 50);
        rich.text = "i and more";
        Assert.Equal(new Vector2(6, 0), bar.sizeDelta);
    }
}

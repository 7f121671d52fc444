using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The gradient and vertical-layout mesh effects and the reveal, limit and chapter-title components.</summary>
[Collection("Engine")]
public sealed class TextComponentTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public TextComponentTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]));
        m_Canvas = UITestHost.Canvas();
        CTweenManager.RunStart();
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    private static UIVertex At(float y) => new() { position = new Vector3(0f, y, 0f), color = Color.white };

    [Fact]
    public void AGradientGivesTheHighestVertexTheTopColourTheLowestTheBottom_AndTruncatesBetween()
    {
        Image image = UITestHost.Add<Image>(m_Canvas.transform, "Image", new Vector2(10, 10));
        GradientText gradient = image.gameObject.AddComponent<GradientText>();
        gradient.TopColor = new Color32(255, 100, 0, 255);
        gradient.BottomColor = new Color32(0, 0, 200, 101);
        // Two quads as a six-per-quad stream, at heights 10, 0 and the midpoint 5.
        var stream = new List<UIVertex> { At(10), At(5), At(0), At(0), At(5), At(10) };
        var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream(stream);

        gradient.ModifyMesh(vh);

        var result = new List<UIVertex>();
        vh.GetUIVertexStream(result);
        Assert.Equal(6, result.Count);
        Assert.Equal(new Color32(255, 100, 0, 255), result[0].color);
        Assert.Equal(new Color32(0, 0, 200, 101), result[2].color);
        // 127.5, 50, 100, 178 truncated.
        Assert.Equal(new Color32(127, 50, 100, 178), result[1].color);
        Assert.Equal(result[1].color, result[4].color);
    }

    [Fact]
    public void AGradientOverVerticesOfOneHeightIsAllBottom_AndAnInactiveOneDoesNothing()
    {
        Image image = UITestHost.Add<Image>(m_Canvas.transform, "Image", new Vector2(10, 10));
        GradientText gradient = image.gameObject.AddComponent<GradientText>();
        var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream([At(3), At(3), At(3)]);

        gradient.ModifyMesh(vh);
        var result = new List<UIVertex>();
        vh.GetUIVertexStream(result);
        Assert.All(result, v => Assert.Equal(new Color32(0, 0, 0, 255), v.color));

        gradient.enabled = false;
        vh.Clear();
        vh.AddUIVertexTriangleStream([At(3), At(4), At(5)]);
        gradient.ModifyMesh(vh);
        vh.GetUIVertexStream(result);
        Assert.All(result, v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
    }

    [Fact]
    public void VerticalTextPutsLinesInColumnsFromTheRight_TheLastCharacterOfALineStays()
    {
        Text text = UITestHost.Add<Text>(m_Canvas.transform, "Vertical", new Vector2(200, 300));
        text.fontSize = 24;
        text.text = "ab\ncd";
        text.gameObject.AddComponent<TextVertical>();
        m_Host.Step();

        var drawn = new List<UIVertex>();
        text.canvasRenderer.GetVertices(drawn);
        IList<UIVertex> generated = text.cachedTextGenerator.verts;
        Vector2 Centre(int i) => (Vector2)((drawn[4 * i].position + drawn[4 * i + 2].position) * 0.5f);

        // (200 / 2 - 24 / 2, 300 / 2 - 24 / 2), then one font size down; the next line one line spacing left.
        Assert.Equal(new Vector2(88, 138), Centre(0));
        Assert.Equal(new Vector2(88, 114), Centre(1));
        Assert.Equal(new Vector2(64, 138), Centre(3));
        Assert.Equal(new Vector2(64, 114), Centre(4));
        for (int k = 8; k < 12; k++)
        {
            Assert.Equal(generated[k].position, drawn[k].position);
        }
        // Moved as a block: the glyph keeps its size.
        Assert.Equal(generated[2].position - generated[0].position, drawn[2].position - drawn[0].position);
    }

    [Fact]
    public void AFontSizeOfTwentyFive_HalvesToTwelve()
    {
        Text text = UITestHost.Add<Text>(m_Canvas.transform, "Vertical", new Vector2(100, 100));
        text.fontSize = 25;
        text.text = "x";
        TextVertical vertical = text.gameObject.AddComponent<TextVertical>();
        vertical.spacing = 2f;
        m_Host.Step();

        Assert.Equal((38f, 38f, 50f), (vertical.xOffset, vertical.yOffset, vertical.textSpacing));
    }

    [Theory]
    [InlineData(0.1f, 3)]
    [InlineData(0f, 1)]
    public void TheRevealShowsOneCharacterEveryFewFrames_TimeBeyondTheStepIsNotCarried(float showTime, int framesPerCharacter)
    {
        Text text = UITestHost.Add<Text>(m_Canvas.transform, "Reveal", new Vector2(300, 40));
        TextShow show = text.gameObject.AddComponent<TextShow>();
        m_Host.Step();
        int ended = 0;
        show.ShowText("<b>x</b>", true, showTime, () => ended++);

        var shown = new List<string>();
        for (int frame = 0; frame < 8 * framesPerCharacter; frame++)
        {
            m_Host.Host.Step(0.04f);
            shown.Add(text.text);
        }

        // Raw characters: the markup shows half-written.
        Assert.Equal("<", shown[framesPerCharacter - 1]);
        Assert.Equal("<b", shown[2 * framesPerCharacter - 1]);
        if (framesPerCharacter > 1)
        {
            Assert.Equal("", shown[framesPerCharacter - 2]);
        }
        Assert.Equal("<b>x</b>", shown[^1]);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void WithoutAnimationTheContentShowsAtOnceWithoutTheEndCall_EndingARevealShowsItAllOnce()
    {
        Text text = UITestHost.Add<Text>(m_Canvas.transform, "Reveal", new Vector2(300, 40));
        TextShow show = text.gameObject.AddComponent<TextShow>();
        m_Host.Step();
        int ended = 0;

        show.ShowText("at once", false, 0.1f, () => ended++);
        m_Host.Step(20);
        Assert.Equal(("at once", 0), (text.text, ended));

        show.ShowText("revealed", true, 0.1f, () => ended++);
        m_Host.Step(7);
        Assert.Equal("r", text.text);
        show.ShowTextEnd();
        Assert.Equal(("revealed", 1), (text.text, ended));
        // No reveal running: nothing more.
        show.ShowTextEnd();
        m_Host.Step(30);
        Assert.Equal(("revealed", 1), (text.text, ended));
    }

    [Fact]
    public void TheLimitCapsTheTextAndFitsItsParent_AndTheCapStays()
    {
        RectTransform frame = UITestHost.Add<Image>(m_Canvas.transform, "Frame", new Vector2(10, 10)).rectTransform;
        Text text = UITestHost.Add<Text>(frame, "Text", new Vector2(120, 30));
        LayoutElement le = text.gameObject.AddComponent<LayoutElement>();
        text.gameObject.AddComponent<TextLimit>();
        m_Host.Step();

        Assert.Equal(100f, le.preferredWidth);
        Assert.Equal(-1f, le.preferredHeight);
        Assert.Equal(new Vector2(130, 40), frame.sizeDelta);

        text.rectTransform.sizeDelta = new Vector2(60, 70);
        m_Host.Step();
        Assert.Equal((100f, 50f), (le.preferredWidth, le.preferredHeight));
        Assert.Equal(new Vector2(70, 80), frame.sizeDelta);
    }

    private UISingleAnim Slot(Transform parent, string name)
    {
        Text label = UITestHost.Add<Text>(parent, name, new Vector2(30, 30), active: false);
        UISingleAnim slot = label.gameObject.AddComponent<UISingleAnim>();
        slot.singleUI = label;
        return slot;
    }

    [Fact]
    public void AChapterFillsOneSlotPerCharacter_ThenMovesItsDecorationBelowTheNumber()
    {
        TextChapterAnim chapter = UITestHost.Add<TextChapterAnim>(m_Canvas.transform, "Chapter", new Vector2(300, 100));
        chapter.chapterIDArray = [Slot(chapter.transform, "Id0"), Slot(chapter.transform, "Id1"), Slot(chapter.transform, "Id2")];
        chapter.chapterNameArray = [Slot(chapter.transform, "Name0"), Slot(chapter.transform, "Name1")];
        UISingleAnim decoration = Slot(chapter.transform, "Line");
        ((RectTransform)decoration.transform).anchoredPosition = new Vector2(7, 0);
        chapter.chapterImgArray = [decoration];
        chapter.chapterIDObj = UITestHost.Add<Image>(chapter.transform, "IdBlock", new Vector2(80, 40)).rectTransform;
        chapter.chapterIDObj.anchoredPosition = new Vector2(0, 50);
        m_Host.Step();

        chapter.SetChapterContent("12", "Sea Gate");

        Assert.Equal([true, true, false], Array.ConvertAll(chapter.chapterIDArray, s => s.gameObject.activeSelf));
        Assert.Equal(["1", "2", ""], Array.ConvertAll(chapter.chapterIDArray, s => s.GetComponent<Text>()!.text));
        Assert.Equal(["S", "e"], Array.ConvertAll(chapter.chapterNameArray, s => s.GetComponent<Text>()!.text));
        Assert.InRange(chapter.chapterIDArray[0].transform.localScale.x, 2f, 4f);
        // The name had more characters than slots: the slots there are filled, one warning says so.
        Assert.Single(m_Host.Lines(LogType.Warning), l => l.StartsWith("[TextChapterAnim]", StringComparison.Ordinal));

        m_Host.Step(25);
        Assert.False(decoration.gameObject.activeSelf);
        m_Host.Step(10);
        Assert.True(decoration.gameObject.activeSelf);
        Assert.Equal(new Vector2(7, 10), ((RectTransform)decoration.transform).anchoredPosition);
    }
}

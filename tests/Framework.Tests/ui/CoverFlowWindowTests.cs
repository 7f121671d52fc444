using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The carousel at rest and in the middle of a drag, drawn in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class CoverFlowWindowTests
{
    private static readonly Color[] s_Colors =
    [
        new(0.9f, 0.2f, 0.2f, 1f), new(0.2f, 0.7f, 0.2f, 1f), new(0.2f, 0.3f, 0.9f, 1f), new(0.9f, 0.8f, 0.1f, 1f),
        new(0.7f, 0.2f, 0.8f, 1f), new(0.1f, 0.8f, 0.8f, 1f), new(0.9f, 0.5f, 0.1f, 1f),
    ];

    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);

    [Fact]
    public void TheCarouselAtRestCentresItsItem_AndMidDragTheCellsHaveMoved() => TestWindow.Run(Draw);

    private static void Draw()
    {
        using var host = new UITestHost(() => new UIContent().Pictures(), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT);
        Canvas canvas = UITestHost.Canvas();
        RectTransform back = ListRig.Rect(canvas.transform, "Back", Vector2.zero);
        back.anchorMin = Vector2.zero;
        back.anchorMax = Vector2.one;
        back.gameObject.AddComponent<Image>().color = s_Back;
        RectTransform template = ListRig.Rect(canvas.transform, "Cell", new Vector2(70, 110));
        template.gameObject.AddComponent<UIImage>();
        UIImageCell cell = template.gameObject.AddComponent<UIImageCell>();
        // A coloured face over the picture tells the items apart.
        RectTransform face = ListRig.Rect(template, "Face", new Vector2(60, 100));
        face.gameObject.AddComponent<Image>();
        template.gameObject.SetActive(false);
        var go = new GameObject("Carousel", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        CoverFlowLayout layout = go.AddComponent<CoverFlowLayout>();
        layout.m_width = 60f;
        layout.m_animTime = 0.3f;
        CoverFlowView view = go.AddComponent<CoverFlowView>();
        view.m_cell = cell;
        view.m_layout = layout;
        CoverFlowRoot root = go.AddComponent<CoverFlowRoot>();
        root.m_coverFlow = view;
        root.m_numberOfCells = s_Colors.Length;
        // Every item shows the yellow coin picture round its face.
        root.m_resid = Array.ConvertAll(s_Colors, _ => UIContent.COIN);
        go.SetActive(true);
        host.Step();
        root.spawnDelegate = (c, index) => c.transform.GetChild(0).GetComponent<Image>()!.color = s_Colors[index];
        root.RefillCells(false);
        host.Step(10);
        Texture2D rest = Capture("nemora-carousel-rest.png");

        // A drag of 40 % of the width to the left in four events, in the middle of its glide.
        view.OnUI_DragStart(FlowRig.Gesture(400, 160), 0);
        for (int i = 1; i <= 4; i++)
        {
            view.OnDrag(FlowRig.Gesture(400 - 48 * i, 160));
            host.Step();
        }
        Texture2D dragging = Capture("nemora-carousel-drag.png");

        AssertNear(s_Colors[0], rest.GetPixel(240, 160), "item 0 at the centre");
        AssertNear(s_Colors[1], rest.GetPixel(300, 160), "item 1 to the right");
        AssertNear(s_Colors[6], rest.GetPixel(180, 160), "item 6 to the left (wrapped)");
        AssertNear(s_Back, rest.GetPixel(240, 250), "above the cells");
        Assert.Equal(0.4f, layout.CurrentIndex, 3);
        // Item 0 glides left towards -24 by the drag step, so the right of the centre now shows item 1.
        AssertNear(s_Colors[0], rest.GetPixel(268, 160), "item 0 at the right of the centre at rest");
        AssertNear(s_Colors[1], dragging.GetPixel(268, 160), "item 1 at the right of the centre mid-drag");
        AssertNear(s_Colors[0], dragging.GetPixel(230, 160), "item 0 still in front");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(rest);
        Engine.Object.DestroyImmediate(dragging);
    }

    private static Texture2D Capture(string name)
    {
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), name), shot.EncodeToPNG());
        return shot;
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");
}

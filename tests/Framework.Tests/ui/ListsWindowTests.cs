using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>An accordion with one section open beside a curved list mid-scroll, drawn in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class ListsWindowTests
{
    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);
    private static readonly Color s_Header = new(0.2f, 0.3f, 0.8f, 1f);
    private static readonly Color s_Cell = new(0.1f, 0.6f, 0.2f, 1f);
    private static readonly Color s_Visual = new(0.95f, 0.6f, 0.1f, 1f);

    [Fact]
    public void TheAccordionShowsItsOpenSection_AndTheCurvedListBulgesAtItsMiddle() => TestWindow.Run(Draw);

    private static void Draw()
    {
        using var host = new UITestHost(() => new UIContent().Strings(["lists"], ["lists"]), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT);
        Canvas canvas = UITestHost.Canvas();
        canvas.gameObject.name = "UIRootCanvas";
        RectTransform back = ListRig.Rect(canvas.transform, "Back", Vector2.zero);
        back.anchorMin = Vector2.zero;
        back.anchorMax = Vector2.one;
        back.gameObject.AddComponent<Image>().color = s_Back;
        SpawnPool pool = SpawnPools.Create("window lists");
        pool.AddTemplate("header", Row(pool, "Header", 40, s_Header, header: true));
        pool.AddTemplate("row", Row(pool, "Row", 30, s_Cell, header: false));
        pool.AddTemplate("bent", Row(pool, "Bent", 40, s_Back, header: false, visual: true));

        RecyclingScrollView accordion = View(canvas.transform, "Accordion", 10, pool);
        accordion.content!.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
        LoopSectionTableView table = accordion.gameObject.AddComponent<LoopSectionTableView>();
        table.cellNumberForSections = [2, 3, 2];
        table.sectionName = "header";
        table.sectionCellName = "row";
        // A row of a closed section is already hidden when the delegate binds it.
        table.tSpawnDelegate = (go, index, _) => go.GetComponentInChildren<UIText>(true)!.text = table.isSection[index]
            ? "Section " + go.GetComponent<LoopSectionCell>()!.sectionIndex
            : "  cell " + go.GetComponent<LoopSectionCell>()!.cellIndex;

        RecyclingScrollView curved = View(canvas.transform, "Curved", 250, pool);
        curved.prefabName = "bent";
        curved.totalCount = 1000;
        curved.spawnDelegate = (go, index, _) => go.GetComponentInChildren<UIText>()!.text = "Row " + index;
        RecyclingScrollViewExtend bend = curved.gameObject.AddComponent<RecyclingScrollViewExtend>();
        bend.scrollType = RecyclingScrollViewExtend.ScrollType.Curve;
        bend.curveDirType = RecyclingScrollViewExtend.CurveDirType.Right;
        bend.curveAngle = 40f;
        bend.Init();

        host.Step();
        table.DoSectionEvent(1);
        curved.RefillCells(500);
        host.Step(2);
        // A fifth of a row further: the middle of the view falls inside a row, as while scrolling.
        curved.content!.anchoredPosition += new Vector2(0, 10);
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "nemora-lists-window.png"), shot.EncodeToPNG());

        // The accordion from the top (310): headers 0 and 1 (40 each), then section 1's three cells (30), header 2.
        AssertNear(s_Header, shot.GetPixel(180, 290), "header 0");
        AssertNear(s_Header, shot.GetPixel(180, 250), "header 1");
        AssertNear(s_Cell, shot.GetPixel(180, 215), "section 1, cell 0");
        AssertNear(s_Cell, shot.GetPixel(180, 155), "section 1, cell 2");
        AssertNear(s_Header, shot.GetPixel(180, 120), "header 2");
        AssertNear(Color.black, shot.GetPixel(180, 60), "below the last header");
        // The visuals are 150 wide round the view's centre line (x 360); the middle one is pushed about 26 right.
        Assert.True(Near(s_Visual, shot.GetPixel(455, 175)), "the middle row reaches past the straight edge");
        Assert.False(Near(s_Visual, shot.GetPixel(445, 303)), "the top row stays near the straight edge");
        Assert.True(Near(s_Visual, shot.GetPixel(300, 303)), "the top row is drawn");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");

    private static RecyclingScrollView View(Transform parent, string name, float x, SpawnPool pool)
    {
        RectTransform view = ListRig.Rect(parent, name, new Vector2(220, 300));
        view.anchorMin = view.anchorMax = Vector2.zero;
        // The arc is drawn round the view's own position: its pivot is its centre.
        view.pivot = new Vector2(0.5f, 0.5f);
        view.anchoredPosition = new Vector2(x + 110, 160);
        view.gameObject.AddComponent<Image>().color = Color.black;
        view.gameObject.AddComponent<RectMask2D>();
        RecyclingVerticalScrollView list = view.gameObject.AddComponent<RecyclingVerticalScrollView>();
        list.horizontal = false;
        RectTransform content = ListRig.Rect(view, "Content", Vector2.zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        VerticalLayoutGroup rows = content.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.childControlWidth = true;
        rows.childControlHeight = true;
        rows.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.content = content;
        list.spawnPool = pool;
        return list;
    }

    private static Transform Row(SpawnPool pool, string name, float height, Color color, bool header, bool visual = false)
    {
        RectTransform row = ListRig.Rect(pool.transform, name, new Vector2(220, height));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        Transform labelParent = row;
        if (visual)
        {
            // The first child is what bends: a bar narrower than the view, with the label on it.
            RectTransform bar = ListRig.Rect(row, "Visual", new Vector2(150, height - 6));
            bar.gameObject.AddComponent<Image>().color = s_Visual;
            labelParent = bar;
        }
        else
        {
            row.gameObject.AddComponent<Image>().color = color;
            row.gameObject.AddComponent<Toggle>();
            row.gameObject.AddComponent<EventTrigger>();
        }
        if (header)
        {
            row.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
        }
        RectTransform text = ListRig.Rect(labelParent, "Label", Vector2.zero);
        text.anchorMin = Vector2.zero;
        text.anchorMax = Vector2.one;
        text.offsetMin = new Vector2(8, 0);
        UIText label = text.gameObject.AddComponent<UIText>();
        label.fontSize = 16;
        label.color = visual ? Color.black : Color.white;
        row.gameObject.SetActive(false);
        return row;
    }
}

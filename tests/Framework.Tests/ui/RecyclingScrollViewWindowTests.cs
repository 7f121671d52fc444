using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>A long list with a scrollbar and a three-column grid, both scrolled to the middle, drawn in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class RecyclingScrollViewWindowTests
{
    private const int ROWS = 10_000;
    private const float ROW = 40f;
    private const float TILE = 70f;

    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);
    private static readonly Color s_Even = new(0.1f, 0.6f, 0.2f, 1f);
    private static readonly Color s_Odd = new(0.2f, 0.3f, 0.8f, 1f);
    private static readonly Color s_Bar = new(0.25f, 0.25f, 0.25f, 1f);
    private static readonly Color s_Handle = new(0.95f, 0.6f, 0.1f, 1f);

    [Fact]
    public void AListAndAGridMidScroll_ShowTheirRowsAndTheScrollbarHandle() => TestWindow.Run(DrawListAndGrid);

    private static void DrawListAndGrid()
    {
        using var host = new UITestHost(() => new UIContent().Strings(["list"], ["list"]), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT);
        Canvas canvas = UITestHost.Canvas();
        RectTransform back = ListRig.Rect(canvas.transform, "Back", Vector2.zero);
        back.anchorMin = Vector2.zero;
        back.anchorMax = Vector2.one;
        back.gameObject.AddComponent<Image>().color = s_Back;

        SpawnPool pool = SpawnPools.Create("window cells");
        pool.AddTemplate("row", Template(pool, "Row", new Vector2(0, ROW), 22));
        pool.AddTemplate("tile", Template(pool, "Tile", new Vector2(TILE, TILE), 18));

        // A column of rows at the left with a scrollbar on its right edge, a grid of tiles at the right.
        RecyclingScrollView list = View<RecyclingVerticalScrollView>(canvas.transform, "List", 10, pool, "row", "Row ");
        var rows = list.content!.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.childControlWidth = true;
        rows.childControlHeight = true;
        rows.childForceExpandWidth = true;
        rows.childForceExpandHeight = false;
        list.verticalScrollbar = Scrollbar(list);
        list.verticalScrollbarVisibility = RecyclingScrollView.ScrollbarVisibility.Permanent;

        RecyclingScrollView grid = View<RecyclingVerticalScrollView>(canvas.transform, "Grid", 250, pool, "tile", "");
        var tiles = grid.content!.gameObject.AddComponent<GridLayoutGroup>();
        tiles.cellSize = new Vector2(TILE, TILE);
        tiles.spacing = new Vector2(5, 5);
        tiles.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        tiles.constraintCount = 3;

        host.Step();
        list.RefillCells(4995);
        grid.RefillCells(4998);
        host.Step(2);
        // Part of a row further, so that both stop between rows.
        list.content!.anchoredPosition += new Vector2(0, ROW / 2);
        grid.content!.anchoredPosition += new Vector2(0, TILE / 2);
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        string file = Path.Combine(Path.GetTempPath(), "nemora-recycling-list-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        Assert.Equal(4995, list.itemTypeStart);
        Assert.Equal(4998, grid.itemTypeStart);
        Scrollbar scrollbar = list.verticalScrollbar!;
        Assert.InRange(scrollbar.value, 0.49f, 0.51f);
        Assert.InRange(scrollbar.size, 0f, 0.01f);

        // Screen rows count from the bottom; the views stand 10 up and reach 310. The list's top row is half
        // shown, so 4995 (odd) fills the top 20 pixels and 4996 (even) the 40 below.
        AssertNear(s_Odd, shot.GetPixel(100, 300), "row 4995");
        AssertNear(s_Even, shot.GetPixel(100, 270), "row 4996");
        AssertNear(s_Odd, shot.GetPixel(100, 230), "row 4997");
        Assert.True(CountNear(shot, 20, 250, 120, 40, Color.white) > 20, "row 4996 has its label");
        // The handle sits halfway down the bar, which runs the list's height at its right edge.
        AssertNear(s_Bar, shot.GetPixel(222, 290), "scrollbar");
        AssertNear(s_Handle, shot.GetPixel(222, 160), "scrollbar handle");
        Assert.Equal(0, CountNear(shot, 215, 10, 14, 130, s_Handle) + CountNear(shot, 215, 180, 14, 130, s_Handle));
        // The grid's rows are 75 apart: 4998-5000 half shown at the top, then 5001 (odd), 5002 (even), 5003 (odd).
        AssertNear(s_Even, shot.GetPixel(285, 300), "tile 4998");
        AssertNear(s_Odd, shot.GetPixel(285, 240), "tile 5001");
        AssertNear(s_Even, shot.GetPixel(360, 240), "tile 5002");
        AssertNear(s_Odd, shot.GetPixel(435, 240), "tile 5003");
        AssertNear(Color.black, shot.GetPixel(285, 197), "spacing between grid rows");
        AssertNear(s_Even, shot.GetPixel(285, 160), "tile 5004");
        AssertNear(s_Back, shot.GetPixel(240, 160), "between the views");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    private static int CountNear(Texture2D shot, int x, int y, int w, int h, Color c)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                if (Near(c, shot.GetPixel(i, j)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");

    private static T View<T>(Transform parent, string name, float x, SpawnPool pool, string prefab, string label)
        where T : RecyclingScrollView, new()
    {
        RectTransform view = ListRig.Rect(parent, name, new Vector2(220, 300));
        view.anchorMin = view.anchorMax = Vector2.zero;
        view.pivot = Vector2.zero;
        view.anchoredPosition = new Vector2(x, 10);
        view.gameObject.AddComponent<Image>().color = Color.black;
        view.gameObject.AddComponent<RectMask2D>();
        T list = view.gameObject.AddComponent<T>();
        list.horizontal = false;
        RectTransform content = ListRig.Rect(view, "Content", Vector2.zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.content = content;
        list.spawnPool = pool;
        list.prefabName = prefab;
        list.totalCount = ROWS;
        list.spawnDelegate = (cell, index, _) =>
        {
            cell.GetComponent<Image>()!.color = index % 2 == 0 ? s_Even : s_Odd;
            cell.GetChild(0).GetComponent<UIText>()!.text = label + index;
        };
        return list;
    }

    private static Transform Template(SpawnPool pool, string name, Vector2 size, int fontSize)
    {
        RectTransform cell = ListRig.Rect(pool.transform, name, size);
        cell.gameObject.AddComponent<Image>();
        LayoutElement le = cell.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = size.y;
        RectTransform text = ListRig.Rect(cell, "Label", Vector2.zero);
        text.anchorMin = new Vector2(0, 0);
        text.anchorMax = Vector2.one;
        text.offsetMin = new Vector2(6, 0);
        UIText label = text.gameObject.AddComponent<UIText>();
        label.fontSize = fontSize;
        label.color = Color.white;
        cell.gameObject.SetActive(false);
        return cell;
    }

    private static Scrollbar Scrollbar(RecyclingScrollView list)
    {
        RectTransform bar = ListRig.Rect(list.transform, "Scrollbar", new Vector2(16, 0));
        bar.anchorMin = new Vector2(1, 0);
        bar.anchorMax = Vector2.one;
        bar.pivot = new Vector2(1, 0.5f);
        bar.gameObject.AddComponent<Image>().color = s_Bar;
        // The handle of 10,000 rows is a fraction of a pixel; 12 units on top of it keep it in sight.
        RectTransform handle = ListRig.Rect(bar, "Handle", new Vector2(0, 12));
        handle.gameObject.AddComponent<Image>().color = s_Handle;
        Scrollbar scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle;
        scrollbar.direction = Engine.UI.Scrollbar.Direction.TopToBottom;
        return scrollbar;
    }
}

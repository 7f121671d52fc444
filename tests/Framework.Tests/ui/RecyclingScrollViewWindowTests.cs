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
    public void AListAndAGridMidScrollShowTheirRowsAndTheScrollbarHandle() => TestWindow.Run(DrawListAndGrid);

    private static void DrawListAndGrid()
    {
        using var host = new UITestHost(() => new UIContent(), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT);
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
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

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
        RectTransform handle = ListRig.Rect(bar, "Handle", Vector2.zero);
        handle.gameObject.AddComponent<Image>().color = s_Handle;
        Scrollbar scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle;
        scrollbar.direction = Engine.UI.Scrollbar.Direction.TopToBottom;
        return scrollbar;
    }
}

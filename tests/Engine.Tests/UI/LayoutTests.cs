/*
 * Checks where layout groups place and size their children, and what LayoutUtility reports. A
 * typical test builds rects under a canvas, adds a group and LayoutElements, calls Step so that
 * the canvas update runs the layout, and compares sizes and local positions with sums written out
 * in the assertion. Local positions are measured from the parent's pivot with y upwards, so
 * expected values start at minus half the width for a centred pivot and at zero for one in the
 * corner.
 */
using System.Collections.Generic;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class LayoutTests
{
    public static IEnumerable<object[]> GridCases()
    {
        // 7 cells of 100 x 50, spacing (10, 5), padding left 4 top 6, 3 columns, upper-left start, horizontal axis.
        // cell index -> column, row
        for (int i = 0; i < 7; i++)
        {
            yield return [i, i % 3, i / 3];
        }
    }

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridOfSevenCellsInThreeColumns(int index, int column, int row)
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform grid = UIFixture.Rect(canvas.transform, "Grid", new Vector2(400, 300));
        // With the pivot in the top-left corner, a cell's local position is its offset from that
        // corner: index 4, at column 1 and row 1, is centred at 4 + 110 + 50 = 164 and -(6 + 55 +
        // 25) = -86.
        grid.pivot = new Vector2(0, 1);
        GridLayoutGroup group = grid.gameObject.AddComponent<GridLayoutGroup>();
        group.cellSize = new Vector2(100, 50);
        group.spacing = new Vector2(10, 5);
        group.padding = new RectOffset(4, 0, 6, 0);
        group.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        group.constraintCount = 3;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++)
        {
            cells.Add(UIFixture.Rect(grid, "Cell" + i, new Vector2(10, 10)));
        }
        ui.Step();

        RectTransform cell = cells[index];
        Assert.Equal(new Vector2(100, 50), cell.rect.size);
        Assert.Equal(new Vector2(0, 1), cell.anchorMin);
        // Cell centres from the grid's top-left corner (its pivot).
        Assert.Equal(4 + column * 110 + 50, cell.localPosition.x, 3);
        Assert.Equal(-(6 + row * 55 + 25), cell.localPosition.y, 3);
        // 3 columns and 3 rows: preferred size of the grid.
        Assert.Equal(4 + 3 * 110 - 10, LayoutUtility.GetPreferredWidth(grid), 3);
        Assert.Equal(6 + 3 * 55 - 5, LayoutUtility.GetPreferredHeight(grid), 3);
    }

    [Fact]
    public void FlexibleGridFitsAsManyColumnsAsTheWidthAllowsAndCentres()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform grid = UIFixture.Rect(canvas.transform, "Grid", new Vector2(350, 300));
        // The constraint stays at its default, so the column count comes from the width: three
        // cells need 300, four would need 400.
        GridLayoutGroup group = grid.gameObject.AddComponent<GridLayoutGroup>();
        group.cellSize = new Vector2(100, 100);
        group.childAlignment = TextAnchor.UpperCenter;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            cells.Add(UIFixture.Rect(grid, "Cell" + i, Vector2.one));
        }
        ui.Step();
        // Three columns fit in 350; the row of three is centred: 25 units of space on each side.
        Assert.Equal(-175 + 25 + 50, cells[0].localPosition.x, 3);
        Assert.Equal(-175 + 25 + 250, cells[2].localPosition.x, 3);
        // The last cell is alone in its row yet starts under the first column: the centring offset
        // is that of a full row.
        Assert.Equal(-175 + 25 + 50, cells[3].localPosition.x, 3);
        Assert.Equal(150 - 150, cells[3].localPosition.y, 3);
    }

    [Fact]
    public void HorizontalGroupSharesSpaceByMinPreferredThenFlexible()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform row = UIFixture.Rect(canvas.transform, "Row", new Vector2(500, 40));
        HorizontalLayoutGroup group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        // Forced expansion would give the children a share of the spare width regardless of their
        // flexibleWidth and change the sums below.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        RectTransform a = UIFixture.Rect(row, "A", Vector2.zero);
        LayoutElement ea = a.gameObject.AddComponent<LayoutElement>();
        ea.preferredWidth = 100;
        ea.preferredHeight = 20;
        RectTransform b = UIFixture.Rect(row, "B", Vector2.zero);
        LayoutElement eb = b.gameObject.AddComponent<LayoutElement>();
        // With no preferred width set, b's minimum of 50 counts as its preferred width too.
        eb.minWidth = 50;
        eb.flexibleWidth = 1;
        RectTransform c = UIFixture.Rect(row, "C", Vector2.zero);
        LayoutElement ec = c.gameObject.AddComponent<LayoutElement>();
        ec.preferredWidth = 60;
        ec.flexibleWidth = 3;
        ui.Step();

        // Preferred total 100 + 50 + 60 + 20 spacing = 230; 270 left over, shared 1:3.
        Assert.Equal(100, a.rect.width, 3);
        Assert.Equal(50 + 67.5f, b.rect.width, 3);
        Assert.Equal(60 + 202.5f, c.rect.width, 3);
        Assert.Equal(20, a.rect.height, 3);
        Assert.Equal(-250 + 50, a.localPosition.x, 3);
        Assert.Equal(-250 + 100 + 10 + 117.5f / 2, b.localPosition.x, 3);

        // Below the preferred total the children shrink towards their minimum sizes.
        row.sizeDelta = new Vector2(130, 40);
        ui.Step();
        // Minimum total 70 (50 + spacing), preferred 230: 130 lies 60/160 of the way.
        Assert.Equal(60f / 160f * 100f, a.rect.width, 3);
        // Minimum and preferred width of b are both 50, so it has nothing to give up; a and c
        // shrink to 37.5 and 22.5.
        Assert.Equal(50f, b.rect.width, 3);
    }

    [Fact]
    public void VerticalGroupWithFitterSizesItselfToItsChildren()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform column = UIFixture.Rect(canvas.transform, "Column", new Vector2(200, 10));
        // The top edge stays in place when the fitter changes the height, and item positions are
        // measured down from it.
        column.pivot = new Vector2(0.5f, 1);
        VerticalLayoutGroup group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(0, 0, 5, 5);
        group.spacing = 4;
        ContentSizeFitter fitter = column.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            RectTransform item = UIFixture.Rect(column, "Item" + i, Vector2.zero);
            item.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        }
        ui.Step();
        Assert.Equal(5 + 30 * 3 + 4 * 2 + 5, column.rect.height, 3);
        // The fitter takes over only the height; the width stays 200, and the group stretches the
        // items to it.
        Assert.Equal(DrivenTransformProperties.SizeDeltaY, column.drivenProperties);
        var last = (RectTransform)column.GetChild(2);
        Assert.Equal(200, last.rect.width, 3);
        Assert.Equal(-(5 + 34 * 2 + 15), last.localPosition.y, 3);

        // Turning an item off and adding one re-lays out in the next canvas update.
        column.GetChild(0).gameObject.SetActive(false);
        ui.Step();
        // An inactive item gives up its spacing as well as its height: 108 - 30 - 4 = 74.
        Assert.Equal(5 + 30 * 2 + 4 + 5, column.rect.height, 3);
    }

    [Fact]
    public void PreferredSizeTakesTheHighestPriorityThenTheLargest()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform rt = UIFixture.Rect(canvas.transform, "Element", new Vector2(10, 10));
        LayoutElement low = rt.gameObject.AddComponent<LayoutElement>();
        low.preferredWidth = 300;
        low.layoutPriority = 1;
        Assert.Equal(300, LayoutUtility.GetPreferredWidth(rt));
        // The element with the higher priority decides even when its value is smaller: 120 beats
        // 300.
        var high = rt.gameObject.AddComponent<ExtraElement>();
        high.preferredWidth = 120;
        high.layoutPriority = 2;
        Assert.Equal(120, LayoutUtility.GetPreferredWidth(rt));
        // A negative value means not set, so the next priority down supplies the width.
        high.preferredWidth = -1;
        Assert.Equal(300, LayoutUtility.GetPreferredWidth(rt));
        // The preferred width does not come out below the minimum, so 500 wins over 300.
        low.minWidth = 500;
        Assert.Equal(500, LayoutUtility.GetPreferredWidth(rt));
        // A disabled element is skipped, and with high still unset nothing supplies a width.
        low.enabled = false;
        Assert.Equal(0, LayoutUtility.GetPreferredWidth(rt));
    }

    [Fact]
    public void IgnoredChildrenAreLeftAlone()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform row = UIFixture.Rect(canvas.transform, "Row", new Vector2(300, 50));
        row.gameObject.AddComponent<HorizontalLayoutGroup>();
        RectTransform a = UIFixture.Rect(row, "A", Vector2.zero);
        RectTransform free = UIFixture.Rect(row, "Free", new Vector2(12, 12), new Vector2(70, 0));
        free.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        ui.Step();
        // The first child gets the full 300, so the ignored one takes no share of the row either.
        Assert.Equal(300, a.rect.width, 3);
        Assert.Equal(new Vector2(70, 0), free.anchoredPosition);
        Assert.Equal(new Vector2(12, 12), free.rect.size);
    }

    [Fact]
    public void ForceRebuildLaysOutAtOnceAndNothingRebuildsWhenClean()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform row = UIFixture.Rect(canvas.transform, "Row", new Vector2(300, 50));
        row.gameObject.AddComponent<HorizontalLayoutGroup>();
        RectTransform a = UIFixture.Rect(row, "A", Vector2.zero);
        RectTransform b = UIFixture.Rect(row, "B", Vector2.zero);
        // No Step runs before the assertions, so the sizes come from this call: 300 / 2 = 150
        // each, with b's centre 75 to the right of the row's.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(150, a.rect.width, 3);
        Assert.Equal(75, b.localPosition.x, 3);

        ui.Step();
        CanvasUpdateRegistry registry = CanvasUpdateRegistry.instance;
        Assert.Equal(0, UISystem.Get().Updates.LayoutQueueCount);
        Assert.Equal(0, UISystem.Get().Updates.GraphicQueueCount);
        // A frame without changes must leave the layout queue empty too; a layout that marked
        // itself dirty again would show up here.
        ui.Step();
        Assert.Equal(0, UISystem.Get().Updates.LayoutQueueCount);
        Assert.NotNull(registry);
    }

    /// <summary>
    /// Adds nothing to LayoutElement; a second type gives the test two elements with different
    /// priorities on one object.
    /// </summary>
    private sealed class ExtraElement : LayoutElement
    {
    }
}

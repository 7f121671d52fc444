using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Pages from the item count, the page slices, the page jumps and swipes, and the pages' own cells.</summary>
[Collection("Engine")]
public sealed class LoopPageScrollRectTests
{
    private const float PAGE = 200f;

    // Three pages of 200 side by side in a view of 600; each page a vertical list of 20-high items from the pool on
    // the paged list's parent.
    private static ListRig Paged(out LoopPageScrollRect paged)
    {
        var rig = new ListRig(vertical: false, viewSize: new Vector2(3 * PAGE, 500), cell: PAGE, totalCount: 0, start: false);
        SpawnPool items = rig.Canvas.gameObject.AddComponent<SpawnPool>();
        RectTransform item = ListRig.Rect(items.transform, "Item", new Vector2(PAGE, 20));
        item.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        item.gameObject.SetActive(false);
        items.AddTemplate("item", item);

        RectTransform page = ListRig.Rect(rig.Pool.transform, "Page", new Vector2(PAGE, 500));
        page.gameObject.AddComponent<Image>();
        page.gameObject.AddComponent<LayoutElement>().preferredWidth = PAGE;
        RecyclingVerticalScrollView grid = page.gameObject.AddComponent<RecyclingVerticalScrollView>();
        grid.horizontal = false;
        grid.prefabName = "item";
        RectTransform content = ListRig.Rect(page, "Content", Vector2.zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        VerticalLayoutGroup rows = content.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.childControlWidth = true;
        rows.childControlHeight = true;
        rows.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        grid.content = content;
        LoopPageCell cell = page.gameObject.AddComponent<LoopPageCell>();
        cell.text = ListRig.Rect(page, "Number", new Vector2(40, 20)).gameObject.AddComponent<Text>();
        page.gameObject.SetActive(false);
        rig.Pool.AddTemplate("page", page);
        rig.List.prefabName = "page";

        paged = rig.View.gameObject.AddComponent<LoopPageScrollRect>();
        rig.Step();
        return rig;
    }

    private static List<LoopPageCell> Bound(ListRig rig)
    {
        var pages = new List<LoopPageCell>();
        for (int i = 0; i < rig.Content.childCount; i++)
        {
            pages.Add(rig.Content.GetChild(i).GetComponent<LoopPageCell>()!);
        }
        return pages;
    }

    // The page whose left edge is at the view's left edge (the content moves as pages are recycled), or -1.
    private static int LeftPage(ListRig rig)
    {
        var corners = new Vector3[4];
        rig.View.GetWorldCorners(corners);
        float left = corners[0].x;
        foreach (LoopPageCell page in Bound(rig))
        {
            ((RectTransform)page.transform).GetWorldCorners(corners);
            if (System.MathF.Abs(corners[0].x - left) < 0.5f)
            {
                return page.index;
            }
        }
        return -1;
    }

    [Theory]
    [InlineData(0, 3, new[] { 0, 0, 0 })]
    [InlineData(18, 3, new[] { 18, 0, 0 })]
    [InlineData(19, 4, new[] { 18, 1, 0, 0 })]
    [InlineData(36, 4, new[] { 18, 18, 0, 0 })]
    [InlineData(37, 5, new[] { 18, 18, 1, 0, 0 })]
    public void ItemsBecomeDataPagesAndEmptyPadding_AndOnlyDataPagesAreReported(int items, int pages, int[] perPage)
    {
        using ListRig rig = Paged(out LoopPageScrollRect paged);
        var reported = new List<int>();
        paged.SpawnPageEnd = page => reported.Add(page.GetPageIndex());
        paged.UpdatePageViewData(items);
        rig.Step(2);
        // Every page gets bound once when the view moves to the last data page and back.
        paged.GoToPage(pages - 3);
        rig.Step(2);
        paged.GoToPage(0);
        rig.Step(2);

        Assert.Equal(pages, paged.pageCount);
        Assert.Equal(pages, rig.List.totalCount);
        foreach (LoopPageCell page in Bound(rig))
        {
            Assert.Equal(perPage[page.index], page.GetPageCellCount());
            Assert.Equal(page.index.ToString(), page.text!.text);
        }
        Assert.All(reported, index => Assert.InRange(index, 0, pages - 3));
        Assert.Contains(pages - 3, reported);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void NextPageStopsAtTheLastDataPage_PreviousAtZero_AndEachPutsItsPageAtTheLeftEdge()
    {
        using ListRig rig = Paged(out LoopPageScrollRect paged);
        paged.UpdatePageViewData(37);
        rig.Step(2);
        var seen = new List<int>();
        var lefts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            paged.GoToNextPage();
            rig.Step(2);
            seen.Add(paged.currentPageIndex);
            lefts.Add(LeftPage(rig));
        }
        Assert.Equal([1, 2, 2, 2], seen);
        Assert.Equal(seen, lefts);
        paged.GoToPreviousPage();
        paged.GoToPreviousPage();
        paged.GoToPreviousPage();
        rig.Step(2);
        Assert.Equal(0, paged.currentPageIndex);
        Assert.Equal(0, LeftPage(rig));
    }

    [Fact]
    public void ASingleDataPageStaysWhereItIs_OnEveryPageChange()
    {
        using ListRig rig = Paged(out LoopPageScrollRect paged);
        paged.UpdatePageViewData(5);
        rig.Step(2);
        Vector3 before = rig.Content.position;
        paged.GoToNextPage();
        rig.Step();
        paged.GoToPage(1);
        rig.Step();
        paged.GoToPreviousPage();
        rig.Step();
        Assert.Equal(before, rig.Content.position);
        Assert.Equal(0, LeftPage(rig));
    }

    [Fact]
    public void ANonPositivePageSize_IsAnErrorAndLeavesTheListAsItWas()
    {
        using ListRig rig = Paged(out LoopPageScrollRect paged);
        paged.UpdatePageViewData(19);
        rig.Step();
        paged.cellCountPerPage = 0;
        paged.UpdatePageViewData(50);
        rig.Step();
        Assert.Equal(4, paged.pageCount);
        Assert.Equal(19, paged.cellTotalCount);
        Assert.Contains(rig.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("cellCountPerPage"));
    }

    [Theory]
    [InlineData(-260f, 0, 1)]
    [InlineData(0f, 0, 0)]
    [InlineData(0f, 2, 1)]
    [InlineData(260f, 2, 1)]
    public void ASwipeThatStartsOnAPage_SnapsForwardWhenReleasedLeft_ElseBack(float releaseDx, int from, int expected)
    {
        using ListRig rig = Paged(out LoopPageScrollRect paged);
        paged.UpdatePageViewData(37);
        rig.Step(2);
        paged.GoToPage(from);
        rig.Step(2);
        // Out and back for a release where it began: the drag must have started to count as a swipe.
        rig.Pointer(rig.Centre);
        rig.Input.MouseDown();
        rig.Step();
        rig.Pointer(rig.Centre + new Vector2(releaseDx == 0f ? -60 : releaseDx / 2, 0));
        rig.Step();
        rig.Pointer(rig.Centre + new Vector2(releaseDx, 0));
        rig.Step();
        rig.Input.MouseUp();
        rig.Step(2);
        Assert.Equal(expected, paged.currentPageIndex);
        Assert.Equal(expected, LeftPage(rig));
    }

    [Fact]
    public void APageBindsItsItemsWithItsIndex_AndAPageBackInThePoolIsBlankWithIndexMinusOne()
    {
        using ListRig rig = Paged(out LoopPageScrollRect paged);
        var items = new List<(int Page, int Item)>();
        var pages = new HashSet<LoopPageCell>();
        paged.SpawnPageEnd = page =>
        {
            pages.Add(page);
            page.spawnDelegate = (go, index, refresh, pageIndex) => items.Add((pageIndex, index));
        };
        paged.UpdatePageViewData(37);
        rig.Step(3);
        Assert.Contains((1, 17), items);
        Assert.Contains((2, 0), items);
        Assert.DoesNotContain(items, x => x.Page == 2 && x.Item > 0);

        paged.GoToPage(2);
        rig.Step(3);
        // Page 0 left the view on the left and went back to the pool.
        List<LoopPageCell> parked = [.. System.Linq.Enumerable.Where(pages, p => ReferenceEquals(p.transform.parent, rig.Pool.transform))];
        Assert.NotEmpty(parked);
        Assert.All(parked, p =>
        {
            Assert.Equal(-1, p.GetPageIndex());
            Assert.Equal("", p.text!.text);
            Assert.False(p.gameObject.activeSelf);
        });
    }
}

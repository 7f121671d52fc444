using System;
using Engine;
using Engine.EventSystems;

namespace Nemora;

/// <summary>
/// Turns a horizontal recycling list of pages into a paged grid: the item count becomes pages of
/// <see cref="cellCountPerPage"/> items, each page binds its slice of the items, and a swipe snaps to the next or the
/// previous page. Empty pages after the last data page let that page move to the left edge.
/// </summary>
public class LoopPageScrollRect : UIBehaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Told with a data page that has just been bound.</summary>
    public delegate void PageSpawnEndDelegate(LoopPageCell page);

    /// <summary>Set once the delegates are wired.</summary>
    public bool _isInitialized;

    /// <summary>The pool on the parent object, given to every page's grid.</summary>
    public SpawnPool? spawnPool;

    /// <summary>The outer list of pages, on the same object.</summary>
    public RecyclingScrollView? recyclingScrollView_View;

    /// <summary>Screen x of the pointer at drag begin.</summary>
    public float eventDataPosX;

    /// <summary>Number of pages, empty ones included.</summary>
    public int pageCount;

    /// <summary>Pages visible at once.</summary>
    public int previewCount = 3;

    /// <summary>Number of items.</summary>
    public int cellTotalCount;

    /// <summary>Items per full page; must be positive.</summary>
    public int cellCountPerPage = 18;

    /// <summary>Told when a data page has been bound (never for the empty pages after the last).</summary>
    public PageSpawnEndDelegate? SpawnPageEnd;

    /// <summary>The page at the left edge.</summary>
    public int currentPageIndex { get; set; }

    // The last data page: the one that GoToPage puts at normalized position 1.
    private int LastDataPage => pageCount - previewCount;

    protected override void Start()
    {
        base.Start();
        Initialize();
    }

    /// <summary>Finds the pool and the outer list and installs the page delegates; once.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }
        spawnPool = transform.parent?.GetComponent<SpawnPool>();
        recyclingScrollView_View = GetComponent<RecyclingScrollView>();
        if (recyclingScrollView_View is not null)
        {
            recyclingScrollView_View.spawnDelegate = OnCellSpawn_Page;
            recyclingScrollView_View.despawnDelegate = OnCellDeSpawn_Page;
        }
        _isInitialized = true;
    }

    /// <summary>Shows <paramref name="count"/> items from the first page.</summary>
    public void UpdatePageViewData(int count)
    {
        Initialize();
        if (cellCountPerPage <= 0)
        {
            Logger.LogError("[LoopPageScrollRect] cellCountPerPage must be positive, is " + cellCountPerPage + "; the list is left unchanged", this);
            return;
        }
        cellTotalCount = count;
        int dataPages = Math.Max(1, (int)((Math.Max(0L, count) + cellCountPerPage - 1) / cellCountPerPage));
        pageCount = previewCount + dataPages - 1;
        if (recyclingScrollView_View is null)
        {
            return;
        }
        recyclingScrollView_View.totalCount = pageCount;
        recyclingScrollView_View.RefreshCells();
        recyclingScrollView_View.SetHorizontalNormalizedPosition(0f);
        currentPageIndex = 0;
    }

    /// <summary>Binds page <paramref name="index"/>: its grid gets the page's item count and is refreshed.</summary>
    public void OnCellSpawn_Page(Transform go, int index, bool refresh)
    {
        int last = LastDataPage;
        RecyclingScrollView? grid = go.GetComponent<RecyclingScrollView>();
        if (grid is not null)
        {
            grid.spawnPool = spawnPool;
            grid.totalCount = index < last ? cellCountPerPage : index == last ? cellTotalCount - last * cellCountPerPage : 0;
        }
        LoopPageCell? page = go.GetComponent<LoopPageCell>();
        if (page is not null)
        {
            if (page.text is not null)
            {
                page.text.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            page.index = index;
            page.recyclingScrollViewRoot = recyclingScrollView_View;
            page.loopPageScrollRect = this;
        }
        grid?.RefreshCells();
        if (index <= last && page is not null)
        {
            SpawnPageEnd?.Invoke(page);
        }
    }

    /// <summary>A page going back to the pool shows no number and reports page -1.</summary>
    public void OnCellDeSpawn_Page(Transform go, int index)
    {
        LoopPageCell? page = go.GetComponent<LoopPageCell>();
        if (page is null)
        {
            return;
        }
        if (page.text is not null)
        {
            page.text.text = "";
        }
        page.index = -1;
    }

    /// <summary>Puts page <paramref name="index"/> at the left edge at once.</summary>
    public void GoToPage(int index)
    {
        currentPageIndex = index;
        // One data page: there is nowhere to go (and the position would be 0 / 0).
        if (LastDataPage <= 0 || recyclingScrollView_View is null)
        {
            return;
        }
        recyclingScrollView_View.SetHorizontalNormalizedPosition((float)index / LastDataPage);
    }

    /// <summary>The next page, stopping at the last data page.</summary>
    public void GoToNextPage() => GoToPage(NextPage());

    /// <summary>The previous page, stopping at page 0.</summary>
    public void GoToPreviousPage() => GoToPage(Math.Max(0, currentPageIndex - 1));

    /// <summary>Remembers where the swipe began.</summary>
    public void OnBeginDrag(PointerEventData eventData) => eventDataPosX = eventData.position.x;

    /// <summary>A swipe to the left goes forward, any other release goes back.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        int index = eventData.position.x < eventDataPosX ? NextPage() : Math.Max(0, currentPageIndex - 1);
        currentPageIndex = index;
        GoToPage(index);
    }

    private int NextPage() => currentPageIndex + 1 < LastDataPage + 1 ? currentPageIndex + 1 : currentPageIndex;
}

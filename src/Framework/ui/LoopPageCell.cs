using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// One page of a <see cref="LoopPageScrollRect"/>: binds the page grid's item cells through its own delegates (with
/// the page index) and forwards drags on the page to the outer list, so a swipe that starts on a page moves and
/// snaps the pages.
/// </summary>
public class LoopPageCell : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Binds item cell <paramref name="go"/> to item <paramref name="index"/> of page <paramref name="pageIndex"/>.</summary>
    public delegate void CellSpawnDelegate(Transform go, int index, bool refresh, int pageIndex);

    /// <summary>Told before an item cell goes back to the pool.</summary>
    public delegate void CellDespawnDelegate(Transform go, int index);

    /// <summary>Page index shown; -1 while in the pool.</summary>
    public int index;

    /// <summary>Shows the page index.</summary>
    public Text? text;

    /// <summary>The page's own grid, on the same object.</summary>
    public RecyclingScrollView? recyclingScrollView;

    /// <summary>Binds an item cell.</summary>
    public CellSpawnDelegate? spawnDelegate;

    /// <summary>Told before an item cell goes back to the pool.</summary>
    public CellDespawnDelegate? despawnDelegate;

    /// <summary>The outer list of pages.</summary>
    public RecyclingScrollView? recyclingScrollViewRoot { get; set; }

    /// <summary>The paging controller.</summary>
    public LoopPageScrollRect? loopPageScrollRect { get; set; }

    protected override void Start()
    {
        base.Start();
        recyclingScrollView = GetComponent<RecyclingScrollView>();
        if (recyclingScrollView is not null)
        {
            recyclingScrollView.spawnDelegate = OnCellSpawn_Cell;
            recyclingScrollView.despawnDelegate = OnCellDeSpawn_Cell;
        }
    }

    /// <summary>The page index shown.</summary>
    public int GetPageIndex() => index;

    /// <summary>The number of items of this page.</summary>
    public int GetPageCellCount() => recyclingScrollView is null ? 0 : recyclingScrollView.totalCount;

    /// <summary>Passes the item cell's bind on with this page's index.</summary>
    public void OnCellSpawn_Cell(Transform go, int index, bool refresh) => spawnDelegate?.Invoke(go, index, refresh, this.index);

    /// <summary>Passes the item cell's return on.</summary>
    public void OnCellDeSpawn_Cell(Transform go, int index) => despawnDelegate?.Invoke(go, index);

    /// <summary>Starts the outer list's drag and the swipe.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        recyclingScrollViewRoot?.OnBeginDrag(eventData);
        loopPageScrollRect?.OnBeginDrag(eventData);
    }

    /// <summary>Moves the outer list.</summary>
    public void OnDrag(PointerEventData eventData) => recyclingScrollViewRoot?.OnDrag(eventData);

    /// <summary>Ends the outer list's drag, then snaps to a page.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        recyclingScrollViewRoot?.OnEndDrag(eventData);
        loopPageScrollRect?.OnEndDrag(eventData);
    }
}

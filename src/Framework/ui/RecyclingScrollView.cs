using System;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A scroll view for long lists: only the cells that overlap the view (plus a margin) live under the content. Cells
/// come from a spawn pool as their data indices come into view and go back as they leave; scripts bind them to data
/// through delegates. The list holds no data, only <see cref="totalCount"/> and the range its cells show.
/// </summary>
public abstract class RecyclingScrollView : ScrollMotion
{
    /// <summary>What happens at the content's edges (the engine scroll view's values, under the list's name for scripts).</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted = (int)ScrollRect.MovementType.Unrestricted,

        /// <summary>The content may go past an edge and springs back.</summary>
        Elastic = (int)ScrollRect.MovementType.Elastic,

        /// <summary>The content stays inside.</summary>
        Clamped = (int)ScrollRect.MovementType.Clamped,
    }

    /// <summary>When a scrollbar shows (the engine scroll view's values, under the list's name for scripts).</summary>
    public enum ScrollbarVisibility
    {
        /// <summary>Whenever its axis scrolls.</summary>
        Permanent = (int)ScrollRect.ScrollbarVisibility.Permanent,

        /// <summary>Only when the content does not fit.</summary>
        AutoHide = (int)ScrollRect.ScrollbarVisibility.AutoHide,

        /// <summary>Only when the content does not fit; the view takes its room otherwise.</summary>
        AutoHideAndExpandViewport = (int)ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport,
    }

    /// <summary>Raised with the normalized position.</summary>
    [Serializable]
    public class ScrollRectEvent : EngineEvent<Vector2>
    {
    }

    /// <summary>Binds <paramref name="go"/> to data index <paramref name="index"/>; <paramref name="refresh"/> when from <see cref="RefreshCells"/>.</summary>
    public delegate void CellSpawnDelegate(Transform go, int index, bool refresh);

    /// <summary>Told just before <paramref name="go"/>, which showed <paramref name="index"/>, goes back to the pool.</summary>
    public delegate void CellDespawnDelegate(Transform go, int index);

    /// <summary>The template name for a data index.</summary>
    public delegate string CellPrefabDelegate(int index);

    /// <summary>A second list that hears every drag begin, drag and drag end first.</summary>
    public RecyclingScrollView? dragBindScrollRect;

    /// <summary>Binds a cell to a data index.</summary>
    public CellSpawnDelegate? spawnDelegate;

    /// <summary>Told before a cell goes back to the pool.</summary>
    public CellDespawnDelegate? despawnDelegate;

    /// <summary>Chooses the template name per data index.</summary>
    public CellPrefabDelegate? prefabDelegate;

    /// <summary>The pool that makes and keeps the cells.</summary>
    public SpawnPool? spawnPool;

    /// <summary>The template name taken from the pool when <see cref="prefabDelegate"/> is not set.</summary>
    public string? prefabName;

    /// <summary>Number of data items; negative for an unbounded list.</summary>
    public int totalCount;

    /// <summary>Fill the list from data index 0 when the component starts.</summary>
    public bool initOnStart;

    /// <summary>Distance past the view's edge the content must reach before cells there go; grows with the rows seen.</summary>
    public float threshold = 100f;

    /// <summary>The list starts at its end and grows towards the start.</summary>
    public bool reverseDirection;

    /// <summary>Factor on the rubber-band pull-back while dragging past an edge.</summary>
    public float rubberScale = 1f;

    /// <summary>Data index shown by the content's first child.</summary>
    [LuaHide]
    public int itemTypeStart;

    /// <summary>One past the data index shown by the content's last child.</summary>
    [LuaHide]
    public int itemTypeEnd;

    /// <summary>1 for the horizontal variant, -1 for the vertical.</summary>
    protected int directionSign;

    private const float CLAMPED_EDGE_REACH = 0.01f;

    private float m_ContentSpacing = -1f;
    private GridLayoutGroup? m_GridLayout;
    private int m_ContentConstraintCount;
    private bool m_ReportedNoPool;

    [SerializeField]
    private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// Edges are strict (the cells at an edge follow from exact tests); the wheel leaves the elastic return as it is;
    /// the scrollbar handles shrink only by the distance past an edge a frame began with.
    /// </summary>
    protected RecyclingScrollView()
        : base(edgeTolerance: 0f, wheelSlowsReturn: false, clampShrinksScrollbars: false)
    {
    }

    /// <summary>Class-wide switch read by drag begin, drag and drag end of every list of the running host.</summary>
    public static bool canDrag
    {
        get => !(HostSlots.Current is { } slots && slots.TryGet(out DragSwitch? s) && !s.On);
        set => HostSlots.Require().Get<DragSwitch>().On = value;
    }

    /// <summary>What happens at the edges.</summary>
    public MovementType movementType
    {
        get => (MovementType)movement;
        set => movement = (ScrollRect.MovementType)value;
    }

    /// <summary>When the horizontal scrollbar shows.</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => (ScrollbarVisibility)horizontalVisibility;
        set => horizontalVisibility = (ScrollRect.ScrollbarVisibility)value;
    }

    /// <summary>When the vertical scrollbar shows.</summary>
    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => (ScrollbarVisibility)verticalVisibility;
        set => verticalVisibility = (ScrollRect.ScrollbarVisibility)value;
    }

    /// <summary>Raised with the normalized position when the view, the content or its position changed.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged ??= new ScrollRectEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>
    /// How far inside an edge the content may end and still get a row there. Clamping stops the content exactly at
    /// the view's edge, where the strict edge tests would never add the next row and the list could not move past its
    /// first cells; a clamped list therefore counts touching the edge as reaching it.
    /// </summary>
    protected float edgeReach => movement == ScrollRect.MovementType.Clamped ? CLAMPED_EDGE_REACH : 0f;

    /// <summary>Spacing between cells along the scroll axis, read once.</summary>
    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f)
            {
                return m_ContentSpacing;
            }
            m_ContentSpacing = 0f;
            if (content is not null)
            {
                if (content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group)
                {
                    m_ContentSpacing = group.spacing;
                }
                m_GridLayout = content.GetComponent<GridLayoutGroup>();
                if (m_GridLayout is not null)
                {
                    m_ContentSpacing = GetDimension(m_GridLayout.spacing);
                }
            }
            return m_ContentSpacing;
        }
    }

    /// <summary>Cells per row (vertical) or per column (horizontal), read once.</summary>
    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0)
            {
                return m_ContentConstraintCount;
            }
            m_ContentConstraintCount = 1;
            if (content is not null && content.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.constraint == GridLayoutGroup.Constraint.Flexible)
                {
                    Debug.LogWarning("[RecyclingScrollView] Flexible not supported yet", this);
                }
                m_ContentConstraintCount = grid.constraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    /// <summary>The grid layout of the content, once the spacing was read.</summary>
    protected GridLayoutGroup? gridLayout => m_GridLayout;

    /// <summary>The size of one cell along the scroll axis, spacing included.</summary>
    protected abstract float GetSize(RectTransform item);

    /// <summary>The scroll axis's component of a vector.</summary>
    protected abstract float GetDimension(Vector2 vector);

    /// <summary>The content shift that keeps the cells in place when a row of <paramref name="value"/> is added at the start.</summary>
    protected abstract Vector2 GetVector(float value);

    /// <summary>Restarts the list so that its first cell shows <paramref name="startIdx"/>.</summary>
    public void RefillCells(int startIdx = 0)
    {
        if (!Application.isPlaying)
        {
            return;
        }
        StopMovement();
        int shownStart = itemTypeStart;
        if (reverseDirection)
        {
            startIdx = totalCount - startIdx;
        }
        itemTypeStart = itemTypeEnd = startIdx;
        RebindChildren(false, shownStart);
        if (content is not null)
        {
            Vector2 pos = content.anchoredPosition;
            if (directionSign == -1)
            {
                pos.y = 0f;
            }
            else if (directionSign == 1)
            {
                pos.x = 0f;
            }
            content.anchoredPosition = pos;
        }
    }

    /// <summary>Rebinds the cells that exist to the same range (after the data changed).</summary>
    public void RefreshCells()
    {
        if (!Application.isPlaying || !isActiveAndEnabled)
        {
            return;
        }
        itemTypeEnd = itemTypeStart;
        RebindChildren(true, itemTypeStart);
    }

    /// <summary>Returns every cell to the pool and empties the list (<see cref="totalCount"/> becomes 0).</summary>
    public void ClearCells()
    {
        if (!Application.isPlaying)
        {
            return;
        }
        if (content is not null)
        {
            int returned = 0;
            for (int i = content.childCount - 1; i >= 0; i--)
            {
                if (i < content.childCount)
                {
                    ReturnObjectAndSendMessage(content.GetChild(i), itemTypeEnd - 1 - returned);
                    returned++;
                }
            }
        }
        itemTypeStart = 0;
        itemTypeEnd = 0;
        totalCount = 0;
    }

    // Binds the children from the first to itemTypeEnd onwards; the children past the data go back to the pool.
    private void RebindChildren(bool refresh, int shownStart)
    {
        if (content is null)
        {
            return;
        }
        int i = 0;
        int returned = 0;
        while (i < content.childCount)
        {
            Transform child = content.GetChild(i);
            if (totalCount < 0 || itemTypeEnd < totalCount)
            {
                spawnDelegate?.Invoke(child, itemTypeEnd, refresh);
                itemTypeEnd++;
                i++;
            }
            else
            {
                // The data index it showed, so the script's despawn delegate always hears a data index.
                ReturnObjectAndSendMessage(child, shownStart + i + returned);
                returned++;
                if (i < content.childCount && ReferenceEquals(content.GetChild(i), child))
                {
                    i++;
                }
            }
        }
    }

    /// <summary>Adds the cells that complete the last row; the row's size along the scroll axis, or 0.</summary>
    protected float NewItemAtEnd()
    {
        if ((totalCount >= 0 && itemTypeEnd >= totalCount) || content is null)
        {
            return 0f;
        }
        int cc = contentConstraintCount;
        int count = cc - (content.childCount % cc);
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            RectTransform? cell = InstantiateNextItem(itemTypeEnd);
            if (cell is null)
            {
                break;
            }
            size = MathF.Max(size, GetSize(cell));
            itemTypeEnd++;
            if (totalCount >= 0 && itemTypeEnd >= totalCount)
            {
                break;
            }
        }
        if (reverseDirection && size > 0f)
        {
            ShiftContent(-GetVector(size));
        }
        GrowThreshold(size);
        return size;
    }

    /// <summary>Removes the cells of the last row; the row's size, or 0.</summary>
    protected float DeleteItemAtEnd()
    {
        if ((dragging || velocity != Vector2.zero) && totalCount >= 0 && itemTypeStart < contentConstraintCount)
        {
            return 0f;
        }
        if (content is null || content.childCount == 0)
        {
            return 0f;
        }
        int cc = contentConstraintCount;
        float size = 0f;
        for (int i = 0; i < cc; i++)
        {
            var child = (RectTransform)content.GetChild(content.childCount - 1);
            size = MathF.Max(size, GetSize(child));
            ReturnObjectAndSendMessage(child, itemTypeEnd - 1);
            itemTypeEnd--;
            if (itemTypeEnd % cc == 0 || content.childCount == 0)
            {
                break;
            }
        }
        if (reverseDirection && size > 0f)
        {
            ShiftContent(GetVector(size));
        }
        return size;
    }

    /// <summary>Adds a whole row before the first cell; its size, or 0.</summary>
    protected float NewItemAtStart()
    {
        int cc = contentConstraintCount;
        if ((totalCount >= 0 && itemTypeStart < cc) || content is null)
        {
            return 0f;
        }
        float size = 0f;
        for (int i = 0; i < cc; i++)
        {
            itemTypeStart--;
            RectTransform? cell = InstantiateNextItem(itemTypeStart);
            if (cell is null)
            {
                itemTypeStart++;
                break;
            }
            cell.SetAsFirstSibling();
            size = MathF.Max(size, GetSize(cell));
        }
        if (!reverseDirection && size > 0f)
        {
            ShiftContent(GetVector(size));
        }
        GrowThreshold(size);
        return size;
    }

    /// <summary>Removes the cells of the first row; the row's size, or 0.</summary>
    protected float DeleteItemAtStart()
    {
        if ((dragging || velocity != Vector2.zero) && totalCount >= 0 && itemTypeEnd >= totalCount - 1)
        {
            return 0f;
        }
        if (content is null || content.childCount == 0)
        {
            return 0f;
        }
        int cc = contentConstraintCount;
        float size = 0f;
        for (int i = 0; i < cc && content.childCount > 0; i++)
        {
            var child = (RectTransform)content.GetChild(0);
            size = MathF.Max(size, GetSize(child));
            ReturnObjectAndSendMessage(child, itemTypeStart);
            itemTypeStart++;
        }
        if (!reverseDirection && size > 0f)
        {
            ShiftContent(-GetVector(size));
        }
        return size;
    }

    private void GrowThreshold(float size)
    {
        if (size > 0f && size > threshold)
        {
            threshold = size * 1.1f;
        }
    }

    private RectTransform? InstantiateNextItem(int itemIdx)
    {
        if (!HasPool())
        {
            return null;
        }
        string? name = prefabDelegate is not null ? prefabDelegate(itemIdx) : prefabName;
        Transform? go = spawnPool!.Spawn(name, content);
        if (go is not RectTransform cell)
        {
            if (go is not null)
            {
                spawnPool.Despawn(go);
            }
            return null;
        }
        cell.localPosition = Vector3.zero;
        cell.gameObject.SetActive(true);
        spawnDelegate?.Invoke(cell, itemIdx, false);
        return cell;
    }

    private void ReturnObjectAndSendMessage(Transform go, int idx)
    {
        despawnDelegate?.Invoke(go, idx);
        if (HasPool())
        {
            spawnPool!.Despawn(go);
        }
        else
        {
            // Nothing to give it back to: take it out of the list so the range still matches the children.
            go.SetParent(null, false);
            Engine.Object.Destroy(go.gameObject);
        }
    }

    private bool HasPool()
    {
        if (spawnPool is not null && !spawnPool.IsDestroyed)
        {
            return true;
        }
        if (!m_ReportedNoPool)
        {
            m_ReportedNoPool = true;
            Debug.LogError("[RecyclingScrollView] " + name + " has no spawnPool; no cells are made", this);
        }
        return false;
    }

    /// <summary>A left drag starts moving the content; the bound list hears it first.</summary>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (canDrag)
        {
            dragBindScrollRect?.OnBeginDrag(eventData);
            base.OnBeginDrag(eventData);
        }
    }

    /// <summary>The end of a left drag; the bound list hears it first.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        if (canDrag)
        {
            dragBindScrollRect?.OnEndDrag(eventData);
            base.OnEndDrag(eventData);
        }
    }

    /// <summary>Moves the content with the pointer, the rubber band times <see cref="rubberScale"/>; the bound list hears it first.</summary>
    public override void OnDrag(PointerEventData eventData)
    {
        if (canDrag)
        {
            dragBindScrollRect?.OnDrag(eventData);
            // Any left drag moves the list, begun here or not.
            DragContent(eventData, rubberScale);
        }
    }

    /// <inheritdoc/>
    protected override EngineEvent<Vector2> valueChanged => onValueChanged;

    /// <summary>
    /// Measures the view and content boxes; with <paramref name="updateItems"/> (while playing) refills the edges first,
    /// laying the content out again when cells changed. The content box is then grown to at least the view.
    /// </summary>
    protected override void UpdateBounds(bool updateItems) =>
        // Inside a layout pass new cells could not be queued for layout: leave the edges to the next call.
        base.UpdateBounds(updateItems && Application.isPlaying && !CanvasUpdateRegistry.IsRebuildingLayout());

    /// <summary>The scroll position estimated from the shown range: 0 at the start of the data (left, or top); 0.5 when empty.</summary>
    protected override float GetNormalizedPosition(int axis)
    {
        UpdateBounds(true);
        if (totalCount < 1 || itemTypeEnd <= itemTypeStart)
        {
            return 0.5f;
        }
        Bounds view = viewBounds;
        if (axis == 0)
        {
            HorizontalExtent(out float total, out float offset);
            if (total <= view.size.x)
            {
                return view.min.x > offset ? 1f : 0f;
            }
            return (view.min.x - offset) / (total - view.size.x);
        }
        VerticalExtent(out float totalY, out float offsetY);
        if (totalY <= view.size.y)
        {
            return offsetY > view.max.y ? 1f : 0f;
        }
        return (offsetY - view.max.y) / (totalY - view.size.y);
    }

    /// <summary>The handle shows the shown range's share of all the data.</summary>
    protected override float GetScrollbarSize(float shown, float contentSize) =>
        contentSize <= 0f || totalCount < 1 ? 1f : Mathf.Clamp01(shown / contentSize * (itemTypeEnd - itemTypeStart) / totalCount);

    protected override void Start()
    {
        base.Start();
        if (initOnStart)
        {
            RefillCells(0);
        }
    }

    /// <summary>Moves the content so the shown range sits at <paramref name="value"/> on one axis (0: x, 1: y).</summary>
    protected override void SetNormalizedPosition(float value, int axis)
    {
        if (totalCount < 1 || itemTypeEnd <= itemTypeStart || content is null)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        if (itemTypeEnd <= itemTypeStart)
        {
            return;
        }
        Bounds view = viewBounds;
        Vector3 p = content.localPosition;
        float next;
        if (axis == 0)
        {
            HorizontalExtent(out float total, out float offset);
            next = p.x + (view.min.x - value * (total - view.size.x) - offset);
        }
        else if (axis == 1)
        {
            VerticalExtent(out float total, out float offset);
            next = p.y - (offset - value * (total - view.size.y) - view.max.y);
        }
        else
        {
            return;
        }
        if (MathF.Abs(next - p[axis]) > 0.01f)
        {
            p[axis] = next;
            content.localPosition = p;
            Vector2 v = velocity;
            v[axis] = 0f;
            velocity = v;
            UpdateBounds(true);
        }
    }

    // Each cell counts as a whole row (also in a grid): the estimate needs only the shown range.
    private void HorizontalExtent(out float total, out float offset)
    {
        float element = m_ContentBounds.size.x / (itemTypeEnd - itemTypeStart);
        total = element * totalCount;
        offset = m_ContentBounds.min.x - element * itemTypeStart;
    }

    private void VerticalExtent(out float total, out float offset)
    {
        float element = m_ContentBounds.size.y / (itemTypeEnd - itemTypeStart);
        total = element * totalCount;
        offset = m_ContentBounds.max.y + element * itemTypeStart;
    }

    private sealed class DragSwitch
    {
        public bool On = true;
    }
}

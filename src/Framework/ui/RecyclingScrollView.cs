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
public abstract class RecyclingScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    /// <summary>What happens at the content's edges.</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted = 0,

        /// <summary>The content may go past an edge and springs back.</summary>
        Elastic = 1,

        /// <summary>The content stays inside.</summary>
        Clamped = 2,
    }

    /// <summary>When a scrollbar shows.</summary>
    public enum ScrollbarVisibility
    {
        /// <summary>Whenever its axis scrolls.</summary>
        Permanent = 0,

        /// <summary>Only when the content does not fit.</summary>
        AutoHide = 1,

        /// <summary>Only when the content does not fit; the view takes its room otherwise.</summary>
        AutoHideAndExpandViewport = 2,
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

    private float m_ContentSpacing = -1f;
    private GridLayoutGroup? m_GridLayout;
    private int m_ContentConstraintCount;

    [SerializeField]
    private RectTransform? m_Content;

    [SerializeField]
    private bool m_Horizontal = true;

    [SerializeField]
    private bool m_Vertical = true;

    [SerializeField]
    private const float CLAMPED_EDGE_REACH = 0.01f;

    private MovementType m_MovementType = MovementType.Elastic;

    [SerializeField]
    private float m_Elasticity = 0.1f;

    [SerializeField]
    private bool m_Inertia = true;

    [SerializeField]
    private float m_DecelerationRate = 0.135f;

    [SerializeField]
    private float m_ScrollSensitivity = 1f;

    [SerializeField]
    private RectTransform? m_Viewport;

    [SerializeField]
    private Scrollbar? m_HorizontalScrollbar;

    [SerializeField]
    private Scrollbar? m_VerticalScrollbar;

    [SerializeField]
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;

    [SerializeField]
    private ScrollbarVisibility m_VerticalScrollbarVisibility;

    [SerializeField]
    private float m_HorizontalScrollbarSpacing;

    [SerializeField]
    private float m_VerticalScrollbarSpacing;

    [SerializeField]
    private ScrollRectEvent m_OnValueChanged = new();

    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private RectTransform? m_Rect;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    private DrivenRectTransformTracker m_Tracker;
    private readonly Vector3[] m_Corners = new Vector3[4];
    private Action<float>? m_SetHorizontal;
    private Action<float>? m_SetVertical;
    private bool m_ReportedNoPool;

    /// <summary>Class-wide switch read by drag begin, drag and drag end of every list of the running host.</summary>
    public static bool canDrag
    {
        get => !(HostSlots.Current is { } slots && slots.TryGet(out DragSwitch? s) && !s.On);
        set => HostSlots.Require().Get<DragSwitch>().On = value;
    }

    /// <summary>The moving content; every child of it is a cell.</summary>
    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    /// <summary>Whether the content moves along x.</summary>
    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    /// <summary>Whether the content moves along y.</summary>
    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    /// <summary>What happens at the edges.</summary>
    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Smoothing time of the elastic return, seconds.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>Factor on scroll-wheel deltas.</summary>
    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The view (the component's own rectangle when not set).</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            SetDirtyCaching();
        }
    }

    /// <summary>The horizontal scrollbar.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            if (m_HorizontalScrollbar is not null && m_SetHorizontal is not null)
            {
                m_HorizontalScrollbar.onValueChanged.RemoveListener(m_SetHorizontal);
            }
            m_HorizontalScrollbar = value;
            if (m_HorizontalScrollbar is not null && IsActive())
            {
                m_HorizontalScrollbar.onValueChanged.AddListener(m_SetHorizontal ??= SetHorizontalNormalizedPosition);
            }
            SetDirtyCaching();
        }
    }

    /// <summary>The vertical scrollbar.</summary>
    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            if (m_VerticalScrollbar is not null && m_SetVertical is not null)
            {
                m_VerticalScrollbar.onValueChanged.RemoveListener(m_SetVertical);
            }
            m_VerticalScrollbar = value;
            if (m_VerticalScrollbar is not null && IsActive())
            {
                m_VerticalScrollbar.onValueChanged.AddListener(m_SetVertical ??= SetVerticalNormalizedPosition);
            }
            SetDirtyCaching();
        }
    }

    /// <summary>When the horizontal scrollbar shows.</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>When the vertical scrollbar shows.</summary>
    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Gap between the view and the horizontal scrollbar when the view expands.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Gap between the view and the vertical scrollbar when the view expands.</summary>
    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Raised with the normalized position when the view, the content or its position changed.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged ??= new ScrollRectEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>The content's velocity, units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>The scroll position on both axes, estimated from the shown range.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>The horizontal scroll position, 0 at the start of the data.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds(true);
            if (totalCount < 1 || itemTypeEnd <= itemTypeStart)
            {
                return 0.5f;
            }
            HorizontalExtent(out float total, out float offset);
            float view = m_ViewBounds.size.x;
            if (total <= view)
            {
                return m_ViewBounds.min.x > offset ? 1f : 0f;
            }
            return (m_ViewBounds.min.x - offset) / (total - view);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical scroll position, 0 at the start of the data (the top).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds(true);
            if (totalCount < 1 || itemTypeEnd <= itemTypeStart)
            {
                return 0.5f;
            }
            VerticalExtent(out float total, out float offset);
            float view = m_ViewBounds.size.y;
            if (total <= view)
            {
                return offset > m_ViewBounds.max.y ? 1f : 0f;
            }
            return (offset - m_ViewBounds.max.y) / (total - view);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <inheritdoc/>
    public virtual float minWidth => -1f;

    /// <inheritdoc/>
    public virtual float preferredWidth => -1f;

    /// <inheritdoc/>
    public virtual float flexibleWidth { get; private set; } = -1f;

    /// <inheritdoc/>
    public virtual float minHeight => -1f;

    /// <inheritdoc/>
    public virtual float preferredHeight => -1f;

    /// <inheritdoc/>
    public virtual float flexibleHeight => -1f;

    /// <inheritdoc/>
    public virtual int layoutPriority => -1;

    /// <summary>
    /// How far inside an edge the content may end and still get a row there. Clamping stops the content exactly at
    /// the view's edge, where the strict edge tests would never add the next row and the list could not move past its
    /// first cells; a clamped list therefore counts touching the edge as reaching it.
    /// </summary>
    protected float edgeReach => m_MovementType == MovementType.Clamped ? CLAMPED_EDGE_REACH : 0f;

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
            if (m_Content is not null)
            {
                if (m_Content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group)
                {
                    m_ContentSpacing = group.spacing;
                }
                m_GridLayout = m_Content.GetComponent<GridLayoutGroup>();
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
            if (m_Content is not null && m_Content.GetComponent<GridLayoutGroup>() is { } grid)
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

    /// <summary>The view rectangle: the viewport, else the component's own rectangle.</summary>
    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)transform;

    private RectTransform rectTransform => m_Rect ??= (RectTransform)transform;

    private bool hScrollingNeeded => !Application.isPlaying || m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;

    private bool vScrollingNeeded => !Application.isPlaying || m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

    /// <summary>The size of one cell along the scroll axis, spacing included.</summary>
    protected abstract float GetSize(RectTransform item);

    /// <summary>The scroll axis's component of a vector.</summary>
    protected abstract float GetDimension(Vector2 vector);

    /// <summary>The content shift that keeps the cells in place when a row of <paramref name="value"/> is added at the start.</summary>
    protected abstract Vector2 GetVector(float value);

    /// <summary>Adds and removes rows at the edges; true when anything was added or removed.</summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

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
        if (m_Content is not null)
        {
            Vector2 pos = m_Content.anchoredPosition;
            if (directionSign == -1)
            {
                pos.y = 0f;
            }
            else if (directionSign == 1)
            {
                pos.x = 0f;
            }
            m_Content.anchoredPosition = pos;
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
        if (m_Content is not null)
        {
            int returned = 0;
            for (int i = m_Content.childCount - 1; i >= 0; i--)
            {
                if (i < m_Content.childCount)
                {
                    ReturnObjectAndSendMessage(m_Content.GetChild(i), itemTypeEnd - 1 - returned);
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
        if (m_Content is null)
        {
            return;
        }
        int i = 0;
        int returned = 0;
        while (i < m_Content.childCount)
        {
            Transform child = m_Content.GetChild(i);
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
                if (i < m_Content.childCount && ReferenceEquals(m_Content.GetChild(i), child))
                {
                    i++;
                }
            }
        }
    }

    /// <summary>Adds the cells that complete the last row; the row's size along the scroll axis, or 0.</summary>
    protected float NewItemAtEnd()
    {
        if ((totalCount >= 0 && itemTypeEnd >= totalCount) || m_Content is null)
        {
            return 0f;
        }
        int cc = contentConstraintCount;
        int count = cc - (m_Content.childCount % cc);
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
            Shift(-GetVector(size));
        }
        GrowThreshold(size);
        return size;
    }

    /// <summary>Removes the cells of the last row; the row's size, or 0.</summary>
    protected float DeleteItemAtEnd()
    {
        if ((m_Dragging || m_Velocity != Vector2.zero) && totalCount >= 0 && itemTypeStart < contentConstraintCount)
        {
            return 0f;
        }
        if (m_Content is null || m_Content.childCount == 0)
        {
            return 0f;
        }
        int cc = contentConstraintCount;
        float size = 0f;
        for (int i = 0; i < cc; i++)
        {
            var child = (RectTransform)m_Content.GetChild(m_Content.childCount - 1);
            size = MathF.Max(size, GetSize(child));
            ReturnObjectAndSendMessage(child, itemTypeEnd - 1);
            itemTypeEnd--;
            if (itemTypeEnd % cc == 0 || m_Content.childCount == 0)
            {
                break;
            }
        }
        if (reverseDirection && size > 0f)
        {
            Shift(GetVector(size));
        }
        return size;
    }

    /// <summary>Adds a whole row before the first cell; its size, or 0.</summary>
    protected float NewItemAtStart()
    {
        int cc = contentConstraintCount;
        if ((totalCount >= 0 && itemTypeStart < cc) || m_Content is null)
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
            Shift(GetVector(size));
        }
        GrowThreshold(size);
        return size;
    }

    /// <summary>Removes the cells of the first row; the row's size, or 0.</summary>
    protected float DeleteItemAtStart()
    {
        if ((m_Dragging || m_Velocity != Vector2.zero) && totalCount >= 0 && itemTypeEnd >= totalCount - 1)
        {
            return 0f;
        }
        if (m_Content is null || m_Content.childCount == 0)
        {
            return 0f;
        }
        int cc = contentConstraintCount;
        float size = 0f;
        for (int i = 0; i < cc && m_Content.childCount > 0; i++)
        {
            var child = (RectTransform)m_Content.GetChild(0);
            size = MathF.Max(size, GetSize(child));
            ReturnObjectAndSendMessage(child, itemTypeStart);
            itemTypeStart++;
        }
        if (!reverseDirection && size > 0f)
        {
            Shift(-GetVector(size));
        }
        return size;
    }

    // Moves the content with the running drag's start and the velocity's reference, so neither sees a jump.
    private void Shift(Vector2 v)
    {
        m_Content!.anchoredPosition += v;
        m_PrevPosition += v;
        m_ContentStartPosition += v;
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
        Transform? go = spawnPool!.Spawn(name, m_Content);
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

    /// <summary>Active, enabled and with content.</summary>
    public override bool IsActive() => base.IsActive() && m_Content is not null && !m_Content.IsDestroyed;

    /// <inheritdoc/>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout)
        {
            UpdateCachedData();
        }
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds(false);
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            m_HasRebuiltLayout = true;
        }
    }

    /// <inheritdoc/>
    public virtual void LayoutComplete()
    {
    }

    /// <inheritdoc/>
    public virtual void GraphicUpdateComplete()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Stops the content's motion.</summary>
    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    /// <summary>The wheel moves the content (a single-axis list takes the larger delta on its axis).</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive())
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        Vector2 delta = data.scrollDelta;
        delta.y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
            {
                delta.y = delta.x;
            }
            delta.x = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
            {
                delta.x = delta.y;
            }
            delta.y = 0f;
        }
        Vector2 position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.anchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds(true);
    }

    /// <summary>A left press stops the motion.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            m_Velocity = Vector2.zero;
        }
    }

    /// <summary>A left drag starts moving the content.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!canDrag)
        {
            return;
        }
        dragBindScrollRect?.OnBeginDrag(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive())
        {
            return;
        }
        UpdateBounds(true);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    /// <summary>The end of a left drag.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!canDrag)
        {
            return;
        }
        dragBindScrollRect?.OnEndDrag(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            m_Dragging = false;
        }
    }

    /// <summary>Moves the content with the pointer; past an edge an elastic content moves less (the rubber band).</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!canDrag)
        {
            return;
        }
        dragBindScrollRect?.OnDrag(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive())
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out Vector2 local))
        {
            return;
        }
        UpdateBounds(true);
        Vector2 position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        Vector2 offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f)
            {
                position.x -= RubberDelta(offset.x, m_ViewBounds.size.x) * rubberScale;
            }
            if (offset.y != 0f)
            {
                position.y -= RubberDelta(offset.y, m_ViewBounds.size.y) * rubberScale;
            }
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Sets the content's position (only on the axes that scroll) and refills the edges.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        Vector2 current = m_Content!.anchoredPosition;
        if (!m_Horizontal)
        {
            position.x = current.x;
        }
        if (!m_Vertical)
        {
            position.y = current.y;
        }
        if (!position.Equals(current))
        {
            m_Content.anchoredPosition = position;
            UpdateBounds(true);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (initOnStart)
        {
            RefillCells(0);
        }
    }

    protected override void LateUpdate()
    {
        if (m_Content is null || m_Content.IsDestroyed)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
        {
            Vector2 position = m_Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = m_Velocity[axis];
                    float current = m_Content.anchoredPosition[axis];
                    position[axis] = Mathf.SmoothDamp(current, current + offset[axis], ref speed, m_Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    m_Velocity[axis] = speed;
                }
                else if (m_Inertia)
                {
                    float v = m_Velocity[axis] * MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                    m_Velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    m_Velocity[axis] = 0f;
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - m_Content.anchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        // A frame without time (a paused host) would divide by zero.
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            Vector2 next = (m_Content.anchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, next, dt * 10f);
        }
        if (!m_ViewBounds.Equals(m_PrevViewBounds) || !m_ContentBounds.Equals(m_PrevContentBounds) || !m_Content.anchoredPosition.Equals(m_PrevPosition))
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
    }

    /// <summary>Moves the content so the shown range sits at <paramref name="value"/> on one axis (0: x, 1: y).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (totalCount < 1 || itemTypeEnd <= itemTypeStart || m_Content is null)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        if (itemTypeEnd <= itemTypeStart)
        {
            return;
        }
        Vector3 p = m_Content.localPosition;
        float next;
        if (axis == 0)
        {
            HorizontalExtent(out float total, out float offset);
            next = p.x + (m_ViewBounds.min.x - value * (total - m_ViewBounds.size.x) - offset);
        }
        else if (axis == 1)
        {
            VerticalExtent(out float total, out float offset);
            next = p.y - (offset - value * (total - m_ViewBounds.size.y) - m_ViewBounds.max.y);
        }
        else
        {
            return;
        }
        if (MathF.Abs(next - p[axis]) > 0.01f)
        {
            p[axis] = next;
            m_Content.localPosition = p;
            m_Velocity[axis] = 0f;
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

    /// <summary>Sets the horizontal scroll position (the horizontal scrollbar's listener).</summary>
    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    /// <summary>Sets the vertical scroll position (the vertical scrollbar's listener).</summary>
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>The distance shown past an edge for an overstretch of <paramref name="overStretching"/>.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Drives the view around auto-hiding scrollbars that expand it.</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        RectTransform view = viewRect;
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.anchorMin = Vector2.zero;
            view.anchorMax = Vector2.one;
            view.sizeDelta = Vector2.zero;
            view.anchoredPosition = Vector2.zero;
            RebuildContentLayout();
            UpdateBounds(false);
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.y);
            RebuildContentLayout();
            UpdateBounds(false);
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.sizeDelta = new Vector2(view.sizeDelta.x, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            UpdateBounds(false);
        }
        if (m_VSliderExpand && vScrollingNeeded && view.sizeDelta.x == 0f && view.sizeDelta.y < 0f)
        {
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.y);
        }
    }

    /// <summary>Lays out the scrollbars beside an expanded view and re-measures.</summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        UpdateBounds(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_HorizontalScrollbar is not null)
        {
            m_HorizontalScrollbar.onValueChanged.AddListener(m_SetHorizontal ??= SetHorizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.onValueChanged.AddListener(m_SetVertical ??= SetVerticalNormalizedPosition);
        }
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (m_HorizontalScrollbar is not null && m_SetHorizontal is not null)
        {
            m_HorizontalScrollbar.onValueChanged.RemoveListener(m_SetHorizontal);
        }
        if (m_VerticalScrollbar is not null && m_SetVertical is not null)
        {
            m_VerticalScrollbar.onValueChanged.RemoveListener(m_SetVertical);
        }
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Queues the layout of the list.</summary>
    protected void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    /// <summary>Queues the layout and the cached view and scrollbar data.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive())
        {
            return;
        }
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        m_ViewRect = null;
    }

    /// <summary>
    /// Measures the view and content boxes; with <paramref name="updateItems"/> (while playing) refills the edges first,
    /// laying the content out again when cells changed. The content box is then grown to at least the view.
    /// </summary>
    protected virtual void UpdateBounds(bool updateItems)
    {
        Rect view = viewRect.rect;
        m_ViewBounds = new Bounds(new Vector3(view.center.x, view.center.y, 0f), new Vector3(view.width, view.height, 0f));
        m_ContentBounds = GetBounds();
        if (m_Content is null)
        {
            return;
        }
        // Inside a layout pass new cells could not be queued for layout: leave the edges to the next call.
        if (Application.isPlaying && updateItems && !CanvasUpdateRegistry.IsRebuildingLayout() && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }
        Vector3 excess = m_ViewBounds.size - m_ContentBounds.size;
        if (excess.x > 0f || excess.y > 0f)
        {
            Vector3 center = m_ContentBounds.center;
            Vector3 size = m_ContentBounds.size;
            Vector2 pivot = m_Content.pivot;
            if (excess.x > 0f)
            {
                center.x -= excess.x * (pivot.x - 0.5f);
                size.x = m_ViewBounds.size.x;
            }
            if (excess.y > 0f)
            {
                center.y -= excess.y * (pivot.y - 0.5f);
                size.y = m_ViewBounds.size.y;
            }
            m_ContentBounds.size = size;
            m_ContentBounds.center = center;
        }
    }

    /// <summary>The correction that brings the content, moved by <paramref name="delta"/>, back inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        Vector2 min = m_ContentBounds.min;
        Vector2 max = m_ContentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            if (min.x > m_ViewBounds.min.x)
            {
                offset.x = m_ViewBounds.min.x - min.x;
            }
            else if (max.x < m_ViewBounds.max.x)
            {
                offset.x = m_ViewBounds.max.x - max.x;
            }
        }
        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            if (max.y < m_ViewBounds.max.y)
            {
                offset.y = m_ViewBounds.max.y - max.y;
            }
            else if (min.y > m_ViewBounds.min.y)
            {
                offset.y = m_ViewBounds.min.y - min.y;
            }
        }
        return offset;
    }

    private Bounds GetBounds()
    {
        if (m_Content is null || m_Content.IsDestroyed)
        {
            return default;
        }
        m_Content.GetWorldCorners(m_Corners);
        Matrix4x4 toView = viewRect.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 v = toView.MultiplyPoint3x4(m_Corners[i]);
            min = Vector3.Min(v, min);
            max = Vector3.Max(v, max);
        }
        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    private void RebuildContentLayout()
    {
        if (m_Content is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_Content);
        }
    }

    private void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    private void UpdateCachedData()
    {
        Transform t = transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar?.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar?.transform as RectTransform;
        bool viewIsChild = ReferenceEquals(viewRect.parent, t);
        bool hIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.parent, t);
        bool vIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.parent, t);
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.rect.height ?? 0f;
        m_VSliderWidth = m_VerticalScrollbarRect?.rect.width ?? 0f;
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content?.anchoredPosition ?? Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        int shown = itemTypeEnd - itemTypeStart;
        if (m_HorizontalScrollbar is not null)
        {
            m_HorizontalScrollbar.size = m_ContentBounds.size.x <= 0f || totalCount < 1
                ? 1f
                : Mathf.Clamp01((m_ViewBounds.size.x - MathF.Abs(offset.x)) / m_ContentBounds.size.x * shown / totalCount);
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.size = m_ContentBounds.size.y <= 0f || totalCount < 1
                ? 1f
                : Mathf.Clamp01((m_ViewBounds.size.y - MathF.Abs(offset.y)) / m_ContentBounds.size.y * shown / totalCount);
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar is null || scrollbar.IsDestroyed)
        {
            return;
        }
        bool show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (scrollbar.gameObject.activeSelf != show)
        {
            scrollbar.gameObject.SetActive(show);
        }
    }

    private void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_HorizontalScrollbarRect is not null)
        {
            RectTransform r = m_HorizontalScrollbarRect;
            m_Tracker.Add(this, r, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            r.anchorMin = new Vector2(0f, r.anchorMin.y);
            r.anchorMax = new Vector2(1f, r.anchorMax.y);
            r.anchoredPosition = new Vector2(0f, r.anchoredPosition.y);
            r.sizeDelta = new Vector2(vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f, r.sizeDelta.y);
        }
        if (m_HSliderExpand && m_VerticalScrollbarRect is not null)
        {
            RectTransform r = m_VerticalScrollbarRect;
            m_Tracker.Add(this, r, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            r.anchorMin = new Vector2(r.anchorMin.x, 0f);
            r.anchorMax = new Vector2(r.anchorMax.x, 1f);
            r.anchoredPosition = new Vector2(r.anchoredPosition.x, 0f);
            r.sizeDelta = new Vector2(r.sizeDelta.x, hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f);
        }
    }

    private sealed class DragSwitch
    {
        public bool On = true;
    }
}

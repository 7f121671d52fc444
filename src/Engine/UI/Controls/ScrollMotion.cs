using System;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The motion of a scroll view: a content rectangle moved inside a view by dragging and the scroll wheel, with
/// inertia after a drag and, past the edges, an elastic pull-back, a hard clamp or no limit. Optional scrollbars show
/// and set the normalized position, and can hide themselves (and give their room to the view) when the content fits.
/// A subclass says what the normalized position means, may change the content at its edges as it moves
/// (<see cref="UpdateItems"/>) and owns the value-changed event of its own type.
/// </summary>
public abstract class ScrollMotion : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    [SerializeField]
    private RectTransform? m_Content;

    [SerializeField]
    private bool m_Horizontal = true;

    [SerializeField]
    private bool m_Vertical = true;

    [SerializeField]
    private ScrollRect.MovementType m_MovementType = ScrollRect.MovementType.Elastic;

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
    private ScrollRect.ScrollbarVisibility m_HorizontalScrollbarVisibility;

    [SerializeField]
    private ScrollRect.ScrollbarVisibility m_VerticalScrollbarVisibility;

    [SerializeField]
    private float m_HorizontalScrollbarSpacing;

    [SerializeField]
    private float m_VerticalScrollbarSpacing;

    [NonSerialized]
    private Vector2 m_PointerStartLocalCursor;

    [NonSerialized]
    protected Vector2 m_ContentStartPosition;

    [NonSerialized]
    private RectTransform? m_ViewRect;

    [NonSerialized]
    protected Bounds m_ContentBounds;

    [NonSerialized]
    private Bounds m_ViewBounds;

    [NonSerialized]
    private Vector2 m_Velocity;

    [NonSerialized]
    private bool m_Dragging;

    [NonSerialized]
    private bool m_Scrolling;

    [NonSerialized]
    private Vector2 m_PrevPosition;

    [NonSerialized]
    private Bounds m_PrevContentBounds;

    [NonSerialized]
    private Bounds m_PrevViewBounds;

    [NonSerialized]
    private bool m_HasRebuiltLayout;

    [NonSerialized]
    private bool m_HSliderExpand;

    [NonSerialized]
    private bool m_VSliderExpand;

    [NonSerialized]
    private float m_HSliderHeight;

    [NonSerialized]
    private float m_VSliderWidth;

    [NonSerialized]
    private RectTransform? m_Rect;

    [NonSerialized]
    private RectTransform? m_HorizontalScrollbarRect;

    [NonSerialized]
    private RectTransform? m_VerticalScrollbarRect;

    [NonSerialized]
    private DrivenRectTransformTracker m_Tracker;

    [NonSerialized]
    private readonly Vector3[] m_Corners = new Vector3[4];

    [NonSerialized]
    private Action<float>? m_SetHorizontal;

    [NonSerialized]
    private Action<float>? m_SetVertical;

    [NonSerialized]
    private readonly float m_EdgeTolerance;

    [NonSerialized]
    private readonly bool m_WheelSlowsReturn;

    [NonSerialized]
    private readonly bool m_ClampShrinksScrollbars;

    /// <summary>Sets how this kind of view treats its edges, the wheel and its scrollbars.</summary>
    /// <param name="edgeTolerance">How far content may sit past an edge and still count as inside.</param>
    /// <param name="wheelSlowsReturn">A frame with a wheel turn triples the smoothing time of the elastic return.</param>
    /// <param name="clampShrinksScrollbars">
    /// The scrollbar handles shrink by the correction of a clamped step; otherwise by the distance past an edge the
    /// frame began with.
    /// </param>
    protected ScrollMotion(float edgeTolerance, bool wheelSlowsReturn, bool clampShrinksScrollbars)
    {
        m_EdgeTolerance = edgeTolerance;
        m_WheelSlowsReturn = wheelSlowsReturn;
        m_ClampShrinksScrollbars = clampShrinksScrollbars;
    }

    /// <summary>The moving content.</summary>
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

    /// <summary>Smoothing time of the elastic pull-back, in seconds.</summary>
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

    /// <summary>The viewport (the component's own rectangle when not set).</summary>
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

    /// <summary>Gap between the viewport and the horizontal scrollbar when the viewport expands.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Gap between the viewport and the vertical scrollbar when the viewport expands.</summary>
    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>The content's velocity, units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>The scroll position on both axes (see <see cref="GetNormalizedPosition"/>).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>The horizontal scroll position.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical scroll position.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <inheritdoc/>
    public virtual float minWidth => -1f;

    /// <inheritdoc/>
    public virtual float preferredWidth => -1f;

    /// <inheritdoc/>
    public virtual float flexibleWidth => -1f;

    /// <inheritdoc/>
    public virtual float minHeight => -1f;

    /// <inheritdoc/>
    public virtual float preferredHeight => -1f;

    /// <inheritdoc/>
    public virtual float flexibleHeight => -1f;

    /// <inheritdoc/>
    public virtual int layoutPriority => -1;

    /// <summary>What happens at the edges.</summary>
    protected ScrollRect.MovementType movement
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>When the horizontal scrollbar shows.</summary>
    protected ScrollRect.ScrollbarVisibility horizontalVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>When the vertical scrollbar shows.</summary>
    protected ScrollRect.ScrollbarVisibility verticalVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>The event raised with <see cref="normalizedPosition"/> when the view, the content or its position changed.</summary>
    protected abstract EngineEvent<Vector2> valueChanged { get; }

    /// <summary>True between the begin and the end of a left drag.</summary>
    protected bool dragging => m_Dragging;

    /// <summary>The view's box, in the view's space, as last measured.</summary>
    protected Bounds viewBounds => m_ViewBounds;

    /// <summary>The view rectangle: the viewport, else the component's own rectangle.</summary>
    protected RectTransform viewRect => m_ViewRect ??= m_Viewport ?? (RectTransform)transform;

    private RectTransform rectTransform => m_Rect ??= UISystem.EnsureRectTransform(gameObject);

    private bool hScrollingNeeded => m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;

    private bool vScrollingNeeded => m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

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

    /// <summary>The wheel moves the content by the delta times the sensitivity (on the one axis when only one scrolls).</summary>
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
        if (m_WheelSlowsReturn && data.IsScrolling())
        {
            m_Scrolling = true;
        }
        Vector2 position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == ScrollRect.MovementType.Clamped)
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
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            m_Dragging = false;
        }
    }

    /// <summary>Moves the content with the pointer of a begun drag (see <see cref="DragContent"/>).</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (m_Dragging)
        {
            DragContent(eventData, 1f);
        }
    }

    /// <summary>Sets the horizontal scroll position (the horizontal scrollbar's listener).</summary>
    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    /// <summary>Sets the vertical scroll position (the vertical scrollbar's listener).</summary>
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Drives the viewport (and scrollbars) for the auto-hiding scrollbars that expand the viewport.</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        UpdateCachedData();
        RectTransform view = viewRect;
        if (m_HSliderExpand || m_VSliderExpand)
        {
            m_Tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.SetLayout(Vector2.zero, Vector2.one, Vector2.zero, view.pivot);
            view.anchoredPosition = Vector2.zero;
            RebuildContentLayout();
            MeasureBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded)
        {
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.y);
            RebuildContentLayout();
            MeasureBounds();
        }
        if (m_HSliderExpand && hScrollingNeeded)
        {
            view.sizeDelta = new Vector2(view.sizeDelta.x, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            MeasureBounds();
        }
        if (m_VSliderExpand && vScrollingNeeded && view.sizeDelta.x == 0f && view.sizeDelta.y < 0f)
        {
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.y);
        }
    }

    /// <summary>Lays out the scrollbars beside an expanded viewport and re-measures.</summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        MeasureBounds();
    }

    /// <summary>
    /// The scroll position on one axis (0: x, 1: y) from the content's box: 0 with the content's left or bottom edge
    /// at the view's, 1 with its right or top edge at the view's.
    /// </summary>
    protected virtual float GetNormalizedPosition(int axis)
    {
        UpdateBounds(true);
        float contentSize = m_ContentBounds.size[axis], viewSize = m_ViewBounds.size[axis];
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
        {
            return m_ViewBounds.min[axis] > m_ContentBounds.min[axis] ? 1f : 0f;
        }
        return (m_ViewBounds.min[axis] - m_ContentBounds.min[axis]) / (contentSize - viewSize);
    }

    /// <summary>Sets the scroll position on one axis (0: x, 1: y).</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null)
        {
            return;
        }
        EnsureLayoutHasRebuilt();
        UpdateBounds(true);
        float hidden = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        float contentMin = m_ViewBounds.min[axis] - value * hidden;
        Vector2 anchored = m_Content.anchoredPosition;
        float next = anchored[axis] + contentMin - m_ContentBounds.min[axis];
        if (MathF.Abs(anchored[axis] - next) > 0.01f)
        {
            anchored[axis] = next;
            m_Content.anchoredPosition = anchored;
            m_Velocity[axis] = 0f;
            UpdateBounds(true);
        }
    }

    /// <summary>The size of a scrollbar's handle, 0 to 1, for <paramref name="shown"/> of the view over a content of <paramref name="contentSize"/>.</summary>
    protected virtual float GetScrollbarSize(float shown, float contentSize) => contentSize > 0f ? Mathf.Clamp01(shown / contentSize) : 1f;

    /// <summary>Adds and removes content at the edges as the view moves; true when anything was added or removed.</summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

    /// <summary>Moves the content with a left drag's pointer; past an edge an elastic content moves less (the rubber band, times <paramref name="rubberScale"/>).</summary>
    protected void DragContent(PointerEventData eventData, float rubberScale)
    {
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
        if (m_MovementType == ScrollRect.MovementType.Elastic)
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

    /// <summary>Runs the canvas update once when no layout pass has measured the view yet (and none is running).</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    /// <summary>Moves the content together with the running drag's start and the velocity's reference, so neither sees a jump.</summary>
    protected void ShiftContent(Vector2 delta)
    {
        m_Content!.anchoredPosition += delta;
        m_PrevPosition += delta;
        m_ContentStartPosition += delta;
    }

    /// <summary>Sets the content's position (only on the axes that scroll).</summary>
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
        // A frame without time (a paused host) would divide by zero.
        if (dt > 0f)
        {
            if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
            {
                Vector2 position = m_Content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (m_MovementType == ScrollRect.MovementType.Elastic && offset[axis] != 0f)
                    {
                        float speed = m_Velocity[axis];
                        float smooth = m_Scrolling ? m_Elasticity * 3f : m_Elasticity;
                        float current = m_Content.anchoredPosition[axis];
                        position[axis] = Mathf.SmoothDamp(current, current + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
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
                if (m_MovementType == ScrollRect.MovementType.Clamped)
                {
                    Vector2 correction = CalculateOffset(position - m_Content.anchoredPosition);
                    position += correction;
                    if (m_ClampShrinksScrollbars)
                    {
                        offset = correction;
                    }
                }
                SetContentAnchoredPosition(position);
            }
            if (m_Dragging && m_Inertia)
            {
                Vector2 next = (m_Content.anchoredPosition - m_PrevPosition) / dt;
                m_Velocity = Vector2.Lerp(m_Velocity, next, dt * 10f);
            }
        }
        if (!m_ViewBounds.Equals(m_PrevViewBounds) || !m_ContentBounds.Equals(m_PrevContentBounds) || !m_Content.anchoredPosition.Equals(m_PrevPosition))
        {
            UpdateScrollbars(offset);
            valueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    /// <summary>The pull-back distance shown for an overstretch past an edge.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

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
        m_Dragging = false;
        m_Scrolling = false;
        m_HasRebuiltLayout = false;
        m_Tracker.Clear();
        m_Velocity = Vector2.zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Queues the layout of the scroll view.</summary>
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
    /// Measures the view and content boxes; with <paramref name="updateItems"/> the content may first change at its
    /// edges (<see cref="UpdateItems"/>), and is laid out again when it did. The content box is then grown to at least
    /// the view, away from the content's pivot.
    /// </summary>
    protected virtual void UpdateBounds(bool updateItems)
    {
        MeasureBounds();
        if (m_Content is null)
        {
            return;
        }
        if (updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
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
        if (m_MovementType == ScrollRect.MovementType.Unrestricted)
        {
            return offset;
        }
        Vector3 min = m_ContentBounds.min;
        Vector3 max = m_ContentBounds.max;
        if (m_Horizontal)
        {
            float maxOffset = m_ViewBounds.max.x - (max.x + delta.x);
            float minOffset = m_ViewBounds.min.x - (min.x + delta.x);
            if (minOffset < -m_EdgeTolerance)
            {
                offset.x = minOffset;
            }
            else if (maxOffset > m_EdgeTolerance)
            {
                offset.x = maxOffset;
            }
        }
        if (m_Vertical)
        {
            float maxOffset = m_ViewBounds.max.y - (max.y + delta.y);
            float minOffset = m_ViewBounds.min.y - (min.y + delta.y);
            if (maxOffset > m_EdgeTolerance)
            {
                offset.y = maxOffset;
            }
            else if (minOffset < -m_EdgeTolerance)
            {
                offset.y = minOffset;
            }
        }
        return offset;
    }

    private void MeasureBounds()
    {
        Rect view = viewRect.rect;
        m_ViewBounds = new Bounds(new Vector3(view.center.x, view.center.y, 0f), new Vector3(view.width, view.height, 0f));
        m_ContentBounds = GetBounds();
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

    private void UpdateCachedData()
    {
        Transform t = transform;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar?.transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar?.transform as RectTransform;
        bool viewIsChild = ReferenceEquals(viewRect.parent, t);
        bool hIsChild = m_HorizontalScrollbarRect is null || ReferenceEquals(m_HorizontalScrollbarRect.parent, t);
        bool vIsChild = m_VerticalScrollbarRect is null || ReferenceEquals(m_VerticalScrollbarRect.parent, t);
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        m_HSliderExpand = allChildren && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = allChildren && m_VerticalScrollbarRect is not null && m_VerticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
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
        if (m_HorizontalScrollbar is not null)
        {
            m_HorizontalScrollbar.size = GetScrollbarSize(m_ViewBounds.size.x - MathF.Abs(offset.x), m_ContentBounds.size.x);
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (m_VerticalScrollbar is not null)
        {
            m_VerticalScrollbar.size = GetScrollbarSize(m_ViewBounds.size.y - MathF.Abs(offset.y), m_ContentBounds.size.y);
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, m_Vertical, m_VerticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, m_Horizontal, m_HorizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollRect.ScrollbarVisibility visibility, Scrollbar? scrollbar)
    {
        if (scrollbar is null || scrollbar.IsDestroyed)
        {
            return;
        }
        bool show = visibility == ScrollRect.ScrollbarVisibility.Permanent ? axisEnabled : needed;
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
            float width = vScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f;
            r.SetLayout(new Vector2(0f, r.anchorMin.y), new Vector2(1f, r.anchorMax.y), new Vector2(width, r.sizeDelta.y), r.pivot);
            r.anchoredPosition = new Vector2(0f, r.anchoredPosition.y);
        }
        if (m_HSliderExpand && m_VerticalScrollbarRect is not null)
        {
            RectTransform r = m_VerticalScrollbarRect;
            m_Tracker.Add(this, r, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            float height = hScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f;
            r.SetLayout(new Vector2(r.anchorMin.x, 0f), new Vector2(r.anchorMax.x, 1f), new Vector2(r.sizeDelta.x, height), r.pivot);
            r.anchoredPosition = new Vector2(r.anchoredPosition.x, 0f);
        }
    }
}

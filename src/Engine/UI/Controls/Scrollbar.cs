using System;
using System.Collections;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A handle in a track: its value (0 to 1, optionally in steps) places the handle and its size is the handle's share
/// of the track. Dragging moves the value; holding the pointer on the track pages towards it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    /// <summary>Which way the value grows.</summary>
    public enum Direction
    {
        /// <summary>Left to right.</summary>
        LeftToRight = 0,

        /// <summary>Right to left.</summary>
        RightToLeft = 1,

        /// <summary>Bottom to top.</summary>
        BottomToTop = 2,

        /// <summary>Top to bottom.</summary>
        TopToBottom = 3,
    }

    /// <summary>Raised with the new value.</summary>
    [Serializable]
    public class ScrollEvent : EngineEvent<float>
    {
    }

    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    [SerializeField]
    private float m_Value;

    [SerializeField]
    private float m_Size = 0.2f;

    [SerializeField]
    private int m_NumberOfSteps;

    [SerializeField]
    private ScrollEvent m_OnValueChanged = new();

    [NonSerialized]
    private RectTransform? m_ContainerRect;

    [NonSerialized]
    private Vector2 m_Offset;

    [NonSerialized]
    private DrivenRectTransformTracker m_Tracker;

    [NonSerialized]
    private bool m_PointerDownAndNotDragging;

    [NonSerialized]
    private Coroutine? m_PointerDownRepeat;

    /// <summary>The handle rectangle.</summary>
    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    /// <summary>Which way the value grows.</summary>
    public Direction direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction != value)
            {
                m_Direction = value;
                UpdateVisuals();
            }
        }
    }

    /// <summary>The value, 0 to 1 (stepped when <see cref="numberOfSteps"/> is above 1).</summary>
    public float value
    {
        get
        {
            float v = m_Value;
            if (m_NumberOfSteps > 1)
            {
                v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            }
            return v;
        }
        set => Set(Mathf.Clamp01(value), true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_Size != v)
            {
                m_Size = v;
                UpdateVisuals();
            }
        }
    }

    /// <summary>Number of distinct values (0 or 1: continuous).</summary>
    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            if (m_NumberOfSteps != value)
            {
                m_NumberOfSteps = value;
                Set(m_Value, true);
                UpdateVisuals();
            }
        }
    }

    /// <summary>Raised when the value changes.</summary>
    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged ??= new ScrollEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>Sets the value without raising the event.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(Mathf.Clamp01(input), false);

    private float stepSize => m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;

    /// <summary>Changes the direction, optionally flipping the layout of the scrollbar's rectangles to match.</summary>
    public void SetDirection(Direction direction, bool includeRectLayouts)
    {
        Direction old = m_Direction;
        this.direction = direction;
        if (includeRectLayouts)
        {
            AxisControl.FlipRectLayouts(transform, (int)old, (int)direction);
        }
    }

    /// <inheritdoc/>
    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    /// <inheritdoc/>
    public virtual void LayoutComplete()
    {
    }

    /// <inheritdoc/>
    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>A drag that starts on the handle keeps the grab point.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        m_PointerDownAndNotDragging = false;
        if (!AxisControl.MayDrag(this, eventData) || m_ContainerRect is null || m_HandleRect is null)
        {
            return;
        }
        m_Offset = Vector2.zero;
        if (AxisControl.TryGrab(m_HandleRect, eventData, out Vector2 grab))
        {
            m_Offset = grab - m_HandleRect.rect.center;
        }
    }

    /// <summary>Dragging moves the handle with the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (AxisControl.MayDrag(this, eventData) && m_ContainerRect is not null)
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>Holding the pointer on the track pages towards it each frame.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!AxisControl.MayDrag(this, eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        m_PointerDownAndNotDragging = true;
        if (m_PointerDownRepeat is not null)
        {
            StopCoroutine(m_PointerDownRepeat);
        }
        m_PointerDownRepeat = StartCoroutine(ClickRepeat(eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera));
    }

    /// <summary>Releasing stops paging.</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        m_PointerDownAndNotDragging = false;
    }

    /// <summary>Along the scrollbar's axis a move steps the value; across it navigates.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        int sign = AxisControl.MoveSign(this, eventData.moveDir, (int)m_Direction);
        if (sign != 0)
        {
            Set(Mathf.Clamp01(value + sign * stepSize), true);
        }
        else
        {
            base.OnMove(eventData);
        }
    }

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnLeft() =>
        AxisControl.KeepsMoves(this, (int)m_Direction, AxisControl.HORIZONTAL) ? null : base.FindSelectableOnLeft();

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnRight() =>
        AxisControl.KeepsMoves(this, (int)m_Direction, AxisControl.HORIZONTAL) ? null : base.FindSelectableOnRight();

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnUp() =>
        AxisControl.KeepsMoves(this, (int)m_Direction, AxisControl.VERTICAL) ? null : base.FindSelectableOnUp();

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnDown() =>
        AxisControl.KeepsMoves(this, (int)m_Direction, AxisControl.VERTICAL) ? null : base.FindSelectableOnDown();

    /// <summary>A scrollbar follows the pointer from the first pixel: no drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCachedReferences();
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        m_PointerDownAndNotDragging = false;
        m_Tracker.Clear();
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive())
        {
            UpdateVisuals();
        }
    }

    protected override void OnDeserialized()
    {
        base.OnDeserialized();
        if (IsActive())
        {
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    private void Set(float input, bool sendCallback)
    {
        float old = value;
        m_Value = input;
        if (old == value)
        {
            return;
        }
        UpdateVisuals();
        if (sendCallback)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void UpdateCachedReferences() => m_ContainerRect = m_HandleRect?.parent as RectTransform;

    private void UpdateVisuals()
    {
        m_Tracker.Clear();
        if (m_ContainerRect is not null && m_HandleRect is not null)
        {
            AxisControl.Span(ref m_Tracker, this, m_HandleRect, (int)m_Direction, Mathf.Clamp01(value) * (1f - m_Size), m_Size);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (m_ContainerRect is null || m_HandleRect is null)
        {
            return;
        }
        // The value places the handle's near edge, so the grab is taken from there, and the handle's own length is no travel.
        int direction = (int)m_Direction;
        Vector2 grab = m_Offset + (m_HandleRect.rect.size - m_HandleRect.sizeDelta) * 0.5f;
        float travel = m_ContainerRect.rect.size[AxisControl.AxisOf(direction)] * (1f - m_Size);
        if (AxisControl.TryDragFraction(m_ContainerRect, eventData, grab, travel, direction, out float fraction))
        {
            Set(fraction, true);
        }
    }

    private IEnumerator ClickRepeat(Vector2 screenPosition, Camera? cam)
    {
        while (m_PointerDownAndNotDragging && m_HandleRect is not null)
        {
            if (!RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, screenPosition, cam)
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, screenPosition, cam, out Vector2 local))
            {
                float along = local[AxisControl.AxisOf((int)m_Direction)];
                float step = (along < 0f) != AxisControl.IsReversed((int)m_Direction) ? -m_Size : m_Size;
                value = Mathf.Clamp01(value + step);
            }
            yield return null;
        }
        m_PointerDownRepeat = null;
    }
}

using System;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A selectable value between a minimum and a maximum, set by dragging or pressing on the track and by navigation
/// moves along its axis; it drives the anchors of its fill and handle rectangles (or the fill amount of a filled
/// fill image).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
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
    public class SliderEvent : EngineEvent<float>
    {
    }

    [SerializeField]
    private RectTransform? m_FillRect;

    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    [SerializeField]
    private float m_MinValue;

    [SerializeField]
    private float m_MaxValue = 1f;

    [SerializeField]
    private bool m_WholeNumbers;

    [SerializeField]
    protected float m_Value;

    [SerializeField]
    private SliderEvent m_OnValueChanged = new();

    [NonSerialized]
    private Image? m_FillImage;

    [NonSerialized]
    private RectTransform? m_FillContainerRect;

    [NonSerialized]
    private RectTransform? m_HandleContainerRect;

    [NonSerialized]
    private Vector2 m_Offset;

    [NonSerialized]
    private DrivenRectTransformTracker m_Tracker;

    /// <summary>The fill rectangle.</summary>
    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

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

    /// <summary>The smallest value.</summary>
    public float minValue
    {
        get => m_MinValue;
        set
        {
            if (m_MinValue != value)
            {
                m_MinValue = value;
                Set(m_Value, true);
                UpdateVisuals();
            }
        }
    }

    /// <summary>The largest value.</summary>
    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            if (m_MaxValue != value)
            {
                m_MaxValue = value;
                Set(m_Value, true);
                UpdateVisuals();
            }
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (m_WholeNumbers != value)
            {
                m_WholeNumbers = value;
                Set(m_Value, true);
                UpdateVisuals();
            }
        }
    }

    /// <summary>The value, clamped to the range (and rounded for whole numbers).</summary>
    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    /// <summary>Raised when the value changes.</summary>
    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged ??= new SliderEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>Sets the value without raising the event.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private float stepSize => m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;

    /// <summary>Changes the direction, optionally flipping the layout of the slider's rectangles to match.</summary>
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

    /// <summary>A press on the handle grabs it where it was pressed; a press on the track jumps the value there.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!AxisControl.MayDrag(this, eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        m_Offset = Vector2.zero;
        if (m_HandleContainerRect is not null && m_HandleRect is not null && AxisControl.TryGrab(m_HandleRect, eventData, out Vector2 grab))
        {
            m_Offset = grab;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>Dragging moves the value with the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (AxisControl.MayDrag(this, eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>Along the slider's axis a move steps the value (when no neighbour takes it); across it navigates.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        int sign = AxisControl.MoveSign(this, eventData.moveDir, (int)m_Direction);
        if (sign != 0)
        {
            Set(value + sign * stepSize, true);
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

    /// <summary>A slider follows the pointer from the first pixel: no drag threshold.</summary>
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
            Set(m_Value, false);
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value, clamped, and raises the event when it changed and <paramref name="sendCallback"/>.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        float next = ClampValue(input);
        if (m_Value == next)
        {
            return;
        }
        m_Value = next;
        UpdateVisuals();
        if (sendCallback)
        {
            onValueChanged.Invoke(next);
        }
    }

    private float ClampValue(float input)
    {
        float v = Mathf.Clamp(input, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateCachedReferences()
    {
        if (m_FillRect is not null && !ReferenceEquals(m_FillRect, transform))
        {
            m_FillImage = m_FillRect.GetComponent<Image>();
            m_FillContainerRect = m_FillRect.parent as RectTransform;
        }
        else
        {
            m_FillRect = null;
            m_FillContainerRect = null;
            m_FillImage = null;
        }
        if (m_HandleRect is not null && !ReferenceEquals(m_HandleRect, transform))
        {
            m_HandleContainerRect = m_HandleRect.parent as RectTransform;
        }
        else
        {
            m_HandleRect = null;
            m_HandleContainerRect = null;
        }
    }

    private void UpdateVisuals()
    {
        m_Tracker.Clear();
        float t = normalizedValue;
        int direction = (int)m_Direction;
        if (m_FillContainerRect is not null && m_FillRect is not null)
        {
            if (m_FillImage is not null && m_FillImage.type == Image.Type.Filled)
            {
                // A filled image shows the value by its fill amount over the whole rectangle.
                m_FillImage.fillAmount = t;
                AxisControl.Span(ref m_Tracker, this, m_FillRect, direction, 0f, 1f);
            }
            else
            {
                AxisControl.Span(ref m_Tracker, this, m_FillRect, direction, 0f, t);
            }
        }
        if (m_HandleContainerRect is not null && m_HandleRect is not null)
        {
            AxisControl.Span(ref m_Tracker, this, m_HandleRect, direction, t, 0f);
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? track = m_HandleContainerRect ?? m_FillContainerRect;
        int direction = (int)m_Direction;
        if (track is not null
            && AxisControl.TryDragFraction(track, eventData, m_Offset, track.rect.size[AxisControl.AxisOf(direction)], direction, out float fraction))
        {
            normalizedValue = fraction;
        }
    }
}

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

    private enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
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

    private Axis axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? Axis.Horizontal : Axis.Vertical;

    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Changes the direction, optionally flipping the layout of the slider's rectangles to match.</summary>
    public void SetDirection(Direction direction, bool includeRectLayouts)
    {
        Axis oldAxis = axis;
        bool oldReverse = reverseValue;
        this.direction = direction;
        if (!includeRectLayouts || transform is not RectTransform rt)
        {
            return;
        }
        if (axis != oldAxis)
        {
            RectTransformUtility.FlipLayoutAxes(rt, true, true);
        }
        if (reverseValue != oldReverse)
        {
            RectTransformUtility.FlipLayoutOnAxis(rt, (int)axis, true, true);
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
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        m_Offset = Vector2.zero;
        Vector2 press = eventData.pointerPressRaycast.screenPosition;
        if (m_HandleContainerRect is not null && m_HandleRect is not null
            && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, press, eventData.enterEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, press, eventData.pressEventCamera, out Vector2 local))
            {
                m_Offset = local;
            }
        }
        else
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    /// <summary>Dragging moves the value with the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    /// <summary>Along the slider's axis a move steps the value (when no neighbour takes it); across it navigates.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when axis == Axis.Horizontal && FindSelectableOnLeft() is null:
                Set(reverseValue ? value + stepSize : value - stepSize, true);
                break;
            case MoveDirection.Right when axis == Axis.Horizontal && FindSelectableOnRight() is null:
                Set(reverseValue ? value - stepSize : value + stepSize, true);
                break;
            case MoveDirection.Up when axis == Axis.Vertical && FindSelectableOnUp() is null:
                Set(reverseValue ? value - stepSize : value + stepSize, true);
                break;
            case MoveDirection.Down when axis == Axis.Vertical && FindSelectableOnDown() is null:
                Set(reverseValue ? value + stepSize : value - stepSize, true);
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnLeft() =>
        navigation.mode == Navigation.Mode.Automatic && axis == Axis.Horizontal ? null : base.FindSelectableOnLeft();

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnRight() =>
        navigation.mode == Navigation.Mode.Automatic && axis == Axis.Horizontal ? null : base.FindSelectableOnRight();

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnUp() =>
        navigation.mode == Navigation.Mode.Automatic && axis == Axis.Vertical ? null : base.FindSelectableOnUp();

    /// <inheritdoc/>
    public override Selectable? FindSelectableOnDown() =>
        navigation.mode == Navigation.Mode.Automatic && axis == Axis.Vertical ? null : base.FindSelectableOnDown();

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
        int a = (int)axis;
        if (m_FillContainerRect is not null && m_FillRect is not null)
        {
            m_Tracker.Add(this, m_FillRect, DrivenTransformProperties.Anchors);
            Vector2 min = Vector2.zero;
            Vector2 max = Vector2.one;
            if (m_FillImage is not null && m_FillImage.type == Image.Type.Filled)
            {
                m_FillImage.fillAmount = t;
            }
            else if (reverseValue)
            {
                min[a] = 1f - t;
            }
            else
            {
                max[a] = t;
            }
            m_FillRect.SetLayout(min, max, m_FillRect.sizeDelta, m_FillRect.pivot);
        }
        if (m_HandleContainerRect is not null && m_HandleRect is not null)
        {
            m_Tracker.Add(this, m_HandleRect, DrivenTransformProperties.Anchors);
            Vector2 min = Vector2.zero;
            Vector2 max = Vector2.one;
            min[a] = max[a] = reverseValue ? 1f - t : t;
            m_HandleRect.SetLayout(min, max, m_HandleRect.sizeDelta, m_HandleRect.pivot);
        }
    }

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        RectTransform? clickRect = m_HandleContainerRect ?? m_FillContainerRect;
        int a = (int)axis;
        if (clickRect is null || clickRect.rect.size[a] <= 0f)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out Vector2 local))
        {
            return;
        }
        local -= clickRect.rect.position;
        float v = Mathf.Clamp01((local - m_Offset)[a] / clickRect.rect.size[a]);
        normalizedValue = reverseValue ? 1f - v : v;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;
}

using System.Collections.Generic;
using System.Text;

namespace Engine.EventSystems;

/// <summary>The state of one pointer (a touch or a mouse button) as the input module tracks it.</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>A mouse button (touches are the left button).</summary>
    public enum InputButton
    {
        /// <summary>Left button or a touch.</summary>
        Left = 0,

        /// <summary>Right button.</summary>
        Right = 1,

        /// <summary>Middle button.</summary>
        Middle = 2,
    }

    /// <summary>What a button did this frame.</summary>
    public enum FramePressState
    {
        /// <summary>Went down.</summary>
        Pressed = 0,

        /// <summary>Went up.</summary>
        Released = 1,

        /// <summary>Went down and up.</summary>
        PressedAndReleased = 2,

        /// <summary>Nothing changed.</summary>
        NotChanged = 3,
    }

    private GameObject? m_PointerPress;

    /// <summary>Data for a pointer of <paramref name="eventSystem"/>.</summary>
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
        eligibleForClick = false;
        pointerId = -1;
        position = Vector2.zero;
        delta = Vector2.zero;
        pressPosition = Vector2.zero;
        clickTime = 0f;
        clickCount = 0;
        scrollDelta = Vector2.zero;
        useDragThreshold = true;
        dragging = false;
        button = InputButton.Left;
    }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that got the last press.</summary>
    public GameObject? lastPress { get; internal set; }

    /// <summary>The object under the pointer when it pressed, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object being dragged (the drag target found at the press).</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The object that would take the click.</summary>
    public GameObject? pointerClick { get; set; }

    /// <summary>The raycast hit under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The raycast hit under the pointer when it pressed.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>Whether releasing now would be a click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>The pointer id: the finger id of a touch, or -1, -2, -3 for the mouse buttons.</summary>
    public int pointerId { get; set; }

    /// <summary>Screen position in pixels (origin bottom left).</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last update.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer pressed.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Number of quick presses in a row on the same object.</summary>
    public int clickCount { get; set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether a drag waits for the drag threshold.</summary>
    public bool useDragThreshold { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool dragging { get; set; }

    /// <summary>The button.</summary>
    public InputButton button { get; set; }

    /// <summary>Pressure of a touch (1 when not measured).</summary>
    public float pressure { get; set; } = 1f;

    /// <summary>The camera of the raycaster of the current hit (null for screen-space overlay).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster of the press hit.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    /// <summary>The object that took the press; setting it remembers the previous one as <see cref="lastPress"/>.</summary>
    public GameObject? pointerPress
    {
        get => m_PointerPress;
        set
        {
            if (ReferenceEquals(m_PointerPress, value))
            {
                return;
            }
            lastPress = m_PointerPress;
            m_PointerPress = value;
        }
    }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    /// <summary>Whether the wheel turned this frame.</summary>
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    /// <inheritdoc/>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("<b>Position</b>: ").Append(position).Append('\n');
        sb.Append("<b>delta</b>: ").Append(delta).Append('\n');
        sb.Append("<b>eligibleForClick</b>: ").Append(eligibleForClick).Append('\n');
        sb.Append("<b>pointerEnter</b>: ").Append(pointerEnter?.name).Append('\n');
        sb.Append("<b>pointerPress</b>: ").Append(pointerPress?.name).Append('\n');
        sb.Append("<b>lastPointerPress</b>: ").Append(lastPress?.name).Append('\n');
        sb.Append("<b>pointerDrag</b>: ").Append(pointerDrag?.name).Append('\n');
        sb.Append("<b>Use Drag Threshold</b>: ").Append(useDragThreshold).Append('\n');
        sb.Append("<b>Current Raycast:</b>\n").Append(pointerCurrentRaycast).Append('\n');
        sb.Append("<b>Press Raycast:</b>\n").Append(pointerPressRaycast);
        return sb.ToString();
    }
}

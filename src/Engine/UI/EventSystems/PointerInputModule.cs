using System;
using System.Collections.Generic;

namespace Engine.EventSystems;

/// <summary>Base of modules that track pointers (touches and mouse buttons) and send hover and drag events.</summary>
public abstract class PointerInputModule : BaseInputModule
{
    /// <summary>Pointer id of the left mouse button.</summary>
    public const int kMouseLeftId = -1;

    /// <summary>Pointer id of the right mouse button.</summary>
    public const int kMouseRightId = -2;

    /// <summary>Pointer id of the middle mouse button.</summary>
    public const int kMouseMiddleId = -3;

    /// <summary>Pointer id of simulated touches.</summary>
    public const int kFakeTouchesId = -4;

    /// <summary>The tracked pointers by id.</summary>
    [NonSerialized]
    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();

    [NonSerialized]
    private readonly MouseState m_MouseState = new();

    // A lifted finger's last press, so that its next tap can count as a double tap: touch data goes when the finger
    // lifts, and on the desktop the left mouse button is a finger too.
    [NonSerialized]
    private readonly Dictionary<int, ClickHistory> m_ClickHistory = new();

    private readonly record struct ClickHistory(GameObject? Press, float Time, int Count);

    /// <summary>The data of pointer <paramref name="id"/>; true when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!m_PointerData.TryGetValue(id, out PointerEventData? found) && create)
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            if (m_ClickHistory.Remove(id, out ClickHistory history))
            {
                data.lastPress = history.Press;
                data.clickTime = history.Time;
                data.clickCount = history.Count;
            }
            m_PointerData.Add(id, data);
            return true;
        }
        data = found!;
        return false;
    }

    /// <summary>Stops tracking a pointer; its last press and click count carry over to its next press.</summary>
    protected void RemovePointerData(PointerEventData data)
    {
        if (m_PointerData.Remove(data.pointerId))
        {
            m_ClickHistory[data.pointerId] = new ClickHistory(data.lastPress, data.clickTime, data.clickCount);
        }
    }

    /// <summary>The data of a touch, updated and raycast; <paramref name="pressed"/> and <paramref name="released"/> say what it did.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        bool created = GetPointerData(input.fingerId, out PointerEventData data, true);
        data.Reset();
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase == TouchPhase.Canceled || input.phase == TouchPhase.Ended;
        if (created)
        {
            data.position = input.position;
        }
        data.delta = pressed ? Vector2.zero : input.position - data.position;
        data.position = input.position;
        data.button = PointerEventData.InputButton.Left;
        data.pressure = input.pressure;
        if (input.phase == TouchPhase.Canceled)
        {
            data.pointerCurrentRaycast = default;
        }
        else
        {
            eventSystem.RaycastAll(data, m_RaycastResultCache);
            data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        return data;
    }

    /// <summary>Copies the position, movement, scroll and hit of one pointer to another.</summary>
    protected void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
    }

    /// <summary>What a mouse button did this frame.</summary>
    protected PointerEventData.FramePressState StateForMouseButton(int buttonId)
    {
        bool pressed = input.GetMouseButtonDown(buttonId);
        bool released = input.GetMouseButtonUp(buttonId);
        if (pressed && released)
        {
            return PointerEventData.FramePressState.PressedAndReleased;
        }
        if (pressed)
        {
            return PointerEventData.FramePressState.Pressed;
        }
        return released ? PointerEventData.FramePressState.Released : PointerEventData.FramePressState.NotChanged;
    }

    /// <summary>The mouse's three buttons, updated and raycast once.</summary>
    protected virtual MouseState GetMousePointerEventData() => GetMousePointerEventData(0);

    /// <summary>The mouse's three buttons, updated and raycast once.</summary>
    protected virtual MouseState GetMousePointerEventData(int id)
    {
        bool created = GetPointerData(kMouseLeftId, out PointerEventData left, true);
        left.Reset();
        Vector2 pos = input.mousePosition;
        if (created)
        {
            left.position = pos;
        }
        left.delta = pos - left.position;
        left.position = pos;
        left.scrollDelta = input.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        eventSystem.RaycastAll(left, m_RaycastResultCache);
        left.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();

        GetPointerData(kMouseRightId, out PointerEventData right, true);
        right.Reset();
        CopyFromTo(left, right);
        right.button = PointerEventData.InputButton.Right;

        GetPointerData(kMouseMiddleId, out PointerEventData middle, true);
        middle.Reset();
        CopyFromTo(left, middle);
        middle.button = PointerEventData.InputButton.Middle;

        m_MouseState.SetButtonState(PointerEventData.InputButton.Left, StateForMouseButton(0), left);
        m_MouseState.SetButtonState(PointerEventData.InputButton.Right, StateForMouseButton(1), right);
        m_MouseState.SetButtonState(PointerEventData.InputButton.Middle, StateForMouseButton(2), middle);
        return m_MouseState;
    }

    /// <summary>The data of pointer <paramref name="id"/>, or null.</summary>
    protected PointerEventData? GetLastPointerEventData(int id)
    {
        GetPointerData(id, out PointerEventData data, false);
        return data;
    }

    /// <summary>Whether a pointer moved far enough from its press to start dragging.</summary>
    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold)
    {
        if (!useDragThreshold)
        {
            return true;
        }
        return (pressPos - currentPos).sqrMagnitude >= threshold * threshold;
    }

    /// <summary>Sends enter and exit for the object now under the pointer.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.gameObject);

    /// <summary>
    /// Starts a drag once the pointer passed the threshold, then sends drag; a drag cancels the press (pointer up to
    /// the pressed object, no click).
    /// </summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag is null)
        {
            return;
        }
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (pointerEvent.dragging)
        {
            if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
            {
                ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
                pointerEvent.eligibleForClick = false;
                pointerEvent.pointerPress = null;
                pointerEvent.rawPointerPress = null;
            }
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
        }
    }

    /// <inheritdoc/>
    public override bool IsPointerOverGameObject(int pointerId)
    {
        PointerEventData? last = GetLastPointerEventData(pointerId);
        return last?.pointerEnter is not null;
    }

    /// <summary>Sends exit for every pointer, forgets them and clears the selection.</summary>
    protected void ClearSelection()
    {
        BaseEventData data = GetBaseEventData();
        foreach (PointerEventData pointer in m_PointerData.Values)
        {
            HandlePointerExitAndEnter(pointer, null);
        }
        m_PointerData.Clear();
        m_ClickHistory.Clear();
        eventSystem.SetSelectedGameObject(null, data);
    }

    /// <summary>Clears the selection when the press lands outside the selected object's select handler.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        GameObject? handler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(handler, eventSystem.currentSelectedGameObject))
        {
            eventSystem.SetSelectedGameObject(null, pointerEvent);
        }
    }

    /// <summary>One mouse button's data and what it did this frame.</summary>
    public sealed class MouseButtonEventData
    {
        /// <summary>What the button did.</summary>
        public PointerEventData.FramePressState buttonState;

        /// <summary>The button's pointer data.</summary>
        public PointerEventData buttonData = null!;

        /// <summary>Whether it went down this frame.</summary>
        public bool PressedThisFrame() => buttonState is PointerEventData.FramePressState.Pressed or PointerEventData.FramePressState.PressedAndReleased;

        /// <summary>Whether it went up this frame.</summary>
        public bool ReleasedThisFrame() => buttonState is PointerEventData.FramePressState.Released or PointerEventData.FramePressState.PressedAndReleased;
    }

    /// <summary>The state of one mouse button.</summary>
    public sealed class ButtonState
    {
        /// <summary>Which button.</summary>
        public PointerEventData.InputButton button { get; set; }

        /// <summary>The button's data.</summary>
        public MouseButtonEventData eventData { get; set; } = new();
    }

    /// <summary>The three mouse buttons.</summary>
    public sealed class MouseState
    {
        private readonly List<ButtonState> m_TrackedButtons = new();

        /// <summary>Whether any button went down this frame.</summary>
        public bool AnyPressesThisFrame()
        {
            for (int i = 0; i < m_TrackedButtons.Count; i++)
            {
                if (m_TrackedButtons[i].eventData.PressedThisFrame())
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Whether any button went up this frame.</summary>
        public bool AnyReleasesThisFrame()
        {
            for (int i = 0; i < m_TrackedButtons.Count; i++)
            {
                if (m_TrackedButtons[i].eventData.ReleasedThisFrame())
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>The state of <paramref name="button"/>.</summary>
        public ButtonState GetButtonState(PointerEventData.InputButton button)
        {
            for (int i = 0; i < m_TrackedButtons.Count; i++)
            {
                if (m_TrackedButtons[i].button == button)
                {
                    return m_TrackedButtons[i];
                }
            }
            var state = new ButtonState { button = button };
            m_TrackedButtons.Add(state);
            return state;
        }

        /// <summary>Sets what <paramref name="button"/> did and its data.</summary>
        public void SetButtonState(PointerEventData.InputButton button, PointerEventData.FramePressState stateForMouseButton, PointerEventData data)
        {
            ButtonState state = GetButtonState(button);
            state.eventData.buttonState = stateForMouseButton;
            state.eventData.buttonData = data;
        }
    }
}

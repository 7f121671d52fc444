using System;

namespace Engine.EventSystems;

/// <summary>
/// The standard pointer and navigation module: touches (else the mouse's three buttons) become pointer, drag, drop
/// and scroll events; the navigation axes and the submit and cancel buttons become move, submit and cancel events
/// for the selected object, with a repeat delay and rate while a direction is held.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private const float DOUBLE_CLICK_TIME = 0.3f;

    [SerializeField]
    private string m_HorizontalAxis = "Horizontal";

    [SerializeField]
    private string m_VerticalAxis = "Vertical";

    [SerializeField]
    private string m_SubmitButton = "Submit";

    [SerializeField]
    private string m_CancelButton = "Cancel";

    [SerializeField]
    private float m_InputActionsPerSecond = 10f;

    [SerializeField]
    private float m_RepeatDelay = 0.5f;

    [SerializeField]
    private bool m_ForceModuleActive;

    [NonSerialized]
    private float m_PrevActionTime;

    [NonSerialized]
    private Vector2 m_LastMoveVector;

    [NonSerialized]
    private int m_ConsecutiveMoveCount;

    [NonSerialized]
    private Vector2 m_LastMousePosition;

    [NonSerialized]
    private Vector2 m_MousePosition;

    [NonSerialized]
    private Vector2 m_LastRawMove;

    [NonSerialized]
    private Vector2 m_RawMove;

    [NonSerialized]
    private GameObject? m_CurrentFocusedGameObject;

    /// <summary>Navigation axis for left and right.</summary>
    public string horizontalAxis
    {
        get => m_HorizontalAxis;
        set => m_HorizontalAxis = value;
    }

    /// <summary>Navigation axis for up and down.</summary>
    public string verticalAxis
    {
        get => m_VerticalAxis;
        set => m_VerticalAxis = value;
    }

    /// <summary>Button that sends submit.</summary>
    public string submitButton
    {
        get => m_SubmitButton;
        set => m_SubmitButton = value;
    }

    /// <summary>Button that sends cancel.</summary>
    public string cancelButton
    {
        get => m_CancelButton;
        set => m_CancelButton = value;
    }

    /// <summary>Moves per second while a direction is held.</summary>
    public float inputActionsPerSecond
    {
        get => m_InputActionsPerSecond;
        set => m_InputActionsPerSecond = value;
    }

    /// <summary>Seconds before the second move in the same direction.</summary>
    public float repeatDelay
    {
        get => m_RepeatDelay;
        set => m_RepeatDelay = value;
    }

    /// <summary>Keeps the module active and supported whatever the devices.</summary>
    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    /// <summary>The object under the mouse in the last mouse step.</summary>
    public GameObject? GetCurrentFocusedGameObject() => m_CurrentFocusedGameObject;

    /// <inheritdoc/>
    public override void UpdateModule()
    {
        m_LastMousePosition = m_MousePosition;
        m_MousePosition = input.mousePosition;
        m_LastRawMove = m_RawMove;
        m_RawMove = new Vector2(input.GetAxisRaw(m_HorizontalAxis), input.GetAxisRaw(m_VerticalAxis));
    }

    /// <inheritdoc/>
    public override bool IsModuleSupported() => m_ForceModuleActive || input.mousePresent || input.touchSupported;

    /// <inheritdoc/>
    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule())
        {
            return false;
        }
        bool should = m_ForceModuleActive;
        should |= input.GetButtonDown(m_SubmitButton);
        should |= input.GetButtonDown(m_CancelButton);
        should |= !Mathf.Approximately(input.GetAxisRaw(m_HorizontalAxis), 0f);
        should |= !Mathf.Approximately(input.GetAxisRaw(m_VerticalAxis), 0f);
        should |= (m_MousePosition - m_LastMousePosition).sqrMagnitude > 0f;
        should |= input.GetMouseButtonDown(0);
        should |= input.touchCount > 0;
        return should;
    }

    /// <inheritdoc/>
    public override void ActivateModule()
    {
        base.ActivateModule();
        m_MousePosition = input.mousePosition;
        m_LastMousePosition = m_MousePosition;
        GameObject? toSelect = eventSystem.currentSelectedGameObject ?? eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    /// <inheritdoc/>
    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    /// <inheritdoc/>
    public override void Process()
    {
        bool used = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            if (!used)
            {
                used |= SendMoveEventToSelectedObject();
            }
            if (!used)
            {
                SendSubmitEventToSelectedObject();
            }
        }
        if (!ProcessTouchEvents() && input.mousePresent)
        {
            ProcessMouseEvent();
        }
    }

    /// <summary>Sends submit, then cancel, to the selected object when their buttons went down; true when used.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        GameObject? selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }
        BaseEventData data = GetBaseEventData();
        if (input.GetButtonDown(m_SubmitButton))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        }
        if (input.GetButtonDown(m_CancelButton))
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        }
        return data.used;
    }

    /// <summary>Sends a move to the selected object when the navigation axes allow one now; true when used.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        float time = Time.unscaledTime;
        Vector2 movement = GetRawMoveVector(out bool wentDown);
        if (Mathf.Approximately(movement.x, 0f) && Mathf.Approximately(movement.y, 0f))
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        bool similar = Vector2.Dot(movement, m_LastMoveVector) > 0f;
        if (!wentDown)
        {
            // The first repeat in one direction waits the repeat delay; later ones (or a turn) the repeat rate.
            float wait = similar && m_ConsecutiveMoveCount == 1 ? m_RepeatDelay : 1f / m_InputActionsPerSecond;
            if (time <= m_PrevActionTime + wait)
            {
                return false;
            }
        }
        AxisEventData data = GetAxisEventData(movement.x, movement.y, 0.6f);
        if (data.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.moveHandler);
            m_ConsecutiveMoveCount = similar ? m_ConsecutiveMoveCount + 1 : 1;
            m_PrevActionTime = time;
            m_LastMoveVector = movement;
        }
        else
        {
            m_ConsecutiveMoveCount = 0;
        }
        return data.used;
    }

    /// <summary>Sends the update-selected event to the selected object; true when used.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        GameObject? selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }
        BaseEventData data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>Processes this frame's touches (indirect ones skipped); true when there were any.</summary>
    protected bool ProcessTouchEvents()
    {
        BaseInput source = input;
        int count = source.touchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = source.GetTouch(i);
            if (touch.type == TouchType.Indirect)
            {
                continue;
            }
            PointerEventData pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            else
            {
                RemovePointerData(pointer);
            }
        }
        return count > 0;
    }

    /// <summary>Press and release of one touch.</summary>
    protected void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        GameObject? over = pointerEvent.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            if (!ReferenceEquals(pointerEvent.pointerEnter, over))
            {
                HandlePointerExitAndEnter(pointerEvent, over);
                pointerEvent.pointerEnter = over;
            }
            Press(pointerEvent, over);
        }
        if (released)
        {
            Release(pointerEvent, over);

            // A lifted finger hovers nothing.
            ExecuteEvents.ExecuteHierarchy(pointerEvent.pointerEnter, pointerEvent, ExecuteEvents.pointerExitHandler);
            pointerEvent.pointerEnter = null;
        }
    }

    /// <summary>Processes the mouse: the left button with hover and drag, then the right and middle buttons, then the wheel.</summary>
    protected void ProcessMouseEvent() => ProcessMouseEvent(0);

    /// <summary>Processes the mouse.</summary>
    protected void ProcessMouseEvent(int id)
    {
        MouseState mouse = GetMousePointerEventData(id);
        MouseButtonEventData left = mouse.GetButtonState(PointerEventData.InputButton.Left).eventData;
        m_CurrentFocusedGameObject = left.buttonData.pointerCurrentRaycast.gameObject;
        ProcessMousePress(left);
        ProcessMove(left.buttonData);
        ProcessDrag(left.buttonData);
        MouseButtonEventData right = mouse.GetButtonState(PointerEventData.InputButton.Right).eventData;
        ProcessMousePress(right);
        ProcessDrag(right.buttonData);
        MouseButtonEventData middle = mouse.GetButtonState(PointerEventData.InputButton.Middle).eventData;
        ProcessMousePress(middle);
        ProcessDrag(middle.buttonData);
        if (!Mathf.Approximately(left.buttonData.scrollDelta.sqrMagnitude, 0f))
        {
            GameObject? scroll = ExecuteEvents.GetEventHandler<IScrollHandler>(left.buttonData.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scroll, left.buttonData, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>Press and release of one mouse button.</summary>
    protected void ProcessMousePress(MouseButtonEventData data)
    {
        PointerEventData pointerEvent = data.buttonData;
        GameObject? over = pointerEvent.pointerCurrentRaycast.gameObject;
        if (data.PressedThisFrame())
        {
            Press(pointerEvent, over);
        }
        if (data.ReleasedThisFrame())
        {
            Release(pointerEvent, over);
            if (!ReferenceEquals(over, pointerEvent.pointerEnter))
            {
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, over);
            }
        }
    }

    /// <summary>Called after a pointer click was sent to <paramref name="clicked"/> (for modules that report clicks).</summary>
    protected virtual void OnPointerClickSent(GameObject clicked, PointerEventData pointerEvent)
    {
    }

    private void Press(PointerEventData pointerEvent, GameObject? over)
    {
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        DeselectIfSelectionChanged(over, pointerEvent);

        // The pressed object is the nearest pointer-down handler, else the nearest click handler.
        GameObject? pressed = ExecuteEvents.ExecuteHierarchy(over, pointerEvent, ExecuteEvents.pointerDownHandler);
        GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;
        float time = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, pointerEvent.lastPress) && time - pointerEvent.clickTime < DOUBLE_CLICK_TIME)
        {
            pointerEvent.clickCount++;
        }
        else
        {
            pointerEvent.clickCount = 1;
        }
        pointerEvent.pointerPress = pressed;
        pointerEvent.rawPointerPress = over;
        pointerEvent.pointerClick = click;
        pointerEvent.clickTime = time;
        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (pointerEvent.pointerDrag is not null)
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
        }
    }

    private void Release(PointerEventData pointerEvent, GameObject? over)
    {
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        GameObject? pressed = pointerEvent.pointerPress;
        if (pressed is not null && ReferenceEquals(pressed, click) && pointerEvent.eligibleForClick)
        {
            ExecuteEvents.Execute(pressed, pointerEvent, ExecuteEvents.pointerClickHandler);
            OnPointerClickSent(pressed, pointerEvent);
        }
        else if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, pointerEvent, ExecuteEvents.dropHandler);
        }
        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        if (pointerEvent.pointerDrag is not null && pointerEvent.dragging)
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        }
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    private Vector2 GetRawMoveVector(out bool wentDown)
    {
        Vector2 move = m_RawMove;
        bool downX = Mathf.Approximately(m_LastRawMove.x, 0f) && !Mathf.Approximately(move.x, 0f);
        bool downY = Mathf.Approximately(m_LastRawMove.y, 0f) && !Mathf.Approximately(move.y, 0f);
        if (downX)
        {
            move.x = move.x < 0f ? -1f : 1f;
        }
        if (downY)
        {
            move.y = move.y < 0f ? -1f : 1f;
        }
        wentDown = downX || downY;
        return move;
    }
}

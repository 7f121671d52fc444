using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The touch hub: runs the gesture recogniser once per frame in the update phase and raises one static event per
/// gesture state, in pool order, with <see cref="On_TouchScreen"/> last. Events named On_ report fingers that began
/// off the UI, OnUI_ those that began on a UI element (the two disable events are the other way round). Only the
/// component that <see cref="instance"/> returns recognises anything.
/// </summary>
public class ScreenTouch : GameBehaviour
{
    public delegate void TouchOnScreenHandler(TouchGesture gesture);

    public delegate void TouchStartHandler(TouchGesture gesture);

    public delegate void ClickInsideHandler(TouchGesture gesture);

    public delegate void ClickHandler(TouchGesture gesture);

    public delegate void LongTapStartHandler(TouchGesture gesture);

    public delegate void LongTapHandler(TouchGesture gesture);

    public delegate void LongTapEndHandler(TouchGesture gesture);

    public delegate void DragStartHandler(TouchGesture gesture);

    public delegate void DragHandler(TouchGesture gesture);

    public delegate void DragEndHandler(TouchGesture gesture);

    public delegate void PinchInHandler(TouchGesture gesture);

    public delegate void PinchHandler(TouchGesture gesture);

    public delegate void PinchOutHandler(TouchGesture gesture);

    public delegate void PinchEndHandler(TouchGesture gesture);

    public delegate void KeepLastHandler(TouchGesture gesture);

    public delegate void DisableHandler(TouchGesture gesture);

    // What a destroyed hub leaves in the click-inside event: with nothing else there, no hit test is needed.
    private static readonly ClickInsideHandler s_NoClickInside = Nothing;

    private ScreenTouchMobile? m_ScreenTouch;

    /// <summary>The frame step runs only while true.</summary>
    public bool enable = true;

    /// <summary>Gesture pool capacity and touches read per frame; taken at wake.</summary>
    public int enableTouchCount = 5;

    /// <summary>Long-tap time in seconds; taken at wake.</summary>
    public float longTapTime = 0.3f;

    /// <summary>Taken at wake; recognition does not use it.</summary>
    public float dSpeedStandalone = 0.5f;

    /// <summary>Taken at wake; recognition does not use it.</summary>
    public float clickDeviation = 7f;

    /// <summary>Drag threshold in pixels, written into the UI event system at wake.</summary>
    public int pixelDragThreshold = ScreenTouchBase.DEFAULT_DRAG_THRESHOLD;

    /// <summary>Stored only.</summary>
    public bool innerUIAsClick;

    /// <summary>Factor of pinch distances, taken at every frame step.</summary>
    public float sensitivity = 1f;

    public static event TouchOnScreenHandler? On_TouchScreen
    {
        add => Hub().m_OnTouchScreen += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnTouchScreen -= value;
            }
        }
    }

    public static event TouchStartHandler? On_TouchStart
    {
        add => Hub().m_OnTouchStart += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnTouchStart -= value;
            }
        }
    }

    public static event ClickHandler? On_Click
    {
        add => Hub().m_OnClick += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnClick -= value;
            }
        }
    }

    public static event LongTapStartHandler? On_LongTapStart
    {
        add => Hub().m_OnLongTapStart += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnLongTapStart -= value;
            }
        }
    }

    public static event LongTapHandler? On_LongTap
    {
        add => Hub().m_OnLongTap += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnLongTap -= value;
            }
        }
    }

    public static event LongTapEndHandler? On_LongTapEnd
    {
        add => Hub().m_OnLongTapEnd += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnLongTapEnd -= value;
            }
        }
    }

    public static event DragStartHandler? On_DragStart
    {
        add => Hub().m_OnDragStart += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnDragStart -= value;
            }
        }
    }

    public static event DragHandler? On_Drag
    {
        add => Hub().m_OnDrag += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnDrag -= value;
            }
        }
    }

    public static event DragEndHandler? On_DragEnd
    {
        add => Hub().m_OnDragEnd += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnDragEnd -= value;
            }
        }
    }

    public static event PinchInHandler? On_PinchIn
    {
        add => Hub().m_OnPinchIn += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnPinchIn -= value;
            }
        }
    }

    public static event PinchHandler? On_Pinch
    {
        add => Hub().m_OnPinch += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnPinch -= value;
            }
        }
    }

    public static event PinchEndHandler? On_PinchEnd
    {
        add => Hub().m_OnPinchEnd += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnPinchEnd -= value;
            }
        }
    }

    public static event KeepLastHandler? On_KeepLast
    {
        add => Hub().m_OnKeepLast += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnKeepLast -= value;
            }
        }
    }

    /// <summary>Raised for busy UI gestures by <see cref="DispatchDisableEvent"/>.</summary>
    public static event DisableHandler? On_Disable
    {
        add => Hub().m_OnDisable += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnDisable -= value;
            }
        }
    }

    public static event TouchStartHandler? OnUI_TouchStart
    {
        add => Hub().m_OnUITouchStart += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUITouchStart -= value;
            }
        }
    }

    public static event ClickHandler? OnUI_Click
    {
        add => Hub().m_OnUIClick += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIClick -= value;
            }
        }
    }

    public static event ClickInsideHandler? OnUI_ClickInside
    {
        add => Hub().m_OnUIClickInside += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIClickInside -= value;
            }
        }
    }

    public static event LongTapStartHandler? OnUI_LongTapStart
    {
        add => Hub().m_OnUILongTapStart += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUILongTapStart -= value;
            }
        }
    }

    public static event LongTapHandler? OnUI_LongTap
    {
        add => Hub().m_OnUILongTap += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUILongTap -= value;
            }
        }
    }

    public static event LongTapEndHandler? OnUI_LongTapEnd
    {
        add => Hub().m_OnUILongTapEnd += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUILongTapEnd -= value;
            }
        }
    }

    public static event DragStartHandler? OnUI_DragStart
    {
        add => Hub().m_OnUIDragStart += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIDragStart -= value;
            }
        }
    }

    public static event DragHandler? OnUI_Drag
    {
        add => Hub().m_OnUIDrag += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIDrag -= value;
            }
        }
    }

    public static event DragEndHandler? OnUI_DragEnd
    {
        add => Hub().m_OnUIDragEnd += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIDragEnd -= value;
            }
        }
    }

    public static event PinchInHandler? OnUI_PinchIn
    {
        add => Hub().m_OnUIPinchIn += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIPinchIn -= value;
            }
        }
    }

    public static event PinchHandler? OnUI_Pinch
    {
        add => Hub().m_OnUIPinch += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIPinch -= value;
            }
        }
    }

    public static event PinchEndHandler? OnUI_PinchEnd
    {
        add => Hub().m_OnUIPinchEnd += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIPinchEnd -= value;
            }
        }
    }

    public static event KeepLastHandler? OnUI_KeepLast
    {
        add => Hub().m_OnUIKeepLast += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIKeepLast -= value;
            }
        }
    }

    /// <summary>Raised for busy scene gestures by <see cref="DispatchDisableEvent"/>.</summary>
    public static event DisableHandler? OnUI_Disable
    {
        add => Hub().m_OnUIDisable += value;
        remove
        {
            if (Find() is { } hub)
            {
                hub.m_OnUIDisable -= value;
            }
        }
    }

    /// <summary>The cached hub, else the first one in the scene, else a new object "ScreenTouch" with one.</summary>
    public static ScreenTouch instance
    {
        get
        {
            State hub = Hub();
            if (!IsNullOrDestroyed(hub.Instance))
            {
                return hub.Instance!;
            }
            ScreenTouch? found = FindObjectOfType<ScreenTouch>();
            if (found != null)
            {
                hub.Instance = found;
                return found;
            }
            ScreenTouch made = new GameObject(nameof(ScreenTouch)).AddComponent<ScreenTouch>();
            hub.Instance = made;
            return made;
        }
    }

    /// <summary>The recogniser of the instance (null on any other component).</summary>
    internal ScreenTouchBase? recognizer => m_ScreenTouch;

    /// <summary>Does nothing; calling it on <see cref="instance"/> makes sure the hub exists.</summary>
    public void Create()
    {
    }

    /// <summary>On the instance, whether <paramref name="go"/> itself lies under the screen point among the UI elements; false elsewhere.</summary>
    public bool IsTouchUIGameObject(Vector2 position, GameObject? go)
    {
        if (!IsInstance || m_ScreenTouch == null)
        {
            return false;
        }
        return m_ScreenTouch.IsTouchUIGameObject(position, go);
    }

    /// <summary>Raises the scene event of the gesture's state, so a script can pass a UI gesture on to the scene handlers.</summary>
    public static void UIToSceneEvent(TouchGesture? gesture) => RaiseScene(gesture);

    /// <summary>Raises <see cref="On_Disable"/> for each busy UI gesture and <see cref="OnUI_Disable"/> for each busy scene gesture, in pool order.</summary>
    [LuaHide]
    public void DispatchDisableEvent()
    {
        if (m_ScreenTouch == null)
        {
            return;
        }
        if (Find() is not { } hub)
        {
            return;
        }
        var pool = m_ScreenTouch.touchGestureList;
        for (int i = 0; i < pool.Count; i++)
        {
            TouchGesture g = pool[i];
            if (g.validTouchCount <= 0)
            {
                continue;
            }
            if (g.isUIGesture)
            {
                hub.m_OnDisable?.Invoke(g);
            }
            else
            {
                hub.m_OnUIDisable?.Invoke(g);
            }
        }
    }

    /// <summary>The recogniser's per-frame reset, outside the frame step.</summary>
    [LuaHide]
    public void ResetGestureStatus()
    {
        m_ScreenTouch?.ResetStatue();
    }

    /// <summary>Clears every gesture when the hub is on and is the instance.</summary>
    [LuaHide]
    public void Initialize()
    {
        if (enable && IsInstance && m_ScreenTouch != null)
        {
            m_ScreenTouch.Initialize();
        }
    }

    /// <summary>Turns the hub off and clears every gesture, when it is on and is the instance.</summary>
    [LuaHide]
    public void Deinitialize()
    {
        if (enable && IsInstance && m_ScreenTouch != null)
        {
            enable = false;
            m_ScreenTouch.Deinitialize();
        }
    }

    /// <summary>Raises the events of every busy pooled gesture in pool order, then the whole-screen event.</summary>
    [LuaHide]
    public void RaiseEvent()
    {
        if (m_ScreenTouch == null)
        {
            return;
        }
        var pool = m_ScreenTouch.touchGestureList;
        for (int i = 0; i < pool.Count; i++)
        {
            TouchGesture g = pool[i];
            if (g.validTouchCount <= 0)
            {
                continue;
            }
            if (g.isUIGesture)
            {
                RaiseEventUI(g);
            }
            else
            {
                RaiseEventScene(g);
            }
        }
        RaiseEventUI(m_ScreenTouch.touchScreen);
    }

    /// <summary>Raises the UI events of a gesture's state (and the whole-screen event).</summary>
    [LuaHide]
    public void RaiseEventUI(TouchGesture? gesture)
    {
        if (gesture == null || Find() is not { } hub)
        {
            return;
        }
        switch (gesture.gestureType)
        {
            case TouchGestureType.On_TouchScreen:
                hub.m_OnTouchScreen?.Invoke(gesture);
                break;
            case TouchGestureType.On_TouchStart:
                hub.m_OnUITouchStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Click:
                hub.m_OnUIClickInside?.Invoke(gesture);
                hub.m_OnUIClick?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapStart:
                hub.m_OnUILongTapStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTap:
                hub.m_OnUILongTap?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapEnd:
                hub.m_OnUIClickInside?.Invoke(gesture);
                hub.m_OnUILongTapEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragStart:
                hub.m_OnUIDragStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Drag:
                hub.m_OnUIDrag?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragEnd:
                {
                    // The hit test runs only when someone listens.
                    ClickInsideHandler? inside = hub.m_OnUIClickInside;
                    if (inside != null && !ReferenceEquals(inside, s_NoClickInside) && gesture.bDragEndSendClick)
                    {
                        BaseFinger? f = gesture.GetTouchFingerByIndex(0);
                        if (f != null && IsTouchUIGameObject(f.position, gesture.gameObject))
                        {
                            inside(gesture);
                        }
                    }
                    hub.m_OnUIDragEnd?.Invoke(gesture);
                    break;
                }
            case TouchGestureType.On_PinchIn:
                hub.m_OnUIPinchIn?.Invoke(gesture);
                break;
            case TouchGestureType.On_Pinch:
                hub.m_OnUIPinch?.Invoke(gesture);
                break;
            case TouchGestureType.On_PinchEnd:
                hub.m_OnUIPinchEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_KeepLast:
                hub.m_OnUIKeepLast?.Invoke(gesture);
                break;
        }
    }

    /// <summary>Raises the scene event of a gesture's state.</summary>
    [LuaHide]
    public void RaiseEventScene(TouchGesture? gesture) => RaiseScene(gesture);

    protected override void Awake()
    {
        State state = Hub();
        if (IsNullOrDestroyed(state.Instance))
        {
            state.Instance = FindObjectOfType<ScreenTouch>() ?? this;
        }
        if (!IsInstance)
        {
            return;
        }
        m_ScreenTouch = new ScreenTouchMobile
        {
            enableTouchCount = enableTouchCount,
            dSpeedStandalone = dSpeedStandalone,
            longTapTime = longTapTime,
            clickDeviation = clickDeviation,
            sensitivity = sensitivity,
            // Without a UI event system drags start at the hub's own threshold.
            m_DefaultDragThreshold = pixelDragThreshold,
        };
        ITouchUISystem? ui = TouchUISystem.current;
        if (ui != null)
        {
            ui.pixelDragThreshold = pixelDragThreshold;
        }
    }

    protected override void OnEnable()
    {
        Initialize();
    }

    protected override void OnDisable()
    {
        Deinitialize();
    }

    protected override void Update()
    {
        ScreenTouchMobile? r = m_ScreenTouch;
        if (!enable || r == null || !IsInstance)
        {
            return;
        }
        r.ResetStatue();
        r.sensitivity = sensitivity;
        r.UpdateTouchInfo();
        r.UpdateGestureStatus();
        RaiseEvent();
    }

    protected override void OnDestroy()
    {
        // Only the hub in use takes the subscriptions with it.
        if (Find() is { } hub && ReferenceEquals(hub.Instance, this))
        {
            DropSubscriptions(hub);
        }
    }

    private bool IsInstance => ReferenceEquals(Find()?.Instance, this);

    private static State Hub() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private static void RaiseScene(TouchGesture? gesture)
    {
        if (gesture == null || Find() is not { } hub)
        {
            return;
        }
        switch (gesture.gestureType)
        {
            case TouchGestureType.On_TouchStart:
                hub.m_OnTouchStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Click:
                hub.m_OnClick?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapStart:
                hub.m_OnLongTapStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTap:
                hub.m_OnLongTap?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapEnd:
                hub.m_OnLongTapEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragStart:
                hub.m_OnDragStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Drag:
                hub.m_OnDrag?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragEnd:
                hub.m_OnDragEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_PinchIn:
                hub.m_OnPinchIn?.Invoke(gesture);
                break;
            case TouchGestureType.On_Pinch:
                hub.m_OnPinch?.Invoke(gesture);
                break;
            case TouchGestureType.On_PinchEnd:
                hub.m_OnPinchEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_KeepLast:
                hub.m_OnKeepLast?.Invoke(gesture);
                break;
        }
    }

    private static void Nothing(TouchGesture gesture)
    {
    }

    // Every event becomes a list holding one handler that does nothing: earlier subscriptions are gone, later ones
    // follow it.
    private static void DropSubscriptions(State hub)
    {
        hub.m_OnTouchScreen = Nothing;
        hub.m_OnTouchStart = Nothing;
        hub.m_OnClick = Nothing;
        hub.m_OnLongTapStart = Nothing;
        hub.m_OnLongTap = Nothing;
        hub.m_OnLongTapEnd = Nothing;
        hub.m_OnDragStart = Nothing;
        hub.m_OnDrag = Nothing;
        hub.m_OnDragEnd = Nothing;
        hub.m_OnPinchIn = Nothing;
        hub.m_OnPinch = Nothing;
        hub.m_OnPinchEnd = Nothing;
        hub.m_OnKeepLast = Nothing;
        hub.m_OnDisable = Nothing;
        hub.m_OnUITouchStart = Nothing;
        hub.m_OnUIClick = Nothing;
        hub.m_OnUIClickInside = s_NoClickInside;
        hub.m_OnUILongTapStart = Nothing;
        hub.m_OnUILongTap = Nothing;
        hub.m_OnUILongTapEnd = Nothing;
        hub.m_OnUIDragStart = Nothing;
        hub.m_OnUIDrag = Nothing;
        hub.m_OnUIDragEnd = Nothing;
        hub.m_OnUIPinchIn = Nothing;
        hub.m_OnUIPinch = Nothing;
        hub.m_OnUIPinchEnd = Nothing;
        hub.m_OnUIKeepLast = Nothing;
        hub.m_OnUIDisable = Nothing;
    }

    // One host's hub (its slot store): the component in use and every event's subscribers.
    private sealed class State
    {
        public ScreenTouch? Instance;
        public TouchOnScreenHandler? m_OnTouchScreen;
        public TouchStartHandler? m_OnTouchStart;
        public ClickHandler? m_OnClick;
        public LongTapStartHandler? m_OnLongTapStart;
        public LongTapHandler? m_OnLongTap;
        public LongTapEndHandler? m_OnLongTapEnd;
        public DragStartHandler? m_OnDragStart;
        public DragHandler? m_OnDrag;
        public DragEndHandler? m_OnDragEnd;
        public PinchInHandler? m_OnPinchIn;
        public PinchHandler? m_OnPinch;
        public PinchEndHandler? m_OnPinchEnd;
        public KeepLastHandler? m_OnKeepLast;
        public DisableHandler? m_OnDisable;
        public TouchStartHandler? m_OnUITouchStart;
        public ClickHandler? m_OnUIClick;
        public ClickInsideHandler? m_OnUIClickInside;
        public LongTapStartHandler? m_OnUILongTapStart;
        public LongTapHandler? m_OnUILongTap;
        public LongTapEndHandler? m_OnUILongTapEnd;
        public DragStartHandler? m_OnUIDragStart;
        public DragHandler? m_OnUIDrag;
        public DragEndHandler? m_OnUIDragEnd;
        public PinchInHandler? m_OnUIPinchIn;
        public PinchHandler? m_OnUIPinch;
        public PinchEndHandler? m_OnUIPinchEnd;
        public KeepLastHandler? m_OnUIKeepLast;
        public DisableHandler? m_OnUIDisable;
    }
}

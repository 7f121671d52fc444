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

    private static ScreenTouch? s_Instance;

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

    public static event TouchOnScreenHandler? On_TouchScreen;

    public static event TouchStartHandler? On_TouchStart;

    public static event ClickHandler? On_Click;

    public static event LongTapStartHandler? On_LongTapStart;

    public static event LongTapHandler? On_LongTap;

    public static event LongTapEndHandler? On_LongTapEnd;

    public static event DragStartHandler? On_DragStart;

    public static event DragHandler? On_Drag;

    public static event DragEndHandler? On_DragEnd;

    public static event PinchInHandler? On_PinchIn;

    public static event PinchHandler? On_Pinch;

    public static event PinchEndHandler? On_PinchEnd;

    public static event KeepLastHandler? On_KeepLast;

    /// <summary>Raised for busy UI gestures by <see cref="DispatchDisableEvent"/>.</summary>
    public static event DisableHandler? On_Disable;

    public static event TouchStartHandler? OnUI_TouchStart;

    public static event ClickHandler? OnUI_Click;

    public static event ClickInsideHandler? OnUI_ClickInside;

    public static event LongTapStartHandler? OnUI_LongTapStart;

    public static event LongTapHandler? OnUI_LongTap;

    public static event LongTapEndHandler? OnUI_LongTapEnd;

    public static event DragStartHandler? OnUI_DragStart;

    public static event DragHandler? OnUI_Drag;

    public static event DragEndHandler? OnUI_DragEnd;

    public static event PinchInHandler? OnUI_PinchIn;

    public static event PinchHandler? OnUI_Pinch;

    public static event PinchEndHandler? OnUI_PinchEnd;

    public static event KeepLastHandler? OnUI_KeepLast;

    /// <summary>Raised for busy scene gestures by <see cref="DispatchDisableEvent"/>.</summary>
    public static event DisableHandler? OnUI_Disable;

    /// <summary>The cached hub, else the first one in the scene, else a new object "ScreenTouch" with one.</summary>
    public static ScreenTouch instance
    {
        get
        {
            if (!IsNullOrDestroyed(s_Instance))
            {
                return s_Instance!;
            }
            ScreenTouch? found = FindObjectOfType<ScreenTouch>();
            if (found != null)
            {
                s_Instance = found;
                return found;
            }
            ScreenTouch made = new GameObject(nameof(ScreenTouch)).AddComponent<ScreenTouch>();
            s_Instance = made;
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
                On_Disable?.Invoke(g);
            }
            else
            {
                OnUI_Disable?.Invoke(g);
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
        if (gesture == null)
        {
            return;
        }
        switch (gesture.gestureType)
        {
            case TouchGestureType.On_TouchScreen:
                On_TouchScreen?.Invoke(gesture);
                break;
            case TouchGestureType.On_TouchStart:
                OnUI_TouchStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Click:
                OnUI_ClickInside?.Invoke(gesture);
                OnUI_Click?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapStart:
                OnUI_LongTapStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTap:
                OnUI_LongTap?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapEnd:
                OnUI_ClickInside?.Invoke(gesture);
                OnUI_LongTapEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragStart:
                OnUI_DragStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Drag:
                OnUI_Drag?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragEnd:
                {
                    // The hit test runs only when someone listens.
                    ClickInsideHandler? inside = OnUI_ClickInside;
                    if (inside != null && !ReferenceEquals(inside, s_NoClickInside) && gesture.bDragEndSendClick)
                    {
                        BaseFinger? f = gesture.GetTouchFingerByIndex(0);
                        if (f != null && IsTouchUIGameObject(f.position, gesture.gameObject))
                        {
                            inside(gesture);
                        }
                    }
                    OnUI_DragEnd?.Invoke(gesture);
                    break;
                }
            case TouchGestureType.On_PinchIn:
                OnUI_PinchIn?.Invoke(gesture);
                break;
            case TouchGestureType.On_Pinch:
                OnUI_Pinch?.Invoke(gesture);
                break;
            case TouchGestureType.On_PinchEnd:
                OnUI_PinchEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_KeepLast:
                OnUI_KeepLast?.Invoke(gesture);
                break;
        }
    }

    /// <summary>Raises the scene event of a gesture's state.</summary>
    [LuaHide]
    public void RaiseEventScene(TouchGesture? gesture) => RaiseScene(gesture);

    protected override void Awake()
    {
        if (IsNullOrDestroyed(s_Instance))
        {
            s_Instance = FindObjectOfType<ScreenTouch>() ?? this;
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
        if (ReferenceEquals(s_Instance, this))
        {
            DropSubscriptions();
        }
    }

    private bool IsInstance => ReferenceEquals(s_Instance, this);

    private static void RaiseScene(TouchGesture? gesture)
    {
        if (gesture == null)
        {
            return;
        }
        switch (gesture.gestureType)
        {
            case TouchGestureType.On_TouchStart:
                On_TouchStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Click:
                On_Click?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapStart:
                On_LongTapStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTap:
                On_LongTap?.Invoke(gesture);
                break;
            case TouchGestureType.On_LongTapEnd:
                On_LongTapEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragStart:
                On_DragStart?.Invoke(gesture);
                break;
            case TouchGestureType.On_Drag:
                On_Drag?.Invoke(gesture);
                break;
            case TouchGestureType.On_DragEnd:
                On_DragEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_PinchIn:
                On_PinchIn?.Invoke(gesture);
                break;
            case TouchGestureType.On_Pinch:
                On_Pinch?.Invoke(gesture);
                break;
            case TouchGestureType.On_PinchEnd:
                On_PinchEnd?.Invoke(gesture);
                break;
            case TouchGestureType.On_KeepLast:
                On_KeepLast?.Invoke(gesture);
                break;
        }
    }

    private static void Nothing(TouchGesture gesture)
    {
    }

    // Every event becomes a list holding one handler that does nothing: earlier subscriptions are gone, later ones
    // follow it.
    private static void DropSubscriptions()
    {
        On_TouchScreen = Nothing;
        On_TouchStart = Nothing;
        On_Click = Nothing;
        On_LongTapStart = Nothing;
        On_LongTap = Nothing;
        On_LongTapEnd = Nothing;
        On_DragStart = Nothing;
        On_Drag = Nothing;
        On_DragEnd = Nothing;
        On_PinchIn = Nothing;
        On_Pinch = Nothing;
        On_PinchEnd = Nothing;
        On_KeepLast = Nothing;
        On_Disable = Nothing;
        OnUI_TouchStart = Nothing;
        OnUI_Click = Nothing;
        OnUI_ClickInside = s_NoClickInside;
        OnUI_LongTapStart = Nothing;
        OnUI_LongTap = Nothing;
        OnUI_LongTapEnd = Nothing;
        OnUI_DragStart = Nothing;
        OnUI_Drag = Nothing;
        OnUI_DragEnd = Nothing;
        OnUI_PinchIn = Nothing;
        OnUI_Pinch = Nothing;
        OnUI_PinchEnd = Nothing;
        OnUI_KeepLast = Nothing;
        OnUI_Disable = Nothing;
    }
}

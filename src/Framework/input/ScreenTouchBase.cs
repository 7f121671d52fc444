using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The gesture recogniser: turns each frame's touches into finger records grouped into gestures (one per touched UI
/// object, one shared by every finger off the UI) and runs their state machines. Driven once per frame by
/// <see cref="ScreenTouch"/>: <see cref="ResetStatue"/>, <see cref="UpdateTouchInfo"/>, <see cref="UpdateGestureStatus"/>.
/// </summary>
public class ScreenTouchBase
{
    internal const int MAX_TOUCH_COUNT = 10;
    internal const int DEFAULT_DRAG_THRESHOLD = 7;

    // Finger records come back here when dropped, so held and repeated taps allocate nothing.
    private const int MAX_FREE_FINGERS = 2 * MAX_TOUCH_COUNT;

    private readonly Stack<BaseFinger> m_FreeFingers = new();

    /// <summary>The event system found by the last UI hit test; its drag threshold starts drags.</summary>
    internal ITouchUISystem? m_UIEventSystem;

    /// <summary>The drag threshold used while no UI event system is present.</summary>
    internal int m_DefaultDragThreshold = DEFAULT_DRAG_THRESHOLD;

    /// <summary>Reused by every UI hit test.</summary>
    protected readonly List<GameObject> m_UIRaycastResultCache = new();

    /// <summary>The pool's capacity and the number of touches read per frame (raised up to 10 when UI gestures fill the pool).</summary>
    public int enableTouchCount = 5;

    /// <summary>Seconds a finger must stay still for a long tap.</summary>
    public float longTapTime = 0.3f;

    /// <summary>Stored only.</summary>
    public float dSpeedStandalone = 0.5f;

    /// <summary>Stored only.</summary>
    public float clickDeviation = 1.5f;

    /// <summary>Stored only.</summary>
    public bool innerUIAsClick;

    /// <summary>Factor of pinch distances.</summary>
    public float sensitivity = 1f;

    /// <summary>The gesture pool; gestures are appended and never removed.</summary>
    public readonly List<TouchGesture> touchGestureList = new();

    /// <summary>The whole-screen gesture: a finger was registered this frame.</summary>
    public readonly TouchGesture touchScreen;

    public ScreenTouchBase()
    {
        touchScreen = new TouchGesture { m_Owner = this };
    }

    public virtual void UpdateTouchInfo()
    {
    }

    public virtual void UpdateGestureStatus()
    {
    }

    /// <summary>Clears every gesture; the whole-screen gesture reads as touched.</summary>
    public virtual void Initialize()
    {
        touchScreen.Initialize();
        touchScreen.gestureType = TouchGestureType.On_TouchScreen;
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            touchGestureList[i].Initialize();
        }
    }

    /// <summary>Clears every gesture.</summary>
    public virtual void Deinitialize()
    {
        touchScreen.Deinitialize();
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            touchGestureList[i].Deinitialize();
        }
    }

    /// <summary>The per-frame reset of the whole-screen gesture and then every pooled gesture.</summary>
    public virtual void ResetStatue()
    {
        touchScreen.ResetStatue();
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            touchGestureList[i].ResetStatue();
        }
    }

    /// <summary>The one-finger machine: touch start, click, long tap and drag.</summary>
    public virtual void ParseOneFingerGestureStatus(TouchGesture gesture)
    {
        BaseFinger? f = gesture.GetTouchFingerByIndex(0);
        if (f == null)
        {
            return;
        }
        TouchGestureType last = gesture.gestureTypeLast;
        float t = longTapTime;
        gesture.gameObject = f.gameObject;
        gesture.instanceId = f.instanceId;
        gesture.bDragEndSendClick = true;

        bool active = f.isUpdate && f.phase != TouchPhase.Ended && f.phase != TouchPhase.Canceled;
        if (active)
        {
            switch (f.phase)
            {
                case TouchPhase.Began:
                    gesture.gestureType = TouchGestureType.On_TouchStart;
                    break;
                case TouchPhase.Stationary:
                    if (f.deltaTime < t)
                    {
                        break;
                    }
                    if (last == TouchGestureType.On_LongTapStart || last == TouchGestureType.On_LongTap)
                    {
                        gesture.gestureType = TouchGestureType.On_LongTap;
                    }
                    else if (last == TouchGestureType.On_TouchStart)
                    {
                        gesture.gestureType = TouchGestureType.On_LongTapStart;
                    }
                    else
                    {
                        gesture.gestureType = TouchGestureType.On_KeepLast;
                    }
                    break;
                case TouchPhase.Moved:
                    if (last == TouchGestureType.On_TouchStart)
                    {
                        float threshold = DragThreshold();
                        if ((f.position - f.startPosition).sqrMagnitude > threshold * threshold)
                        {
                            gesture.gestureType = TouchGestureType.On_DragStart;
                        }
                    }
                    else
                    {
                        gesture.gestureType = TouchGestureType.On_Drag;
                    }
                    break;
            }
            return;
        }

        if (last == TouchGestureType.On_DragStart || last == TouchGestureType.On_Drag || last == TouchGestureType.On_KeepLast)
        {
            gesture.gestureType = TouchGestureType.On_DragEnd;
            GameObject? go = gesture.gameObject;
            ITouchUISystem? ui = m_UIEventSystem ?? TouchUISystem.current;
            if (go != null && ui != null)
            {
                GameObject? handler = ui.GetDragHandler(go);
                if (handler != null && !ReferenceEquals(handler, go))
                {
                    gesture.bDragEndSendClick = false;
                }
            }
        }
        else if (last == TouchGestureType.On_LongTap)
        {
            gesture.gestureType = TouchGestureType.On_LongTapEnd;
        }
        else
        {
            gesture.gestureType = f.deltaTime < t ? TouchGestureType.On_Click : TouchGestureType.On_LongTapEnd;
        }
    }

    public virtual void ParseTwoFingerGestureStatus(TouchGesture gesture)
    {
    }

    /// <summary>The whole-screen gesture.</summary>
    public TouchGesture GetScreenTouchGesture() => touchScreen;

    /// <summary>Whether <paramref name="go"/> itself is among the UI objects under the screen point.</summary>
    public bool IsTouchUIGameObject(Vector2 position, GameObject? go)
    {
        if (!RaycastUI(position))
        {
            return false;
        }
        for (int i = 0; i < m_UIRaycastResultCache.Count; i++)
        {
            if (ReferenceEquals(m_UIRaycastResultCache[i], go))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Registers a finger with the whole-screen gesture (its position and object only).</summary>
    protected void AddTouchScreenFinger(BaseFinger finger)
    {
        touchScreen.gameObject = finger.gameObject;
        BaseFinger? record = touchScreen.GetTouchFingerByIndex(0);
        if (record == null)
        {
            record = TakeFinger();
            touchScreen.AddTouchFinger(record);
        }
        record.position = finger.position;
        touchScreen.gestureType = TouchGestureType.On_TouchScreen;
    }

    /// <summary>The scene gesture, made while the pool has room; null when the pool is full of UI gestures.</summary>
    protected TouchGesture? GetSceneTouchGesture()
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            if (!touchGestureList[i].isUIGesture)
            {
                return touchGestureList[i];
            }
        }
        return touchGestureList.Count < enableTouchCount ? NewGesture(false) : null;
    }

    /// <summary>A gesture without fingers (of either kind, its kind overwritten), or a new one while the pool has room.</summary>
    protected TouchGesture? GetUnuseTouchGesture(bool isUIGesture)
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            TouchGesture g = touchGestureList[i];
            if (g.validTouchCount == 0)
            {
                g.isUIGesture = isUIGesture;
                return g;
            }
        }
        return touchGestureList.Count < enableTouchCount ? NewGesture(isUIGesture) : null;
    }

    /// <summary>The busy UI gesture of <paramref name="gameobject"/>, or null.</summary>
    protected TouchGesture? GetUITouchGestureByGameobject(GameObject? gameobject)
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            TouchGesture g = touchGestureList[i];
            if (g.isUIGesture && g.validTouchCount > 0 && ReferenceEquals(g.gameObject, gameobject))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>The held finger with this touch id, looked up across the pool in order.</summary>
    protected BaseFinger? GetTouchFinggerByFingerID(int figgerID)
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            BaseFinger? f = touchGestureList[i].FindTouchFingerByFingerID(figgerID);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    protected bool IsExceededValidCount() => touchGestureList.Count > enableTouchCount;

    /// <summary>Whether a UI element lies under the screen point; the hits stay in the result cache, front-most first.</summary>
    protected bool IsTouchUI(Vector2 position) => RaycastUI(position);

    /// <summary>A clean finger record.</summary>
    protected BaseFinger TakeFinger() => m_FreeFingers.Count > 0 ? m_FreeFingers.Pop() : new BaseFinger();

    internal void ReleaseFinger(BaseFinger finger)
    {
        finger.Clear();
        if (m_FreeFingers.Count < MAX_FREE_FINGERS)
        {
            m_FreeFingers.Push(finger);
        }
    }

    private bool RaycastUI(Vector2 position)
    {
        m_UIEventSystem = TouchUISystem.current;
        m_UIRaycastResultCache.Clear();
        if (m_UIEventSystem == null)
        {
            return false;
        }
        m_UIEventSystem.RaycastAll(position, m_UIRaycastResultCache);
        return m_UIRaycastResultCache.Count > 0;
    }

    private float DragThreshold() => m_UIEventSystem?.pixelDragThreshold ?? m_DefaultDragThreshold;

    private TouchGesture NewGesture(bool isUIGesture)
    {
        var g = new TouchGesture { m_Owner = this, gestureid = touchGestureList.Count };
        g.Initialize();
        g.isUIGesture = isUIGesture;
        touchGestureList.Add(g);
        return g;
    }
}

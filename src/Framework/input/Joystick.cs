using System;
using Engine;
using Engine.Events;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The on-screen movement stick. Fixed in place or appearing under the finger inside an area, its thumb follows the
/// finger up to a radius and its offset, in canvas units, feeds the virtual axes "Horizontal" and "Vertical". It takes
/// its touches from the gesture events of <see cref="ScreenTouch"/>; while untouched and shown it mirrors the
/// keyboard or gamepad axes of the same names onto its thumb.
/// </summary>
public class Joystick : ControlBase
{
    public enum JoystickType
    {
        Static = 0,
        Dynamic = 1,
    }

    public enum JoystickArea
    {
        UserDefined = 0,
        FullScreen = 1,
        Left = 2,
        Right = 3,
        Top = 4,
        Bottom = 5,
        TopLeft = 6,
        TopRight = 7,
        BottomLeft = 8,
        BottomRight = 9,
    }

    public enum RadiusBase
    {
        Width = 0,
        Height = 1,
        UserDefined = 2,
    }

    [Serializable]
    public class OnTouchStartHandler : EngineEvent
    {
    }

    [Serializable]
    public class OnTouchMoveHandler : EngineEvent
    {
    }

    [Serializable]
    public class OnTouchUpHandler : EngineEvent
    {
    }

    public JoystickType joystickType = JoystickType.Static;

    /// <summary>Where a dynamic stick may appear.</summary>
    public JoystickArea joystickArea = JoystickArea.FullScreen;

    /// <summary>The area of <see cref="JoystickArea.UserDefined"/>; its touches also start a dynamic stick.</summary>
    public RectTransform? userArea;

    /// <summary>The moving knob.</summary>
    public RectTransform? thumb;

    public AxisOption axesToUse = AxisOption.Both;

    public RadiusBase radiusBase = RadiusBase.Width;

    /// <summary>The radius of <see cref="RadiusBase.UserDefined"/>.</summary>
    public float radiusBaseValue;

    /// <summary>Colours four direction tips.</summary>
    public bool useTip;

    public RectTransform? tipTop;

    public RectTransform? tipBottom;

    public RectTransform? tipLeft;

    public RectTransform? tipRight;

    /// <summary>Tip colour at rest.</summary>
    public Color colorDefault = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Tip colour in the pushed direction.</summary>
    public Color colorHighLight = new(1f, 1f, 1f, 1f);

    public OnTouchStartHandler onTouchStart = new();

    public OnTouchMoveHandler onTouchMove = new();

    public OnTouchUpHandler onTouchUp = new();

    // Working state; the names are the stick's own.
    [NonSerialized]
    internal bool _useX;

    [NonSerialized]
    internal bool _useY;

    /// <summary>This stick made (and so owns) the horizontal axis.</summary>
    [NonSerialized]
    internal bool _createX;

    [NonSerialized]
    internal bool _createY;

    /// <summary>The thumb's offset from the centre, in canvas units.</summary>
    [NonSerialized]
    internal Vector2 thumbPosition;

    [NonSerialized]
    internal bool _isUseing;

    /// <summary>The rest position of a dynamic stick.</summary>
    [NonSerialized]
    internal Vector2 _cacheRectPosition;

    [NonSerialized]
    internal Image? _imgT;

    [NonSerialized]
    internal Image? _imgB;

    [NonSerialized]
    internal Image? _imgL;

    [NonSerialized]
    internal Image? _imgR;

    [NonSerialized]
    private Image? m_Image;

    [NonSerialized]
    private Image? m_ThumbImage;

    [NonSerialized]
    private CanvasGroup? m_CanvasGroup;

    public Joystick()
    {
        // A stick starts shown and active.
        _visible = true;
        _activated = true;
    }

    /// <summary>Whether the stick is operated (by a touch, or by the mirrored axes).</summary>
    public bool IsInUse() => _isUseing;

    /// <summary>How far the thumb may travel from the centre, in canvas units.</summary>
    public float GetRadius()
    {
        RectTransform? rt = cachedRectTransform ?? transform as RectTransform;
        return radiusBase switch
        {
            RadiusBase.Width => rt != null ? rt.rect.width * 0.5f : 0f,
            RadiusBase.Height => rt != null ? rt.rect.height * 0.5f : 0f,
            _ => radiusBaseValue,
        };
    }

    protected override void Awake()
    {
        var rt = transform as RectTransform;
        if (joystickType == JoystickType.Dynamic && rt != null)
        {
            var centre = new Vector2(0.5f, 0.5f);
            rt.anchorMin = centre;
            rt.anchorMax = centre;
            rt.SetAsLastSibling();
            _cacheRectPosition = rt.anchoredPosition;
        }
        if (useTip)
        {
            if (tipTop == null || tipBottom == null || tipLeft == null || tipRight == null)
            {
                useTip = false;
            }
            else
            {
                _imgT = tipTop.GetComponent<Image>();
                _imgB = tipBottom.GetComponent<Image>();
                _imgL = tipLeft.GetComponent<Image>();
                _imgR = tipRight.GetComponent<Image>();
            }
        }
        _useX = axesToUse != AxisOption.OnlyVertical;
        _useY = axesToUse != AxisOption.OnlyHorizontal;
        m_Image = GetComponent<Image>();
        m_CanvasGroup = GetComponent<CanvasGroup>();
        m_ThumbImage = thumb != null ? thumb.GetComponent<Image>() : null;
        base.Awake();
    }

    protected override void Start()
    {
        ScreenTouch.On_TouchStart += OnTouchStart;
        ScreenTouch.OnUI_TouchStart += OnTouchStart;
        ScreenTouch.On_Drag += OnDrag;
        ScreenTouch.OnUI_Drag += OnDrag;
        ScreenTouch.On_LongTap += OnLongTap;
        ScreenTouch.OnUI_LongTap += OnLongTap;
        ScreenTouch.On_DragEnd += OnDragEnd;
        ScreenTouch.OnUI_DragEnd += OnDragEnd;
        ScreenTouch.On_LongTapEnd += OnLongTapEnd;
        ScreenTouch.OnUI_LongTapEnd += OnLongTapEnd;
        ScreenTouch.On_Click += OnClick;
        ScreenTouch.OnUI_Click += OnClick;
        ScreenTouch.On_Disable += OnTouchDisable;
        base.Start();
        pointerId = -1;
        _isUseing = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ScreenTouch.On_TouchStart -= OnTouchStart;
        ScreenTouch.OnUI_TouchStart -= OnTouchStart;
        ScreenTouch.On_Drag -= OnDrag;
        ScreenTouch.OnUI_Drag -= OnDrag;
        ScreenTouch.On_LongTap -= OnLongTap;
        ScreenTouch.OnUI_LongTap -= OnLongTap;
        ScreenTouch.On_DragEnd -= OnDragEnd;
        ScreenTouch.OnUI_DragEnd -= OnDragEnd;
        ScreenTouch.On_LongTapEnd -= OnLongTapEnd;
        ScreenTouch.OnUI_LongTapEnd -= OnLongTapEnd;
        ScreenTouch.On_Click -= OnClick;
        ScreenTouch.OnUI_Click -= OnClick;
        ScreenTouch.On_Disable -= OnTouchDisable;
    }

    protected override void LateUpdate() => base.LateUpdate();

    /// <summary>Reuses an axis of the same name when one is registered; only an axis it made is this stick's to remove.</summary>
    protected override void RegisterControlAxis()
    {
        if (_useX)
        {
            horizomtalAxis = InputManager.VirtualAxisReference(horizontalAxisName);
            if (horizomtalAxis == null)
            {
                horizomtalAxis = new VirtualAxis(horizontalAxisName);
                InputManager.RegisterVirtualAxis(horizomtalAxis);
                _createX = true;
            }
        }
        if (_useY)
        {
            verticalAxis = InputManager.VirtualAxisReference(verticalAxisName);
            if (verticalAxis == null)
            {
                verticalAxis = new VirtualAxis(verticalAxisName);
                InputManager.RegisterVirtualAxis(verticalAxis);
                _createY = true;
            }
        }
    }

    protected override void UnregisterControlAxis()
    {
        // Once removed the name is no longer ours: a later removal must not take an axis another control made since.
        if (_useX && _createX)
        {
            RemoveAxis(horizontalAxisName);
            _createX = false;
        }
        if (_useY && _createY)
        {
            RemoveAxis(verticalAxisName);
            _createY = false;
        }
    }

    protected override void DoActionBeforeEndOfFrame()
    {
    }

    protected override void UpdateControlState()
    {
        if (_visible)
        {
            MirrorAxes();
        }
        else if (joystickType == JoystickType.Dynamic && (_isUseing || pointerId != -1))
        {
            // Hidden while operated: let go once; a stick already at rest has nothing to report.
            ResetStatus();
        }
    }

    protected override void SetVisible(bool forceUnvisible)
    {
        bool on = _visible;
        if (m_Image != null)
        {
            m_Image.enabled = on;
        }
        if (m_ThumbImage != null)
        {
            m_ThumbImage.enabled = on;
        }
        SetEnabled(_imgT, on);
        SetEnabled(_imgB, on);
        SetEnabled(_imgL, on);
        SetEnabled(_imgR, on);
        if (m_CanvasGroup != null)
        {
            m_CanvasGroup.blocksRaycasts = _activated;
        }
    }

    protected override void SetActivated()
    {
        if (m_CanvasGroup != null)
        {
            m_CanvasGroup.blocksRaycasts = _activated;
        }
        if (!_activated)
        {
            ResetStatus();
        }
    }

    /// <summary>Feeds the thumb offset to the axes (nothing while no touch operates the stick).</summary>
    protected void UpdateVirtualAxes(float dx, float dy)
    {
        if (pointerId == -1)
        {
            return;
        }
        SetTipInfo(dx, dy);
        if (_useX)
        {
            horizomtalAxis?.Update(dx);
        }
        if (_useY)
        {
            verticalAxis?.Update(dy);
        }
    }

    /// <summary>Lets go: the thumb and a dynamic stick go back to rest, the axes read 0 and <see cref="onTouchUp"/> fires.</summary>
    protected void ResetStatus()
    {
        var rt = transform as RectTransform;
        if (joystickType == JoystickType.Dynamic && rt != null)
        {
            rt.anchoredPosition = _cacheRectPosition;
        }
        thumbPosition = Vector2.zero;
        if (thumb != null)
        {
            thumb.anchoredPosition = Vector2.zero;
        }
        UpdateVirtualAxes(0f, 0f);
        onTouchUp.Invoke();
        pointerId = -1;
        _isUseing = false;
    }

    private void OnTouchStart(TouchGesture gesture)
    {
        if (pointerId != -1 || !_activated || gesture.GetTouchFingerByIndex(0) is not BaseFinger finger)
        {
            return;
        }
        GameObject? touched = gesture.gameObject;
        if (touched == null)
        {
            return;
        }
        if (joystickType == JoystickType.Static)
        {
            if (!ReferenceEquals(touched, gameObject))
            {
                return;
            }
            pointerId = gesture.gestureid;
        }
        else
        {
            bool own = ReferenceEquals(touched, gameObject) || (userArea != null && ReferenceEquals(touched, userArea.gameObject));
            if (!own || !IsScreenPointOverArea(finger.position, out Vector2 local))
            {
                return;
            }
            pointerId = gesture.gestureid;
            if (transform is RectTransform rt)
            {
                rt.anchoredPosition = local;
            }
            visible = true;
        }
        _isUseing = true;
        onTouchStart.Invoke();
    }

    private void OnDrag(TouchGesture gesture) => Move(gesture);

    private void OnLongTap(TouchGesture gesture) => Move(gesture);

    private void OnDragEnd(TouchGesture gesture) => End(gesture);

    private void OnLongTapEnd(TouchGesture gesture) => End(gesture);

    private void OnClick(TouchGesture gesture) => End(gesture);

    private void OnTouchDisable(TouchGesture gesture) => End(gesture);

    private void Move(TouchGesture gesture)
    {
        if (gesture.gestureid != pointerId || pointerId == -1 || gesture.GetTouchFingerByIndex(0) is not BaseFinger finger)
        {
            return;
        }
        // Screen pixels into canvas units, so the thumb stays under the finger on a scaled canvas.
        float scale = CanvasScale();
        Vector2 t = (finger.position - finger.startPosition) / scale;
        t = new Vector2(MathF.Floor(t.x), MathF.Floor(t.y));
        float radius = GetRadius();
        if (t.magnitude > radius)
        {
            t = t.normalized * radius;
        }
        thumbPosition = t;
        onTouchMove.Invoke();
        UpdateVirtualAxes(t.x, t.y);
        if (thumb != null)
        {
            thumb.anchoredPosition = t;
        }
    }

    private void End(TouchGesture gesture)
    {
        if (pointerId != -1 && gesture.gestureid == pointerId)
        {
            ResetStatus();
        }
    }

    private float CanvasScale()
    {
        if (cachedRootCanvas == null || cachedRootCanvas.IsDestroyed)
        {
            return 1f;
        }
        float s = cachedRootCanvas.scaleFactor;
        return s > 0f ? s : 1f;
    }

    // Whether a screen point lies in the area where a dynamic stick may appear; local is the point in the root
    // canvas's rect, where the stick then goes.
    private bool IsScreenPointOverArea(Vector2 screen, out Vector2 local)
    {
        local = Vector2.zero;
        Canvas? canvas = cachedRootCanvas;
        if (canvas == null || canvas.IsDestroyed || canvas.transform is not RectTransform canvasRect)
        {
            return false;
        }
        Camera? cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        if (joystickArea == JoystickArea.UserDefined)
        {
            if (userArea == null || !RectTransformUtility.RectangleContainsScreenPoint(userArea, screen, cam))
            {
                return false;
            }
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screen, cam, out local);
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screen, cam, out local))
        {
            return false;
        }
        Vector2 p = local;
        return joystickArea switch
        {
            JoystickArea.FullScreen => true,
            JoystickArea.Left => p.x < 0f,
            JoystickArea.Right => p.x > 0f,
            JoystickArea.Top => p.y > 0f,
            JoystickArea.Bottom => p.y < 0f,
            JoystickArea.TopLeft => p.y > 0f && p.x < 0f,
            JoystickArea.TopRight => p.y > 0f && p.x > 0f,
            JoystickArea.BottomLeft => p.y < 0f && p.x < 0f,
            JoystickArea.BottomRight => p.y < 0f && p.x > 0f,
            _ => false,
        };
    }

    // Keyboard or gamepad axes of the same names move an untouched, shown stick; the virtual axes are not fed.
    private void MirrorAxes()
    {
        if (pointerId != -1 || !_activated || !enableAxis)
        {
            return;
        }
        float x = InputManager.GetAxis(horizontalAxisName);
        float y = InputManager.GetAxis(verticalAxisName);
        Vector2 current = thumb != null ? thumb.anchoredPosition : thumbPosition;
        bool atCentre = current == Vector2.zero;
        if (x == 0f && y == 0f && atCentre)
        {
            return;
        }
        float radius = GetRadius();
        var next = new Vector2(MathF.Floor(x * radius), MathF.Floor(y * radius));
        if (atCentre)
        {
            _isUseing = true;
            onTouchStart.Invoke();
        }
        else if (next == Vector2.zero)
        {
            _isUseing = false;
            onTouchUp.Invoke();
        }
        else
        {
            onTouchMove.Invoke();
        }
        if (thumb != null)
        {
            thumb.anchoredPosition = next;
        }
        SetTipInfo(next.x, next.y);
    }

    private void SetTipInfo(float dx, float dy)
    {
        if (!useTip)
        {
            return;
        }
        if (_useX && horizomtalAxis != null)
        {
            SetColor(_imgL, dx < 0f ? colorHighLight : colorDefault);
            SetColor(_imgR, dx > 0f ? colorHighLight : colorDefault);
        }
        if (_useY && verticalAxis != null)
        {
            SetColor(_imgB, dy < 0f ? colorHighLight : colorDefault);
            SetColor(_imgT, dy > 0f ? colorHighLight : colorDefault);
        }
    }

    private static void SetColor(Image? image, Color color)
    {
        if (image != null)
        {
            image.color = color;
        }
    }

    private static void SetEnabled(Image? image, bool on)
    {
        if (image != null)
        {
            image.enabled = on;
        }
    }
}

using System;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Base of the on-screen controls that sit on a UI rect under the root canvas and feed virtual axes: it registers
/// the axes with <see cref="InputManager"/>, keeps the shown and active states across disable and enable, and can
/// anchor its rect to a screen edge. Subclasses override the steps after the engine-driven ones.
/// </summary>
public abstract class ControlBase : GameBehaviour
{
    public enum RectAnchor
    {
        UserDefined = 0,
        BottomLeft = 1,
        BottomCenter = 2,
        BottonRight = 3,
        CenterLeft = 4,
        Center = 5,
        CenterRight = 6,
        TopLeft = 7,
        TopCenter = 8,
        TopRight = 9,
    }

    public enum ControlType
    {
        Joystick = 0,
        Button = 1,
        NumberSelector = 2,
    }

    public enum AxisOption
    {
        Both = 0,
        OnlyHorizontal = 1,
        OnlyVertical = 2,
    }

    public enum CameraMode
    {
        Follow = 0,
        SmoothFollow = 1,
    }

    public enum CameraTargetMode
    {
        UserDefined = 0,
        LinkOnTag = 1,
        FromDirectActionAxisX = 2,
        FromDirectActionAxisY = 3,
    }

    /// <summary>Which axes the control registers.</summary>
    [LuaHide]
    public ControlType controlType = ControlType.Joystick;

    [LuaHide]
    public string horizontalAxisName = "Horizontal";

    [LuaHide]
    public string verticalAxisName = "Vertical";

    /// <summary>The axis of a button control.</summary>
    [LuaHide]
    public string buttonAxisName = "Button";

    /// <summary>A joystick mirrors the named axes onto its thumb while untouched.</summary>
    [LuaHide]
    public bool enableAxis = true;

    /// <summary>Registers the axes on enable and removes them on disable, instead of once at start.</summary>
    [LuaHide]
    public bool isUnregisterAtDisable;

    /// <summary>Runs the per-step action in the physics step instead of the frame.</summary>
    [LuaHide]
    public bool useFixedUpdate;

    /// <summary>The gesture id of the touch that operates the control; -1 when none.</summary>
    [LuaHide]
    public int pointerId = -1;

    // Authored under these names.
    [SerializeField]
    protected RectAnchor _anchor = RectAnchor.UserDefined;

    [SerializeField]
    protected Vector2 _anchorOffet = Vector2.zero;

    [SerializeField]
    protected bool _visible;

    [SerializeField]
    protected bool _activated;

    // Stored camera-follow settings and editor fold-outs: kept with the control, read by no step.
    [SerializeField]
    protected bool enableCamera;

    [SerializeField]
    protected CameraMode cameraMode = CameraMode.Follow;

    [SerializeField]
    protected string camTargetTag = "Player";

    [SerializeField]
    protected bool autoLinkTagCam = true;

    [SerializeField]
    protected string autoCamTag = "MainCamera";

    [SerializeField]
    protected Transform? cameraTransform;

    [SerializeField]
    protected CameraTargetMode cameraTargetMode = CameraTargetMode.UserDefined;

    [SerializeField]
    protected bool enableWallDetection;

    [SerializeField]
    protected LayerMask wallLayer;

    [SerializeField]
    protected Transform? cameraLookAt;

    [SerializeField]
    protected Vector3 followOffset = new(0f, 6f, -6f);

    [SerializeField]
    protected float followDistance = 10f;

    [SerializeField]
    protected float followHeight = 5f;

    [SerializeField]
    protected float followRotationDamping = 5f;

    [SerializeField]
    protected float followHeightDamping = 5f;

    [SerializeField]
    protected bool showPSInspector;

    [SerializeField]
    protected bool showSpriteInspector;

    [SerializeField]
    protected bool showEventInspector;

    [SerializeField]
    protected bool showBehaviourInspector;

    [SerializeField]
    protected bool showAxesInspector;

    [SerializeField]
    protected bool showTouchEventInspector;

    [SerializeField]
    protected bool showDownEventInspector;

    [SerializeField]
    protected bool showPressEventInspector;

    [SerializeField]
    protected bool showCameraInspector;

    /// <summary>The shown state restored on enable.</summary>
    [NonSerialized]
    internal bool visibleAtStart = true;

    /// <summary>The active state restored on enable.</summary>
    [NonSerialized]
    internal bool activatedAtStart = true;

    /// <summary>The control's own rect.</summary>
    [NonSerialized]
    protected internal RectTransform? cachedRectTransform;

    /// <summary>The canvas component of the parent (the root canvas the control lies on).</summary>
    [NonSerialized]
    protected internal Canvas? cachedRootCanvas;

    // The axes in use (the first name keeps its spelling: subclasses bind it).
    [NonSerialized]
    protected internal VirtualAxis? horizomtalAxis;

    [NonSerialized]
    protected internal VirtualAxis? verticalAxis;

    [NonSerialized]
    protected internal VirtualAxis? buttonAxis;

    /// <summary>Screen-edge anchoring; a new value re-anchors the rect.</summary>
    [LuaHide]
    public RectAnchor anchor
    {
        get => _anchor;
        set
        {
            if (_anchor != value)
            {
                _anchor = value;
                SetAnchorPosition();
            }
        }
    }

    /// <summary>The inward offset from the anchored edge; a new value re-anchors the rect.</summary>
    [LuaHide]
    public Vector2 anchorOffet
    {
        get => _anchorOffet;
        set
        {
            if (_anchorOffet != value)
            {
                _anchorOffet = value;
                SetAnchorPosition();
            }
        }
    }

    /// <summary>Whether the control is shown.</summary>
    [LuaHide]
    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible != value)
            {
                _visible = value;
                SetVisible(true);
            }
        }
    }

    /// <summary>Whether the control accepts touches.</summary>
    [LuaHide]
    public bool activated
    {
        get => _activated;
        set
        {
            if (_activated != value)
            {
                _activated = value;
                SetActivated();
            }
        }
    }

    /// <summary>Runs after all per-frame updates.</summary>
    protected virtual void UpdateControlState()
    {
    }

    /// <summary>Shows or hides the control's graphics after <see cref="visible"/> changed.</summary>
    protected virtual void SetVisible(bool forceUnvisible)
    {
    }

    /// <summary>Applies <see cref="activated"/>.</summary>
    protected virtual void SetActivated()
    {
    }

    /// <summary>The per-frame (or per-physics-step) action.</summary>
    protected virtual void DoActionBeforeEndOfFrame()
    {
    }

    /// <summary>Registers the control's axes with the input manager.</summary>
    protected virtual void RegisterControlAxis()
    {
        switch (controlType)
        {
            case ControlType.Button:
                if (buttonAxis == null)
                {
                    buttonAxis = new VirtualAxis(buttonAxisName);
                }
                InputManager.RegisterVirtualAxis(buttonAxis);
                break;
            case ControlType.Joystick:
                if (horizomtalAxis == null)
                {
                    horizomtalAxis = new VirtualAxis(horizontalAxisName);
                }
                if (verticalAxis == null)
                {
                    verticalAxis = new VirtualAxis(verticalAxisName);
                }
                InputManager.RegisterVirtualAxis(horizomtalAxis);
                InputManager.RegisterVirtualAxis(verticalAxis);
                break;
        }
    }

    /// <summary>Removes the control's axes from the input manager.</summary>
    protected virtual void UnregisterControlAxis()
    {
        switch (controlType)
        {
            case ControlType.Button:
                RemoveAxis(buttonAxisName);
                break;
            case ControlType.Joystick:
                RemoveAxis(horizontalAxisName);
                RemoveAxis(verticalAxisName);
                break;
        }
    }

    /// <summary>
    /// Removes a named axis from the store when there is one. Controls go while scenes are torn down, after the
    /// input manager may have gone: with no store there is nothing to remove, and nothing is made to find that out.
    /// </summary>
    protected static void RemoveAxis(string name)
    {
        InputManager.activeInput?.UnRegisterVirtualAxis(name);
    }

    /// <summary>Anchors the rect to the screen edge that <see cref="anchor"/> names, <see cref="anchorOffet"/> inward.</summary>
    protected void SetAnchorPosition()
    {
        RectTransform? rt = cachedRectTransform ?? transform as RectTransform;
        if (rt == null || _anchor == RectAnchor.UserDefined)
        {
            return;
        }
        Rect r = rt.rect;
        float w = r.width * 0.5f;
        float h = r.height * 0.5f;
        float ox = _anchorOffet.x;
        float oy = _anchorOffet.y;
        (Vector2 point, Vector2 position) = _anchor switch
        {
            RectAnchor.BottomLeft => (new Vector2(0f, 0f), new Vector2(w + ox, h + oy)),
            RectAnchor.BottomCenter => (new Vector2(0.5f, 0f), new Vector2(ox, h + oy)),
            RectAnchor.BottonRight => (new Vector2(1f, 0f), new Vector2(-w - ox, h + oy)),
            RectAnchor.CenterLeft => (new Vector2(0f, 0.5f), new Vector2(w + ox, oy)),
            RectAnchor.Center => (new Vector2(0.5f, 0.5f), new Vector2(ox, oy)),
            RectAnchor.CenterRight => (new Vector2(1f, 0.5f), new Vector2(-w - ox, oy)),
            RectAnchor.TopLeft => (new Vector2(0f, 1f), new Vector2(w + ox, -h - oy)),
            RectAnchor.TopCenter => (new Vector2(0.5f, 1f), new Vector2(ox, -h - oy)),
            _ => (new Vector2(1f, 1f), new Vector2(-w - ox, -h - oy)),
        };
        rt.anchorMin = point;
        rt.anchorMax = point;
        rt.anchoredPosition = position;
    }

    protected override void Awake()
    {
        cachedRectTransform = transform as RectTransform;
        Transform? parent = transform.parent;
        cachedRootCanvas = parent != null ? parent.GetComponent<Canvas>() : null;
        visibleAtStart = _visible;
        activatedAtStart = _activated;
    }

    protected override void Start()
    {
        if (!isUnregisterAtDisable)
        {
            RegisterControlAxis();
        }
    }

    protected override void OnEnable()
    {
        if (isUnregisterAtDisable)
        {
            RegisterControlAxis();
        }
        if (_visible != visibleAtStart)
        {
            _visible = visibleAtStart;
            SetVisible(true);
        }
        if (_activated != activatedAtStart)
        {
            _activated = activatedAtStart;
            SetActivated();
        }
    }

    protected override void OnDisable()
    {
        if (isUnregisterAtDisable)
        {
            UnregisterControlAxis();
        }
        visibleAtStart = _visible;
        activatedAtStart = _activated;
        if (_visible)
        {
            _visible = false;
            SetVisible(true);
        }
        if (_activated)
        {
            _activated = false;
            SetActivated();
        }
    }

    protected override void OnDestroy()
    {
        UnregisterControlAxis();
    }

    protected override void Update()
    {
        if (!useFixedUpdate)
        {
            DoActionBeforeEndOfFrame();
        }
    }

    protected override void FixedUpdate()
    {
        if (useFixedUpdate)
        {
            DoActionBeforeEndOfFrame();
        }
    }

    protected override void LateUpdate()
    {
        UpdateControlState();
    }
}

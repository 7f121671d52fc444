using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The gameplay camera. In follow mode it orbits a target at a distance (drags turn it, pinches, the wheel and the
/// gamepad zoom it) and keeps itself useful without input; in translation mode a drag pans it over the ground.
/// Yaw is the x rotation, pitch the y rotation; the look point is the target's position plus
/// <see cref="targetOffset"/>.
/// </summary>
public partial class CameraController : GameBehaviour
{
    public enum CameraControllerType
    {
        Translation = 0,
        FollowTarget = 1,
    }

    public enum TranslationType
    {
        Translate = 0,
        SmoothTranslate = 1,
    }

    private const float INPUT_UNIT = 0.02f;
    private const float DPI_BASE = 320f;

    public CameraControllerType cameraControlType = CameraControllerType.FollowTarget;
    public TranslationType translationType = TranslationType.Translate;

    public GameObject? targetGameobject;
    public bool targetLinkTag;
    public string targetTag = "Player";
    public Vector3 targetOffset;
    public bool generateFromTransform;

    public Joystick? joystick;
    public bool joystickLinkTag;
    public string joystickTag = "joystick";

    public float translateIntensity = 0.05f;
    public BoxCollider? cameraMoveArea;
    public float smoothMoveSpeed = 5f;

    public float maxDistance = 6f;
    public float minDistance = 2f;
    public float curDistance = 4f;
    public bool openSaveDistance = true;
    public bool distanceLock;
    public float distanceSpeed = 0.5f;
    public int pinchToEndFrame = 15;

    public bool accelerate;
    public float sensitivity = 1f;
    public float sensitivityStep = 0.01f;
    public float power = 1.5f;
    public float dSpeedStandalone = 0.5f;

    public bool xRotateLock;
    public float xRotateSpeed = 10f;
    public float xRotateMaxLimit = 360f;
    public float xCurRotate;
    public float xDefaultRotate;

    public bool yRotateLock;
    public float yRotateSpeed = 10f;
    public float yRotateMinLimit = 5f;
    public float yRotateMaxLimit = 40f;
    public float yCurRotate;
    public float yDefaultRotate;

    public int rotateToEndFrame = 15;
    public float rotateToEndExp = 0.78f;
    public float mobileMoveScale = 2f;

    public bool openJoy = true;
    public float joySpeedRate = 15f;
    public string horizontalJoyName = "3rd";
    public string verticalJoyName = "4th";
    public string joyDirectLeft = "8th";
    public string joyDirectRight = "6th";
    public string horizontalJoyNamePC = "4th";
    public string verticalJoyNamePC = "5th";

    public bool withAgent = true;

    // Stored for authored data and scripts; no step reads them.
    public float moveSpeed = 0.5f;
    public float turnSpeed = 10f;
    public bool autoAmend;
    public float amendTime = 3f;
    public float amendXRotateMax = 60f;
    public float roleRadius = 0.7f;
    public float navMaxCameraRadius = 0.7f;
    public float navDefaultCameraRadius = 0.1f;
    public float cameraRadius = 0.7f;
    public AnimationCurve speedUpCurve = new();
    public bool showAutoFollowInspector;
    public bool showAutoRotateInspector;
    public bool showAutoAvoidingInspector;
    public bool showDistanceInspector;
    public bool showXRotateInspector;
    public bool showYRotateInspector;
    public bool showTransformInspector;
    public bool showSwtichLockInspector;
    public bool showDetailInspector;
    public bool showMoveByDistanceInspector;

    [NonSerialized] private Camera? m_Camera;
    [NonSerialized] private Joystick? m_Joystick;
    [NonSerialized] private Transform? m_TargetTransform;
    [NonSerialized] private Vector3 m_TargetPosition;
    [NonSerialized] private Quaternion m_Rotation = Quaternion.identity;
    [NonSerialized] private Vector3 m_Tmp;
    [NonSerialized] private Vector3 m_CameraIdealPosition;
    [NonSerialized] private bool m_IsMoveing;
    [NonSerialized] private bool m_RoateStateSwitchOn;
    [NonSerialized] private int m_RotateToEnd;
    [NonSerialized] private Vector2 m_FingerDeltaPosition;
    [NonSerialized] private int m_PinchToEnd;
    [NonSerialized] private float m_LastPinchDistance;
    [NonSerialized] private float m_Sensitivity = 1f;
    [NonSerialized] private float m_SensitivityStep = 0.01f;
    [NonSerialized] private float m_CurDistanceStandalone = 500f;
    [NonSerialized] private bool m_IsZoomMinLimit;

    // The frame of the last pinch: the repeating step waits while pinches still arrive.
    [NonSerialized] private int m_PinchFrame = -1;

    // The wheel's synthetic pinch, one record for every wheel frame.
    [NonSerialized] private TouchGesture? m_WheelGesture;

    [NonSerialized] private ScreenTouch.TouchStartHandler? m_OnTouchStart;
    [NonSerialized] private ScreenTouch.DragHandler? m_OnDrag;
    [NonSerialized] private ScreenTouch.ClickHandler? m_OnClick;
    [NonSerialized] private ScreenTouch.PinchHandler? m_OnPinch;
    [NonSerialized] private ScreenTouch.DragEndHandler? m_OnDragEnd;

    /// <summary>The remembered orbit distance, shared by every camera of the run; 0 means none.</summary>
    public static float lastCurDistance
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out Shared? shared) ? shared.LastCurDistance : 0f;
        set => HostSlots.Require().Get<Shared>().LastCurDistance = value;
    }

    /// <summary>The camera component of the same object.</summary>
    [LuaHide]
    public Camera? cameraComponent => m_Camera;

    /// <summary>A pan or an eased move is running.</summary>
    public bool isMoving => m_IsMoveing;

    /// <summary>The distance reached the nearest limit at the last zoom.</summary>
    public bool zoomMinLimit => m_IsZoomMinLimit;

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>();
        m_CameraIdealPosition = transform.position;
        m_Rotation = transform.rotation;
        SetDefaultParam();
    }

    protected override void OnEnable()
    {
        m_OnTouchStart ??= OnTouchStart;
        m_OnDrag ??= OnDrag;
        m_OnClick ??= OnClick;
        m_OnPinch ??= OnPinch;
        m_OnDragEnd ??= OnDragEnd;
        ScreenTouch.On_TouchStart += m_OnTouchStart;
        ScreenTouch.On_Drag += m_OnDrag;
        ScreenTouch.On_Click += m_OnClick;
        ScreenTouch.On_Pinch += m_OnPinch;
        ScreenTouch.On_DragEnd += m_OnDragEnd;
        InitializeFollowInfo();
        if (cameraControlType == CameraControllerType.FollowTarget)
        {
            CameraPositionUpdate(false);
        }
    }

    protected override void OnDisable()
    {
        ScreenTouch.On_TouchStart -= m_OnTouchStart;
        ScreenTouch.On_Drag -= m_OnDrag;
        ScreenTouch.On_Click -= m_OnClick;
        ScreenTouch.On_Pinch -= m_OnPinch;
        ScreenTouch.On_DragEnd -= m_OnDragEnd;
    }

    protected override void Update()
    {
        UpdateMouseWheel();
        if (cameraControlType == CameraControllerType.FollowTarget)
        {
            UpdateRotateInertia();
            UpdatePinchInertia();
        }
        if (bJotyStickRotate && bJoyStickMove)
        {
            UpdateJoystickRotate();
        }
        if (bNavRotate && bNavMove)
        {
            UpdateNavRotate();
        }
        if (bRecoverAvoidDistanceOn)
        {
            DoRecoverDistance();
        }
    }

    protected override void LateUpdate()
    {
        m_FrameCount = 0;
        if (cameraControlType == CameraControllerType.Translation)
        {
            CameraMove();
        }
        else
        {
            if (!HasTarget)
            {
                InitializeFollowInfo();
            }
            else if (IsNullOrDestroyed(joystick) && !generateFromTransform)
            {
                // Looked for again without the set-up, which would force a placement every frame.
                FindJoystick();
            }
            CameraPositionUpdate(false);
        }
        if (openJoy)
        {
            UpdateJoy();
        }
    }

    /// <summary>Wraps once into [-180, 180] and clamps to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -180f)
        {
            angle += 360f;
        }
        if (angle > 180f)
        {
            angle -= 360f;
        }
        return Mathf.Clamp(angle, min, max);
    }

    public void OnTouchStart(TouchGesture gesture)
    {
    }

    /// <summary>A scene drag: turns the orbit in follow mode, pans in translation mode.</summary>
    public void OnDrag(TouchGesture gesture)
    {
        if (m_IsDetailProcess || gesture.GetTouchFingerByIndex(0) is not BaseFinger finger)
        {
            return;
        }
        Vector2 delta = finger.deltaPosition * ScreenTouch.instance.sensitivity;
        if (cameraControlType == CameraControllerType.Translation)
        {
            SetCameraMovePos(delta);
            return;
        }
        // Dense screens turn further per pixel, up to mobileMoveScale; screens under 320 dpi (or 0) use 1.
        float scale = MathF.Min(mobileMoveScale, Screen.dpi / DPI_BASE);
        if (scale < 1f)
        {
            scale = 1f;
        }
        delta *= scale;
        CameraRotation(delta.x, delta.y);
        m_FingerDeltaPosition = delta;
    }

    public void OnDragEnd(TouchGesture gesture)
    {
        if (cameraControlType == CameraControllerType.FollowTarget)
        {
            m_RotateToEnd = rotateToEndFrame;
        }
    }

    /// <summary>Zooms by the gesture's pinch delta, never past the distance limits.</summary>
    public void OnPinch(TouchGesture gesture)
    {
        m_PinchFrame = Time.frameCount;
        if (InputManager.GetAxis("Horizontal") != 0f || InputManager.GetAxis("Vertical") != 0f || distanceLock || m_IsMoveing)
        {
            return;
        }
        float a = gesture.deltaPinchDistance * translateIntensity;
        float amount;
        if (a < 0f)
        {
            a = MathF.Max(a, -distanceSpeed);
            amount = curDistance > maxDistance + a ? curDistance - maxDistance : a;
        }
        else if (a > 0f)
        {
            float capped = MathF.Min(a, distanceSpeed);
            amount = curDistance < minDistance + capped ? curDistance - minDistance : capped;
        }
        else
        {
            amount = 0f;
        }
        float step = -amount;
        if (accelerate && a != 0f)
        {
            if ((a < 0f && amount <= 0f) || (a > 0f && amount >= 0f))
            {
                m_Sensitivity = sensitivity;
                m_SensitivityStep = sensitivityStep;
            }
            m_SensitivityStep *= power;
            m_Sensitivity = MathF.Min(m_Sensitivity + m_SensitivityStep, 1f);
            step *= m_Sensitivity;
        }
        DistanceChanged(step);
        m_LastPinchDistance = step;
        m_PinchToEnd = pinchToEndFrame;
        m_IsZoomMinLimit = curDistance == minDistance;
        CameraPositionUpdate(true);
    }

    /// <summary>Turns the orbit by an input delta (0.2° per unit with the defaults) and places the camera.</summary>
    public void CameraRotation(float dx, float dy)
    {
        if (!xRotateLock)
        {
            xCurRotate = ClampAngle(xCurRotate + dx * xRotateSpeed * INPUT_UNIT, -xRotateMaxLimit, xRotateMaxLimit);
        }
        if (!yRotateLock)
        {
            yCurRotate = ClampAngle(yCurRotate - dy * yRotateSpeed * INPUT_UNIT, yRotateMinLimit, yRotateMaxLimit);
        }
        ApplyRotation();
        CameraPositionUpdate(true);
    }

    /// <summary>Follow mode: changes the orbit distance; translation mode: dollies the next placement by d.</summary>
    public void DistanceChanged(float d)
    {
        if (cameraControlType == CameraControllerType.FollowTarget)
        {
            curDistance += d;
            lastRealDistance = curDistance;
            if (openSaveDistance)
            {
                lastCurDistance = curDistance;
            }
            m_Tmp = new Vector3(0f, 0f, -curDistance);
        }
        else
        {
            m_Tmp = new Vector3(0f, 0f, -d);
        }
    }

    /// <summary>Gamepad turning: in follow mode the axes times <see cref="joySpeedRate"/> turn the orbit.</summary>
    public void SetJoyCameraRotation(float h, float v)
    {
        if (cameraControlType == CameraControllerType.FollowTarget)
        {
            CameraRotation(h * joySpeedRate, v * joySpeedRate);
        }
    }

    /// <summary>Gamepad zoom through the one shared gesture record.</summary>
    public void SetJoyCameraPinch(float joyRValue)
    {
        if (cameraControlType != CameraControllerType.FollowTarget || joyRValue == 0f)
        {
            return;
        }
        Shared shared = HostSlots.Require().Get<Shared>();
        TouchGesture gesture = shared.TouchGesture ??= new TouchGesture();
        gesture.pinchDistance = 100f;
        gesture.deltaPinchDistance = sensitivity * joyRValue;
        gesture.gestureType = TouchGestureType.On_Pinch;
        OnPinch(gesture);
    }

    /// <summary>Places the camera; <paramref name="isUpdate"/> marks a placement forced by input or a move.</summary>
    public void CameraPositionUpdate(bool isUpdate)
    {
        if (cameraControlType == CameraControllerType.Translation)
        {
            transform.position = m_CameraIdealPosition + m_Rotation * m_Tmp;
        }
        else if (HasTarget)
        {
            Vector3 target = m_TargetTransform!.position;
            if (target == m_TargetPosition && !isUpdate)
            {
                if (m_IsMoveing)
                {
                    EasedMoveFrame();
                }
                else if (moveByDistance)
                {
                    ZoomCameraFrame();
                }
            }
            else
            {
                if (!isUpdate && m_Agent != null && !m_Agent.enabled)
                {
                    return;
                }
                if (isUpdate || !autoFollowing)
                {
                    m_IsAutoFollowing = false;
                }
                else
                {
                    AutoFollowing();
                }
                m_TargetPosition = target;
                Vector3 look = m_TargetPosition + targetOffset;
                Vector3 wanted = m_Rotation * m_Tmp + look;
                if (autoAvoiding)
                {
                    if (!AutoAvoiding(look, wanted))
                    {
                        if (!bRecoverAvoidDistanceOn)
                        {
                            transform.position = wanted;
                        }
                        if (isUpdate)
                        {
                            ShowOrHideDetailInfo();
                        }
                    }
                    ActivePlayer(Vector3.Distance(transform.position, look) >= m_MinCameraDistance);
                }
                else
                {
                    transform.position = wanted;
                    if (isUpdate)
                    {
                        ShowOrHideDetailInfo();
                    }
                }
            }
        }
        else
        {
            return;
        }
        m_CameraIdealPosition = transform.position;
    }

    /// <summary>Takes the remembered distance and resets the placement state.</summary>
    public void SetDefaultParam()
    {
        if (m_DefaultDistance < 1f)
        {
            m_DefaultDistance = curDistance;
        }
        m_IsShowDetail = false;
        m_RoateStateSwitchOn = true;
        m_DefaultOffsetY = targetOffset.y;
        m_Tmp = new Vector3(0f, 0f, -curDistance);
        lastRealDistance = curDistance;
        float saved = lastCurDistance;
        if (openSaveDistance && saved != 0f)
        {
            if (saved > maxDistance)
            {
                saved = maxDistance;
            }
            else if (saved < minDistance)
            {
                saved = minDistance;
            }
            curDistance = saved;
        }
    }

    /// <summary>Finds the target (and the stick), takes the distance and places the camera.</summary>
    public void InitializeFollowInfo()
    {
        if (cameraControlType != CameraControllerType.FollowTarget)
        {
            return;
        }
        if (IsNullOrDestroyed(targetGameobject) && targetLinkTag)
        {
            targetGameobject = GameObject.FindWithTag(targetTag);
        }
        if (!IsNullOrDestroyed(targetGameobject))
        {
            SetDefaultParam();
            m_TargetTransform = targetGameobject!.transform;
            m_Agent = targetGameobject.GetComponent<NavMeshAgent>();
            m_TargetPosition = m_TargetTransform.position;
            m_FovSpeed = 0f;
            DistanceChanged(0f);
            CameraRotation(0f, 0f);
        }
        FindJoystick();
    }

    private bool HasTarget => !IsNullOrDestroyed(targetGameobject) && m_TargetTransform != null && ReferenceEquals(m_TargetTransform, targetGameobject!.transform);

    private void FindJoystick()
    {
        if (IsNullOrDestroyed(joystick) && joystickLinkTag && GameObject.FindWithTag(joystickTag) is { } tagged)
        {
            joystick = tagged.GetComponent<Joystick>();
        }
        if (!IsNullOrDestroyed(joystick))
        {
            m_Joystick = joystick!.GetComponent<Joystick>();
        }
    }

    private void ApplyRotation()
    {
        m_Rotation = Quaternion.Euler(yCurRotate, xCurRotate, 0f);
        transform.rotation = m_Rotation;
    }

    private void UpdateMouseWheel()
    {
        if (InputManager.GetAxis("Mouse ScrollWheel") < 0f)
        {
            WheelPinch(-dSpeedStandalone);
        }
        if (InputManager.GetAxis("Mouse ScrollWheel") > 0f)
        {
            WheelPinch(dSpeedStandalone);
        }
    }

    private void WheelPinch(float delta)
    {
        TouchGesture gesture = m_WheelGesture ??= new TouchGesture();
        m_CurDistanceStandalone += delta;
        gesture.gestureType = TouchGestureType.On_Pinch;
        gesture.deltaPinchDistance = delta * sensitivity;
        gesture.pinchDistance = m_CurDistanceStandalone * sensitivity;
        OnPinch(gesture);
    }

    private void UpdateRotateInertia()
    {
        if (m_RotateToEnd <= 0)
        {
            return;
        }
        m_RotateToEnd--;
        m_FingerDeltaPosition *= rotateToEndExp;
        CameraRotation(m_FingerDeltaPosition.x, m_FingerDeltaPosition.y);
    }

    private void UpdatePinchInertia()
    {
        // A frame with a pinch event already moved by its step.
        if (m_PinchToEnd <= 0 || m_PinchFrame == Time.frameCount)
        {
            return;
        }
        m_PinchToEnd--;
        float next = curDistance + m_LastPinchDistance;
        if (next > maxDistance || next < minDistance)
        {
            m_PinchToEnd = 0;
            return;
        }
        DistanceChanged(m_LastPinchDistance);
        m_IsZoomMinLimit = curDistance == minDistance;
        CameraPositionUpdate(true);
    }

    private void UpdateJoy()
    {
        float h;
        float v;
        float zoom;
        if (Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android)
        {
            h = InputManager.GetAxisRaw(horizontalJoyName);
            v = InputManager.GetAxisRaw(verticalJoyName);
            zoom = InputManager.GetAxisRaw(joyDirectLeft) != 0f ? -1f : InputManager.GetAxisRaw(joyDirectRight) != 0f ? 1f : 0f;
        }
        else
        {
            h = InputManager.GetAxisRaw(horizontalJoyNamePC);
            v = InputManager.GetAxisRaw(verticalJoyNamePC);
            zoom = InputManager.GetAxisRaw(joyDirectRight);
        }
        if (h != 0f || v != 0f)
        {
            SetJoyCameraRotation(h, v);
        }
        if (zoom != 0f)
        {
            SetJoyCameraPinch(zoom);
        }
    }

    private void SetCameraMovePos(Vector2 delta)
    {
        Vector2 v = translateIntensity * delta;
        Vector3 m = v.x * transform.right + v.y * transform.forward;
        m_CameraIdealPosition -= new Vector3(m.x, 0f, m.z);
        m_IsMoveing = true;
    }

    private void CameraMove()
    {
        if (!m_IsMoveing)
        {
            return;
        }
        ConstrainToMoveArea();
        if (translationType == TranslationType.Translate)
        {
            transform.position = m_CameraIdealPosition;
            StopMoving();
            return;
        }
        transform.position = Vector3.Lerp(transform.position, m_CameraIdealPosition, Time.deltaTime * smoothMoveSpeed);
        if (transform.position == m_CameraIdealPosition)
        {
            StopMoving();
            m_RoateStateSwitchOn = false;
        }
    }

    private void ConstrainToMoveArea()
    {
        if (IsNullOrDestroyed(cameraMoveArea))
        {
            return;
        }
        Bounds b = cameraMoveArea!.bounds;
        Vector3 min = b.min;
        Vector3 max = b.max;
        m_CameraIdealPosition = new Vector3(
            Mathf.Clamp(m_CameraIdealPosition.x, min.x, max.x),
            Mathf.Clamp(m_CameraIdealPosition.y, min.y, max.y),
            Mathf.Clamp(m_CameraIdealPosition.z, min.z, max.z));
    }

    // One run's shared camera state.
    private sealed class Shared
    {
        public float LastCurDistance;
        public TouchGesture? TouchGesture;
    }
}

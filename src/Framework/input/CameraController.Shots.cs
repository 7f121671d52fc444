using System;
using Engine;

namespace Nemora;

// The close-up and photo shots, the pitch lock, the eased move toward a destination pose, the zoom-camera mode, the
// mount offset, direct pose and target changes, and tap-to-move.
public partial class CameraController
{
    public enum DetailStatus
    {
        show_start = 1,
        show_end = 2,
        hide_start = 3,
        hide_end = 4,
    }

    public delegate void OnShowOrHideDetailDelegate(DetailStatus status, GameObject? target);

    private const float DETAIL_HIDE_MARGIN = 0.5f;
    private const float CLICK_RAY_LENGTH = 500f;
    private const float LOCAL_MOVE_MIN_HEIGHT = 0.5f;

    /// <summary>Called at each start and end of a close-up move, with the current target.</summary>
    public OnShowOrHideDetailDelegate? OnShowOrHideDetail;

    public bool showDetail = true;
    public float detailDistance = 3f;
    public float detailYRotate;
    public float detailOffsetY = 1.6f;
    public float detailFov = 15f;
    public float maxFov = 55f;
    public float yRotateLockedValue = 25f;
    public float lockSpeedR = 10f;
    public float lockSpeedD = 0.5f;
    public bool moveByDistance;
    public float maxDistanceFov = 30f;
    public float minDistanceFov = 15f;
    public float maxOffsetY = 1.61f;
    public float minOffsetY = 1f;

    /// <summary>Layers that a tap-to-move ray meets; the default raycast layers unless authored.</summary>
    public int clickLayerMask = Physics.DefaultRaycastLayers;

    [NonSerialized] private bool m_IsShowDetail;
    [NonSerialized] private bool m_IsDetailProcess;
    [NonSerialized] private float m_DefaultYRotate;
    [NonSerialized] private float m_DefaultDistance;
    [NonSerialized] private float m_DefaultOffsetY;
    [NonSerialized] private float m_DesXRotate;
    [NonSerialized] private float m_DesYRotate;
    [NonSerialized] private float m_DesDistance;
    [NonSerialized] private float m_DesFov = 15f;
    [NonSerialized] private float m_DesOffsetY = 1.6f;
    [NonSerialized] private bool m_XRotateDirection;
    [NonSerialized] private float m_FovSpeed = 1f;
    [NonSerialized] private float m_OffsetSpeed = 1f;
    [NonSerialized] private float m_LastMountOffsetY;

    /// <summary>The close-up is on or going on.</summary>
    public bool isShowDetail => m_IsShowDetail;

    /// <summary>A close-up start or end is moving.</summary>
    public bool isDetailProcess => m_IsDetailProcess;

    /// <summary>The look-point height of the close-up's far end, captured by the set-up.</summary>
    public float defaultOffsetY => m_DefaultOffsetY;

    /// <summary>Yaw to the authored default, pitch to the authored default (no placement).</summary>
    public void InitCameraPos()
    {
        xCurRotate = xDefaultRotate;
        yCurRotate = m_DefaultYRotate = yDefaultRotate;
    }

    /// <summary>
    /// Derives the look-point height, the distance and the angles from the camera's placed pose. The tangent is taken of
    /// a degree value as if it were radians, as authored data relies on.
    /// </summary>
    public void GeneratorByTransform()
    {
        if (!generateFromTransform || !HasTarget || m_CameraIdealPosition.z == 0f)
        {
            return;
        }
        Transform target = m_TargetTransform!;
        Vector3 camera = transform.position;
        float a = Vector3.Angle(transform.forward, target.up);
        if (a > 90f)
        {
            a = 180f - a;
        }
        Vector3 t = target.position;
        float y = camera.y - MathF.Abs(t.y - camera.y) / MathF.Tan(90f - a) - t.y;
        targetOffset = new Vector3(targetOffset.x, y, targetOffset.z);
        curDistance = Vector3.Distance(t + targetOffset, camera);
        Vector3 euler = transform.eulerAngles;
        xCurRotate = euler.y;
        yCurRotate = euler.x;
    }

    /// <summary>Follows another object, keeping the pose.</summary>
    public void SwitchTarget(GameObject? go)
    {
        if (IsNullOrDestroyed(go) || ReferenceEquals(go, targetGameobject))
        {
            return;
        }
        targetGameobject = go;
        m_TargetTransform = go!.transform;
        m_Agent = go.GetComponent<NavMeshAgent>();
        m_TargetPosition = m_TargetTransform.position;
        m_FovSpeed = 0f;
        DistanceChanged(0f);
        CameraRotation(0f, 0f);
    }

    /// <summary>In zoom-camera mode, one forced placement.</summary>
    public void AdjustOnceCameraUpadte()
    {
        if (moveByDistance)
        {
            CameraPositionUpdate(true);
        }
    }

    /// <summary>Zoom-camera mode on (the distance becomes <paramref name="currDistance"/>, unclamped) or off.</summary>
    public void UseZoomCameraUpdate(bool isUse, float currDistance)
    {
        if (isUse)
        {
            moveByDistance = true;
            DistanceChanged(currDistance - curDistance);
        }
        else
        {
            moveByDistance = false;
        }
    }

    public void ModifyZoomDstanceSpeed(float speedValue) => distanceSpeed = speedValue;

    /// <summary>The last pinch step left the distance at the nearest limit.</summary>
    public bool IsZoomMinLimit() => m_IsZoomMinLimit;

    public bool GetZoomCameraEnableFlag() => moveByDistance;

    /// <summary>Moves to the pitch lock's pose and keeps drags and the gamepad off the pitch.</summary>
    public void LockYRotate()
    {
        if (yRotateLock)
        {
            return;
        }
        m_XRotateDirection = true;
        yRotateLock = true;
        SetDestination(xCurRotate, yRotateLockedValue, m_DefaultDistance);
        m_IsMoveing = true;
    }

    /// <summary>Moves back to the default pitch and gives the pitch back to input.</summary>
    public void UnlockYRotate()
    {
        if (!yRotateLock)
        {
            return;
        }
        yRotateLock = false;
        SetDestination(xCurRotate, m_DefaultYRotate, m_DefaultDistance);
        m_RoateStateSwitchOn = true;
        m_IsMoveing = true;
    }

    /// <summary>A photo shot in front of the target.</summary>
    public void ShowPhotoCamera(float distance)
    {
        if (!HasTarget)
        {
            return;
        }
        ShowPhotoCameraByDisAndRotate(distance, m_TargetTransform!.eulerAngles.y + 180f, detailYRotate);
    }

    /// <summary>A photo shot at a distance (-1: the nearest) and angles; no callback.</summary>
    public void ShowPhotoCameraByDisAndRotate(float distance, float xRotate, float yRotate)
    {
        if (distance == -1f)
        {
            distance = minDistance;
        }
        m_DesXRotate = ClampAngle(xRotate, -xRotateMaxLimit, xRotateMaxLimit);
        m_XRotateDirection = xCurRotate >= 0f;
        m_DesYRotate = yRotate;
        m_DesDistance = distance;
        m_DesFov = detailFov;
        m_DesOffsetY = detailOffsetY;
        SetDetailSlopes();
        m_IsMoveing = true;
    }

    /// <summary>Ends the close-up: back to the default pitch and distance, yaw kept.</summary>
    public void AutoHideDetail()
    {
        if (!m_IsShowDetail)
        {
            return;
        }
        OnShowOrHideDetail?.Invoke(DetailStatus.hide_start, targetGameobject);
        SetDestination(ClampAngle(transform.eulerAngles.y, -xRotateMaxLimit, xRotateMaxLimit), m_DefaultYRotate, m_DefaultDistance);
        // The same line as the start, walked the other way: from the close-up's view at the nearest distance up to
        // the far view at the close-up distance, so nothing jumps there.
        m_DesFov = detailFov;
        m_DesOffsetY = detailOffsetY;
        m_IsShowDetail = false;
        m_IsDetailProcess = true;
        SetDetailSlopes();
        m_IsMoveing = true;
    }

    /// <summary>Ends a pan or an eased move; a close-up move raises its end.</summary>
    public void StopMoving()
    {
        m_FovSpeed = 0f;
        m_OffsetSpeed = 0f;
        m_IsMoveing = false;
        if (m_IsDetailProcess)
        {
            m_IsDetailProcess = false;
            OnShowOrHideDetail?.Invoke(m_IsShowDetail ? DetailStatus.show_end : DetailStatus.hide_end, targetGameobject);
        }
    }

    /// <summary>Sets the angles (unclamped) and a distance within the limits; with refresh, the set-up and a placement.</summary>
    public void SetCameraPosAndRotation(float x_rotation, float y_rotation, float distance, bool refresh)
    {
        xCurRotate = x_rotation;
        yCurRotate = y_rotation;
        if (distance >= minDistance && distance <= maxDistance)
        {
            curDistance = distance;
        }
        if (refresh)
        {
            InitializeFollowInfo();
            if (cameraControlType == CameraControllerType.FollowTarget)
            {
                CameraPositionUpdate(false);
            }
        }
    }

    /// <summary>Moves the camera by an offset in its own frame, stopping at the first surface on the way.</summary>
    public void CameraLocalMove(float x, float y, float z)
    {
        Vector3 start = transform.position;
        Vector3 p = start + transform.rotation * new Vector3(x, y, z);
        if (!HasTarget || p.y - m_TargetTransform!.position.y < LOCAL_MOVE_MIN_HEIGHT)
        {
            return;
        }
        int count = CountSurfaces(start, p, 1 << (hitLayer & 31), out Vector3 first);
        transform.position = count == 0 ? p : first;
    }

    /// <summary>Raises the close-up and default look-point heights by <paramref name="y"/>, replacing an earlier mount.</summary>
    public void SetMountOffset(float y)
    {
        if (m_LastMountOffsetY != 0f)
        {
            m_DefaultOffsetY -= m_LastMountOffsetY;
            detailOffsetY -= m_LastMountOffsetY;
        }
        m_DefaultOffsetY += y;
        detailOffsetY += y;
        m_LastMountOffsetY = y;
    }

    /// <summary>A scene tap sends the role to the ground point under it.</summary>
    public void OnClick(TouchGesture gesture)
    {
        if (cameraControlType != CameraControllerType.FollowTarget || m_IsDetailProcess)
        {
            return;
        }
        if (gesture.GetTouchFingerByIndex(0) is not BaseFinger finger || !withAgent || m_Camera == null)
        {
            return;
        }
        if (m_Joystick != null && m_Joystick.IsInUse())
        {
            return;
        }
        Ray ray = m_Camera.ScreenPointToRay(finger.startPosition);
        if (!Physics.Raycast(ray, out m_HitInfo, CLICK_RAY_LENGTH, clickLayerMask))
        {
            return;
        }
        if (m_Agent != null && m_Agent.GetComponent<RoleController>() is { } role)
        {
            role.DoNavMeshStop();
            role.DoSetNavMeshDestination(m_HitInfo.point, 0);
        }
    }

    // Starts or ends the close-up with the distance.
    private void ShowOrHideDetailInfo()
    {
        if (!showDetail || m_IsMoveing)
        {
            return;
        }
        if (curDistance <= detailDistance && !m_IsShowDetail)
        {
            AutoShowDetail();
        }
        else if (curDistance - minDistance > DETAIL_HIDE_MARGIN && m_IsShowDetail)
        {
            AutoHideDetail();
        }
    }

    private void AutoShowDetail()
    {
        if (m_IsShowDetail || !HasTarget)
        {
            return;
        }
        OnShowOrHideDetail?.Invoke(DetailStatus.show_start, targetGameobject);
        m_IsShowDetail = true;
        m_IsDetailProcess = true;
        SetDestination(ClampAngle(m_TargetTransform!.eulerAngles.y + 180f, -xRotateMaxLimit, xRotateMaxLimit), detailYRotate, minDistance);
        m_DesFov = detailFov;
        m_DesOffsetY = detailOffsetY;
        m_XRotateDirection = xCurRotate >= 0f;
        SetDetailSlopes();
        m_IsMoveing = true;
    }

    private void SetDestination(float yaw, float pitch, float distance)
    {
        m_DesXRotate = yaw;
        m_DesYRotate = pitch;
        m_DesDistance = distance;
    }

    // Per unit of distance between the nearest and the close-up distance, rising from the near value to the far one:
    // the field of view from the close-up's to maxFov, the look-point height from the close-up's to the default.
    private void SetDetailSlopes()
    {
        float span = detailDistance - minDistance;
        m_FovSpeed = (maxFov - detailFov) / span;
        m_OffsetSpeed = (m_DefaultOffsetY - detailOffsetY) / span;
    }

    // One frame of the eased move: the look-point height, a step toward the destination pose, the field of view.
    private void EasedMoveFrame()
    {
        targetOffset.y = DetailLine(m_DefaultOffsetY, m_DesOffsetY, m_OffsetSpeed);
        AutoMoveToDest();
        if (m_Camera != null)
        {
            m_Camera.fieldOfView = DetailLine(maxFov, m_DesFov, m_FovSpeed);
        }
    }

    // The far value at or beyond the close-up distance, the near value at or inside the nearest, a line between.
    private float DetailLine(float far, float near, float slope)
    {
        if (curDistance >= detailDistance)
        {
            return far;
        }
        if (curDistance <= minDistance)
        {
            return near;
        }
        return (curDistance - minDistance) * slope + near;
    }

    private void AutoMoveToDest()
    {
        float dt = Time.deltaTime;
        float r = dt * lockSpeedR;
        float s = dt * lockSpeedD;
        float distance = StepToward(curDistance, m_DesDistance, s);
        float pitch = StepToward(yCurRotate, m_DesYRotate, r);
        // The shorter way round, so a destination on the other side is turned to, not jumped to.
        float turn = Mathf.DeltaAngle(xCurRotate, m_DesXRotate);
        float yaw = MathF.Abs(turn) <= r ? m_DesXRotate : xCurRotate + MathF.Sign(turn) * r;
        yaw = ClampAngle(yaw, -xRotateMaxLimit, xRotateMaxLimit);
        if (yaw == xCurRotate && pitch == yCurRotate && distance == curDistance)
        {
            DistanceChanged(0f);
            CameraPositionUpdate(true);
            StopMoving();
            return;
        }
        xCurRotate = yaw;
        yCurRotate = pitch;
        curDistance = distance;
        ApplyRotation();
        DistanceChanged(0f);
        CameraPositionUpdate(true);
    }

    private static float StepToward(float current, float destination, float step) =>
        current < destination ? MathF.Min(destination, current + step) : MathF.Max(destination, current - step);

    // The look-point height and field of view follow the distance.
    private void ZoomCameraFrame()
    {
        if (maxDistance == minDistance)
        {
            return;
        }
        float f = (curDistance - minDistance) / (maxDistance - minDistance);
        targetOffset.y = minOffsetY + f * (maxOffsetY - minOffsetY);
        if (m_Camera != null)
        {
            m_Camera.fieldOfView = minDistanceFov + f * (maxDistanceFov - minDistanceFov);
        }
    }
}

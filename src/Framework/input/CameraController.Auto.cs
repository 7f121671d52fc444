using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

// Automatic turning, the obstacle test with its pull-back, and the near hide.
public partial class CameraController
{
    private const float AGENT_NEAR_END = 0.5f;
    private const float RECOVER_SHORT = 0.5f;
    private const int MAX_SURFACES = 10;

    public bool autoFollowing = true;
    public float autoDetectTime = 5f;
    public float xRotateRangeMax = 120f;
    public float xRotateEndRangeMax = 5f;
    public float rotateSpeed = 10f;

    public bool autoAvoiding = true;
    public int hitLayer;
    public int gears = 5;
    public int frameCount = 10;
    public bool innerTrigger;
    public float recoverDistanceSpeed = 2f;

    public bool bJotyStickRotate = true;
    public bool bNavRotate = true;
    public float maxRotateSpeed = 20f;

    /// <summary>The role's joystick axes (canvas units), written by the role controller.</summary>
    public float h;
    public float v;

    /// <summary>The role moves by joystick / along a route; written by the role controller.</summary>
    public bool bJoyStickMove;
    public bool bNavMove;

    /// <summary>The distance actually kept from the look point after avoidance.</summary>
    [NonSerialized] public float lastRealDistance;

    /// <summary>The camera is pulling back out after an obstacle.</summary>
    [NonSerialized] public bool bRecoverAvoidDistanceOn;

    [NonSerialized] private NavMeshAgent? m_Agent;
    [NonSerialized] private RaycastHit m_HitInfo;
    [NonSerialized] private bool m_IsAutoFollowing;
    [NonSerialized] private float m_FollowDetectTime;
    [NonSerialized] private float m_XRotateTarget;
    [NonSerialized] private bool m_IsAutoAvoiding;
    [NonSerialized] private int m_FrameCount;
    [NonSerialized] private bool m_IsMeshEnable = true;
    [NonSerialized] private readonly List<SkinnedMeshRenderer> m_MeshDatas = new();
    [NonSerialized] private float m_MinCameraDistance = 0.5f;

    /// <summary>The camera is swinging behind the target.</summary>
    public bool isAutoFollowing => m_IsAutoFollowing;

    /// <summary>Shows or hides every skinned mesh under the target, once per change.</summary>
    public void ActivePlayer(bool bShow)
    {
        if (m_IsMeshEnable == bShow)
        {
            return;
        }
        m_IsMeshEnable = bShow;
        if (IsNullOrDestroyed(targetGameobject))
        {
            return;
        }
        targetGameobject!.GetComponentsInChildren(true, m_MeshDatas);
        for (int i = 0; i < m_MeshDatas.Count; i++)
        {
            m_MeshDatas[i].enabled = bShow;
        }
        m_MeshDatas.Clear();
    }

    private void AutoFollowing()
    {
        if (m_Agent != null && (!m_Agent.enabled || m_Agent.remainingDistance < AGENT_NEAR_END))
        {
            return;
        }
        Transform target = m_TargetTransform!;
        if (!m_IsAutoFollowing)
        {
            m_FollowDetectTime += Time.deltaTime;
            m_XRotateTarget = Vector3.Angle(target.forward, transform.forward);
            if (m_FollowDetectTime > autoDetectTime && m_XRotateTarget > xRotateRangeMax)
            {
                StopMoving();
                m_IsAutoFollowing = true;
            }
            return;
        }
        StopMoving();
        Vector3 targetForward = Flat(target.forward);
        Vector3 cameraForward = Flat(transform.forward);
        m_XRotateTarget = Vector3.Angle(targetForward, cameraForward);
        if (m_XRotateTarget <= xRotateEndRangeMax)
        {
            m_FollowDetectTime = 0f;
            m_IsAutoFollowing = false;
            return;
        }
        float t = MathF.Min(m_XRotateTarget, Time.deltaTime * rotateSpeed);
        if (Vector3.Cross(targetForward, cameraForward).y > 0f)
        {
            xCurRotate -= t;
        }
        else
        {
            xCurRotate += t;
        }
        xCurRotate = ClampAngle(xCurRotate, -xRotateMaxLimit, xRotateMaxLimit);
        ApplyRotation();
    }

    private void UpdateJoystickRotate()
    {
        if (h == 0f && v == 0f)
        {
            return;
        }
        float alpha = MathF.Atan2(h, v) * Mathf.Rad2Deg;
        float folded = v >= 0f ? alpha : h >= 0f ? 180f - alpha : -(alpha + 180f);
        TurnBy(maxRotateSpeed * folded / 90f);
    }

    private void UpdateNavRotate()
    {
        if (!HasTarget)
        {
            return;
        }
        Vector3 cameraForward = Flat(transform.forward);
        Vector3 targetForward = Flat(m_TargetTransform!.forward);
        float beta = Vector3.Angle(cameraForward, targetForward);
        if (beta >= xRotateRangeMax)
        {
            return;
        }
        if (beta > 90f)
        {
            beta = 180f - beta;
        }
        if (Vector3.Cross(cameraForward, targetForward).y < 0f)
        {
            beta = -beta;
        }
        TurnBy(maxRotateSpeed * beta / 90f);
    }

    private void TurnBy(float rate)
    {
        if (MathF.Abs(rate) > 1f)
        {
            xCurRotate = ClampAngle(xCurRotate + rate * Time.deltaTime, -xRotateMaxLimit, xRotateMaxLimit);
            ApplyRotation();
        }
    }

    /// <summary>True when the line from the look point to the wanted position is blocked (then the camera is placed).</summary>
    private bool AutoAvoiding(Vector3 look, Vector3 wanted)
    {
        if (IsCanWatch(look, wanted, out Vector3 catchPoint))
        {
            if (curDistance - lastRealDistance > RECOVER_SHORT)
            {
                bRecoverAvoidDistanceOn = true;
            }
            return false;
        }
        if (m_FrameCount++ < frameCount)
        {
            // Floating division: 1 gear lands on the look point (the lerp clamps).
            transform.position = Vector3.Lerp(catchPoint, look, 1f / (gears - 1));
            transform.LookAt(look);
            lastRealDistance = Vector3.Distance(transform.position, look);
        }
        return true;
    }

    private bool IsCanWatch(Vector3 look, Vector3 wanted, out Vector3 catchPoint)
    {
        int mask = 1 << (hitLayer & 31);
        if (!innerTrigger || m_IsAutoAvoiding)
        {
            if (Physics.Linecast(look, wanted, out m_HitInfo, mask))
            {
                if (!m_RoateStateSwitchOn)
                {
                    StopMoving();
                }
                catchPoint = m_HitInfo.point;
                return false;
            }
            m_IsAutoAvoiding = false;
            catchPoint = wanted;
            return true;
        }
        int forward = CountSurfaces(look, wanted, mask, out catchPoint);
        if (forward > 0 && CountSurfaces(wanted, look, mask, out _) != forward)
        {
            // The camera end lies inside a collider: its surface is met one way only.
            StopMoving();
            m_IsAutoAvoiding = true;
            m_FollowDetectTime = 0f;
            return false;
        }
        return true;
    }

    // Counts the surfaces on a line by repeated line tests, at most 11.
    private int CountSurfaces(Vector3 start, Vector3 end, int mask, out Vector3 firstPoint)
    {
        Vector3 step = (end - start) / 1000f;
        firstPoint = end;
        int count = 0;
        while (Physics.Linecast(start, end, out m_HitInfo, mask))
        {
            count++;
            if (count == 1)
            {
                firstPoint = m_HitInfo.point;
            }
            start = m_HitInfo.point + step;
            if (count > MAX_SURFACES)
            {
                break;
            }
        }
        return count;
    }

    /// <summary>Pulls the camera back out toward the orbit distance at <see cref="recoverDistanceSpeed"/>.</summary>
    private void DoRecoverDistance()
    {
        if (!HasTarget)
        {
            return;
        }
        Vector3 look = m_TargetTransform!.position + targetOffset;
        float s = Time.deltaTime * recoverDistanceSpeed;
        if (curDistance - lastRealDistance > s)
        {
            transform.position = look + m_Rotation * new Vector3(0f, 0f, -(lastRealDistance + s));
            lastRealDistance = Vector3.Distance(transform.position, look);
            return;
        }
        m_Tmp = new Vector3(0f, 0f, -curDistance);
        transform.position = look + m_Rotation * m_Tmp;
        bRecoverAvoidDistanceOn = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);
}

using Engine;

namespace Nemora;

/// <summary>
/// Turns its transform toward a goal rotation, a share of the way each frame. Given a look point, the goal is to
/// face it and the motion ends once the transform does; otherwise it ends on reaching the rotation.
/// </summary>
public class CameraMotionRotate : CameraMotionBase
{
    private const float ARRIVED_DEGREES = 0.0001f;

    public Vector3 m_v3DestinationPos;
    public Quaternion m_quaDestination = Quaternion.identity;
    public float m_fRotateSpeed = 8f;

    private readonly bool m_HasLookPoint;

    public CameraMotionRotate(Transform transBase, Quaternion quaternion)
    {
        Init(transBase);
        m_quaDestination = quaternion;
        m_motionType = MotionType.Rotate;
        DoAct();
    }

    /// <summary>A motion that turns <paramref name="transBase"/> to face <paramref name="lookPoint"/>.</summary>
    public CameraMotionRotate(Transform transBase, Quaternion quaternion, Vector3 lookPoint)
    {
        Init(transBase);
        m_quaDestination = quaternion;
        m_v3DestinationPos = lookPoint;
        m_HasLookPoint = true;
        m_motionType = MotionType.Rotate;
        DoAct();
    }

    public override void Destroy() => Debug.Log("   CameraMotionRotate destroy...");

    public override void MotionLateUpdate(float deltaTime)
    {
        if (m_transBase == null || m_transBase.IsDestroyed)
        {
            return;
        }
        Quaternion goal = m_quaDestination;
        Vector3 toLook = m_v3DestinationPos - m_transBase.position;
        if (m_HasLookPoint && toLook.sqrMagnitude > 1e-10f)
        {
            goal = Quaternion.LookRotation(toLook);
        }
        Quaternion q = Quaternion.Lerp(m_transBase.rotation, goal, deltaTime * m_fRotateSpeed);
        m_transBase.rotation = q;
        bool arrived = m_HasLookPoint
            ? Vector3.Angle(m_transBase.forward, toLook) < ARRIVED_DEGREES || q == goal
            : q == goal;
        if (arrived)
        {
            StopAct();
            Debug.Log("     CameraMotionRotate stop rotate act...");
        }
    }
}

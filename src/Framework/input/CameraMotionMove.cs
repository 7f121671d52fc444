using Engine;

namespace Nemora;

/// <summary>Moves its transform toward a world point, a share of the way each frame, until it is there.</summary>
public class CameraMotionMove : CameraMotionBase
{
    private const float ARRIVED = 0.0001f;

    public Vector3 m_v3DestinationPos;
    public float m_fMoveSpeed = 8f;
    public Transform? m_transTarget;

    public CameraMotionMove(Transform transBase, Vector3 v3DestinationPos, Transform? transTarget = null)
    {
        Init(transBase);
        m_v3DestinationPos = v3DestinationPos;
        m_transTarget = transTarget;
        m_motionType = MotionType.Move;
        Debug.Log("  destination position: " + v3DestinationPos);
        DoAct();
    }

    public override void Destroy() => Debug.Log("   CameraMotionMove destroy...");

    public override void MotionLateUpdate(float deltaTime)
    {
        if (m_transBase == null || m_transBase.IsDestroyed)
        {
            return;
        }
        Vector3 p = Vector3.Lerp(m_transBase.position, m_v3DestinationPos, m_fMoveSpeed * deltaTime);
        m_transBase.position = p;
        if (Vector3.Distance(p, m_v3DestinationPos) < ARRIVED)
        {
            StopAct();
            Debug.Log("     CameraMotionMove stop move act...");
        }
    }
}

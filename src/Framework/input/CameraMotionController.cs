using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>Runs queued camera motions after the frame's updates, newest first, and drops each one once it has ended.</summary>
public class CameraMotionController : GameBehaviour
{
    public List<CameraMotionBase> m_listCameraMotion = new();

    /// <summary>Queues a move of <paramref name="transBase"/> to |offset| from the target, on the side where it stands.</summary>
    public void Move2Target(Transform transBase, Transform transTarget, Vector3 v3Offset)
    {
        Vector3 from = transTarget.position;
        Vector3 destination = from + (transBase.position - from).normalized * v3Offset.magnitude;
        m_listCameraMotion.Add(new CameraMotionMove(transBase, destination, transTarget));
    }

    /// <summary>Queues a turn of <paramref name="transBase"/> to face the target (or the point when there is none).</summary>
    public void Rotate2Target(Transform transBase, Transform? transTarget, Vector3 v3Position)
    {
        Vector3 look = transTarget != null ? transTarget.position : v3Position;
        Vector3 direction = look - transBase.position;
        Quaternion rotation = direction.sqrMagnitude > 1e-10f ? Quaternion.LookRotation(direction) : transBase.rotation;
        m_listCameraMotion.Add(new CameraMotionRotate(transBase, rotation, look));
    }

    /// <summary>Queues a turn of <paramref name="transBase"/> to a rotation.</summary>
    public void Rotete2Target(Transform transBase, Quaternion qua) => m_listCameraMotion.Add(new CameraMotionRotate(transBase, qua));

    /// <summary>Drops every queued motion without its destroy step.</summary>
    public void ClearAllMotions() => m_listCameraMotion.Clear();

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = m_listCameraMotion.Count - 1; i >= 0; i--)
        {
            CameraMotionBase motion = m_listCameraMotion[i];
            if (motion.m_isAct)
            {
                motion.MotionLateUpdate(dt);
                continue;
            }
            motion.Destroy();
            m_listCameraMotion.RemoveAt(i);
            Debug.Log("   cur list camera motion count: " + m_listCameraMotion.Count);
        }
    }
}

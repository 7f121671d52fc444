using Engine;

namespace Nemora;

/// <summary>A queued motion of a transform, run by <see cref="CameraMotionController"/> after the frame's updates.</summary>
public class CameraMotionBase
{
    public enum MotionType
    {
        Default = 0,
        Rotate = 1,
        Move = 2,
    }

    public MotionType m_motionType;
    public bool m_isAct;
    public Transform? m_transBase;

    public virtual void Init(Transform trans) => m_transBase = trans;

    public virtual void DoAct()
    {
        m_isAct = true;
        Debug.Log("  CameraMotionBase start act...");
    }

    public virtual void StopAct() => m_isAct = false;

    public virtual void Destroy()
    {
    }

    public virtual void MotionLateUpdate(float deltaTime)
    {
    }
}

using Engine;

namespace Nemora;

/// <summary>Copies a target's world position and rotation to its own object every frame after animation.</summary>
public sealed class FollowTransform : GameBehaviour
{
    public Transform? target;

    private Transform? m_Transform;

    protected override void Awake()
    {
        m_Transform = transform;
    }

    protected override void LateUpdate()
    {
        if (target == null || target.IsDestroyed || m_Transform == null)
        {
            return;
        }

        m_Transform.SetPositionAndRotation(target.position, target.rotation);
    }
}

using Engine;

namespace Nemora;

/// <summary>Keeps the object's forward axis on a target, world up as the up hint.</summary>
public class LookAt : GameBehaviour
{
    public Transform? target;

    protected override void Update()
    {
        if (target != null)
        {
            transform.LookAt(target, Vector3.up);
        }
    }
}

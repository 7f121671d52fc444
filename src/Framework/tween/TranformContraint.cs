using Engine;

namespace Nemora;

/// <summary>
/// Copies a target's world position, world rotation and local scale onto its own transform every frame, with
/// optional offsets. Every axis follows; the per-axis follow flags are kept for the authored data only.
/// </summary>
public sealed class TranformContraint : GameBehaviour
{
    [System.NonSerialized]
    private Transform? m_OwnTransform;

    public Transform? target;
    public bool followPosX;
    public bool followPosY;
    public bool followPosZ;
    public bool followRotX;
    public bool followRotY;
    public bool followRotZ;
    public bool followSclX;
    public bool followSclY;
    public bool followSclZ;
    public bool useOffsetPos;
    public Vector3 offsetPos;
    public bool useOffsetRot;
    public Vector3 offsetRot;
    public bool useOffsetScl;
    public Vector3 offsetScl = Vector3.one;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (target == null)
        {
            return;
        }
        Transform own = m_OwnTransform ??= transform;
        own.position = useOffsetPos ? target.position + offsetPos : target.position;
        Quaternion r = target.rotation;
        own.rotation = useOffsetRot ? Quaternion.Euler(r.eulerAngles + offsetRot) : r;
        own.localScale = useOffsetScl ? Vector3.Scale(target.localScale, offsetScl) : target.localScale;
    }
}

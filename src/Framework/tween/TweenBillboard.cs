using Engine;

namespace Nemora;

/// <summary>
/// Turns its object to face a target (the shared <see cref="customLookTarget"/> when set, else its own, by default
/// the main camera); stopping puts back the pose taken when the component was made.
/// </summary>
public sealed class TweenBillboard : TweenBase
{
    public enum LookAtType
    {
        Normal = 0,
    }

    public Transform? lookTarget;
    public LookAtType lookAtType = LookAtType.Normal;

    [System.NonSerialized]
    internal Vector3 _originPos;

    [System.NonSerialized]
    internal Quaternion _originRot = Quaternion.identity;

    [System.NonSerialized]
    private bool m_Faced;

    [System.NonSerialized]
    private Vector3 m_LastSelf;

    [System.NonSerialized]
    private Vector3 m_LastAim;

    [System.NonSerialized]
    private Quaternion m_LastLook;

    /// <summary>The target every billboard of the host faces when set.</summary>
    public static Transform? customLookTarget
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out BillboardTargetState? s) ? s.Target : null;
        set => HostSlots.Require().Get<BillboardTargetState>().Target = value;
    }

    public Transform? LookTarget => customLookTarget is { } custom ? custom : lookTarget;

    public override void Stop()
    {
        base.Stop();
        Transform t = CachedTransform;
        t.localPosition = _originPos;
        t.localRotation = _originRot;
    }

    public override void TweenUpdate()
    {
        Transform? target = LookTarget;
        if (target == null || lookAtType != LookAtType.Normal)
        {
            return;
        }
        Transform t = CachedTransform;
        Vector3 self = t.position;
        Vector3 aim = target.position;
        Quaternion now = t.rotation;
        // Nothing moved since the last facing was written: it still holds.
        if (m_Faced && Same(self, m_LastSelf) && Same(aim, m_LastAim) && Same(now, m_LastLook))
        {
            return;
        }
        Vector3 direction = aim - self;
        if (direction.sqrMagnitude < 1e-10f)
        {
            return;
        }
        // Facing that has not changed is not written again, so a still billboard leaves its transform unchanged.
        Quaternion look = Quaternion.LookRotation(direction, Vector3.up);
        if (!Same(now, look))
        {
            t.rotation = look;
        }
        m_Faced = true;
        m_LastSelf = self;
        m_LastAim = aim;
        m_LastLook = t.rotation;
    }

    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    private static bool Same(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    protected override void Awake()
    {
        Transform t = CachedTransform;
        _originPos = t.localPosition;
        _originRot = t.localRotation;
        if (lookTarget == null && Camera.main is { } cam)
        {
            lookTarget = cam.transform;
        }
    }
}

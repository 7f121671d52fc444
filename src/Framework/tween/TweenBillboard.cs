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
        if (target != null && lookAtType == LookAtType.Normal)
        {
            CachedTransform.LookAt(target, Vector3.up);
        }
    }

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

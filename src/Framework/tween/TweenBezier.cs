using Engine;

namespace Nemora;

/// <summary>
/// Moves a target along a cubic Bezier curve whose points are offsets from this tween's world position (the path
/// follows the tween's object); stopping puts the target back where it was when played.
/// </summary>
public sealed class TweenBezier : TweenBase
{
    public Transform? targetObj;
    public Vector3 pointS = new(-5f, 0f, 0f);
    public Vector3 pointE = new(15f, 0f, 0f);
    public Vector3 pointC1 = new(5f, 0f, 3f);
    public Vector3 pointC2 = new(11f, 0f, -8f);
    public Bezier? _bezier;

    [System.NonSerialized]
    public Vector3 _originPos;

    public void ReBuildBezier()
    {
        Vector3 o = CachedTransform.position;
        _bezier = new Bezier(pointS + o, pointC1 + o, pointC2 + o, pointE + o);
    }

    /// <summary>The authoring tool's reset: the curve from the authored points.</summary>
    public void Reset() => ReBuildBezier();

    public override void RecordOrigin()
    {
        if (targetObj != null)
        {
            _originPos = targetObj.position;
        }
    }

    public override void RestoreOrigin()
    {
        base.RestoreOrigin();
        if (targetObj != null)
        {
            targetObj.position = _originPos;
        }
    }

    public override void TweenUpdate()
    {
        Bezier b = _bezier ??= new Bezier();
        Vector3 o = CachedTransform.position;
        b.p0 = pointS + o;
        b.p1 = pointC1 + o;
        b.p2 = pointC2 + o;
        b.p3 = pointE + o;
        if (targetObj != null)
        {
            targetObj.position = b.GetPointAtTime(CalcProcess());
        }
    }

    public override TweenBase SimulateCreate() => this;

    protected override void Start()
    {
        base.Start();
        ReBuildBezier();
    }
}

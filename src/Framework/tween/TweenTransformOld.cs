using Engine;

namespace Nemora;

/// <summary>
/// Moves its object between absolute values: world position, world rotation (the shorter way between the two
/// Euler rotations) and local scale.
/// </summary>
public sealed class TweenTransformOld : TweenBase
{
    public Vector3 _posStart;
    public Vector3 _posEnd;
    public Vector3 _rotStart;
    public Vector3 _rotEnd;
    public Vector3 _sclStart = Vector3.one;
    public Vector3 _sclEnd = Vector3.one;
    public bool _usePos;
    public bool _useScl;
    public bool _useRot;

    public override void TweenUpdate()
    {
        float p = Mathf.Clamp01(CalcProcess());
        Transform t = CachedTransform;
        if (_usePos)
        {
            t.position = Vector3.Lerp(_posStart, _posEnd, p);
        }
        if (_useScl)
        {
            t.localScale = Vector3.Lerp(_sclStart, _sclEnd, p);
        }
        if (_useRot)
        {
            t.rotation = Quaternion.Lerp(Quaternion.Euler(_rotStart), Quaternion.Euler(_rotEnd), p);
        }
    }
}

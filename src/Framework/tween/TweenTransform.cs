using Engine;

namespace Nemora;

/// <summary>
/// Moves and turns its object by offsets from where it stood when played (local position and Euler angles) and
/// scales it to an end value; stopping puts back exactly the recorded pose.
/// </summary>
public sealed class TweenTransform : TweenBase
{
    public Vector3 _posStart;
    public Vector3 _sclStart;
    public Vector3 _rotStart;
    public Vector3 _posEnd;
    public Vector3 _rotEnd;
    public Vector3 _sclEnd = Vector3.one;
    public bool _usePos;
    public bool _useScl;
    public bool _useRot;

    [System.NonSerialized]
    public bool _stopped = true;

    public override void Play(Vector3 rangePos, Vector3 rangeRot)
    {
        base.Play(rangePos, rangeRot);
        _stopped = false;
    }

    public override void Stop()
    {
        if (_stopped)
        {
            return;
        }
        base.Stop();
        _stopped = true;
    }

    public override void RecordOrigin()
    {
        if (!_stopped)
        {
            return;
        }
        Transform t = CachedTransform;
        _posStart = t.localPosition;
        _rotStart = t.localEulerAngles;
        _sclStart = t.localScale;
        _hasRecorded = true;
    }

    public override void RestoreOrigin()
    {
        if (!_hasRecorded)
        {
            return;
        }
        Transform t = CachedTransform;
        t.localPosition = _posStart;
        t.localRotation = Quaternion.Euler(_rotStart);
        t.localScale = _sclStart;
        _hasRecorded = false;
    }

    public override void TweenUpdate()
    {
        if (_style == PlayTypes.Once && _percent > 1f)
        {
            _percent = 1f;
            isPause = true;
        }
        float p = Mathf.Clamp01(CalcProcess());
        Transform t = CachedTransform;
        if (_usePos)
        {
            Vector3 from = _posStart + _curRdmPos;
            t.localPosition = Vector3.Lerp(from, from + _posEnd, p);
        }
        if (_useScl)
        {
            t.localScale = Vector3.Lerp(_sclStart, _sclEnd, p);
        }
        if (_useRot)
        {
            Vector3 from = _rotStart + _curRdmRot;
            // Angles are interpolated, not rotations: an offset of 720 turns twice.
            t.localRotation = Quaternion.Euler(Vector3.Lerp(from, from + _rotEnd, p));
        }
    }
}

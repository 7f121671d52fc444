using System;
using Engine;

namespace Nemora;

/// <summary>
/// A tween of a vector of 2, 3 or 4 floats, kept as four; the start value is read again when the delay ends.
/// </summary>
public class Vector3CTween : CTween
{
    /// <summary>The component that a relative tween offsets by its start value.</summary>
    public enum AxisConstraint
    {
        None = 0,
        X = 2,
        Y = 4,
        Z = 8,
        W = 16,
    }

    internal Vector4 m_VecFromValue;
    internal Vector4 m_VecToValue;
    internal Vector4 m_VecValue;
    internal CTweenCallGetter<Vector2>? m_OnGetter2;
    internal CTweenCallGetter<Vector3>? m_OnGetter3;
    internal CTweenCallGetter<Vector4>? m_OnGetter4;
    internal CTweenCallBack<Vector2>? m_OnSetter2;
    internal CTweenCallBack<Vector3>? m_OnSetter3;
    internal CTweenCallBack<Vector4>? m_OnSetter4;
    internal AxisConstraint m_AxisConstraint;

    protected internal override CTweenType CurCTweenType() => CTweenType.TVector3;

    /// <summary>Which component a relative tween offsets (the single-axis shortcuts set it).</summary>
    public void SetAxisConstraint(AxisConstraint axis) => m_AxisConstraint = axis;

    /// <summary>A tween of a 2-float vector bound to <paramref name="_tran"/>; not yet on the active list.</summary>
    public static Vector3CTween CreateVector3CTween(Transform? _tran, CTweenCallGetter<Vector2> getter, CTweenCallBack<Vector2>? setter, Vector2 _end,
        float _duration, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        ArgumentNullException.ThrowIfNull(getter);
        Vector3CTween t = CreateCTween<Vector3CTween>(_tran, CTweenType.TVector3, _duration, _delay, _callBack, _method, _style);
        t.m_VecFromValue = getter();
        t.m_VecToValue = _end;
        t.m_OnGetter2 = getter;
        t.m_OnSetter2 = setter;
        return t;
    }

    /// <summary>A tween of a 3-float vector bound to <paramref name="_tran"/> (start 0 without a getter); not yet on the active list.</summary>
    public static Vector3CTween CreateVector3CTween(Transform? _tran, CTweenCallGetter<Vector3>? getter, CTweenCallBack<Vector3>? setter, Vector3 _end,
        float _duration, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        Vector3CTween t = CreateCTween<Vector3CTween>(_tran, CTweenType.TVector3, _duration, _delay, _callBack, _method, _style);
        t.m_VecFromValue = getter is null ? Vector4.zero : getter();
        t.m_VecToValue = _end;
        t.m_OnGetter3 = getter;
        t.m_OnSetter3 = setter;
        return t;
    }

    /// <summary>A tween of a 4-float vector bound to <paramref name="_tran"/> (start 0 without a getter); not yet on the active list.</summary>
    public static Vector3CTween CreateVector3CTween(Transform? _tran, CTweenCallGetter<Vector4>? getter, CTweenCallBack<Vector4>? setter, Vector4 _end,
        float _duration, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        Vector3CTween t = CreateCTween<Vector3CTween>(_tran, CTweenType.TVector3, _duration, _delay, _callBack, _method, _style);
        t.m_VecFromValue = getter is null ? Vector4.zero : getter();
        t.m_VecToValue = _end;
        t.m_OnGetter4 = getter;
        t.m_OnSetter4 = setter;
        return t;
    }

    protected internal override void InitValue()
    {
        if (!GetEnd())
        {
            if (m_OnGetter2 is not null)
            {
                m_VecFromValue = m_OnGetter2();
            }
            else if (m_OnGetter3 is not null)
            {
                m_VecFromValue = m_OnGetter3();
            }
            else if (m_OnGetter4 is not null)
            {
                m_VecFromValue = m_OnGetter4();
            }
        }
        if (!m_Relative)
        {
            return;
        }
        switch (m_AxisConstraint)
        {
            case AxisConstraint.None:
                m_VecToValue += m_VecFromValue;
                break;
            case AxisConstraint.X:
                m_VecToValue.x += m_VecFromValue.x;
                break;
            case AxisConstraint.Y:
                m_VecToValue.y += m_VecFromValue.y;
                break;
            case AxisConstraint.Z:
                m_VecToValue.z += m_VecFromValue.z;
                break;
            case AxisConstraint.W:
                m_VecToValue.w += m_VecFromValue.w;
                break;
        }
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        float from = 1f - factor;
        m_VecValue = new Vector4(
            m_VecFromValue.x * from + m_VecToValue.x * factor,
            m_VecFromValue.y * from + m_VecToValue.y * factor,
            m_VecFromValue.z * from + m_VecToValue.z * factor,
            m_VecFromValue.w * from + m_VecToValue.w * factor);
        if (m_OnSetter3 is not null)
        {
            m_OnSetter3(new Vector3(m_VecValue.x, m_VecValue.y, m_VecValue.z));
        }
        else if (m_OnSetter2 is not null)
        {
            m_OnSetter2(new Vector2(m_VecValue.x, m_VecValue.y));
        }
        else
        {
            m_OnSetter4?.Invoke(m_VecValue);
        }
    }

    protected internal override void Reset()
    {
        m_VecFromValue = Vector4.zero;
        m_VecToValue = Vector4.zero;
        m_VecValue = Vector4.zero;
        m_OnGetter2 = null;
        m_OnGetter3 = null;
        m_OnGetter4 = null;
        m_OnSetter2 = null;
        m_OnSetter3 = null;
        m_OnSetter4 = null;
        m_AxisConstraint = AxisConstraint.None;
        base.Reset();
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>
/// A rotation tween: through Euler angles (the short way per axis with <see cref="RotateMode.Fast"/>) or, with a
/// quaternion end, by spherical interpolation.
/// </summary>
public class QuaternionCTween : CTween
{
    internal Vector3 m_VecFromValue;
    internal Vector3 m_VecToValue;
    internal RotateMode m_RotateMode;
    internal CTweenCallBack<Quaternion>? m_OnSetter;
    internal bool m_QuaternionSlerp;
    internal Quaternion m_QuaFromValue;
    internal Quaternion m_QuaToValue;

    protected internal override CTweenType CurCTweenType() => CTweenType.TQuaternion;

    /// <summary>A rotation tween to Euler angles, bound to <paramref name="_tran"/>; not yet on the active list.</summary>
    public static QuaternionCTween CreateQuaternionCTween(Transform? _tran, CTweenCallGetter<Quaternion> getter, CTweenCallBack<Quaternion>? setter,
        Vector3 _end, float _duration, RotateMode mode = RotateMode.Fast, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        ArgumentNullException.ThrowIfNull(getter);
        QuaternionCTween t = CreateCTween<QuaternionCTween>(_tran, CTweenType.TQuaternion, _duration, _delay, _callBack, _method, _style);
        t.m_VecFromValue = getter().eulerAngles;
        t.m_VecToValue = _end;
        t.m_RotateMode = mode;
        t.m_OnSetter = setter;
        return t;
    }

    /// <summary>A rotation tween to a quaternion, bound to <paramref name="_tran"/>; <paramref name="mode"/> is not used.</summary>
    public static QuaternionCTween CreateQuaternion2CTween(Transform? _tran, CTweenCallGetter<Quaternion> getter, CTweenCallBack<Quaternion>? setter,
        Quaternion _end, float _duration, RotateMode mode = RotateMode.Fast, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        ArgumentNullException.ThrowIfNull(getter);
        QuaternionCTween t = CreateCTween<QuaternionCTween>(_tran, CTweenType.TQuaternion, _duration, _delay, _callBack, _method, _style);
        t.m_QuaFromValue = getter();
        t.m_QuaToValue = _end;
        t.m_RotateMode = RotateMode.FastBeyond360;
        t.m_QuaternionSlerp = true;
        t.m_OnSetter = setter;
        return t;
    }

    protected internal override void InitValue()
    {
        if (m_QuaternionSlerp)
        {
            return;
        }
        if (m_Relative)
        {
            m_VecToValue = m_VecFromValue + m_VecToValue;
            return;
        }
        if (m_RotateMode == RotateMode.Fast)
        {
            m_VecToValue = new Vector3(
                ShortWay(m_VecFromValue.x, m_VecToValue.x),
                ShortWay(m_VecFromValue.y, m_VecToValue.y),
                ShortWay(m_VecFromValue.z, m_VecToValue.z));
        }
    }

    // An end above 360 is reduced first; negative ends are left as they are.
    private static float ShortWay(float from, float to)
    {
        if (to > 360f)
        {
            to %= 360f;
        }
        float d = to - from;
        if (MathF.Abs(d) > 180f)
        {
            d = d > 0f ? d - 360f : d + 360f;
        }
        return from + d;
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        if (m_OnSetter is null)
        {
            return;
        }
        if (m_QuaternionSlerp)
        {
            m_OnSetter(Quaternion.Slerp(m_QuaFromValue, m_QuaToValue, factor));
            return;
        }
        float from = 1f - factor;
        m_OnSetter(Quaternion.Euler(
            m_VecFromValue.x * from + m_VecToValue.x * factor,
            m_VecFromValue.y * from + m_VecToValue.y * factor,
            m_VecFromValue.z * from + m_VecToValue.z * factor));
    }

    protected internal override void Reset()
    {
        m_RotateMode = RotateMode.Fast;
        m_OnSetter = null;
        m_QuaternionSlerp = false;
        base.Reset();
    }
}

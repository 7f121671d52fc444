using Engine;

namespace Nemora;

/// <summary>A tween of one float from a start to an end value, written through a setter.</summary>
public class FloatCTween : CTween
{
    internal float m_FromValue;
    internal float m_ToValue;
    internal CTweenCallBack<float>? m_Setter;
    internal float m_Value;

    /// <summary>The last written value; writing stores it and passes it to the setter.</summary>
    public virtual float Value
    {
        get => m_Value;
        set
        {
            m_Value = value;
            m_Setter?.Invoke(value);
        }
    }

    protected internal override CTweenType CurCTweenType() => CTweenType.TFloat;

    /// <summary>A float tween from the getter's value (0 without one) to <paramref name="_end"/>; not yet on the active list.</summary>
    public static FloatCTween CreateFloatCTween(CTweenCallGetter<float>? getter, CTweenCallBack<float>? setter, float _end, float _duration, float _delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        FloatCTween t = CreateCTween<FloatCTween>(null, CTweenType.TFloat, _duration, _delay, _callBack, _method, _style);
        t.m_FromValue = getter is null ? 0f : getter();
        t.m_ToValue = _end;
        t.m_Setter = setter;
        return t;
    }

    protected internal override void InitValue()
    {
        if (m_Relative)
        {
            m_ToValue += m_FromValue;
        }
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        Value = (1f - factor) * m_FromValue + factor * m_ToValue;
    }

    protected internal override void Reset()
    {
        m_Setter = null;
        base.Reset();
    }
}

using System;

namespace Nemora;

/// <summary>A tween of an integer: the float value between start and end, rounded up, goes to the callback.</summary>
public class IntCTween : FloatCTween
{
    internal int m_IValue;

    /// <summary>Receives every written integer.</summary>
    public CTweenCallBack<int>? OnCallBack1;

    /// <summary>The last written integer.</summary>
    public new int Value => m_IValue;

    protected internal override CTweenType CurCTweenType() => CTweenType.TInt;

    /// <summary>An integer tween from <paramref name="_start"/> to <paramref name="_end"/>; not yet on the active list.</summary>
    public static IntCTween CreateIntCTween(int _start, int _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        CTweenCallBack<int>? _callBack2 = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        IntCTween t = CreateCTween<IntCTween>(null, CTweenType.TInt, _duration, _delay, _callBack, _method, _style);
        t.m_FromValue = _start;
        t.m_ToValue = _end;
        t.OnCallBack1 = _callBack2;
        return t;
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        base.OnUpdateCall(factor, isFinished, delta);
        m_IValue = (int)MathF.Ceiling(m_Value);
        OnCallBack1?.Invoke(m_IValue);
    }

    protected internal override void Reset()
    {
        OnCallBack1 = null;
        base.Reset();
    }
}

using System;
using Engine;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>A tween of a colour; the mix is clamped, so the back eases do not overshoot.</summary>
public class ColorCTween : CTween
{
    internal Color m_ColorFromValue;
    internal Color m_ColorToValue;
    internal Color m_ColorValue;
    internal Graphic? m_Graphic;
    internal CTweenCallBack<Color>? m_Setter;

    /// <summary>The last written colour; writing stores it and passes it to the setter, else to the graphic.</summary>
    public virtual Color Value
    {
        get => m_ColorValue;
        set
        {
            m_ColorValue = value;
            if (m_Setter is not null)
            {
                m_Setter(value);
            }
            else if (!EngineObject.IsNullOrDestroyed(m_Graphic))
            {
                m_Graphic!.color = value;
            }
        }
    }

    protected internal override CTweenType CurCTweenType() => CTweenType.TColor;

    /// <summary>A colour tween from the getter's value to <paramref name="_end"/>, bound to the graphic; not yet on the active list.</summary>
    public static ColorCTween CreateColorCTween(Graphic? _gra, CTweenCallGetter<Color> getter, CTweenCallBack<Color>? setter, Color _end, float _duration,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ColorCTween t = CreateCTween<ColorCTween>(_gra, CTweenType.TColor, _duration, _delay, _callBack, _method, _style);
        t.m_ColorFromValue = getter();
        t.m_ColorToValue = _end;
        t.m_Setter = setter;
        t.m_Graphic = _gra;
        return t;
    }

    protected internal override void InitValue()
    {
        if (m_Relative)
        {
            m_ColorToValue += m_ColorFromValue;
        }
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        Value = Color.Lerp(m_ColorFromValue, m_ColorToValue, factor);
    }

    protected internal override void Reset()
    {
        m_Graphic = null;
        m_Setter = null;
        base.Reset();
    }
}

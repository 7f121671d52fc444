using Engine;

namespace Nemora;

/// <summary>
/// Animates one value of its object's material (a colour by curve or gradient, a vector, a float or a texture's
/// scale and offset) through the object's <see cref="MaterialObject"/>; stopping writes back the value recorded at play.
/// </summary>
public sealed class TweenMaterial : TweenBase
{
    public enum PropertyTypes
    {
        None = 0,
        Color = 1,
        Vector = 2,
        Float = 3,
        TexParam = 4,
    }

    public enum ColorLerpTypes
    {
        Curve = 0,
        Gradient = 1,
    }

    public string propertyName = string.Empty;
    public PropertyTypes mPropertyType = PropertyTypes.None;
    public ColorLerpTypes colorLerpType = ColorLerpTypes.Curve;
    public Gradient colorGradient = new();
    public Color fromColor = Color.white;
    public Color toColor = Color.white;
    public Vector4 fromVector;
    public Vector4 toVector;
    public float fromFloat;
    public float toFloat;
    public Color originColor;
    public Vector4 originVector;
    public float originFloat;

    [System.NonSerialized]
    public bool _cached;

    [System.NonSerialized]
    public int _propID;

    [System.NonSerialized]
    public MaterialObject? _matObj;

    // Carries a float as four floats, so the per-frame path allocates nothing.
    [System.NonSerialized]
    internal Vector4 _tempVector4ForGCNoGenerate;

    public PropertyTypes PropertyType => mPropertyType;

    /// <summary>The start value of the current kind as four floats.</summary>
    public Vector4 from
    {
        get => Pack(fromColor, fromVector, fromFloat);
        set => Unpack(value, ref fromColor, ref fromVector, ref fromFloat);
    }

    /// <summary>The end value of the current kind as four floats.</summary>
    public Vector4 to
    {
        get => Pack(toColor, toVector, toFloat);
        set => Unpack(value, ref toColor, ref toVector, ref toFloat);
    }

    /// <summary>The value recorded at play, as four floats.</summary>
    public Vector4 origin
    {
        get => Pack(originColor, originVector, originFloat);
        set => Unpack(value, ref originColor, ref originVector, ref originFloat);
    }

    /// <summary>The material's current value of the property, as four floats.</summary>
    public Vector4 value
    {
        get
        {
            if (!_cached)
            {
                Cache();
            }
            MaterialObject? m = _matObj;
            if (m == null)
            {
                return Vector4.zero;
            }
            switch (mPropertyType)
            {
                case PropertyTypes.Color:
                    Color c = m.GetColor(_propID);
                    return new Vector4(c.r, c.g, c.b, c.a);
                case PropertyTypes.Float:
                    _tempVector4ForGCNoGenerate.x = m.GetFloat(_propID);
                    _tempVector4ForGCNoGenerate.y = 0f;
                    _tempVector4ForGCNoGenerate.z = 0f;
                    _tempVector4ForGCNoGenerate.w = 0f;
                    return _tempVector4ForGCNoGenerate;
                case PropertyTypes.Vector:
                case PropertyTypes.TexParam:
                    return m.GetVector(_propID);
                default:
                    return Vector4.zero;
            }
        }
        set
        {
            if (!_cached)
            {
                Cache();
            }
            MaterialObject? m = _matObj;
            if (m == null)
            {
                return;
            }
            switch (mPropertyType)
            {
                case PropertyTypes.Color:
                    m.SetColor(_propID, new Color(value.x, value.y, value.z, value.w));
                    break;
                case PropertyTypes.Float:
                    m.SetFloat(_propID, value.x);
                    break;
                case PropertyTypes.Vector:
                case PropertyTypes.TexParam:
                    m.SetVector(_propID, value);
                    break;
                default:
                    break;
            }
            m.Flush();
        }
    }

    /// <summary>Sets up the material access and the property id.</summary>
    public void Cache()
    {
        _cached = true;
        if (GetComponent<Renderer>() != null)
        {
            _matObj = GetComponent<MaterialObject>() ?? gameObject.AddComponent<MaterialObject>();
            _matObj.Inits();
            _matObj.SetSimulate(false);
        }
        ChangePropId(true);
    }

    public void ChangePropId(bool restoreMode)
    {
        if (restoreMode)
        {
            RestoreOrigin();
        }
        _propID = Shader.PropertyToID(mPropertyType == PropertyTypes.TexParam ? propertyName + "_ST" : propertyName);
    }

    /// <summary>Switches to another property; a gradient colour keeps its end points.</summary>
    public void ChangeProperty(string propName, PropertyTypes propType, Vector4 from, Vector4 to)
    {
        RestoreOrigin();
        propertyName = propName ?? string.Empty;
        mPropertyType = propType;
        ChangePropId(false);
        if (propType == PropertyTypes.Color && colorLerpType == ColorLerpTypes.Gradient)
        {
            return;
        }
        this.from = from;
        this.to = to;
    }

    /// <summary>Writes the value for the current progress.</summary>
    public void SetCurrentValue()
    {
        float p = Mathf.Clamp01(CalcProcess());
        switch (mPropertyType)
        {
            case PropertyTypes.Color:
                Color c = colorLerpType == ColorLerpTypes.Gradient ? colorGradient.Evaluate(p) : Color.Lerp(fromColor, toColor, p);
                value = new Vector4(c.r, c.g, c.b, c.a);
                break;
            case PropertyTypes.Vector:
            case PropertyTypes.TexParam:
                value = Vector4.Lerp(fromVector, toVector, p);
                break;
            case PropertyTypes.Float:
                _tempVector4ForGCNoGenerate.x = Mathf.Lerp(fromFloat, toFloat, p);
                _tempVector4ForGCNoGenerate.y = 0f;
                _tempVector4ForGCNoGenerate.z = 0f;
                _tempVector4ForGCNoGenerate.w = 0f;
                value = _tempVector4ForGCNoGenerate;
                break;
            default:
                break;
        }
    }

    public void SetStartToCurrentValue() => from = value;

    public void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    public override void RecordOrigin()
    {
        if (!isStop)
        {
            return;
        }
        origin = value;
        _hasRecorded = true;
    }

    public override void RestoreOrigin()
    {
        base.RestoreOrigin();
        if (_hasRecorded)
        {
            _hasRecorded = false;
            value = origin;
        }
    }

    public override void TweenUpdate() => SetCurrentValue();

    protected override void OnEnable() => SetCurrentValue();

    private Vector4 Pack(Color c, Vector4 v, float f) => mPropertyType switch
    {
        PropertyTypes.Color => new Vector4(c.r, c.g, c.b, c.a),
        PropertyTypes.Vector or PropertyTypes.TexParam => v,
        PropertyTypes.Float => new Vector4(f, 0f, 0f, 0f),
        _ => Vector4.zero,
    };

    private void Unpack(Vector4 value, ref Color c, ref Vector4 v, ref float f)
    {
        switch (mPropertyType)
        {
            case PropertyTypes.Color:
                c = new Color(value.x, value.y, value.z, value.w);
                break;
            case PropertyTypes.Vector:
            case PropertyTypes.TexParam:
                v = value;
                break;
            case PropertyTypes.Float:
                f = value.x;
                break;
            default:
                break;
        }
    }
}

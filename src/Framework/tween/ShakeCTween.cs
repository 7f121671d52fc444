using System;
using Engine;
using EngineRandom = Engine.Random;

namespace Nemora;

/// <summary>
/// A shake or a punch: a zig-zag of waypoints around the property's value at creation, computed at once, one leg
/// per waypoint; each update eases along the leg the elapsed time falls in. Both end on the value at creation.
/// </summary>
public class ShakeCTween : CTween
{
    internal CTweenCallBack<Vector3>? m_Setter;
    internal Vector3[]? m_StartValues;
    internal Vector3[]? m_EndValues;
    internal Vector3[]? m_ChangeValues;
    internal float[]? m_Durations;
    internal bool m_Snapping;
    internal float m_Recod;
    internal bool m_Back;

    protected internal override CTweenType CurCTweenType() => CTweenType.TShake;

    /// <summary>(cos, sin) of <paramref name="degrees"/> times <paramref name="magnitude"/>, in the x-y plane.</summary>
    public static Vector3 Vector3FromAngle(float degrees, float magnitude)
    {
        float radians = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(radians) * magnitude, MathF.Sin(radians) * magnitude, 0f);
    }

    /// <summary>A shake through a getter and a setter; not yet on the active list.</summary>
    public static ShakeCTween CreateShakeCTween(Component? target, CTweenCallGetter<Vector3> getter, CTweenCallBack<Vector3>? setter, float _duration,
        float _delay, CTweenCallBack? _callBack, Vector3 _strength, int _vibrato, float _randomness, bool snapping, bool _ignoreZAxis, bool _vectorBased,
        bool _fadeOut, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ShakeCTween t = CreateCTween<ShakeCTween>(target, CTweenType.TShake, _duration, _delay, _callBack, _method, LoopType.Once);
        t.m_Setter = setter;
        int n = LegCount(_vibrato, _duration);
        float[] durations = LegDurations(n, _duration, _fadeOut);
        var offsets = new Vector3[n];
        float m = _vectorBased ? _strength.magnitude : _strength.x;
        float decay = m / n;
        float angle = EngineRandom.Range(0f, 360f);
        for (int i = 0; i < n - 1; i++)
        {
            if (i >= 1)
            {
                angle = angle - 180f + EngineRandom.Range(-_randomness, _randomness);
            }
            if (_vectorBased)
            {
                Vector3 p = Quaternion.AngleAxis(EngineRandom.Range(-_randomness, _randomness), Vector3.up) * Vector3FromAngle(angle, m);
                float x = Vector3.ClampMagnitude(p, _strength.x).x;
                float y = Vector3.ClampMagnitude(new Vector3(x, p.y, p.z), _strength.y).y;
                float z = Vector3.ClampMagnitude(new Vector3(x, y, p.z), _strength.z).z;
                offsets[i] = new Vector3(x, y, z);
                if (_fadeOut)
                {
                    m -= decay;
                    _strength = Vector3.ClampMagnitude(_strength, m);
                }
            }
            else
            {
                Vector3 p = Vector3FromAngle(angle, m);
                offsets[i] = _ignoreZAxis ? p : Quaternion.AngleAxis(EngineRandom.Range(-_randomness, _randomness), Vector3.up) * p;
                if (_fadeOut)
                {
                    m -= decay;
                }
            }
        }
        t.SetLegs(getter(), offsets, durations, snapping);
        return t;
    }

    /// <summary>A punch through a getter and a setter; not yet on the active list.</summary>
    public static ShakeCTween CreatePunchCTween(Component? target, CTweenCallGetter<Vector3> getter, CTweenCallBack<Vector3>? setter, Vector3 direction,
        float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ShakeCTween t = CreateCTween<ShakeCTween>(target, CTweenType.TShake, duration, _delay, _callBack, _method, LoopType.Once);
        t.m_Setter = setter;
        int n = LegCount(vibrato, duration);
        float[] durations = LegDurations(n, duration, fadeOut: true);
        elasticity = Mathf.Clamp01(elasticity);
        float m = direction.magnitude;
        float decay = m / n;
        var offsets = new Vector3[n];
        for (int i = 0; i < n - 1; i++)
        {
            if (i == 0)
            {
                offsets[i] = direction;
            }
            else if ((i & 1) == 1)
            {
                offsets[i] = -Vector3.ClampMagnitude(direction, elasticity * m);
            }
            else
            {
                offsets[i] = Vector3.ClampMagnitude(direction, m);
            }
            m -= decay;
        }
        t.SetLegs(getter(), offsets, durations, snapping);
        return t;
    }

    // At least two legs: one waypoint and the return to the base.
    private static int LegCount(int vibrato, float duration) => Math.Max(2, (int)(vibrato * duration));

    // Growing (or equal) legs scaled so that they add up to the duration.
    private static float[] LegDurations(int n, float duration, bool fadeOut)
    {
        var durations = new float[n];
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            durations[i] = fadeOut ? duration * (i + 1) / n : duration / n;
            sum += durations[i];
        }
        // A duration of 0 leaves legs of 0 rather than 0 / 0.
        float scale = sum != 0f ? duration / sum : 0f;
        for (int i = 0; i < n; i++)
        {
            durations[i] *= scale;
        }
        return durations;
    }

    private void SetLegs(Vector3 origin, Vector3[] offsets, float[] durations, bool snapping)
    {
        int n = offsets.Length;
        var starts = new Vector3[n];
        var ends = new Vector3[n];
        var changes = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            ends[i] = offsets[i] + origin;
            starts[i] = i == 0 ? origin : ends[i - 1];
            changes[i] = ends[i] - starts[i];
        }
        // The last waypoint is the origin itself, not origin plus a zero that rounding could move.
        ends[n - 1] = origin;
        changes[n - 1] = ends[n - 1] - starts[n - 1];
        m_StartValues = starts;
        m_EndValues = ends;
        m_ChangeValues = changes;
        m_Durations = durations;
        m_Snapping = snapping;
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        if (m_Durations is null || m_StartValues is null || m_EndValues is null || m_ChangeValues is null)
        {
            return;
        }
        int last = m_Durations.Length - 1;
        if (isFinished)
        {
            m_Setter?.Invoke(m_EndValues[last]);
            return;
        }
        m_Recod += m_Back ? -delta : delta;
        if (m_Style == LoopType.Yoyo)
        {
            if (m_Recod >= m_Duration)
            {
                m_Recod = m_Duration;
                m_Back = true;
            }
            else if (m_Recod <= 0f)
            {
                m_Recod = 0f;
                m_Back = false;
            }
        }
        else if (m_Style == LoopType.Restart && m_Recod >= m_Duration)
        {
            m_Recod = 0f;
        }
        Vector3 value = m_EndValues[last];
        float legStart = 0f;
        for (int i = 0; i <= last; i++)
        {
            float legEnd = legStart + m_Durations[i];
            if (!(legEnd < m_Recod))
            {
                float length = m_Durations[i];
                float e = length > 0f ? SampleEvalute(m_Recod - legStart, length) : 1f;
                value = m_StartValues[i] + e * m_ChangeValues[i];
                break;
            }
            legStart = legEnd;
        }
        // Past the last leg (float rounding of the elapsed time), the value stays on the base.
        if (m_Snapping)
        {
            value = new Vector3(MathF.Round(value.x), MathF.Round(value.y), MathF.Round(value.z));
        }
        m_Setter?.Invoke(value);
    }

    protected internal override void Reset()
    {
        m_Recod = 0f;
        m_Back = false;
        m_Setter = null;
        m_StartValues = null;
        m_EndValues = null;
        m_ChangeValues = null;
        m_Durations = null;
        m_Snapping = false;
        base.Reset();
    }

    /// <summary>A scale shake of strength (s, s, s); not yet on the active list.</summary>
    public static ShakeCTween CreateShakeScale(Transform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreateShakeCTween(target, () => target.localScale, v => target.localScale = v, duration, delay, _callBack,
            new Vector3(strength, strength, strength), vibrato, randomness, false, false, false, fadeOut, _method);
    }

    /// <summary>An anchored-position shake of strength (s, s, s); not yet on the active list.</summary>
    public static ShakeCTween CreateShakeAnchorPos(RectTransform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 100f,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreateShakeCTween(target, () => target.anchoredPosition, v => target.anchoredPosition = v, duration, delay, _callBack,
            new Vector3(strength, strength, strength), vibrato, randomness, snapping, true, true, fadeOut, _method);
    }

    /// <summary>A local-position shake of strength (s, s, s); not yet on the active list.</summary>
    public static ShakeCTween CreateShakePosition(Transform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreateShakeCTween(target, () => target.localPosition, v => target.localPosition = v, duration, delay, _callBack,
            new Vector3(strength, strength, strength), vibrato, randomness, snapping, false, false, fadeOut, _method);
    }

    /// <summary>A local-rotation shake of strength (s, s, s) degrees; not yet on the active list.</summary>
    public static ShakeCTween CreateShakeRotation(Transform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 90f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreateShakeCTween(target, () => target.localEulerAngles, v => target.localEulerAngles = v, duration, delay, _callBack,
            new Vector3(strength, strength, strength), vibrato, randomness, false, false, false, fadeOut, _method);
    }

    /// <summary>An anchored-position punch; not yet on the active list.</summary>
    public static ShakeCTween CreatePunchAnchorPos(RectTransform target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreatePunchCTween(target, () => target.anchoredPosition, v => target.anchoredPosition = v, new Vector3(punch.x, punch.y, 0f), duration,
            vibrato, elasticity, snapping, _delay, _callBack, _method);
    }

    /// <summary>A local-position punch; not yet on the active list.</summary>
    public static ShakeCTween CreatePunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreatePunchCTween(target, () => target.localPosition, v => target.localPosition = v, punch, duration, vibrato, elasticity, snapping,
            _delay, _callBack, _method);
    }

    /// <summary>A local-rotation punch; not yet on the active list.</summary>
    public static ShakeCTween CreatePunchRotation(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreatePunchCTween(target, () => target.localEulerAngles, v => target.localEulerAngles = v, punch, duration, vibrato, elasticity, false,
            _delay, _callBack, _method);
    }

    /// <summary>A local-scale punch; not yet on the active list.</summary>
    public static ShakeCTween CreatePunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CreatePunchCTween(target, () => target.localScale, v => target.localScale = v, punch, duration, vibrato, elasticity, false,
            _delay, _callBack, _method);
    }
}

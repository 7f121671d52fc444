using System;
using System.Collections.Generic;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// One tween of the framework's tween engine: timing, delay, ease, loop style, callbacks, the component it is bound
/// to and its kill keys. Tweens are pooled by kind; a caller holds one only until it ends or is killed, after which
/// the object may already serve another caller. <see cref="CTweenManager"/> advances the active ones once per frame.
/// </summary>
public abstract class CTween
{
    public const float _PiOver2 = 1.5707964f;
    public const float _TwoPi = 6.2831855f;
    public const float perDeltaCount = 1000f;

    private const float MAX_DELAY = 100f;

    /// <summary>Pool capacity by kind.</summary>
    public static readonly int[] gCacheNum = { 35, 7, 7, 20, 12, 7, 12, 12, 7, 7 };

    internal Component? m_ComTarget;
    internal bool m_ConnectObj;
    internal Ease m_Method = Ease.OutSine;
    internal LoopType m_Style = LoopType.Once;
    internal bool m_Relative;

    /// <summary>Called once when the tween finishes.</summary>
    public CTweenCallBack? onComplete;

    /// <summary>Called when a loop step ends.</summary>
    public CTweenCallBack? onStepComplete;

    /// <summary>Called after every update that passed the delay.</summary>
    public CTweenCallBack? onUpdate;

    /// <summary>Called once when the delay is over.</summary>
    public CTweenCallBack? onStart;

    internal float m_Delay;
    internal object? m_TargetId;
    internal int m_IntId = -999;
    internal string? m_StringId;
    internal float m_TimeScale = 1f;
    internal float m_SequenceRealDelay;
    internal bool m_SequenceInternal;
    internal float m_Duration = 1f;
    internal bool m_AutoKill = true;
    internal float m_AmountPerDelta = 1000f;
    internal bool m_End;
    internal bool m_HangUp;
    internal bool m_Started;
    internal bool m_Init;
    internal float m_Factor;
    internal float m_StartTime;
    internal float m_TempDuration;
    internal bool m_StepEnd;

    // Ownership: one place at a time, and the sequence that holds the tween when it is a child.
    internal TweenPlace m_Place;
    internal CSequence? m_Owner;

    // Counts the uses of this object, so a stale reference can be told from the next use.
    internal int m_Use;

    /// <summary>The tween's own speed factor; a value of 0 or less stores 1.</summary>
    public float timeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value > 0f ? value : 1f;
    }

    /// <summary>The signed change of the progress factor per second; its sign is the play direction.</summary>
    public float amountPerDelta
    {
        get
        {
            if (m_Duration == 0f)
            {
                return perDeltaCount;
            }
            if (m_Duration == m_TempDuration)
            {
                return m_AmountPerDelta;
            }
            m_TempDuration = m_Duration;
            m_AmountPerDelta = MathF.Abs(1f / m_Duration) * (m_AmountPerDelta < 0f ? -1f : 1f);
            return m_AmountPerDelta;
        }
    }

    /// <summary>The component the tween is bound to; a present one makes the tween end when it is destroyed.</summary>
    public Component? ComTarget
    {
        get => m_ComTarget;
        set
        {
            m_ComTarget = value;
            m_ConnectObj = !EngineObject.IsNullOrDestroyed(value);
        }
    }

    public Ease Method
    {
        get => m_Method;
        set => m_Method = value;
    }

    public LoopType Style
    {
        get => m_Style;
        set => m_Style = value;
    }

    public bool Relative
    {
        get => m_Relative;
        set => m_Relative = value;
    }

    /// <summary>Seconds to wait before the tween starts, clamped to 0..100.</summary>
    public float Delay
    {
        get => m_Delay;
        set
        {
            // Written so that NaN lands on 0.
            m_Delay = value > MAX_DELAY ? MAX_DELAY : value > 0f ? value : 0f;
            if (!m_SequenceInternal)
            {
                m_SequenceRealDelay = m_Delay;
            }
        }
    }

    /// <summary>Kill key compared by identity.</summary>
    public object? TargetId
    {
        get => m_TargetId;
        set => m_TargetId = value;
    }

    /// <summary>Integer kill key; -999 means none.</summary>
    public int IntId
    {
        get => m_IntId;
        set => m_IntId = value;
    }

    /// <summary>String kill key.</summary>
    public string? StringId
    {
        get => m_StringId;
        set => m_StringId = value;
    }

    /// <summary>Seconds of one pass from start to end value.</summary>
    public float Duration
    {
        get => m_Duration;
        set => m_Duration = value;
    }

    /// <summary>Set on tweens that a sequence placed by Append, AppendCallback or InsertCallback.</summary>
    public bool SequenceInternal
    {
        get => m_SequenceInternal;
        set => m_SequenceInternal = value;
    }

    /// <summary>The delay last set while the tween was not inside a sequence.</summary>
    public float SequenceRealDelay => m_SequenceRealDelay;

    /// <summary>The kind of the object, also its pool key.</summary>
    protected internal abstract CTweenType CurCTweenType();

    /// <summary>Writes the value for the eased factor.</summary>
    protected internal virtual void OnUpdateCall(float factor, bool isFinished, float delta)
    {
    }

    /// <summary>Prepares start and end values once, when the delay is over.</summary>
    protected internal virtual void InitValue()
    {
    }

    /// <summary>Clears the tween for reuse; each kind clears its own fields and then these.</summary>
    protected internal virtual void Reset()
    {
        m_IntId = -999;
        m_AmountPerDelta = 1000f;
        m_StringId = null;
        m_TargetId = null;
        m_ComTarget = null;
        onComplete = null;
        onStepComplete = null;
        onUpdate = null;
        onStart = null;
        m_TimeScale = 1f;
        m_SequenceRealDelay = 0f;
        m_ConnectObj = false;
        m_SequenceInternal = false;
        m_Relative = false;
        m_End = false;
        m_HangUp = false;
        m_Started = false;
        m_Init = false;
        m_StepEnd = false;
        m_Factor = 0f;
        m_StartTime = 0f;
        m_TempDuration = 0f;
        m_Method = Ease.OutSine;
        m_Style = LoopType.Once;
    }

    /// <summary>One update step of <paramref name="delta"/> seconds at game time <paramref name="time"/>.</summary>
    protected internal virtual void DoUpdate(float delta, float time)
    {
        if (m_End && !m_HangUp)
        {
            return;
        }
        if (!m_Started)
        {
            // The delay counts from the first update the tween receives.
            m_End = false;
            m_Started = true;
            m_StartTime = m_Delay / m_TimeScale + time;
        }
        if (time < m_StartTime)
        {
            return;
        }
        if (!m_Init)
        {
            onStart?.Invoke();
            InitValue();
            m_Init = true;
        }
        m_StepEnd = false;
        m_Factor += amountPerDelta * delta;
        switch (m_Style)
        {
            case LoopType.Once:
                if (m_Factor < 0f || m_Duration == 0f || m_Factor > 1f)
                {
                    m_End = true;
                }
                break;
            case LoopType.Restart:
                if (m_Factor > 1f)
                {
                    m_Factor -= MathF.Floor(m_Factor);
                    m_StepEnd = true;
                }
                break;
            case LoopType.Yoyo:
                if (m_Factor > 1f)
                {
                    m_Factor = 1f - (m_Factor - MathF.Floor(m_Factor));
                    m_AmountPerDelta = -m_AmountPerDelta;
                }
                else if (m_Factor < 0f)
                {
                    float back = -m_Factor;
                    m_Factor = back - MathF.Floor(back);
                    m_AmountPerDelta = -m_AmountPerDelta;
                    m_StepEnd = true;
                }
                break;
        }
        OnUpdateCall(Sample(m_Factor), m_End, delta);
        OnCallComplete();
    }

    /// <summary>Fires the callbacks of an update: update, then completion, then loop step.</summary>
    protected internal virtual void OnCallComplete()
    {
        onUpdate?.Invoke();
        if (m_End)
        {
            onComplete?.Invoke();
        }
        if (m_StepEnd)
        {
            onStepComplete?.Invoke();
        }
    }

    /// <summary>The oldest idle tween of that kind, taken out of its pool; null when there is none.</summary>
    public static CTween? GetPopTween(CTweenType type)
    {
        TweenState state = TweenState.Current;
        int kind = (int)type;
        if ((uint)kind >= (uint)state.Pools.Length || state.Pools[kind] is not { Count: > 0 } pool)
        {
            return null;
        }
        CTween t = pool.Dequeue();
        t.m_Place = TweenPlace.Loose;
        return t;
    }

    /// <summary>Drops every pool (the idle tweens are freed).</summary>
    public static void Release() => TweenState.Existing?.ReleasePools();

    /// <summary>A ready tween of type <typeparamref name="T"/>, pooled or new; not yet on the active list.</summary>
    public static T CreateCTween<T>(Component? target, CTweenType type, float duration, float delay = 0f, CTweenCallBack? callback = null,
        Ease method = Ease.Linear, LoopType style = LoopType.Once)
        where T : CTween, new()
    {
        T t = GetPopTween(type) as T ?? new T();
        t.m_ComTarget = target;
        t.m_ConnectObj = !EngineObject.IsNullOrDestroyed(target);
        t.m_Method = method;
        t.m_Style = style;
        t.m_Duration = duration;
        t.SetDelay(delay);
        t.onComplete = callback;
        return t;
    }

    /// <summary>Jumps to the end: writes the end value, runs the callbacks and returns the tween to its pool.</summary>
    public virtual void ForceComplete()
    {
        if (m_Place == TweenPlace.Pooled)
        {
            return;
        }
        if (!m_Init)
        {
            // Completed during its delay: set up start and end first (without the start callback), so a relative
            // tween ends on start plus offset and a text tween shows its own whole text.
            InitValue();
            m_Init = true;
        }
        m_End = true;
        OnUpdateCall(Sample(1f), true, 0f);
        OnCallComplete();
        Collect();
    }

    /// <summary>Resets the tween and returns it to its pool, taking it off the active list or its sequence first.</summary>
    public void Collect()
    {
        if (m_Place == TweenPlace.Pooled)
        {
            Reset();
            return;
        }
        Detach();
        Reset();
        m_Use++;
        TweenState state = TweenState.Current;
        int kind = (int)CurCTweenType();
        if ((uint)kind >= (uint)state.Pools.Length)
        {
            return;
        }
        Queue<CTween> pool = state.Pools[kind] ??= new Queue<CTween>(gCacheNum[kind]);
        if (pool.Count < gCacheNum[kind])
        {
            pool.Enqueue(this);
            m_Place = TweenPlace.Pooled;
        }
    }

    /// <summary>Leaves the active list or the sequence that holds the tween.</summary>
    internal void Detach()
    {
        switch (m_Place)
        {
            case TweenPlace.Active:
                TweenState.Current.Remove(this);
                break;
            case TweenPlace.Child:
                m_Owner?.ReleaseChild(this);
                break;
        }
        m_Owner = null;
        m_Place = TweenPlace.Loose;
    }

    /// <summary>No effect: a tween plays from its creation on.</summary>
    public void Play()
    {
    }

    /// <summary>Starts the current pass again: writes the start value now and, with the delay, waits it again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (m_Place == TweenPlace.Pooled)
        {
            return;
        }
        m_Factor = 0f;
        DoUpdate(0f, Time.time);
        if (includeDelay)
        {
            m_Started = false;
        }
    }

    /// <summary>Whether the tween counts as ended: finished and not held back, or its bound component is gone.</summary>
    public bool GetEnd()
    {
        if (m_End && !m_HangUp)
        {
            return true;
        }
        return m_ConnectObj && EngineObject.IsNullOrDestroyed(m_ComTarget);
    }

    /// <summary>The ease applied to <paramref name="factor"/>, clamped to 0..1 first.</summary>
    public float Sample(float factor)
    {
        float f = Mathf.Clamp01(factor);
        switch (m_Method)
        {
            case Ease.InSine:
                return 1f - MathF.Sin((1f - f) * _PiOver2);
            case Ease.OutSine:
                return MathF.Sin(f * _PiOver2);
            case Ease.InOutSine:
                return f - MathF.Sin(f * _TwoPi) / _TwoPi;
            case Ease.OutBounce:
                return BounceLogic(f);
            case Ease.InBounce:
                return 1f - BounceLogic(1f - f);
            case Ease.InBack:
                return f * f * (2.70158f * f - 1.70158f);
            case Ease.OutBack:
                float g = f - 1f;
                return g * g * (2.70158f * g + 1.70158f) + 1f;
            default:
                return f;
        }
    }

    /// <summary><see cref="Sample"/> of <paramref name="time"/> over <paramref name="duration"/>.</summary>
    public float SampleEvalute(float time, float duration) => Sample(time / duration);

    /// <summary>The bounce curve of the bounce eases.</summary>
    public static float BounceLogic(float v)
    {
        if (v < 0.363636f)
        {
            return 7.5625f * v * v;
        }
        if (v < 0.727272f)
        {
            v -= 0.545454f;
            return 7.5625f * v * v + 0.75f;
        }
        if (v < 0.90909f)
        {
            v -= 0.818181f;
            return 7.5625f * v * v + 0.9375f;
        }
        v -= 0.9545454f;
        return 7.5625f * v * v + 0.984375f;
    }

    /// <summary>A new empty sequence on the active list.</summary>
    public static CSequence Sequence() => CTweenManager.CreateSequence(0f, 0f, null);

    /// <summary>Pauses every tween.</summary>
    public static int PauseAll()
    {
        CTweenManager.gbHangUp = true;
        return 0;
    }

    /// <summary>Lets every tween run again.</summary>
    public static int PlayAll()
    {
        CTweenManager.gbHangUp = false;
        return 0;
    }

    /// <summary>Kills the newest active tween with this target or string id; returns 1 whether or not one was found.</summary>
    public static int Kill(object targetorId, bool complete = false)
    {
        CTweenManager.KillTargetIdCTween(targetorId, complete);
        return 1;
    }

    /// <summary>Kills the newest active tween with this integer id; returns 1 whether or not one was found.</summary>
    public static int Kill(int targetorId, bool complete = false)
    {
        CTweenManager.KillTargetIdCTween(targetorId, complete);
        return 1;
    }

    /// <summary>A float tween from the getter's value to <paramref name="endValue"/>.</summary>
    public static FloatCTween To(CTweenCallGetter<float>? getter, CTweenCallBack<float>? setter, float endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateFloatCTween(getter, setter, endValue, duration, delay, _callBack, _method, _style);

    /// <summary>A float tween from <paramref name="startValue"/> to <paramref name="endValue"/>.</summary>
    public static FloatCTween To(CTweenCallBack<float>? setter, float startValue, float endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateFloatCTween(() => startValue, setter, endValue, duration, delay, _callBack, _method, _style);

    /// <summary>An integer tween from the getter's value now to <paramref name="endValue"/>.</summary>
    public static IntCTween To(CTweenCallGetter<int> getter, CTweenCallBack<int>? setter, int endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return CTweenManager.CreateIntCTween(getter(), endValue, duration, delay, _callBack, setter, _method, _style);
    }

    /// <summary>A tween of a 2-float vector.</summary>
    public static Vector3CTween To(CTweenCallGetter<Vector2> getter, CTweenCallBack<Vector2>? setter, Vector2 endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateVector3CTween(null, getter, setter, endValue, duration, delay, _callBack, _method, _style);

    /// <summary>A tween of a 3-float vector.</summary>
    public static Vector3CTween To(CTweenCallGetter<Vector3>? getter, CTweenCallBack<Vector3>? setter, Vector3 endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateVector3CTween(null, getter, setter, endValue, duration, delay, _callBack, _method, _style);

    /// <summary>A tween of a 4-float vector.</summary>
    public static Vector3CTween To(CTweenCallGetter<Vector4>? getter, CTweenCallBack<Vector4>? setter, Vector4 endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateVector3CTween(null, getter, setter, endValue, duration, delay, _callBack, _method, _style);

    /// <summary>A rotation tween to Euler angles.</summary>
    public static QuaternionCTween To(CTweenCallGetter<Quaternion> getter, CTweenCallBack<Quaternion>? setter, Vector3 endValue, float duration,
        RotateMode mode = RotateMode.Fast, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateQuaternionCTween(null, getter, setter, endValue, duration, mode, delay, _callBack, _method, _style);

    /// <summary>A rotation tween to a quaternion; it always slerps, whatever the mode.</summary>
    public static QuaternionCTween To(CTweenCallGetter<Quaternion> getter, CTweenCallBack<Quaternion>? setter, Quaternion endValue, float duration,
        RotateMode mode = RotateMode.Fast, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateQuaternion2CTween(null, getter, setter, endValue, duration, mode, delay, _callBack, _method, _style);

    /// <summary>A colour tween.</summary>
    public static ColorCTween To(CTweenCallGetter<Color> getter, CTweenCallBack<Color>? setter, Color endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateColorCTween(null, getter, setter, endValue, duration, delay, _callBack, _method, _style);

    /// <summary>A typewriter text tween; null without a setter.</summary>
    public static StringCTween? To(CTweenCallGetter<string> getter, CTweenCallBack<string>? setter, string endValue, float duration, bool richTextEnabled = true,
        float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTweenManager.CreateStringCTween(null, getter, setter, endValue, duration, richTextEnabled, delay, _callBack, _method, _style);
}

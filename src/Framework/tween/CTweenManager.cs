/*
 * Builds tweens of several kinds, puts them on the active list held by TweenState, and steps,
 * finishes or kills them there. The Create methods leave construction to the tween classes and
 * pass the result through Add; Update then feeds the frame time to RunPass, which updates running
 * tweens and pools ended ones. The kill methods search the same list and end in Finish, which
 * either completes or pools a tween. Code that runs callbacks while walking the list uses
 * BeginScan, Next and EndScan, since a callback may change the list during the walk.
 */
using System;
using System.Globalization;
using Engine;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// The driver and factory of the tween engine. Its component lives on the scene object "[CTween]", a root of its
/// own kept across scene loads (a restart of the scripts leaves it and its tweens running); once per frame it
/// advances every active tween on the game clock, newest first. There is one driver per engine host: a second
/// <see cref="RunStart"/> returns the first, so tweens never advance twice per frame. The active list, the pause
/// flag and the pools live with the engine host.
/// </summary>
public sealed class CTweenManager : GameBehaviour
{
    private const string HOST_NAME = "[CTween]";

    /// <summary>
    /// Game time of the last pass that found the active list non-empty; the idle wait is measured
    /// from here.
    /// </summary>
    private float m_RecordTime;
    /// <summary>
    /// Idle time, in seconds of the game clock, that must be exceeded before CTween.Release is
    /// called.
    /// </summary>
    private float m_CollectTime = 50f;
    /// <summary>
    /// True once a pass has seen an active tween since the last release. It limits CTween.Release
    /// to one call per idle spell instead of one per frame.
    /// </summary>
    private bool m_Check;

    /// <summary>Global pause: while true the per-frame pass does nothing.</summary>
    public static bool gbHangUp
    {
        // Reading goes through Existing, so with no tween state the answer is simply false; only
        // writing goes through Current.
        get => TweenState.Existing?.HangUp ?? false;
        set => TweenState.Current.HangUp = value;
    }

    /// <summary>Active tweens (top-level, sequences count once), for diagnostics and tests.</summary>
    internal static int ActiveCount => TweenState.Existing?.Active.Count ?? 0;

    /// <summary>Makes the driver "[CTween]" when there is no live one, and returns the driver.</summary>
    public static CTweenManager RunStart()
    {
        // Reuse depends on the driver being alive as well as non-null: a reference to a destroyed
        // component would otherwise be returned and no pass would ever run.
        TweenState state = TweenState.Current;
        if (state.Driver is { } driver && !driver.IsDestroyed)
        {
            return driver;
        }
        var go = new GameObject(HOST_NAME);
        CTweenManager manager = go.AddComponent<CTweenManager>();
        // Awake may already have claimed the driver slot for this component. Setting it here as
        // well makes the returned component the driver whether or not Awake has run yet.
        state.Driver = manager;
        DontDestroyOnLoad(go);
        return manager;
    }

    /// <summary>
    /// Claims the driver slot if it is empty or holds a destroyed component. A component added by
    /// hand can therefore become the driver, and a later RunStart returns it instead of making a
    /// new object.
    /// </summary>
    protected override void Awake()
    {
        // Only one component drives the tweens; any other added by hand stays idle.
        TweenState state = TweenState.Current;
        if (state.Driver is null || state.Driver.IsDestroyed)
        {
            state.Driver = this;
        }
    }

    protected override void Update()
    {
        // The identity test keeps a second component from advancing the same list again in one
        // frame, which would run the tweens at double speed.
        if (TweenState.Existing is { } state && ReferenceEquals(state.Driver, this))
        {
            RunPass(state, Time.deltaTime, Time.time);
        }
    }

    protected override void OnDestroy()
    {
        // Only the current driver may tear down the list; destroying an idle extra component must
        // leave the running tweens alone.
        if (TweenState.Existing is not { } state || !ReferenceEquals(state.Driver, this))
        {
            return;
        }
        // The slot is emptied before any tween is collected, so a RunStart reached from the loop
        // below does not get this dying driver back.
        state.Driver = null;
        for (int i = state.Active.Count - 1; i >= 0; i--)
        {
            // Collect can lead to further removals, leaving the list shorter than the index. Such
            // an index is skipped, and the loop counts down until it is in range again.
            if (i >= state.Active.Count)
            {
                continue;
            }
            CTween t = state.Active[i];
            state.RemoveAt(i);
            t.Collect();
        }
        state.Active.Clear();
    }

    /// <summary>One pass over the active list with a frame step of <paramref name="deltaTime"/> at game time <paramref name="time"/>.</summary>
    internal void RunPass(float deltaTime, float time) => RunPass(TweenState.Current, deltaTime, time);

    /// <summary>
    /// Advances the list by one step, or, when the list is empty, checks whether the idle wait is
    /// over. Exceptions from a tween go on to the caller after the scan has been closed.
    /// </summary>
    private void RunPass(TweenState state, float deltaTime, float time)
    {
        // The pause comes before everything else, so ended tweens stay on the list and the idle
        // release waits too. The kill methods do not test the flag and still work during a pause.
        if (state.HangUp)
        {
            return;
        }
        var list = state.Active;
        if (list.Count == 0)
        {
            // With the last active pass at time 200 and a limit of 50, a pass at 250 does nothing
            // and one at 250.1 releases. Clearing m_Check then blocks another release until a
            // tween has been active again.
            if (m_Check && time - m_RecordTime > m_CollectTime)
            {
                m_RecordTime = 0f;
                m_Check = false;
                CTween.Release();
            }
            return;
        }
        m_RecordTime = time;
        m_Check = true;
        // The returned depth identifies this scan to Next and EndScan. A callback that calls
        // KillObjCTween opens a scan of its own inside this one, so each must use its own depth.
        int depth = state.BeginScan();
        try
        {
            for (int i = state.Next(depth); i >= 0; i = state.Next(depth))
            {
                // An index beyond the end is passed over and the next one requested; a negative
                // index ends the loop.
                if (i >= list.Count)
                {
                    continue;
                }
                CTween t = list[i];
                if (t is null)
                {
                    state.RemoveAt(i);
                    continue;
                }
                // The end is tested before the update, so a tween that finishes in DoUpdate and is
                // not removed there is pooled on the next pass that reaches it.
                if (t.GetEnd())
                {
                    state.RemoveAt(i);
                    t.Collect();
                    continue;
                }
                // Kept for the catch block. A callback may kill this tween and the pooled object
                // may be put to use again, so the catch collects it only if m_Use is unchanged and
                // it is still marked active.
                int use = t.m_Use;
                try
                {
                    // The tween's own time scale affects only the step: a frame of 0.02 with a
                    // scale of 0.5 advances it by 0.01, while the game time is passed on
                    // unchanged.
                    t.DoUpdate(deltaTime * t.m_TimeScale, time);
                }
                catch
                {
                    // The failure still ends the pass, but a tween whose callback fails must not stop every older
                    // tween on every frame: it leaves the list first.
                    if (t.m_Use == use && t.m_Place == TweenPlace.Active)
                    {
                        t.Collect();
                    }
                    throw;
                }
            }
        }
        finally
        {
            // Runs on the failing path as well; a scan left open would keep its depth in use after
            // the pass is gone.
            state.EndScan(depth);
        }
    }

    /// <summary>
    /// Takes <paramref name="ct"/> off the active list; then force-completes it (<paramref name="complete"/>),
    /// pools it (<paramref name="collect"/>) or leaves it to the caller.
    /// </summary>
    public static void RemoveCTween(CTween? ct, bool collect = true, bool complete = false)
    {
        if (ct is null)
        {
            return;
        }
        // Removal comes first, so that code set off by completing or collecting the tween does not
        // find it on the list. The result of Remove is not consulted: Finish runs even for a tween
        // that was not active.
        TweenState.Current.Remove(ct);
        Finish(ct, collect, complete);
    }

    /// <summary>
    /// Complete takes precedence over collect: when both are true, only ForceComplete is called.
    /// When both are false, nothing happens to the tween.
    /// </summary>
    private static void Finish(CTween ct, bool collect, bool complete)
    {
        if (complete)
        {
            ct.ForceComplete();
        }
        else if (collect)
        {
            ct.Collect();
        }
    }

    /// <summary>Kills every active tween bound to <paramref name="obj"/>.</summary>
    public static void KillObjCTween(Component? obj, bool complete = false)
    {
        // A destroyed component is treated like null, so this call ends no tweens still bound to
        // it.
        if (EngineObject.IsNullOrDestroyed(obj))
        {
            return;
        }
        KillBound(obj!, null, complete);
    }

    /// <summary>Kills every active tween bound to a component of <paramref name="obj"/>.</summary>
    public static void KillObjCTween(GameObject? obj, bool complete = false)
    {
        if (obj is null)
        {
            return;
        }
        KillBound(null, obj, complete);
    }

    /// <summary>
    /// Callers pass exactly one of component and owner. A component matches by reference; an owner
    /// matches tweens whose target sits directly on that object, not on its children.
    /// </summary>
    private static void KillBound(Component? component, GameObject? owner, bool complete)
    {
        TweenState state = TweenState.Current;
        var list = state.Active;
        int depth = state.BeginScan();
        try
        {
            for (int i = state.Next(depth); i >= 0; i = state.Next(depth))
            {
                if (i >= list.Count || list[i] is not { } t)
                {
                    continue;
                }
                // A destroyed target is ruled out before its gameObject is read, so one dead
                // binding cannot break a search by owner.
                bool match = component is not null
                    ? ReferenceEquals(t.m_ComTarget, component)
                    : !EngineObject.IsNullOrDestroyed(t.m_ComTarget) && ReferenceEquals(t.m_ComTarget!.gameObject, owner);
                if (match)
                {
                    // The tween is taken off through the state that hands out the scan's indices,
                    // and before Finish, whose work may start another scan.
                    state.RemoveAt(i);
                    Finish(t, true, complete);
                }
            }
        }
        finally
        {
            state.EndScan(depth);
        }
    }

    /// <summary>Kills the newest active tween whose target id is <paramref name="targetId"/> or whose string id is its text.</summary>
    public static bool KillTargetIdCTween(object? targetId, bool complete = false)
    {
        if (targetId is null)
        {
            return false;
        }
        // A plain backward loop is enough here, without a scan, because the method returns
        // straight after its single kill and never uses an index again.
        var list = TweenState.Current.Active;
        string? text = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is not { } t)
            {
                continue;
            }
            // Target ids are compared by reference, so an equal but separate object does not
            // match. A boxed 7 therefore finds nothing here, but can still match the string id "7"
            // below.
            bool match = t.m_TargetId is not null && ReferenceEquals(t.m_TargetId, targetId);
            if (!match && t.m_StringId is not null)
            {
                // The text is made only when a tween with a string id is met, then reused for the
                // rest of the search. The invariant culture turns 1.5 into "1.5" whatever the
                // user's locale.
                text ??= targetId as string ?? Convert.ToString(targetId, CultureInfo.InvariantCulture) ?? string.Empty;
                match = string.Equals(t.m_StringId, text, StringComparison.Ordinal);
            }
            if (match)
            {
                RemoveCTween(t, true, complete);
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills the newest active tween whose integer id is <paramref name="targetId"/>.</summary>
    public static bool KillTargetIdCTween(int targetId, bool complete = false)
    {
        var list = TweenState.Current.Active;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // Only m_IntId is compared. An int argument selects this overload, so 7 does not find
            // a tween with the string id "7"; the object overload does that.
            if (list[i] is { } t && t.m_IntId == targetId)
            {
                RemoveCTween(t, true, complete);
                return true;
            }
        }
        return false;
    }

    /// <summary>A pooled or new sequence, added to the active list.</summary>
    public static CSequence CreateSequence(float _duration, float _delay = 0f, CTweenCallBack? _callBack = null) =>
        Add(CSequence.CreateSequence(_duration, _delay, _callBack));

    /// <summary>
    /// Shared last step of the Create methods. The generic type lets callers keep the concrete
    /// tween class. The argument is built before this runs, so a creation that throws adds nothing
    /// to the list.
    /// </summary>
    private static T Add<T>(T t) where T : CTween
    {
        TweenState.Current.Add(t);
        return t;
    }

    public static FloatCTween CreateFloatCTween(CTweenCallGetter<float>? getter, CTweenCallBack<float>? setter, float _end, float _duration, float _delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(FloatCTween.CreateFloatCTween(getter, setter, _end, _duration, _delay, _callBack, _method, _style));

    /// <summary>
    /// Unlike the other value tweens, this takes its start value directly instead of a getter. It
    /// also has two callbacks, one without an argument and one that receives an int.
    /// </summary>
    public static IntCTween CreateIntCTween(int _start, int _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        CTweenCallBack<int>? _callBack2 = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(IntCTween.CreateIntCTween(_start, _end, _duration, _delay, _callBack, _callBack2, _method, _style));

    public static ColorCTween CreateColorCTween(Graphic? _gra, CTweenCallGetter<Color> getter, CTweenCallBack<Color>? setter, Color _end, float _duration,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(ColorCTween.CreateColorCTween(_gra, getter, setter, _end, _duration, _delay, _callBack, _method, _style));

    /// <summary>
    /// The Vector2, Vector3 and Vector4 overloads return the same tween class; the getter, setter
    /// and end types decide which one is called.
    /// </summary>
    public static Vector3CTween CreateVector3CTween(Transform? _tran, CTweenCallGetter<Vector2> getter, CTweenCallBack<Vector2>? setter, Vector2 _end,
        float _duration, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(Vector3CTween.CreateVector3CTween(_tran, getter, setter, _end, _duration, _delay, _callBack, _method, _style));

    public static Vector3CTween CreateVector3CTween(Transform? _tran, CTweenCallGetter<Vector3>? getter, CTweenCallBack<Vector3>? setter, Vector3 _end,
        float _duration, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(Vector3CTween.CreateVector3CTween(_tran, getter, setter, _end, _duration, _delay, _callBack, _method, _style));

    public static Vector3CTween CreateVector3CTween(Transform? _tran, CTweenCallGetter<Vector4>? getter, CTweenCallBack<Vector4>? setter, Vector4 _end,
        float _duration, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(Vector3CTween.CreateVector3CTween(_tran, getter, setter, _end, _duration, _delay, _callBack, _method, _style));

    public static QuaternionCTween CreateQuaternionCTween(Transform? _tran, CTweenCallGetter<Quaternion> getter, CTweenCallBack<Quaternion>? setter,
        Vector3 _end, float _duration, RotateMode mode = RotateMode.Fast, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(QuaternionCTween.CreateQuaternionCTween(_tran, getter, setter, _end, _duration, mode, _delay, _callBack, _method, _style));

    /// <summary>
    /// Takes the end rotation as a quaternion, where CreateQuaternionCTween takes a Vector3. Both
    /// return the same tween class.
    /// </summary>
    public static QuaternionCTween CreateQuaternion2CTween(Transform? _tran, CTweenCallGetter<Quaternion> getter, CTweenCallBack<Quaternion>? setter,
        Quaternion _end, float _duration, RotateMode mode = RotateMode.Fast, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.Linear, LoopType _style = LoopType.Once) =>
        Add(QuaternionCTween.CreateQuaternion2CTween(_tran, getter, setter, _end, _duration, mode, _delay, _callBack, _method, _style));

    /// <summary>A typewriter tween; null (and nothing added) without a setter.</summary>
    public static StringCTween? CreateStringCTween(Component? target, CTweenCallGetter<string> getter, CTweenCallBack<string>? setter, string endValue,
        float duration, bool richTextEnabled = true, float delay = 0f, CTweenCallBack? callBack = null, Ease ease = Ease.Linear,
        LoopType style = LoopType.Once)
    {
        StringCTween? t = StringCTween.CreateStringCTween(target, getter, setter, endValue, duration, richTextEnabled, delay, callBack, ease, style);
        // Add has no null check of its own, so a null result must be stopped here or it would be
        // passed to the active list.
        return t is null ? null : Add(t);
    }

    /// <summary>
    /// The shake methods come in pairs. Only the float version has a default strength, so a call
    /// that omits it gets this one; the Vector3 version sets a strength per axis.
    /// </summary>
    public static ShakeCTween CreateShakeScale(Transform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreateShakeScale(target, duration, delay, _callBack, strength, vibrato, randomness, fadeOut, _method));

    public static ShakeCTween CreateShakeScale(Transform target, float duration, float delay, CTweenCallBack? _callBack, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        // Checked up front because the lambdas read target only when they run; the error then
        // appears at the faulty call, not in a later pass.
        ArgumentNullException.ThrowIfNull(target);
        // The flags are positional. Compared with the other Vector3 overloads, the first false
        // stands where position shakes pass snapping, so a scale shake does not snap.
        return Add(ShakeCTween.CreateShakeCTween(target, () => target.localScale, v => target.localScale = v, duration, delay, _callBack, strength,
            vibrato, randomness, false, false, true, fadeOut, _method));
    }

    public static ShakeCTween CreateShakeAnchorPos(RectTransform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 100f,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreateShakeAnchorPos(target, duration, delay, _callBack, strength, vibrato, randomness, snapping, fadeOut, _method));

    public static ShakeCTween CreateShakeAnchorPos(RectTransform target, float duration, float delay, CTweenCallBack? _callBack, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The flag after snapping is true here and false in the scale, position and rotation
        // versions; keep that difference when copying one of these calls.
        return Add(ShakeCTween.CreateShakeCTween(target, () => target.anchoredPosition, v => target.anchoredPosition = v, duration, delay, _callBack,
            strength, vibrato, randomness, snapping, true, true, fadeOut, _method));
    }

    public static ShakeCTween CreateShakePosition(Transform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreateShakePosition(target, duration, delay, _callBack, strength, vibrato, randomness, snapping, fadeOut, _method));

    public static ShakeCTween CreateShakePosition(Transform target, float duration, float delay, CTweenCallBack? _callBack, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The shake reads and writes localPosition, so it is relative to the parent and moves
        // along with it.
        return Add(ShakeCTween.CreateShakeCTween(target, () => target.localPosition, v => target.localPosition = v, duration, delay, _callBack,
            strength, vibrato, randomness, snapping, false, true, fadeOut, _method));
    }

    public static ShakeCTween CreateShakeRotation(Transform target, float duration, float delay, CTweenCallBack? _callBack, float strength = 90f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreateShakeRotation(target, duration, delay, _callBack, strength, vibrato, randomness, fadeOut, _method));

    public static ShakeCTween CreateShakeRotation(Transform target, float duration, float delay, CTweenCallBack? _callBack, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Ease _method = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Works on Euler angles, so strength is in degrees per axis. As with scale, snapping is
        // fixed to false.
        return Add(ShakeCTween.CreateShakeCTween(target, () => target.localEulerAngles, v => target.localEulerAngles = v, duration, delay, _callBack,
            strength, vibrato, randomness, false, false, true, fadeOut, _method));
    }

    /// <summary>
    /// Punches take a punch vector and an elasticity in place of strength and randomness. Their
    /// delay is optional and comes near the end, while shakes require it right after the duration.
    /// </summary>
    public static ShakeCTween CreatePunchAnchorPos(RectTransform target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreatePunchAnchorPos(target, punch, duration, vibrato, elasticity, snapping, _delay, _callBack, _method));

    public static ShakeCTween CreatePunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreatePunchPosition(target, punch, duration, vibrato, elasticity, snapping, _delay, _callBack, _method));

    public static ShakeCTween CreatePunchRotation(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreatePunchRotation(target, punch, duration, vibrato, elasticity, _delay, _callBack, _method));

    public static ShakeCTween CreatePunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.Linear) =>
        Add(ShakeCTween.CreatePunchScale(target, punch, duration, vibrato, elasticity, _delay, _callBack, _method));
}

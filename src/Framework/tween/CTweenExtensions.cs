/*
 * Turns a call on a scene target into a tween. Property tweens wrap the property in a getter and a
 * setter lambda and pass them to the CTween.To overload that fits the value type, while shakes and
 * punches go straight to CTweenManager. Component tweens then pass through Bind, so that they end
 * with their component; material tweens carry the material as TargetId instead. Single-axis
 * variants build on the full-vector method and narrow its tween through Axis. The class keeps no
 * state: chained setters write into the tween they receive, so they belong right after creation,
 * before the tween ends and its pooled object serves another caller.
 */
using Engine;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// One-line tweens of one property of a target (CDO...), chained setters that set one option and return the same
/// tween (On..., Set...), and kill calls. Scripts see them as methods of the objects they extend.
/// </summary>
public static class CTweenExtensions
{
    // ---- transforms ------------------------------------------------------------------------------------------

    public static CTween CDOLocalMove(this Transform target, Vector3 endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.localPosition, v => target.localPosition = v, endValue, duration, delay, _callBack, _method, _style), target);

    /// <summary>
    /// Moves along the parent-space x axis by starting a full local move and then constraining it.
    /// The target must exist at the call, because its position is read here and not when the delay
    /// is over.
    /// </summary>
    public static CTween CDOLocalMoveX(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // The y and z of the end value come from the position at this moment: a target at (1, 2,
        // 3) with endValue 10 gives the end (10, 2, 3).
        Vector3 end = target.localPosition;
        end.x = endValue;
        // CDOLocalMove has already created and bound the tween; the constraint is added to that
        // same object, so callback, ease and style stay as passed.
        return Axis(CDOLocalMove(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.X);
    }

    public static CTween CDOLocalMoveY(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.localPosition;
        end.y = endValue;
        return Axis(CDOLocalMove(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Y);
    }

    public static CTween CDOLocalMoveZ(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.localPosition;
        end.z = endValue;
        return Axis(CDOLocalMove(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Z);
    }

    /// <summary>
    /// World-space counterpart of CDOLocalMove. Getter and setter must use the same property,
    /// because the start value read by one and the values written by the other have to share a
    /// coordinate space.
    /// </summary>
    public static CTween CDOMove(this Transform target, Vector3 endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.position, v => target.position = v, endValue, duration, delay, _callBack, _method, _style), target);

    public static CTween CDOMoveX(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // Has to read position, not localPosition, since CDOMove interprets the end in world
        // space; under a moved parent the two differ.
        Vector3 end = target.position;
        end.x = endValue;
        return Axis(CDOMove(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.X);
    }

    public static CTween CDOMoveY(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.position;
        end.y = endValue;
        return Axis(CDOMove(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Y);
    }

    public static CTween CDOMoveZ(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.position;
        end.z = endValue;
        return Axis(CDOMove(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Z);
    }

    /// <summary>
    /// A Vector3 end selects the Euler-angle overload of CTween.To, the one for which the rotate
    /// mode is passed on as a real choice.
    /// </summary>
    public static CTween CDORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.rotation, q => target.rotation = q, endValue, duration, mode, delay, _callBack, _method, _style), target);

    /// <summary>
    /// Takes a finished quaternion, so there is no mode to choose: this overload of CTween.To
    /// slerps whatever the mode, and FastBeyond360 only fills the parameter in front of the delay.
    /// </summary>
    public static CTween CDORotateQuaternion(this Transform target, Quaternion endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.rotation, q => target.rotation = q, endValue, duration, RotateMode.FastBeyond360, delay, _callBack, _method, _style),
            target);

    public static CTween CDOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.localRotation, q => target.localRotation = q, endValue, duration, mode, delay, _callBack, _method, _style), target);

    /// <summary>
    /// Same as CDORotateQuaternion but relative to the parent; here too the mode argument does not
    /// change the path.
    /// </summary>
    public static CTween CDOLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration, float delay = 0f,
        CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.localRotation, q => target.localRotation = q, endValue, duration, RotateMode.FastBeyond360, delay, _callBack, _method,
            _style), target);

    public static CTween CDOScale(this Transform target, Vector3 endV, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.localScale, v => target.localScale = v, endV, duration, delay, _callBack, _method, _style), target);

    /// <summary>
    /// Uniform scale: a value of 2 becomes the end (2, 2, 2). It replaces all three components, so
    /// a target with unequal scale ends with equal ones.
    /// </summary>
    public static CTween CDOScale(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CDOScale(target, new Vector3(endValue, endValue, endValue), duration, delay, _callBack, _method, _style);

    public static CTween CDOScaleX(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // The current y and z scale fill the end vector, which keeps it a complete scale; only x
        // is taken from the caller.
        Vector3 end = target.localScale;
        end.x = endValue;
        return Axis(CDOScale(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.X);
    }

    public static CTween CDOScaleY(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.localScale;
        end.y = endValue;
        return Axis(CDOScale(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Y);
    }

    public static CTween CDOScaleZ(this Transform target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.localScale;
        end.z = endValue;
        return Axis(CDOScale(target, end, duration, delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Z);
    }

    // ---- rect transforms ------------------------------------------------------------------------------------

    public static CTween CDOSizeDelta(this RectTransform target, Vector2 endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.sizeDelta, v => target.sizeDelta = v, endValue, duration, delay, _callBack, _method, _style), target);

    /// <summary>
    /// The Vector2 overload of CTween.To also yields a Vector3CTween, which is why the single-axis
    /// variants below can hand the result to Axis.
    /// </summary>
    public static CTween CDOAnchorPos(this RectTransform target, Vector2 _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.anchoredPosition, v => target.anchoredPosition = v, _end, _duration, _delay, _callBack, _method, _style), target);

    public static CTween CDOAnchorPosX(this RectTransform target, float _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector2 end = target.anchoredPosition;
        end.x = _end;
        return Axis(CDOAnchorPos(target, end, _duration, _delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.X);
    }

    public static CTween CDOAnchorPosY(this RectTransform target, float _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector2 end = target.anchoredPosition;
        end.y = _end;
        return Axis(CDOAnchorPos(target, end, _duration, _delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Y);
    }

    public static CTween CDOAnchorPos3D(this RectTransform target, Vector3 _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.anchoredPosition3D, v => target.anchoredPosition3D = v, _end, _duration, _delay, _callBack, _method, _style), target);

    public static CTween CDOAnchorPos3DX(this RectTransform target, float _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // Reads anchoredPosition3D to match the property that CDOAnchorPos3D drives, so y and z of
        // the end both hold current values.
        Vector3 end = target.anchoredPosition3D;
        end.x = _end;
        return Axis(CDOAnchorPos3D(target, end, _duration, _delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.X);
    }

    public static CTween CDOAnchorPos3DY(this RectTransform target, float _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.anchoredPosition3D;
        end.y = _end;
        return Axis(CDOAnchorPos3D(target, end, _duration, _delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Y);
    }

    public static CTween CDOAnchorPos3DZ(this RectTransform target, float _end, float _duration, float _delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        Vector3 end = target.anchoredPosition3D;
        end.z = _end;
        return Axis(CDOAnchorPos3D(target, end, _duration, _delay, _callBack, _method, _style), Vector3CTween.AxisConstraint.Z);
    }

    // ---- UI graphics and controls ---------------------------------------------------------------------------

    /// <summary>Fades the graphic's alpha, keeping whatever red, green and blue it has each frame; null for a missing graphic.</summary>
    public static CTween? CDOFade(this Graphic? target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // Covers a reference to a graphic that has already been destroyed as well as a plain null.
        // The test must come before the lambdas and Bind, which use the graphic without checking
        // it.
        if (EngineObject.IsNullOrDestroyed(target))
        {
            return null;
        }
        Graphic graphic = target!;
        // The float getter and float end select the FloatCTween overload, so only the alpha is
        // interpolated. The callback argument is the completion callback.
        return Bind(CTween.To(() => graphic.color.a, a =>
        {
            // The colour is read afresh on each write and set back as a whole, so a change of red,
            // green or blue made by other code during the fade survives. Capturing the colour once
            // outside the lambda would overwrite such changes.
            Color c = graphic.color;
            c.a = a;
            graphic.color = c;
        }, endValue, duration, delay, _callBack, _method, _style), graphic);
    }

    /// <summary>Fades the group's alpha; null for a missing group.</summary>
    public static CTween? CDOFade(this CanvasGroup? target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // The same guard as for a graphic: a null result can go through the chained setters and
        // CKill, but reading a member of it directly would throw.
        if (EngineObject.IsNullOrDestroyed(target))
        {
            return null;
        }
        CanvasGroup group = target!;
        return Bind(CTween.To(() => group.alpha, a => group.alpha = a, endValue, duration, delay, _callBack, _method, _style), group);
    }

    /// <summary>
    /// Interpolates all four channels, alpha included, so running it together with CDOFade on the
    /// same graphic makes both write alpha, and the later write of a frame wins.
    /// </summary>
    public static CTween CDOColor(this Graphic target, Color endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.color, c => target.color = c, endValue, duration, delay, _callBack, _method, _style), target);

    public static CTween CDOFillAmount(this Image target, float endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        Bind(CTween.To(() => target.fillAmount, v => target.fillAmount = v, endValue, duration, delay, _callBack, _method, _style), target);

    /// <summary>Moves the slider's value; <paramref name="snapping"/> has no effect.</summary>
    public static CTween CDOValue(this Slider target, float endValue, float duration, bool snapping = false) =>
        Bind(CTween.To(() => target.value, v => target.value = v, endValue, duration), target);

    /// <summary>Reveals <paramref name="endValue"/> in the text character by character.</summary>
    public static CTween? CDOText(this Text target, string endValue, float duration, bool richTextEnabled = true, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once)
    {
        // The 0f is the delay, which this method does not offer as a parameter; chain SetDelay on
        // the result to get one.
        StringCTween? t = CTween.To(() => target.text, s => target.text = s, endValue, duration, richTextEnabled, 0f, _callBack, _method, _style);
        // The text overload of CTween.To has a nullable result, and Bind writes to the tween
        // without a check, so null is returned before it gets there.
        return t is null ? null : Bind(t, target);
    }

    // ---- materials (bound by target id: a material is not a component) --------------------------------------

    public static CTween CDOColor(this Material target, Color endValue, float duration, float delay = 0f, CTweenCallBack? _callBack = null,
        Ease _method = Ease.OutSine, LoopType _style = LoopType.Once) =>
        CTween.To(() => target.color, c => target.color = c, endValue, duration, delay, _callBack, _method, _style).SetTarget(target);

    /// <summary>
    /// Takes no delay, callback, ease or style, so the defaults of CTween.To apply: no delay,
    /// OutSine, one pass. Chain the setters to change them. The property id is captured and used
    /// for both reading and writing.
    /// </summary>
    public static CTween CDOVector(this Material target, Vector4 endValue, int propertyID, float duration) =>
        CTween.To(() => target.GetVector(propertyID), v => target.SetVector(propertyID, v), endValue, duration).SetTarget(target);

    public static CTween CDOVector(this Material target, Vector4 endValue, string property, float duration) =>
        CTween.To(() => target.GetVector(property), v => target.SetVector(property, v), endValue, duration).SetTarget(target);

    // ---- shakes and punches ---------------------------------------------------------------------------------

    public static CTween CDOShakeScale(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakeScale(target, duration, delay, _callBack, strength, vibrato, randomness, fadeOut, _method), target);

    /// <summary>
    /// Per-axis strength. The vector has no default, so a call that gives only a duration binds to
    /// the overload with the single strength.
    /// </summary>
    public static CTween CDOShakeScale(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakeScale(target, duration, delay, _callBack, strength, vibrato, randomness, fadeOut, _method), target);

    /// <summary>
    /// CreateShakeAnchorPos takes delay and callback before the strength, unlike the order here.
    /// Duration, delay and strength are all floats, so a mix-up among them would still compile.
    /// </summary>
    public static CTween CDOShakeAnchorPos(this RectTransform target, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakeAnchorPos(target, duration, delay, _callBack, strength, vibrato, randomness, snapping, fadeOut, _method), target);

    public static CTween CDOShakeAnchorPos(this RectTransform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakeAnchorPos(target, duration, delay, _callBack, strength, vibrato, randomness, snapping, fadeOut, _method), target);

    /// <summary>A position shake of one strength on every axis (the name scripts bind).</summary>
    public static CTween CDOShkePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakePosition(target, duration, delay, _callBack, strength, vibrato, randomness, snapping, fadeOut, _method), target);

    /// <summary>
    /// Takes a strength per axis; the version with one strength for all axes is not an overload of
    /// this name but CDOShkePosition.
    /// </summary>
    public static CTween CDOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakePosition(target, duration, delay, _callBack, strength, vibrato, randomness, snapping, fadeOut, _method), target);

    /// <summary>
    /// Strength defaults to 90 here, against 1 for scale and position shakes. There is no snapping
    /// option, as with the scale shakes.
    /// </summary>
    public static CTween CDOShakeRotation(this Transform target, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakeRotation(target, duration, delay, _callBack, strength, vibrato, randomness, fadeOut, _method), target);

    public static CTween CDOShakeRotation(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, float delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreateShakeRotation(target, duration, delay, _callBack, strength, vibrato, randomness, fadeOut, _method), target);

    /// <summary>
    /// The punch is a Vector2, so it has no z part. The punch creators take delay and callback
    /// after the shape arguments, whereas the shake creators take them right after the duration.
    /// </summary>
    public static CTween CDOPunchAnchorPos(this RectTransform target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreatePunchAnchorPos(target, punch, duration, vibrato, elasticity, snapping, _delay, _callBack, _method), target);

    public static CTween CDOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        bool snapping = false, float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreatePunchPosition(target, punch, duration, vibrato, elasticity, snapping, _delay, _callBack, _method), target);

    public static CTween CDOPunchRotation(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreatePunchRotation(target, punch, duration, vibrato, elasticity, _delay, _callBack, _method), target);

    public static CTween CDOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f,
        float _delay = 0f, CTweenCallBack? _callBack = null, Ease _method = Ease.OutSine) =>
        Bind(CTweenManager.CreatePunchScale(target, punch, duration, vibrato, elasticity, _delay, _callBack, _method), target);

    // ---- chained setters (a null tween passes through, so a missing fade can still be chained) --------------

    public static T OnComplete<T>(this T t, CTweenCallBack? action) where T : CTween?
    {
        if (t is not null)
        {
            // Replaces the callback and does not add to it: a tween made by CDOMove with a
            // _callBack loses that one here, because both live in onComplete. Passing null clears
            // it.
            t.onComplete = action;
        }
        return t;
    }

    /// <summary>
    /// The callback runs once in DoUpdate when the delay is over, just before InitValue prepares
    /// the start and end values. A tween that ForceComplete finishes during its delay gets its
    /// values prepared without this callback.
    /// </summary>
    public static T OnStart<T>(this T t, CTweenCallBack? action) where T : CTween?
    {
        if (t is not null)
        {
            t.onStart = action;
        }
        return t;
    }

    /// <summary>
    /// Fires only for looping styles. Restart raises it each time the factor passes 1, Yoyo only
    /// when the factor drops back below 0, which is once per round trip. With a duration of 2
    /// seconds that is about every 2 seconds for Restart and every 4 for Yoyo.
    /// </summary>
    public static T OnStepComplete<T>(this T t, CTweenCallBack? action) where T : CTween?
    {
        if (t is not null)
        {
            t.onStepComplete = action;
        }
        return t;
    }

    /// <summary>
    /// Runs after the new value has been written and before the completion callback of the same
    /// update, so the callback can read the property as it now stands. It stays silent while the
    /// delay lasts.
    /// </summary>
    public static T OnUpdate<T>(this T t, CTweenCallBack? action) where T : CTween?
    {
        if (t is not null)
        {
            t.onUpdate = action;
        }
        return t;
    }

    /// <summary>
    /// The ease is looked up on each update, so a change halfway applies at once and can make the
    /// value jump: at factor 0.5, Linear gives 0.5 but OutSine gives about 0.707.
    /// </summary>
    public static T SetEase<T>(this T t, Ease _method) where T : CTween?
    {
        if (t is not null)
        {
            t.Method = _method;
        }
        return t;
    }

    /// <summary>
    /// Sets the loop style directly. A later SetLoops overwrites it, because both write Style.
    /// </summary>
    public static T SetStyle<T>(this T t, LoopType _style) where T : CTween?
    {
        if (t is not null)
        {
            t.Style = _style;
        }
        return t;
    }

    /// <summary>Sets the delay, except on a tween that a sequence placed by Append, AppendCallback or InsertCallback.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : CTween?
    {
        if (t is not null && !t.SequenceInternal)
        {
            // The Delay setter clamps, so 150 becomes 100 and a negative value 0. The first update
            // turns the delay into a start time, divided by the time scale: a delay of 2 at time
            // scale 2 waits 1 second. Setting it after that first update has no effect until
            // Restart waits the delay again.
            t.Delay = delay;
        }
        return t;
    }

    /// <summary>
    /// TargetId holds one key, compared by identity. Material tweens already use it for their
    /// material, so setting another target on such a tween means CDOKill on the material no longer
    /// finds it.
    /// </summary>
    public static T SetTarget<T>(this T t, object? targetId) where T : CTween?
    {
        if (t is not null)
        {
            t.TargetId = targetId;
        }
        return t;
    }

    /// <summary>
    /// The string key is a field separate from TargetId and from the integer id, so one tween can
    /// carry all three and be killed by any of them through CTween.Kill.
    /// </summary>
    public static T SetId<T>(this T t, string? targetId) where T : CTween?
    {
        if (t is not null)
        {
            t.StringId = targetId;
        }
        return t;
    }

    /// <summary>
    /// Passing -999 removes the id, since that value stands for none. Several tweens may share an
    /// id, but one CTween.Kill call ends only the newest.
    /// </summary>
    public static T SetId<T>(this T t, int targetId) where T : CTween?
    {
        if (t is not null)
        {
            t.IntId = targetId;
        }
        return t;
    }

    /// <summary>No effect: an ended tween is always collected.</summary>
    public static T SetAutoKill<T>(this T t) where T : CTween? => t;

    /// <summary>No effect: an ended tween is always collected.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion) where T : CTween? => t;

    /// <summary>
    /// Makes the end value an offset from the start: from 3 with an end value of 5 the tween ends
    /// on 8. Call it while building the tween, as InitValue prepares the values only once. To
    /// switch it off again, set Relative to false.
    /// </summary>
    public static T SetRelative<T>(this T t) where T : CTween?
    {
        if (t is not null)
        {
            t.Relative = true;
        }
        return t;
    }

    /// <summary>There is no loop count: -1 loops forever in <paramref name="loopType"/>, any other count plays once.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : CTween?
    {
        if (t is not null)
        {
            // SetLoops(-1, LoopType.Yoyo) swings until killed, while SetLoops(3) plays a single
            // pass. A finite count also resets a looping style chosen earlier, so
            // SetStyle(LoopType.Yoyo).SetLoops(3) ends up as Once.
            t.Style = loops == -1 ? loopType : LoopType.Once;
        }
        return t;
    }

    // ---- kills ----------------------------------------------------------------------------------------------

    /// <summary>Removes the tween; completes it first when <paramref name="complete"/> is true.</summary>
    public static void CKill(this CTween? target, bool complete = false) => CTweenManager.RemoveCTween(target, true, complete);

    /// <summary>Kills every active tween bound to the component.</summary>
    public static void CDOKill(this Component? target, bool complete = false) => CTweenManager.KillObjCTween(target, complete);

    /// <summary>Kills every active tween bound to a component of the scene object, its transform included.</summary>
    public static void CDOKill(this GameObject? target, bool complete = false) => CTweenManager.KillObjCTween(target, complete);

    /// <summary>Kills the newest active tween of the material only.</summary>
    public static void CDOKill(this Material? target, bool complete = false)
    {
        // A plain reference test, so a destroyed material that is still referenced gets through
        // and its tween can be found by identity.
        if (target is not null)
        {
            CTweenManager.KillTargetIdCTween(target, complete);
        }
    }

    /// <summary>
    /// Ties the tween to its component after creation. Most creators behind CTween.To are passed
    /// null for the component, so without this step the tween would not end when the target is
    /// destroyed, and CDOKill could not find it by component.
    /// </summary>
    private static T Bind<T>(T t, Component target) where T : CTween
    {
        // Goes through the property and not the field, because the setter also records whether the
        // component is alive; GetEnd checks for destruction only when that flag is set.
        t.ComTarget = target;
        return t;
    }

    /// <summary>
    /// Accepts only tweens made by the Vector2, Vector3 or Vector4 overloads of CTween.To. The
    /// parameter is typed CTween because the CDO methods return that type, so a tween of another
    /// kind compiles but fails the cast with an InvalidCastException.
    /// </summary>
    private static CTween Axis(CTween t, Vector3CTween.AxisConstraint axis)
    {
        ((Vector3CTween)t).SetAxisConstraint(axis);
        return t;
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>
/// The carousel's moves: timed move-to, rotate-to and scale-to tweens on the tween engine whose linear progress is
/// eased by 1 - 2^(-10t), the per-frame update step (one exponential approach per call, no tween), and stopping every
/// tween of an object. One per moved object, added on first use; its delegates are made once, so a move allocates
/// nothing once the tween pools are warm.
/// </summary>
internal sealed class FlowMotion : GameBehaviour
{
    private Vector3 m_PosFrom;
    private Vector3 m_PosTo;
    private bool m_PosWorld;
    private Quaternion m_RotFrom;
    private Quaternion m_RotTo;
    private bool m_RotWorld;
    private Vector3 m_ScaleFrom;
    private Vector3 m_ScaleTo;
    private CTweenCallBack<float>? m_SetPos;
    private CTweenCallBack<float>? m_SetRot;
    private CTweenCallBack<float>? m_SetScale;
    private CTweenCallBack? m_Ended;
    private int m_Running;

    /// <summary>The motion component of <paramref name="t"/>'s object, added on first use.</summary>
    public static FlowMotion Of(Transform t) => t.GetComponent<FlowMotion>() ?? t.gameObject.AddComponent<FlowMotion>();

    /// <summary>Stops every tween of the object where it is.</summary>
    public static void Stop(GameObject go) => CTweenManager.KillObjCTween(go, false);

    /// <summary>Stops the object's tweens; skips the tween engine's scan when this object started none that still run.</summary>
    public static void Stop(FlowMotion? motion, GameObject go)
    {
        if (motion is not null && motion.m_Running == 0)
        {
            return;
        }
        if (motion is not null)
        {
            motion.m_Running = 0;
        }
        Stop(go);
    }

    /// <summary>The ease of the timed moves: exponential ease-out, exactly 1 at the end.</summary>
    public static float Ease(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    /// <summary>The share of the way one update step covers in <paramref name="dt"/> for a move of <paramref name="time"/> seconds.</summary>
    public static float Step(float dt, float time) => time <= 0f ? 1f : 1f - MathF.Pow(2f, -10f * dt / time);

    /// <summary>Moves to <paramref name="target"/> over <paramref name="time"/> seconds (world space by default).</summary>
    public void MoveTo(Vector3 target, float time, bool world = true)
    {
        m_PosWorld = world;
        m_PosFrom = world ? transform.position : transform.localPosition;
        m_PosTo = target;
        Start(m_SetPos ??= ApplyPosition, time);
    }

    /// <summary>Turns to the Euler angles <paramref name="target"/> over <paramref name="time"/> seconds (world space by default).</summary>
    public void RotateTo(Vector3 target, float time, bool world = true)
    {
        m_RotWorld = world;
        m_RotFrom = world ? transform.rotation : transform.localRotation;
        m_RotTo = Quaternion.Euler(target);
        Start(m_SetRot ??= ApplyRotation, time);
    }

    /// <summary>Scales to <paramref name="target"/> (local scale) over <paramref name="time"/> seconds.</summary>
    public void ScaleTo(Vector3 target, float time)
    {
        m_ScaleFrom = transform.localScale;
        m_ScaleTo = target;
        Start(m_SetScale ??= ApplyScale, time);
    }

    /// <summary>One update step of the local position: <paramref name="share"/> of the way to <paramref name="target"/> (see <see cref="Step"/>).</summary>
    public static void MoveUpdate(Transform t, Vector3 target, float share) => t.localPosition = Vector3.LerpUnclamped(t.localPosition, target, share);

    /// <summary>One update step of the local rotation.</summary>
    public static void RotateUpdate(Transform t, Quaternion target, float share) => t.localRotation = Quaternion.SlerpUnclamped(t.localRotation, target, share);

    /// <summary>One update step of the local scale.</summary>
    public static void ScaleUpdate(Transform t, Vector3 target, float share) => t.localScale = Vector3.LerpUnclamped(t.localScale, target, share);

    private void Start(CTweenCallBack<float> setter, float time)
    {
        CTweenManager.RunStart();
        FloatCTween tween = CTweenManager.CreateFloatCTween(null, setter, 1f, time, 0f, m_Ended ??= Ended);
        tween.ComTarget = this;
        m_Running++;
    }

    private void Ended() => m_Running = Math.Max(0, m_Running - 1);

    private void ApplyPosition(float t)
    {
        Vector3 p = Vector3.LerpUnclamped(m_PosFrom, m_PosTo, Ease(t));
        if (m_PosWorld)
        {
            transform.position = p;
        }
        else
        {
            transform.localPosition = p;
        }
    }

    private void ApplyRotation(float t)
    {
        Quaternion q = Quaternion.SlerpUnclamped(m_RotFrom, m_RotTo, Ease(t));
        if (m_RotWorld)
        {
            transform.rotation = q;
        }
        else
        {
            transform.localRotation = q;
        }
    }

    private void ApplyScale(float t) => transform.localScale = Vector3.LerpUnclamped(m_ScaleFrom, m_ScaleTo, Ease(t));
}

using System;

namespace Engine;

/// <summary>A named call at a time of an animation clip, with its arguments.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;

    public string functionName = string.Empty;

    public string stringParameter = string.Empty;

    public float floatParameter;

    public int intParameter;

    public Object? objectReferenceParameter;

    // Arguments boxed once per value, so delivering an event each loop does not allocate.
    private object? m_BoxedFloat;
    private object? m_BoxedInt;

    /// <summary>While a handler runs: true when an animator fired the event.</summary>
    public bool isFiredByAnimator { get; internal set; }

    /// <summary>While a handler runs: true when the simple clip player fired the event.</summary>
    public bool isFiredByLegacy { get; internal set; }

    /// <summary>While a handler runs: the animator state that played the clip (animator events).</summary>
    public AnimatorStateInfo animatorStateInfo { get; internal set; }

    /// <summary>While a handler runs: the clip and its weight (animator events).</summary>
    public AnimatorClipInfo animatorClipInfo { get; internal set; }

    /// <summary>While a handler runs: the state of the simple clip player that played the clip.</summary>
    public AnimationState? animationState { get; internal set; }

    internal object BoxedFloat()
    {
        if (m_BoxedFloat is not float f || f.Equals(floatParameter) == false)
        {
            m_BoxedFloat = floatParameter;
        }

        return m_BoxedFloat;
    }

    internal object BoxedInt()
    {
        if (m_BoxedInt is not int i || i != intParameter)
        {
            m_BoxedInt = intParameter;
        }

        return m_BoxedInt;
    }
}

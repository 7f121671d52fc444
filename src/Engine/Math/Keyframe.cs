namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with incoming and outgoing slopes.</summary>
public struct Keyframe
{
    private float m_Time;
    private float m_Value;
    private float m_InTangent;
    private float m_OutTangent;

    public Keyframe(float time, float value)
    {
        m_Time = time;
        m_Value = value;
        m_InTangent = 0f;
        m_OutTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        m_Time = time;
        m_Value = value;
        m_InTangent = inTangent;
        m_OutTangent = outTangent;
    }

    public float time
    {
        readonly get => m_Time;
        set => m_Time = value;
    }

    public float value
    {
        readonly get => m_Value;
        set => m_Value = value;
    }

    /// <summary>Slope (value per time) arriving at the key; infinity makes the segment before it a step.</summary>
    public float inTangent
    {
        readonly get => m_InTangent;
        set => m_InTangent = value;
    }

    /// <summary>Slope (value per time) leaving the key; infinity makes the segment after it a step.</summary>
    public float outTangent
    {
        readonly get => m_OutTangent;
        set => m_OutTangent = value;
    }
}

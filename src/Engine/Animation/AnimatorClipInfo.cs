namespace Engine;

/// <summary>A clip an animator layer plays and its weight in the blend.</summary>
public readonly struct AnimatorClipInfo
{
    private readonly AnimationClip? m_Clip;
    private readonly float m_Weight;

    internal AnimatorClipInfo(AnimationClip? clip, float weight)
    {
        m_Clip = clip;
        m_Weight = weight;
    }

    public AnimationClip? clip => m_Clip;

    public float weight => m_Weight;
}

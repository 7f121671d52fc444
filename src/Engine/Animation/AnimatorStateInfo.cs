namespace Engine;

/// <summary>What an animator layer plays: the state's hashes, normalised time, length and loop flag.</summary>
public struct AnimatorStateInfo
{
    internal int m_FullPathHash;
    internal int m_ShortNameHash;
    internal int m_TagHash;
    internal float m_NormalizedTime;
    internal float m_Length;
    internal float m_Speed;
    internal float m_SpeedMultiplier;
    internal bool m_Loop;

    /// <summary>Hash of "Layer.State".</summary>
    public readonly int fullPathHash => m_FullPathHash;

    /// <summary>Hash of the state's name.</summary>
    public readonly int shortNameHash => m_ShortNameHash;

    /// <summary>Same as <see cref="fullPathHash"/>.</summary>
    public readonly int nameHash => m_FullPathHash;

    public readonly int tagHash => m_TagHash;

    /// <summary>Time in passes of the state: the integer part counts loops, the fraction is the progress.</summary>
    public readonly float normalizedTime => m_NormalizedTime;

    /// <summary>Length of one pass in seconds.</summary>
    public readonly float length => m_Length;

    /// <summary>The state's speed.</summary>
    public readonly float speed => m_Speed;

    /// <summary>The state's speed parameter's value (1 without one).</summary>
    public readonly float speedMultiplier => m_SpeedMultiplier;

    public readonly bool loop => m_Loop;

    /// <summary>True when <paramref name="name"/> is the state's name or its "Layer.State" path.</summary>
    public readonly bool IsName(string name)
    {
        int hash = Animator.StringToHash(name);
        return hash == m_FullPathHash || hash == m_ShortNameHash;
    }

    public readonly bool IsTag(string tag) => Animator.StringToHash(tag) == m_TagHash;
}

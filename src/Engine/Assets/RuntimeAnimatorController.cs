using System;

namespace Engine;

/// <summary>Base of the controllers an animator runs.</summary>
public abstract partial class RuntimeAnimatorController : Asset
{
    // Counts edits that change which clips play, so animators running the controller pick them up.
    [NonSerialized]
    internal int m_Version;

    /// <summary>Every clip the controller plays.</summary>
    public virtual AnimationClip[] animationClips => Array.Empty<AnimationClip>();
}

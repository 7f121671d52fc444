using System;

namespace Engine;

/// <summary>Base of the controllers an animator runs.</summary>
public abstract partial class RuntimeAnimatorController : Asset
{
    /// <summary>Every clip the controller plays.</summary>
    public virtual AnimationClip[] animationClips => Array.Empty<AnimationClip>();
}

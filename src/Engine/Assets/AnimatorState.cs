using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A state of an animator layer: its clip (or blend tree), speed, tag and outgoing transitions.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip? motion;

    /// <summary>A blend of clips played instead of <see cref="motion"/> when set.</summary>
    public BlendTree? blendTree;

    public float speed = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/> ("" for none).</summary>
    public string speedParameter = string.Empty;

    public string tag = string.Empty;

    public List<AnimatorTransition> transitions = new();
}

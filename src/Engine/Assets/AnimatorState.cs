using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A state of an animator layer: its clip, speed, tag and outgoing transitions.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip? motion;

    public float speed = 1f;

    public string tag = string.Empty;

    public List<AnimatorTransition> transitions = new();
}

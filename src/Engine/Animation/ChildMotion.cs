using System;

namespace Engine;

/// <summary>One clip of a <see cref="BlendTree"/>: its threshold on the blend parameter and its own speed.</summary>
[Serializable]
public sealed class ChildMotion
{
    public AnimationClip? motion;

    public float threshold;

    /// <summary>Speed of this child relative to the state.</summary>
    public float timeScale = 1f;
}

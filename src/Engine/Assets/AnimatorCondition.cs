using System;

namespace Engine;

/// <summary>One condition of a transition: a parameter compared with a threshold.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = string.Empty;

    public AnimatorConditionMode mode = AnimatorConditionMode.If;

    public float threshold;
}

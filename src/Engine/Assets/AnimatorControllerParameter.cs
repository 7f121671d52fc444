using System;

namespace Engine;

/// <summary>A parameter of an animator controller with its default value.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = string.Empty;

    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;

    public float defaultFloat;

    public int defaultInt;

    public bool defaultBool;
}

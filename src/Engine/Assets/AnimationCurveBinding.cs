using System;

namespace Engine;

/// <summary>A curve of an animation clip and what it drives: a property of a component at a path below the animated object.</summary>
[Serializable]
public sealed class AnimationCurveBinding
{
    /// <summary>Path of the driven object from the animated one ("" for itself), names joined by '/'.</summary>
    public string path = string.Empty;

    /// <summary>Full type name of the driven component (e.g. "Engine.Transform").</summary>
    public string type = string.Empty;

    /// <summary>The driven property, e.g. "localPosition.x".</summary>
    public string propertyName = string.Empty;

    public AnimationCurve curve = new();
}

using System;

namespace Engine;

/// <summary>A named call at a time of an animation clip, with its arguments.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;

    public string functionName = string.Empty;

    public string stringParameter = string.Empty;

    public float floatParameter;

    public int intParameter;

    public Object? objectReferenceParameter;
}

using System;

namespace Engine;

/// <summary>One clip replacement of an override controller: the original clip's name and its stand-in.</summary>
[Serializable]
public sealed class AnimationClipOverride
{
    public string originalClip = string.Empty;

    public AnimationClip? overrideClip;
}

using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A transition to another state (by name): its conditions, exit time and blend duration.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string destinationState = string.Empty;

    public List<AnimatorCondition> conditions = new();

    public bool hasExitTime;

    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float exitTime = 1f;

    /// <summary>Blend duration, normalised or in seconds (see <see cref="hasFixedDuration"/>).</summary>
    public float duration = 0.25f;

    public bool hasFixedDuration = true;

    /// <summary>Normalised time at which the destination state starts.</summary>
    public float offset;

    /// <summary>For transitions from any state: whether it may restart the state the layer is already in.</summary>
    public bool canTransitionToSelf = true;
}

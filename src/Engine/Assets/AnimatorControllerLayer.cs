using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A layer of an animator controller: its states and the state it starts in.</summary>
[Serializable]
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";

    public float defaultWeight = 1f;

    public string defaultState = string.Empty;

    public List<AnimatorState> states = new();

    /// <summary>Transitions taken from whatever state the layer is in.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();
}

/*
 * Builds clips, states, transitions, controllers and animators in code, so that a test can spell
 * out its state machine in a few nested calls. The pieces nest from the inside out: conditions go
 * into To, transitions and a clip into State, states into Controller, and AnimatorOn attaches the
 * finished controller to an object. The helpers keep no state between calls. States are linked by
 * name, so a transition's destination has to match the name given to State.
 */
using System.Collections.Generic;

namespace Engine.Tests.Animation;

/// <summary>Clips, controllers and rigs built in code for the animation tests.</summary>
internal static class AnimFixtures
{
    /// <summary>A clip that moves "path" along x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds, linearly.</summary>
    public static AnimationClip MoveX(string name, float length, float from, float to, bool loop = true, string path = "")
    {
        var clip = new AnimationClip { name = name, wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve(path, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>A clip that holds x at <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    public static AnimationClip HoldX(string name, float x, float length = 1f, bool loop = true, string path = "")
    {
        // Equal end values make the linear curve flat, so the pose does not depend on the time
        // within the clip.
        return MoveX(name, length, x, x, loop, path);
    }

    public static AnimatorState State(string name, AnimationClip? clip, params AnimatorTransition[] transitions) =>
        new() { name = name, motion = clip, transitions = new List<AnimatorTransition>(transitions) };

    public static AnimatorController Controller(IEnumerable<AnimatorControllerParameter> parameters, params AnimatorState[] states)
    {
        var c = new AnimatorController { name = "controller" };
        c.parameters.AddRange(parameters);
        // The first state passed becomes the one the layer starts in, so argument order matters;
        // without states the name stays empty.
        var layer = new AnimatorControllerLayer { defaultState = states.Length > 0 ? states[0].name : string.Empty };
        layer.states.AddRange(states);
        c.layers.Add(layer);
        return c;
    }

    public static AnimatorController Controller(params AnimatorState[] states) => Controller(System.Array.Empty<AnimatorControllerParameter>(), states);

    public static AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type) => new() { name = name, type = type };

    /// <summary>
    /// With the defaults this is an immediate cut driven by conditions alone. Here duration counts
    /// in seconds, because hasFixedDuration is set, while exitTime is a share of the state's
    /// length.
    /// </summary>
    public static AnimatorTransition To(string destination, bool hasExitTime = false, float exitTime = 1f, float duration = 0f, params AnimatorCondition[] conditions) =>
        new()
        {
            destinationState = destination,
            hasExitTime = hasExitTime,
            exitTime = exitTime,
            duration = duration,
            hasFixedDuration = true,
            conditions = new List<AnimatorCondition>(conditions),
        };

    public static AnimatorCondition If(string parameter) => new() { parameter = parameter, mode = AnimatorConditionMode.If };

    public static Animator AnimatorOn(GameObject go, RuntimeAnimatorController controller)
    {
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }
}

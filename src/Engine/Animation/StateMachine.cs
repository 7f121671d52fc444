/*
 * Runs an animator controller: it keeps parameter values, moves each layer through its states and
 * feeds the weighted clips to PoseTargets. The constructor copies the authored data into arrays
 * and resolves names to indices, with -1 for not found. In Update a layer applies a requested play
 * or fade, advances time, looks for a transition, collects events and finishes a completed fade.
 * Sample then reads the times and weights that Update left behind, so it belongs after Update.
 * States read the parameter arrays directly, which lets a changed value affect blends and speeds
 * at once.
 */
using System;
using System.Collections.Generic;

namespace Engine.Animating;

/// <summary>
/// A controller at run time: parameter values, and per layer the state playing, the state being faded to and
/// the transition between them. <see cref="Update"/> advances time, takes transitions and collects events;
/// <see cref="Sample"/> blends the pose. Clips come through the override controller when there is one and are
/// looked up again after its replacements change.
/// </summary>
internal sealed class StateMachine
{
    // A state without a clip lasts a second, so exit times on it still mean something.
    private const float EMPTY_LENGTH = 1f;

    private readonly PoseTargets m_Targets;
    private readonly AnimatorOverrideController? m_Override;
    /// <summary>
    /// The override version the clips were last resolved against; Update compares it to notice
    /// replaced clips.
    /// </summary>
    private int m_OverrideVersion;

    /// <summary>
    /// The parameter arrays run in parallel and share one index, which conditions and states store
    /// in place of the name.
    /// </summary>
    private readonly string[] m_ParamNames;
    private readonly int[] m_ParamHashes;
    private readonly AnimatorControllerParameterType[] m_ParamTypes;
    private readonly AnimatorControllerParameter[] m_ParamSources;
    /// <summary>
    /// A parameter has a place in all three value arrays, and its type decides which one conditions
    /// read.
    /// </summary>
    private readonly float[] m_Floats;
    private readonly int[] m_Ints;
    private readonly bool[] m_Bools;
    /// <summary>
    /// The speed SmoothDamp carries from one call to the next for each float.
    /// </summary>
    private readonly float[] m_Velocities;

    /// <summary>
    /// The order matters: states and transitions look parameters up by name as layers are built,
    /// resolving motions needs the finished layers, and the reset needs their states.
    /// </summary>
    public StateMachine(RuntimeAnimatorController source, AnimatorController controller, PoseTargets targets)
    {
        Source = source;
        Controller = controller;
        m_Targets = targets;
        m_Override = source as AnimatorOverrideController;
        m_OverrideVersion = m_Override?.m_Version ?? 0;

        List<AnimatorControllerParameter> ps = controller.parameters;
        int n = ps.Count;
        m_ParamNames = new string[n];
        m_ParamHashes = new int[n];
        m_ParamTypes = new AnimatorControllerParameterType[n];
        m_ParamSources = new AnimatorControllerParameter[n];
        m_Floats = new float[n];
        m_Ints = new int[n];
        m_Bools = new bool[n];
        m_Velocities = new float[n];
        for (int i = 0; i < n; i++)
        {
            AnimatorControllerParameter p = ps[i] ?? new AnimatorControllerParameter();
            m_ParamSources[i] = p;
            m_ParamNames[i] = p.name ?? string.Empty;
            m_ParamHashes[i] = Animator.StringToHash(m_ParamNames[i]);
            m_ParamTypes[i] = p.type;
        }

        ResetParameters();
        var layers = new List<Layer>();
        foreach (AnimatorControllerLayer? l in controller.layers)
        {
            if (l != null)
            {
                layers.Add(new Layer(this, l));
            }
        }

        Layers = layers.ToArray();
        ResolveMotions();
        ResetStates();
    }

    public RuntimeAnimatorController Source { get; }

    public AnimatorController Controller { get; }

    public Layer[] Layers { get; }

    public int ParameterCount => m_ParamNames.Length;

    /// <summary>The authored parameter (its defaults, not the current value).</summary>
    public AnimatorControllerParameter ParameterAt(int i) => m_ParamSources[i];

    public string ParameterName(int i) => m_ParamNames[i];

    public AnimatorControllerParameterType ParameterType(int i) => m_ParamTypes[i];

    /// <summary>
    /// Returns -1 when there is no such name, and the first match when a name occurs twice.
    /// </summary>
    public int FindParameter(string name)
    {
        for (int i = 0; i < m_ParamNames.Length; i++)
        {
            if (string.Equals(m_ParamNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public int FindParameter(int hash) => Array.IndexOf(m_ParamHashes, hash);

    public float GetFloat(int i) => m_Floats[i];

    public int GetInt(int i) => m_Ints[i];

    public bool GetBool(int i) => m_Bools[i];

    /// <summary>
    /// Dropping the velocity makes a later damped change start from rest and not with speed from
    /// before the jump.
    /// </summary>
    public void SetFloat(int i, float value)
    {
        m_Floats[i] = value;
        m_Velocities[i] = 0f;
    }

    /// <summary>
    /// Moves the value part of the way per call, so it has to be called again each frame until it
    /// arrives.
    /// </summary>
    public void SetFloatDamped(int i, float value, float dampTime, float deltaTime)
    {
        float v = m_Velocities[i];
        m_Floats[i] = Mathf.SmoothDamp(m_Floats[i], value, ref v, dampTime, float.PositiveInfinity, deltaTime);
        m_Velocities[i] = v;
    }

    public void SetInt(int i, int value) => m_Ints[i] = value;

    public void SetBool(int i, bool value) => m_Bools[i] = value;

    public void ResetParameters()
    {
        for (int i = 0; i < m_ParamSources.Length; i++)
        {
            AnimatorControllerParameter p = m_ParamSources[i];
            m_Floats[i] = p.defaultFloat;
            m_Ints[i] = p.defaultInt;
            // A trigger starts unset whatever its authored default says.
            m_Bools[i] = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
            m_Velocities[i] = 0f;
        }
    }

    /// <summary>Every layer back in its default state at time 0.</summary>
    public void ResetStates()
    {
        foreach (Layer layer in Layers)
        {
            layer.Reset();
        }
    }

    /// <summary>Finds a state by short-name or full-path hash, in one layer or (layer -1) the first that has it.</summary>
    public bool TryFindState(int hash, int layer, out int layerIndex, out int stateIndex)
    {
        for (int l = 0; l < Layers.Length; l++)
        {
            // A negative layer searches all of them. An index past the last layer matches none and
            // ends in the -1 results below.
            if (layer >= 0 && l != layer)
            {
                continue;
            }

            int s = Layers[l].FindState(hash);
            if (s >= 0)
            {
                layerIndex = l;
                stateIndex = s;
                return true;
            }
        }

        layerIndex = -1;
        stateIndex = -1;
        return false;
    }

    /// <summary>Advances every layer by <paramref name="dt"/> seconds; events passed over go to <paramref name="events"/> when given.</summary>
    public void Update(float dt, EventQueue? events)
    {
        // Done before the layers advance, so this step already uses the new clips' lengths. States
        // keep their normalised time across the swap.
        if (m_Override != null && m_Override.m_Version != m_OverrideVersion)
        {
            m_OverrideVersion = m_Override.m_Version;
            ResolveMotions();
        }

        foreach (Layer layer in Layers)
        {
            layer.Update(dt, events);
        }
    }

    /// <summary>Blends the layers' pose into the targets (without writing it).</summary>
    public void Sample()
    {
        m_Targets.BeginFrame();
        for (int l = 0; l < Layers.Length; l++)
        {
            Layer layer = Layers[l];
            // The first layer counts in full whatever its Weight says, as there is no layer
            // beneath it to show through.
            float weight = l == 0 ? 1f : layer.Weight;
            // A skipped layer still advanced in Update, so it is in step when its weight rises
            // again.
            if (weight <= 0f)
            {
                continue;
            }

            m_Targets.BeginLayer();
            layer.Accumulate(m_Targets);
            m_Targets.EndLayer(weight);
        }
    }

    private void ResolveMotions()
    {
        foreach (Layer layer in Layers)
        {
            foreach (State s in layer.States)
            {
                s.Resolve(this);
            }
        }
    }

    /// <summary>
    /// Swaps a clip for its replacement, looked up by clip name, and keeps the clip itself when
    /// there is none.
    /// </summary>
    private AnimationClip? Resolve(AnimationClip? clip)
    {
        if (clip is null)
        {
            return null;
        }

        return m_Override?.GetOverride(clip.name) ?? clip;
    }

    /// <summary>
    /// Tests one condition against the current values. An unknown parameter, or a mode that does
    /// not suit the parameter's type, counts as not met.
    /// </summary>
    private bool Holds(Condition c)
    {
        int p = c.Parameter;
        if (p < 0)
        {
            return false;
        }

        switch (m_ParamTypes[p])
        {
            case AnimatorControllerParameterType.Bool:
            case AnimatorControllerParameterType.Trigger:
                return c.Mode switch
                {
                    AnimatorConditionMode.If => m_Bools[p],
                    AnimatorConditionMode.IfNot => !m_Bools[p],
                    _ => false,
                };
            case AnimatorControllerParameterType.Int:
                // Greater and Less use the threshold as it is, while the equality modes round it.
                // With threshold 2.5, Greater holds from 3, and Equals holds for 2 because halves
                // round to even.
                int i = m_Ints[p];
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => i > c.Threshold,
                    AnimatorConditionMode.Less => i < c.Threshold,
                    AnimatorConditionMode.Equals => i == (int)MathF.Round(c.Threshold),
                    AnimatorConditionMode.NotEqual => i != (int)MathF.Round(c.Threshold),
                    _ => false,
                };
            // Floats have no equality test, so Equals and NotEqual both fail here.
            default:
                float f = m_Floats[p];
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => f > c.Threshold,
                    AnimatorConditionMode.Less => f < c.Threshold,
                    _ => false,
                };
        }
    }

    internal struct Condition
    {
        /// <summary>
        /// Index into the parameter arrays, or -1 for a name the controller lacks.
        /// </summary>
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    internal struct Child
    {
        /// <summary>
        /// The authored clip. It is kept beside the binding so that overrides can be looked up
        /// afresh from it and not from an earlier replacement.
        /// </summary>
        public AnimationClip? Source;
        public ClipBinding? Binding;
        public float Threshold;
        public float TimeScale;
    }

    /// <summary>A state playing (or being faded to): its state and normalised time, before and after this step.</summary>
    internal struct Instance
    {
        public int State;
        /// <summary>
        /// Counted in passes of the state: 1.25 is a quarter into the second pass.
        /// </summary>
        public double Time;
        public double Previous;
        /// <summary>
        /// Where event collection stops for this step. It equals Time unless an instant transition
        /// left the state part way through.
        /// </summary>
        public double EventEnd;
        /// <summary>
        /// True until the first update with this instance is over, so that an event or exit point
        /// lying exactly on the start time can still count.
        /// </summary>
        public bool Fresh;

        /// <summary>
        /// State -1 is the mark for "nothing"; a default struct would name state 0.
        /// </summary>
        public static Instance None => new() { State = -1 };

        public static Instance At(int state, double normalizedTime) => new()
        {
            State = state,
            Time = normalizedTime,
            Previous = normalizedTime,
            EventEnd = normalizedTime,
            Fresh = true,
        };
    }

    internal sealed class Transition
    {
        public int Destination;
        public Condition[] Conditions = Array.Empty<Condition>();
        public bool HasExitTime;
        /// <summary>
        /// In passes of the source state, like Instance.Time.
        /// </summary>
        public float ExitTime;
        /// <summary>
        /// Seconds when FixedDuration is set, otherwise a fraction of the source state's length.
        /// </summary>
        public float Duration;
        public bool FixedDuration;
        /// <summary>
        /// Normalised time at which the destination starts.
        /// </summary>
        public float Offset;
        public bool CanTransitionToSelf;
    }

    internal sealed class State
    {
        private readonly AnimatorState m_Source;
        private readonly int m_BlendParameter;
        private readonly int m_SpeedParameter;
        private readonly StateMachine m_Machine;
        private Child[] m_Children = Array.Empty<Child>();
        /// <summary>
        /// Reused buffer that Weights fills and returns. The next call on the same state overwrites
        /// it, so callers must not hold on to it.
        /// </summary>
        private readonly float[] m_Weights;

        public State(StateMachine machine, string layerName, AnimatorState source)
        {
            m_Machine = machine;
            m_Source = source;
            Name = source.name ?? string.Empty;
            ShortHash = Animator.StringToHash(Name);
            FullHash = Animator.StringToHash(layerName + "." + Name);
            TagHash = Animator.StringToHash(source.tag ?? string.Empty);
            Speed = source.speed;
            // -1 stands for "no parameter", which SpeedMultiplier turns into a factor of 1.
            m_SpeedParameter = string.IsNullOrEmpty(source.speedParameter) ? -1 : machine.FindParameter(source.speedParameter);
            BlendTree? tree = source.blendTree;
            if (tree != null)
            {
                m_BlendParameter = machine.FindParameter(tree.blendParameter ?? string.Empty);
                var children = new List<Child>();
                foreach (ChildMotion? c in tree.children)
                {
                    if (c != null)
                    {
                        children.Add(new Child { Source = c.motion, Threshold = c.threshold, TimeScale = c.timeScale });
                    }
                }

                // Weights finds neighbouring children by walking up the thresholds, so they must
                // be in ascending order.
                children.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
                m_Children = children.ToArray();
                IsBlendTree = true;
            }
            else
            {
                m_BlendParameter = -1;
                // A plain state is handled as a blend with one child, so the sampling code needs
                // no second path.
                m_Children = new[] { new Child { Source = source.motion, TimeScale = 1f } };
            }

            m_Weights = new float[m_Children.Length];
        }

        public string Name { get; }

        public int ShortHash { get; }

        public int FullHash { get; }

        public int TagHash { get; }

        public float Speed { get; }

        public bool IsBlendTree { get; }

        public Transition[] Transitions { get; set; } = Array.Empty<Transition>();

        public int ChildCount => m_Children.Length;

        public float SpeedMultiplier => m_SpeedParameter >= 0 ? m_Machine.m_Floats[m_SpeedParameter] : 1f;

        /// <summary>
        /// A child without a clip gets a null binding and is then left out of lengths, poses and
        /// events.
        /// </summary>
        public void Resolve(StateMachine machine)
        {
            for (int i = 0; i < m_Children.Length; i++)
            {
                AnimationClip? clip = machine.Resolve(m_Children[i].Source);
                m_Children[i].Binding = clip is null ? null : machine.m_Targets.Bind(clip);
            }
        }

        public ClipBinding? ChildBinding(int i)
        {
            ClipBinding? b = m_Children[i].Binding;
            // Comparing version numbers is cheap enough for each sample; the binding is renewed
            // only when they differ.
            if (b != null && b.Data.Version != b.Clip.m_CurveVersion)
            {
                // The clip's curves changed since it was bound.
                b = m_Machine.m_Targets.Bind(b.Clip);
                m_Children[i].Binding = b;
            }

            return b;
        }

        /// <summary>The children's weights for the blend parameter's current value.</summary>
        public float[] Weights()
        {
            float[] w = m_Weights;
            int n = w.Length;
            // A plain state's child has full weight, and a blend with no children returns the
            // empty array.
            if (!IsBlendTree || n <= 1)
            {
                if (n == 1)
                {
                    w[0] = 1f;
                }

                return w;
            }

            Array.Clear(w);
            float v = m_BlendParameter >= 0 ? m_Machine.m_Floats[m_BlendParameter] : 0f;
            Child[] c = m_Children;
            // Below the lowest or above the highest threshold the end child plays alone; nothing
            // is extrapolated.
            if (v <= c[0].Threshold)
            {
                w[0] = 1f;
            }
            else if (v >= c[n - 1].Threshold)
            {
                w[n - 1] = 1f;
            }
            else
            {
                for (int i = 0; i < n - 1; i++)
                {
                    float a = c[i].Threshold;
                    float b = c[i + 1].Threshold;
                    if (v >= a && v <= b)
                    {
                        // Thresholds 0, 2 and 6 with value 3 fall between the last two: t = 1 / 4,
                        // so the weights are 0, 0.75 and 0.25. The guard avoids dividing by zero
                        // when two thresholds are equal.
                        float t = b > a ? (v - a) / (b - a) : 0f;
                        w[i] = 1f - t;
                        w[i + 1] = t;
                        break;
                    }
                }
            }

            return w;
        }

        /// <summary>Seconds of one pass (a blend's weighted length).</summary>
        public float Length()
        {
            float[] w = Weights();
            float len = 0f;
            bool any = false;
            for (int i = 0; i < m_Children.Length; i++)
            {
                ClipBinding? b = m_Children[i].Binding;
                if (b is null || w[i] <= 0f)
                {
                    continue;
                }

                float scale = m_Children[i].TimeScale;
                // Clips of 1 and 2 seconds at weight 0.5 each give a pass of 1.5 seconds. A time
                // scale of 2 halves a clip's share, and one of zero or less counts as 1.
                len += w[i] * b.Clip.length / (scale > 0f ? scale : 1f);
                any = true;
            }

            // The result is above zero in all cases, so callers can divide by it.
            return any && len > 0f ? len : EMPTY_LENGTH;
        }

        /// <summary>
        /// One looping child is enough, whatever its present weight.
        /// </summary>
        public bool Loops()
        {
            for (int i = 0; i < m_Children.Length; i++)
            {
                if (m_Children[i].Binding?.Clip.isLooping == true)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal sealed class Layer
    {
        private readonly StateMachine m_Machine;
        private readonly int m_DefaultState;
        /// <summary>
        /// Holds a single request, so a second one made before the next update replaces the first.
        /// </summary>
        private Instance m_Pending = Instance.None;
        private float m_PendingDuration;
        private bool m_PendingFixed;
        private float m_PendingTransitionTime;
        private bool m_PendingCrossFade;

        public Layer(StateMachine machine, AnimatorControllerLayer source)
        {
            m_Machine = machine;
            Name = source.name ?? string.Empty;
            Weight = source.defaultWeight;
            var states = new List<State>();
            foreach (AnimatorState? s in source.states)
            {
                if (s != null)
                {
                    states.Add(new State(machine, Name, s));
                }
            }

            States = states.ToArray();
            // An unknown or missing default name falls back to the first state; -1 means the layer
            // has no states and stays idle.
            m_DefaultState = States.Length == 0 ? -1 : Math.Max(0, FindByName(source.defaultState));
            // A second pass, because transitions name their destinations and a state may point to
            // one listed after it. Null states are skipped as in the first pass, which keeps k in
            // step.
            int k = 0;
            foreach (AnimatorState? s in source.states)
            {
                if (s != null)
                {
                    States[k++].Transitions = Build(s.transitions);
                }
            }

            AnyState = Build(source.anyStateTransitions);
        }

        public string Name { get; }

        public float Weight { get; set; }

        public State[] States { get; }

        public Transition[] AnyState { get; }

        public Instance Current;

        public Instance Next = Instance.None;

        /// <summary>
        /// Seconds since the running fade began, compared with TransitionDuration to find its end.
        /// </summary>
        public float TransitionTime;

        public float TransitionDuration;

        /// <summary>Weight of <see cref="Next"/> in the blend.</summary>
        public float NextWeight;

        public bool InTransition => Next.State >= 0;

        /// <summary>
        /// Accepts the hash of the bare name or of "Layer.State". The first match wins.
        /// </summary>
        public int FindState(int hash)
        {
            for (int i = 0; i < States.Length; i++)
            {
                if (States[i].ShortHash == hash || States[i].FullHash == hash)
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>
        /// Also drops a request that has not been applied yet.
        /// </summary>
        public void Reset()
        {
            Current = m_DefaultState >= 0 ? Instance.At(m_DefaultState, 0) : Instance.None;
            Next = Instance.None;
            NextWeight = 0f;
            TransitionTime = 0f;
            m_Pending = Instance.None;
        }

        /// <summary>Jumps to a state at the next update (normalised time; -infinity keeps a state already playing).</summary>
        public void RequestPlay(int state, float normalizedTime)
        {
            // Negative infinity is stored as it is and interpreted in ApplyPending, since what is
            // playing may change before then.
            m_Pending = Instance.At(state, normalizedTime);
            m_PendingCrossFade = false;
        }

        /// <summary>Fades to a state at the next update.</summary>
        public void RequestCrossFade(int state, float duration, bool fixedDuration, float offset, float transitionTime)
        {
            m_Pending = Instance.At(state, float.IsNegativeInfinity(offset) ? 0f : offset);
            m_PendingDuration = duration;
            m_PendingFixed = fixedDuration;
            m_PendingTransitionTime = transitionTime;
            m_PendingCrossFade = true;
        }

        public AnimatorStateInfo Info(in Instance instance)
        {
            var info = default(AnimatorStateInfo);
            // No state gives an all-default info, so callers need not check first.
            if (instance.State < 0)
            {
                return info;
            }

            State s = States[instance.State];
            info.m_FullPathHash = s.FullHash;
            info.m_ShortNameHash = s.ShortHash;
            info.m_TagHash = s.TagHash;
            info.m_NormalizedTime = (float)instance.Time;
            info.m_Length = s.Length();
            info.m_Speed = s.Speed;
            info.m_SpeedMultiplier = s.SpeedMultiplier;
            info.m_Loop = s.Loops();
            return info;
        }

        /// <summary>Adds the clips of an instance with their weights (scaled by <paramref name="scale"/>).</summary>
        public void ClipInfos(in Instance instance, float scale, List<AnimatorClipInfo> into)
        {
            if (instance.State < 0)
            {
                return;
            }

            State s = States[instance.State];
            float[] w = s.Weights();
            for (int i = 0; i < s.ChildCount; i++)
            {
                ClipBinding? b = s.ChildBinding(i);
                // ClipInfoCount uses the same test; the two must change together or the count will
                // not match the list.
                if (b != null && (w[i] > 0f || !s.IsBlendTree))
                {
                    into.Add(new AnimatorClipInfo(b.Clip, w[i] * scale));
                }
            }
        }

        public int ClipInfoCount(in Instance instance)
        {
            if (instance.State < 0)
            {
                return 0;
            }

            State s = States[instance.State];
            float[] w = s.Weights();
            int n = 0;
            for (int i = 0; i < s.ChildCount; i++)
            {
                if (s.ChildBinding(i) != null && (w[i] > 0f || !s.IsBlendTree))
                {
                    n++;
                }
            }

            return n;
        }

        public void Update(float dt, EventQueue? events)
        {
            // Comes first so that a requested state already advances by this step.
            ApplyPending();
            if (Current.State < 0)
            {
                return;
            }

            Advance(ref Current, dt);
            // While a fade runs both states advance and no other transition is looked for, so a
            // trigger set meanwhile stays set.
            if (InTransition)
            {
                Advance(ref Next, dt);
                TransitionTime += dt;
            }
            else
            {
                TryTransition(dt);
            }

            // A fade of no length gives the new state full weight at once, which also avoids
            // dividing by zero.
            NextWeight = InTransition ? (TransitionDuration > 0f ? Math.Clamp(TransitionTime / TransitionDuration, 0f, 1f) : 1f) : 0f;
            if (events != null)
            {
                // Events are collected before the fade is closed below, while both states are
                // still known.
                Collect(in Current, 1f - NextWeight, events);
                if (InTransition)
                {
                    Collect(in Next, NextWeight, events);
                }
            }

            // Cleared only after transitions and events have used it.
            Current.Fresh = false;
            Next.Fresh = false;
            // A 0.5 second fade begun without overshoot and stepped by 0.25 shows the new state at
            // 0, then 0.5, and then takes over. A fade of no length starts and ends within one
            // update, so Sample does not see the old state.
            if (InTransition && TransitionTime >= TransitionDuration)
            {
                Current = Next;
                Next = Instance.None;
                NextWeight = 0f;
            }
        }

        public void Accumulate(PoseTargets targets)
        {
            if (Current.State < 0)
            {
                return;
            }

            // The two weights add up to 1, so PoseTargets does not need to fill in defaults when
            // both states animate a channel fully.
            AccumulateInstance(targets, in Current, 1f - NextWeight);
            if (InTransition)
            {
                AccumulateInstance(targets, in Next, NextWeight);
            }
        }

        private void AccumulateInstance(PoseTargets targets, in Instance instance, float weight)
        {
            if (weight <= 0f)
            {
                return;
            }

            State s = States[instance.State];
            float[] w = s.Weights();
            for (int i = 0; i < s.ChildCount; i++)
            {
                ClipBinding? b = s.ChildBinding(i);
                if (b != null && w[i] > 0f)
                {
                    AnimationClip clip = b.Clip;
                    // Each clip is read at the same fraction of its own length, so walk and run
                    // clips of different lengths stay in phase within a blend.
                    targets.Accumulate(b, clip.ClipTime(instance.Time * clip.length), weight * w[i]);
                }
            }
        }

        private void Collect(in Instance instance, float weight, EventQueue events)
        {
            State s = States[instance.State];
            float[] w = s.Weights();
            AnimatorStateInfo info = default;
            bool haveInfo = false;
            for (int i = 0; i < s.ChildCount; i++)
            {
                ClipBinding? b = s.ChildBinding(i);
                // Blend children without weight are silent, and clips without events are skipped
                // before the state info is built.
                if (b is null || (s.IsBlendTree && w[i] <= 0f) || b.Clip.RawEvents.Count == 0)
                {
                    continue;
                }

                if (!haveInfo)
                {
                    info = Info(in instance);
                    haveInfo = true;
                }

                double len = b.Clip.length;
                // Turns normalised times into seconds of this clip, because events are placed in
                // clip time.
                events.Collect(b.Clip, b.Clip.PlaybackWrap, instance.Previous * len, instance.EventEnd * len, instance.Fresh, weight * w[i], in info, null);
            }
        }

        private void Advance(ref Instance instance, float dt)
        {
            State s = States[instance.State];
            instance.Previous = instance.Time;
            // Seconds become passes: a step of 0.1 at speed 2 in a state of 0.5 seconds adds 0.4.
            // A negative speed or multiplier runs the time backwards.
            instance.Time += dt * s.Speed * s.SpeedMultiplier / s.Length();
            instance.EventEnd = instance.Time;
        }

        private void ApplyPending()
        {
            if (m_Pending.State < 0)
            {
                return;
            }

            Instance request = m_Pending;
            // Taken out first, so that a request is used once however the method returns.
            m_Pending = Instance.None;
            // With no state playing there is nothing to fade from, so a fade request becomes a
            // jump.
            if (!m_PendingCrossFade || Current.State < 0)
            {
                if (double.IsNegativeInfinity(request.Time))
                {
                    // The state in question is already playing: it keeps its time, and just a
                    // running fade away from it is dropped.
                    if (request.State == Current.State)
                    {
                        Next = Instance.None;
                        NextWeight = 0f;
                        return;
                    }

                    request = Instance.At(request.State, 0);
                }

                Current = request;
                Next = Instance.None;
                NextWeight = 0f;
                return;
            }

            // The fade to this state is already under way and continues with its own duration and
            // progress.
            if (Next.State == request.State)
            {
                return;
            }

            if (InTransition && NextWeight >= 0.5f)
            {
                // A fade during a fade starts from whichever state showed more.
                Current = Next;
            }

            // Must follow the swap above, because a relative duration is measured against the
            // state being left.
            float duration = m_PendingFixed ? m_PendingDuration : m_PendingDuration * States[Current.State].Length();
            Next = request;
            TransitionDuration = MathF.Max(0f, duration);
            // The requested start is a fraction of the fade: 0.5 of a 2 second fade begins at 1
            // second.
            TransitionTime = Math.Clamp(m_PendingTransitionTime, 0f, 1f) * TransitionDuration;
            // Update works out the real weight later in the same call.
            NextWeight = 0f;
        }

        /// <summary>
        /// Transitions from any state go before the state's own, and within a list the first that
        /// can be taken wins, so the authored order is a priority.
        /// </summary>
        private void TryTransition(float dt)
        {
            foreach (Transition t in AnyState)
            {
                // Without this test, a condition that stays true would restart the state again and
                // again.
                if ((t.CanTransitionToSelf || t.Destination != Current.State) && TryTake(t, dt))
                {
                    return;
                }
            }

            foreach (Transition t in States[Current.State].Transitions)
            {
                if (TryTake(t, dt))
                {
                    return;
                }
            }
        }

        /// <summary>
        /// Starts the transition if its conditions hold and its exit time was passed in this step.
        /// Nothing but Current.EventEnd changes before the checks are over, and that is set after
        /// the last one.
        /// </summary>
        private bool TryTake(Transition t, float dt)
        {
            if (t.Destination < 0)
            {
                return false;
            }

            // With neither an exit time nor a condition, nothing could say when to leave, so the
            // transition is not taken.
            if (!t.HasExitTime && t.Conditions.Length == 0)
            {
                return false;
            }

            foreach (Condition c in t.Conditions)
            {
                if (!m_Machine.Holds(c))
                {
                    return false;
                }
            }

            double overshoot = 0;
            if (t.HasExitTime)
            {
                double prev = Current.Previous;
                double now = Current.Time;
                double exit = Math.Max(0, t.ExitTime);
                double point;
                if (exit < 1)
                {
                    // Below one the exit time recurs every pass.
                    double k = Math.Floor(prev - exit) + 1;
                    // The first exit point strictly after prev. For exit 0.75, prev 0.5 gives k =
                    // 0 and point 0.75, while prev 0.75 gives k = 1 and point 1.75, so a point
                    // reached in the last step is not used twice.
                    point = exit + k;
                    // On a state's first step the start itself counts: exit 0 and prev 0 would
                    // otherwise give 1, a full pass late.
                    if (Current.Fresh && exit + k - 1 >= prev)
                    {
                        point = exit + k - 1;
                    }
                }
                else
                {
                    // From one upwards the exit time is a single threshold. Once it is passed the
                    // point is prev, so the transition can be taken in any later step when its
                    // conditions come true.
                    point = Math.Max(exit, prev);
                }

                if (point > now)
                {
                    return false;
                }

                double step = now - prev;
                // Seconds of this step that lie after the exit point. From 0.5 to 1.0 with the
                // point at 0.75 and dt 0.1, that is 0.05.
                overshoot = step > 0 ? (now - point) / step * dt : 0;
                if (TransitionSeconds(t) <= 0f)
                {
                    // An instant change ends the old state at the exit point, so its events after
                    // that must not be collected. With a real fade it plays on.
                    Current.EventEnd = point;
                }
            }

            // Triggers are used up only once the transition is certain, so a failed attempt leaves
            // them set for another transition or a later step.
            foreach (Condition c in t.Conditions)
            {
                if (c.Parameter >= 0 && m_Machine.m_ParamTypes[c.Parameter] == AnimatorControllerParameterType.Trigger)
                {
                    m_Machine.m_Bools[c.Parameter] = false;
                }
            }

            State dest = States[t.Destination];
            Next = Instance.At(t.Destination, t.Offset);
            // The destination plays the leftover time, so the result depends less on the frame
            // rate. Previous stays at the offset, which lets events in that stretch be collected.
            Next.Time += overshoot * dest.Speed * dest.SpeedMultiplier / dest.Length();
            Next.EventEnd = Next.Time;
            // Worked out while Current is still the source state, whose length a relative duration
            // needs.
            TransitionDuration = TransitionSeconds(t);
            TransitionTime = (float)overshoot;
            return true;
        }

        private float TransitionSeconds(Transition t) =>
            MathF.Max(0f, t.FixedDuration ? t.Duration : t.Duration * States[Current.State].Length());

        private int FindByName(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return -1;
            }

            for (int i = 0; i < States.Length; i++)
            {
                if (States[i].Name == name)
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>
        /// Turns authored transitions into indexed ones. It needs States to be complete, since an
        /// unknown destination is dropped with a warning.
        /// </summary>
        private Transition[] Build(List<AnimatorTransition>? source)
        {
            if (source is null || source.Count == 0)
            {
                return Array.Empty<Transition>();
            }

            var list = new List<Transition>();
            foreach (AnimatorTransition? t in source)
            {
                if (t is null)
                {
                    continue;
                }

                int dest = FindByName(t.destinationState);
                if (dest < 0)
                {
                    Debug.LogWarning($"Animator controller {m_Machine.Controller.name}: layer \"{Name}\" has a transition to unknown state \"{t.destinationState}\"");
                    continue;
                }

                var conditions = new List<Condition>();
                foreach (AnimatorCondition? c in t.conditions)
                {
                    if (c != null)
                    {
                        // An unknown parameter is stored as -1 and not dropped: Holds then fails,
                        // which blocks the transition. Leaving the condition out would make it
                        // easier to take.
                        conditions.Add(new Condition { Parameter = m_Machine.FindParameter(c.parameter ?? string.Empty), Mode = c.mode, Threshold = c.threshold });
                    }
                }

                list.Add(new Transition
                {
                    Destination = dest,
                    Conditions = conditions.ToArray(),
                    HasExitTime = t.hasExitTime,
                    ExitTime = t.exitTime,
                    Duration = t.duration,
                    FixedDuration = t.hasFixedDuration,
                    Offset = t.offset,
                    CanTransitionToSelf = t.canTransitionToSelf,
                });
            }

            return list.ToArray();
        }
    }
}

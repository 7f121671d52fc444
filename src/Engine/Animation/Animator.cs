using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using Engine.Animating;

namespace Engine;

/// <summary>
/// Plays an animator controller on its object and the objects below it: parameters drive transitions between
/// states, states play clips (or 1D blends of clips), layers blend over each other, and clip events are sent
/// by name to the object's components. Evaluated once a frame after update (and sequences and finished
/// background operations), before late update; <see cref="Update"/> evaluates by hand. Requests to play or
/// cross-fade take effect at the next evaluation.
/// </summary>
public sealed class Animator : Behaviour, IAnimationPlayer
{
    [SerializeField]
    private RuntimeAnimatorController? m_Controller;

    [SerializeField]
    private AnimatorCullingMode m_CullingMode;

    [SerializeField]
    private AnimatorUpdateMode m_UpdateMode;

    [SerializeField]
    private bool m_KeepAnimatorStateOnDisable;

    [SerializeField]
    private float m_Speed = 1f;

    [SerializeField]
    private bool m_FireEvents = true;

    [NonSerialized]
    private PoseTargets? m_Targets;

    [NonSerialized]
    private StateMachine? m_Machine;

    [NonSerialized]
    private EventQueue m_Events = new();

    [NonSerialized]
    private List<Renderer> m_Renderers = new();

    [NonSerialized]
    private List<AnimatorClipInfo> m_ClipScratch = new();

    [NonSerialized]
    private int m_PassIndex = -1;

    /// <summary>The controller played (an animator controller or an override controller over one).</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            if (ReferenceEquals(m_Controller, value))
            {
                return;
            }

            m_Controller = value;
            m_Machine = null;
        }
    }

    /// <summary>Multiplies the time every layer advances by.</summary>
    public float speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    public AnimatorCullingMode cullingMode
    {
        get => m_CullingMode;
        set => m_CullingMode = value;
    }

    public AnimatorUpdateMode updateMode
    {
        get => m_UpdateMode;
        set => m_UpdateMode = value;
    }

    /// <summary>When false (the default), disabling the animator puts states and parameters back to their defaults.</summary>
    public bool keepAnimatorStateOnDisable
    {
        get => m_KeepAnimatorStateOnDisable;
        set => m_KeepAnimatorStateOnDisable = value;
    }

    /// <summary>Whether clip events are sent (default true).</summary>
    public bool fireEvents
    {
        get => m_FireEvents;
        set => m_FireEvents = value;
    }

    /// <summary>Whether misuse (missing controller, parameter or state) is logged as a warning (default true).</summary>
    public bool logWarnings { get; set; } = true;

    /// <summary>True once a controller is bound to the hierarchy.</summary>
    public bool isInitialized => m_Machine != null;

    public int layerCount => Machine()?.Layers.Length ?? 0;

    public int parameterCount => Machine()?.ParameterCount ?? 0;

    /// <summary>Copies of the controller's parameters (names, types, defaults).</summary>
    public AnimatorControllerParameter[] parameters
    {
        get
        {
            StateMachine? m = Machine();
            if (m is null)
            {
                return Array.Empty<AnimatorControllerParameter>();
            }

            var result = new AnimatorControllerParameter[m.ParameterCount];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = GetParameter(i);
            }

            return result;
        }
    }

    int IAnimationPlayer.PassIndex
    {
        get => m_PassIndex;
        set => m_PassIndex = value;
    }

    /// <summary>The hash states and parameters are found by: CRC-32 of the name's UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = max > 256 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buffer = rented ?? stackalloc byte[256];
        int n = Encoding.UTF8.GetBytes(name, buffer);
        int hash = unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(buffer[..n]));
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }

        return hash;
    }

    public AnimatorControllerParameter GetParameter(int index)
    {
        StateMachine? m = Machine();
        if (m is null || (uint)index >= (uint)m.ParameterCount)
        {
            throw new IndexOutOfRangeException($"Parameter index {index} is out of range");
        }

        AnimatorControllerParameter p = m.ParameterAt(index);
        return new AnimatorControllerParameter { name = p.name, type = p.type, defaultFloat = p.defaultFloat, defaultInt = p.defaultInt, defaultBool = p.defaultBool };
    }

    public float GetFloat(string name) => Param(name, AnimatorControllerParameterType.Float, out StateMachine? m) is int i and >= 0 ? m!.GetFloat(i) : 0f;

    public float GetFloat(int id) => Param(id, AnimatorControllerParameterType.Float, out StateMachine? m) is int i and >= 0 ? m!.GetFloat(i) : 0f;

    public void SetFloat(string name, float value)
    {
        if (Param(name, AnimatorControllerParameterType.Float, out StateMachine? m) is int i and >= 0)
        {
            m!.SetFloat(i, value);
        }
    }

    public void SetFloat(int id, float value)
    {
        if (Param(id, AnimatorControllerParameterType.Float, out StateMachine? m) is int i and >= 0)
        {
            m!.SetFloat(i, value);
        }
    }

    /// <summary>Moves the parameter toward <paramref name="value"/>, smoothed over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (Param(name, AnimatorControllerParameterType.Float, out StateMachine? m) is int i and >= 0)
        {
            m!.SetFloatDamped(i, value, dampTime, deltaTime);
        }
    }

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (Param(id, AnimatorControllerParameterType.Float, out StateMachine? m) is int i and >= 0)
        {
            m!.SetFloatDamped(i, value, dampTime, deltaTime);
        }
    }

    public int GetInteger(string name) => Param(name, AnimatorControllerParameterType.Int, out StateMachine? m) is int i and >= 0 ? m!.GetInt(i) : 0;

    public int GetInteger(int id) => Param(id, AnimatorControllerParameterType.Int, out StateMachine? m) is int i and >= 0 ? m!.GetInt(i) : 0;

    public void SetInteger(string name, int value)
    {
        if (Param(name, AnimatorControllerParameterType.Int, out StateMachine? m) is int i and >= 0)
        {
            m!.SetInt(i, value);
        }
    }

    public void SetInteger(int id, int value)
    {
        if (Param(id, AnimatorControllerParameterType.Int, out StateMachine? m) is int i and >= 0)
        {
            m!.SetInt(i, value);
        }
    }

    /// <summary>A bool parameter, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Param(name, AnimatorControllerParameterType.Bool, out StateMachine? m) is int i and >= 0 && m!.GetBool(i);

    public bool GetBool(int id) => Param(id, AnimatorControllerParameterType.Bool, out StateMachine? m) is int i and >= 0 && m!.GetBool(i);

    public void SetBool(string name, bool value)
    {
        if (Param(name, AnimatorControllerParameterType.Bool, out StateMachine? m) is int i and >= 0)
        {
            m!.SetBool(i, value);
        }
    }

    public void SetBool(int id, bool value)
    {
        if (Param(id, AnimatorControllerParameterType.Bool, out StateMachine? m) is int i and >= 0)
        {
            m!.SetBool(i, value);
        }
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken (or it is reset).</summary>
    public void SetTrigger(string name)
    {
        if (Param(name, AnimatorControllerParameterType.Trigger, out StateMachine? m) is int i and >= 0)
        {
            m!.SetBool(i, true);
        }
    }

    public void SetTrigger(int id)
    {
        if (Param(id, AnimatorControllerParameterType.Trigger, out StateMachine? m) is int i and >= 0)
        {
            m!.SetBool(i, true);
        }
    }

    public void ResetTrigger(string name)
    {
        if (Param(name, AnimatorControllerParameterType.Trigger, out StateMachine? m) is int i and >= 0)
        {
            m!.SetBool(i, false);
        }
    }

    public void ResetTrigger(int id)
    {
        if (Param(id, AnimatorControllerParameterType.Trigger, out StateMachine? m) is int i and >= 0)
        {
            m!.SetBool(i, false);
        }
    }

    /// <summary>
    /// Jumps to a state (by name or "Layer.State") at <paramref name="normalizedTime"/>; the default keeps a
    /// state that already plays where it is and starts another from 0. Layer -1: the first layer with the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTime, false, 0f, false, 0f);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateNameHash, null, layer, normalizedTime, false, 0f, false, 0f);

    /// <summary>As <see cref="Play(string, int, float)"/> with the start given in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        Request(StringToHash(stateName), stateName, layer, fixedTime, true, 0f, false, 0f, playFixed: true);

    public void PlayInFixedTime(int stateNameHash, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        Request(stateNameHash, null, layer, fixedTime, true, 0f, false, 0f, playFixed: true);

    /// <summary>
    /// Fades from the current state to another over a duration given in passes of the current state, the new one
    /// starting at <paramref name="normalizedTimeOffset"/>.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f) =>
        Request(StringToHash(stateName), stateName, layer, normalizedTimeOffset, true, normalizedTransitionDuration, false, normalizedTransitionTime);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity, float normalizedTransitionTime = 0f) =>
        Request(stateHashName, null, layer, normalizedTimeOffset, true, normalizedTransitionDuration, false, normalizedTransitionTime);

    /// <summary>As <see cref="CrossFade(string, float, int, float, float)"/> with the duration and offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f) =>
        Request(StringToHash(stateName), stateName, layer, fixedTimeOffset, true, fixedTransitionDuration, true, normalizedTransitionTime, playFixed: true);

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f, float normalizedTransitionTime = 0f) =>
        Request(stateHashName, null, layer, fixedTimeOffset, true, fixedTransitionDuration, true, normalizedTransitionTime, playFixed: true);

    /// <summary>True when the layer has a state with that short-name or full-path hash.</summary>
    public bool HasState(int layerIndex, int stateID)
    {
        StateMachine? m = Machine();
        return m != null && (uint)layerIndex < (uint)m.Layers.Length && m.Layers[layerIndex].FindState(stateID) >= 0;
    }

    public string GetLayerName(int layerIndex)
    {
        StateMachine? m = Machine();
        return m != null && (uint)layerIndex < (uint)m.Layers.Length ? m.Layers[layerIndex].Name : string.Empty;
    }

    /// <summary>Index of the layer named <paramref name="layerName"/>, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        StateMachine? m = Machine();
        if (m != null)
        {
            for (int i = 0; i < m.Layers.Length; i++)
            {
                if (m.Layers[i].Name == layerName)
                {
                    return i;
                }
            }
        }

        return -1;
    }

    public float GetLayerWeight(int layerIndex)
    {
        StateMachine? m = Machine();
        return m != null && (uint)layerIndex < (uint)m.Layers.Length ? (layerIndex == 0 ? 1f : m.Layers[layerIndex].Weight) : 0f;
    }

    /// <summary>Sets how much a layer above the first shows over those below it (the first always counts fully).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        StateMachine? m = Machine();
        if (m != null && (uint)layerIndex < (uint)m.Layers.Length)
        {
            m.Layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.InTransition == true;

    /// <summary>The state the layer plays (during a transition: the one it leaves).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        StateMachine.Layer? l = Layer(layerIndex);
        return l is null ? default : l.Info(in l.Current);
    }

    /// <summary>During a transition, the state faded to; otherwise empty.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        StateMachine.Layer? l = Layer(layerIndex);
        return l is null || !l.InTransition ? default : l.Info(in l.Next);
    }

    /// <summary>The clips of the current state with their weights.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        GetCurrentAnimatorClipInfo(layerIndex, m_ClipScratch);
        AnimatorClipInfo[] result = m_ClipScratch.ToArray();
        m_ClipScratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="clips"/> with the clips of the current state (no allocation).</summary>
    public void GetCurrentAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        clips.Clear();
        StateMachine.Layer? l = Layer(layerIndex);
        l?.ClipInfos(in l.Current, 1f - l.NextWeight, clips);
    }

    public int GetCurrentAnimatorClipInfoCount(int layerIndex)
    {
        StateMachine.Layer? l = Layer(layerIndex);
        return l is null ? 0 : l.ClipInfoCount(in l.Current);
    }

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex)
    {
        GetNextAnimatorClipInfo(layerIndex, m_ClipScratch);
        AnimatorClipInfo[] result = m_ClipScratch.ToArray();
        m_ClipScratch.Clear();
        return result;
    }

    public void GetNextAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        clips.Clear();
        StateMachine.Layer? l = Layer(layerIndex);
        if (l != null && l.InTransition)
        {
            l.ClipInfos(in l.Next, l.NextWeight, clips);
        }
    }

    public int GetNextAnimatorClipInfoCount(int layerIndex)
    {
        StateMachine.Layer? l = Layer(layerIndex);
        return l is null || !l.InTransition ? 0 : l.ClipInfoCount(in l.Next);
    }

    /// <summary>Evaluates now by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>): states, transitions, pose and events.</summary>
    public void Update(float deltaTime)
    {
        Step(deltaTime * m_Speed, true);
    }

    /// <summary>Binds the controller to the hierarchy again (objects found anew, their current values as defaults) and restarts it.</summary>
    public void Rebind()
    {
        m_Targets = null;
        m_Machine = null;
        m_Events.Clear();
        Machine();
    }

    void IAnimationPlayer.FrameUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (m_Controller is null)
        {
            return;
        }

        float dt = (m_UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime) * m_Speed;
        bool write = true;
        if (m_CullingMode != AnimatorCullingMode.AlwaysAnimate && !AnyRendererVisible())
        {
            if (m_CullingMode == AnimatorCullingMode.CullCompletely)
            {
                return;
            }

            write = false;
        }

        Step(dt, write);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        AnimationSystem.Register(this);
    }

    internal override void EngineDisable()
    {
        AnimationSystem.Unregister(this);
        if (!m_KeepAnimatorStateOnDisable && m_Machine != null)
        {
            m_Machine.ResetStates();
            m_Machine.ResetParameters();
        }

        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        AnimationSystem.Unregister(this);
        base.EngineDestroy();
    }

    private void Step(float dt, bool writePose)
    {
        StateMachine? m = Machine();
        if (m is null)
        {
            return;
        }

        m.Update(dt, m_FireEvents ? m_Events : null);
        if (writePose)
        {
            m.Sample();
            m_Targets!.Apply();
        }

        if (m_Events.Count > 0)
        {
            m_Events.Deliver(gameObject, true);
        }
    }

    private bool AnyRendererVisible() => Renderer.AnyVisibleUnder(gameObject, m_Renderers);

    private StateMachine? Machine()
    {
        if (m_Machine != null)
        {
            if (ReferenceEquals(m_Machine.Source, m_Controller))
            {
                return m_Machine;
            }

            m_Machine = null;
        }

        RuntimeAnimatorController? source = m_Controller;
        if (source is null || source.IsDestroyed || IsDestroyed)
        {
            return null;
        }

        RuntimeAnimatorController? inner = source is AnimatorOverrideController o ? o.runtimeAnimatorController : source;
        if (inner is not AnimatorController controller)
        {
            return null;
        }

        // The targets outlive a change of controller, so its defaults stay the pose the object had when first bound.
        m_Targets ??= new PoseTargets(transform);
        m_Machine = new StateMachine(source, controller, m_Targets);
        return m_Machine;
    }

    private StateMachine.Layer? Layer(int layerIndex)
    {
        StateMachine? m = Machine();
        return m != null && (uint)layerIndex < (uint)m.Layers.Length ? m.Layers[layerIndex] : null;
    }

    private int Param(string name, AnimatorControllerParameterType type, out StateMachine? machine)
    {
        machine = Machine();
        if (machine is null)
        {
            if (logWarnings)
            {
                Debug.LogWarning($"Animator {gameObject.name} is not playing an animator controller", this);
            }
            return -1;
        }

        return Check(machine, machine.FindParameter(name), name, 0, type);
    }

    private int Param(int id, AnimatorControllerParameterType type, out StateMachine? machine)
    {
        machine = Machine();
        if (machine is null)
        {
            if (logWarnings)
            {
                Debug.LogWarning($"Animator {gameObject.name} is not playing an animator controller", this);
            }
            return -1;
        }

        return Check(machine, machine.FindParameter(id), null, id, type);
    }

    private int Check(StateMachine machine, int index, string? name, int id, AnimatorControllerParameterType type)
    {
        if (index < 0)
        {
            if (logWarnings)
            {
                Debug.LogWarning($"Parameter '{name ?? "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist.", this);
            }
            return -1;
        }

        AnimatorControllerParameterType actual = machine.ParameterType(index);
        // A trigger reads like a bool.
        bool fits = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            if (logWarnings)
            {
                Debug.LogWarning($"Parameter '{machine.ParameterName(index)}' is a {actual}, not a {type}.", this);
            }
            return -1;
        }

        return index;
    }

    private void Request(int hash, string? name, int layer, float time, bool crossFade, float duration, bool fixedDuration, float transitionTime, bool playFixed = false)
    {
        StateMachine? m = Machine();
        if (m is null)
        {
            if (logWarnings)
            {
                Debug.LogWarning($"Animator {gameObject.name} is not playing an animator controller", this);
            }
            return;
        }

        if (!m.TryFindState(hash, layer, out int l, out int s))
        {
            if (logWarnings)
            {
                Debug.LogWarning($"Animator {gameObject.name}: state {(name != null ? "\"" + name + "\"" : hash.ToString(System.Globalization.CultureInfo.InvariantCulture))} could not be found", this);
            }
            return;
        }

        StateMachine.Layer target = m.Layers[l];
        if (playFixed && !float.IsNegativeInfinity(time))
        {
            // Seconds into the state become passes of it.
            time /= target.States[s].Length();
        }

        if (crossFade)
        {
            target.RequestCrossFade(s, duration, fixedDuration, time, transitionTime);
        }
        else
        {
            target.RequestPlay(s, time);
        }
    }
}

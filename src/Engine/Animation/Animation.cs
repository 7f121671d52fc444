using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Animating;

namespace Engine;

/// <summary>
/// The simple clip player: clips by name, each with an <see cref="AnimationState"/>; play one (stopping the others
/// of its layer or all), cross-fade, blend, stop. A clip that plays once stops at its end (the pose stays on its
/// last frame); one that clamps for ever keeps playing its last frame. Disabling the component pauses it.
/// Evaluated in the same frame pass as animators; clip events are sent to the object's components.
/// </summary>
public sealed class Animation : Behaviour, IAnimationPlayer, IEnumerable
{
    [SerializeField]
    private AnimationClip? m_Clip;

    [SerializeField]
    private List<AnimationClip> m_Animations = new();

    [SerializeField]
    private bool m_PlayAutomatically = true;

    [SerializeField]
    private WrapMode m_WrapMode = WrapMode.Default;

    [SerializeField]
    private AnimationCullingType m_CullingType;

    [NonSerialized]
    private List<AnimationState>? m_States;

    [NonSerialized]
    private PoseTargets? m_Targets;

    [NonSerialized]
    private EventQueue m_Events = new();

    [NonSerialized]
    private List<Renderer> m_Renderers = new();

    [NonSerialized]
    private bool m_Started;

    [NonSerialized]
    private int m_PassIndex = -1;

    /// <summary>The default clip (played by <see cref="Play()"/> and automatically).</summary>
    public AnimationClip? clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            if (value != null)
            {
                State(value.name, value);
            }
        }
    }

    /// <summary>Play the default clip when the component first becomes enabled.</summary>
    public bool playAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    /// <summary>Default wrap mode of the states (Default: each clip's own).</summary>
    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    public AnimationCullingType cullingType
    {
        get => m_CullingType;
        set => m_CullingType = value;
    }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (AnimationState s in States())
            {
                if (s.enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    int IAnimationPlayer.PassIndex
    {
        get => m_PassIndex;
        set => m_PassIndex = value;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Play(PlayMode.StopSameLayer);

    public bool Play(PlayMode mode)
    {
        if (m_Clip is null)
        {
            return false;
        }

        return Play(m_Clip.name, mode);
    }

    /// <summary>Plays a clip at full weight without blending; one already playing goes on from where it is. False when there is no such clip.</summary>
    public bool Play(string animation, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? state = Find(animation);
        if (state is null)
        {
            Debug.LogWarning($"The animation state {animation} could not be played because it couldn't be found!", this);
            return false;
        }

        StopOthers(state, mode);
        state.enabled = true;
        state.weight = 1f;
        state.m_Fading = false;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds and the others (of its layer, or all) out.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? state = Find(animation);
        if (state is null)
        {
            Debug.LogWarning($"The animation state {animation} could not be played because it couldn't be found!", this);
            return;
        }

        foreach (AnimationState s in States())
        {
            if (s != state && s.enabled && (mode == PlayMode.StopAll || s.layer == state.layer))
            {
                s.StartFade(0f, fadeLength, true);
            }
        }

        if (!state.enabled)
        {
            state.enabled = true;
            state.weight = 0f;
        }

        state.StartFade(1f, fadeLength, false);
    }

    /// <summary>Fades a clip toward <paramref name="targetWeight"/>, leaving the others playing.</summary>
    public void Blend(string animation, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        AnimationState? state = Find(animation);
        if (state is null)
        {
            Debug.LogWarning($"The animation state {animation} could not be played because it couldn't be found!", this);
            return;
        }

        if (!state.enabled)
        {
            state.enabled = true;
            state.weight = 0f;
        }

        state.StartFade(targetWeight, fadeLength, false);
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (AnimationState s in States())
        {
            s.Stop();
        }
    }

    public void Stop(string name)
    {
        Find(name)?.Stop();
    }

    /// <summary>Puts every clip back to its start.</summary>
    public void Rewind()
    {
        foreach (AnimationState s in States())
        {
            s.time = 0f;
        }
    }

    public void Rewind(string name)
    {
        AnimationState? s = Find(name);
        if (s != null)
        {
            s.time = 0f;
        }
    }

    /// <summary>Writes the pose of the playing clips at their current times, without advancing them.</summary>
    public void Sample()
    {
        if (Evaluate())
        {
            m_Targets!.Apply(false);
        }
    }

    public bool IsPlaying(string name) => Find(name)?.enabled == true;

    /// <summary>Adds a clip under <paramref name="newName"/> (replacing one of that name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        List<AnimationState> states = States();
        states.RemoveAll(s => s.name == newName);
        states.Add(new AnimationState(this, clip, newName));
        if (!m_Animations.Contains(clip))
        {
            m_Animations.Add(clip);
        }
    }

    public void RemoveClip(string clipName)
    {
        States().RemoveAll(s => s.name == clipName);
    }

    public void RemoveClip(AnimationClip clip)
    {
        States().RemoveAll(s => ReferenceEquals(s.clip, clip));
        m_Animations.Remove(clip);
    }

    public int GetClipCount() => States().Count;

    /// <summary>The states, in the order the clips were added.</summary>
    public List<AnimationState>.Enumerator GetEnumerator() => States().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => States().GetEnumerator();

    void IAnimationPlayer.FrameUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (m_CullingType == AnimationCullingType.BasedOnRenderers && !AnyRendererVisible())
        {
            return;
        }

        Step(deltaTime);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        AnimationSystem.Register(this);
        if (!m_Started)
        {
            m_Started = true;
            if (m_PlayAutomatically && m_Clip != null)
            {
                Play();
            }
        }
    }

    internal override void EngineDisable()
    {
        AnimationSystem.Unregister(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        AnimationSystem.Unregister(this);
        base.EngineDestroy();
    }

    internal void Step(float dt)
    {
        List<AnimationState> states = States();
        bool any = false;
        for (int i = 0; i < states.Count; i++)
        {
            AnimationState s = states[i];
            if (!s.enabled)
            {
                continue;
            }

            any = true;
            if (s.m_Fading)
            {
                float w = s.weight;
                float step = s.m_FadeSpeed * dt;
                w = w < s.m_FadeTarget ? MathF.Min(s.m_FadeTarget, w + step) : MathF.Max(s.m_FadeTarget, w - step);
                s.weight = w;
                if (w == s.m_FadeTarget)
                {
                    s.m_Fading = false;
                    if (s.m_StopWhenFaded && w <= 0f)
                    {
                        s.Stop();
                        continue;
                    }
                }
            }

            double from = s.PlayTime;
            double to = from + dt * s.speed;
            WrapMode wrap = s.EffectiveWrapMode;
            float len = s.length;
            bool ends = wrap is not (WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever)
                && (s.speed >= 0f ? to >= len : to <= 0);
            m_Events.Collect(s.clip, wrap, from, to, s.m_Fresh, s.weight, default, s);
            s.m_Fresh = false;
            if (ends)
            {
                // Played once: the last frame is shown this frame, then the state stops and rewinds.
                s.PlayTime = s.speed >= 0f ? len : 0f;
                s.m_SampleOnce = true;
            }
            else
            {
                s.PlayTime = (float)to;
            }
        }

        if (any && Evaluate())
        {
            m_Targets!.Apply(false);
        }

        for (int i = 0; i < states.Count; i++)
        {
            AnimationState s = states[i];
            if (s.m_SampleOnce)
            {
                s.m_SampleOnce = false;
                s.Stop();
            }
        }

        if (m_Events.Count > 0)
        {
            m_Events.Deliver(gameObject, false);
        }
    }

    // Blends the enabled states: higher layers take their share first, the rest goes to lower layers.
    private bool Evaluate()
    {
        List<AnimationState> states = States();
        m_Targets ??= new PoseTargets(transform);
        m_Targets.BeginFrame();
        m_Targets.BeginLayer();
        float remaining = 1f;
        int below = int.MaxValue;
        bool any = false;
        while (remaining > 0f)
        {
            int layer = int.MinValue;
            foreach (AnimationState s in states)
            {
                if (s.enabled && s.layer < below && s.layer > layer)
                {
                    layer = s.layer;
                }
            }

            if (layer == int.MinValue)
            {
                break;
            }

            float sum = 0f;
            foreach (AnimationState s in states)
            {
                if (s.enabled && s.layer == layer)
                {
                    sum += MathF.Max(0f, s.weight);
                }
            }

            if (sum > 0f)
            {
                float take = MathF.Min(sum, remaining);
                foreach (AnimationState s in states)
                {
                    if (s.enabled && s.layer == layer && s.weight > 0f)
                    {
                        ClipBinding binding = m_Targets.Bind(s.clip);
                        m_Targets.Accumulate(binding, AnimationClip.SampleTime(s.PlayTime, s.length, s.EffectiveWrapMode), s.weight * take / sum);
                        any = true;
                    }
                }

                remaining -= take;
            }

            below = layer;
        }

        m_Targets.EndLayer(1f);
        return any;
    }

    private List<AnimationState> States()
    {
        if (m_States is null)
        {
            m_States = new List<AnimationState>();
            foreach (AnimationClip? c in m_Animations)
            {
                if (c != null && m_States.Find(s => s.name == c.name) is null)
                {
                    m_States.Add(new AnimationState(this, c, c.name));
                }
            }

            if (m_Clip != null && m_States.Find(s => s.name == m_Clip.name) is null)
            {
                m_States.Add(new AnimationState(this, m_Clip, m_Clip.name));
            }
        }

        return m_States;
    }

    private AnimationState? Find(string name)
    {
        List<AnimationState> states = States();
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].name == name)
            {
                return states[i];
            }
        }

        return null;
    }

    private void State(string name, AnimationClip clip)
    {
        if (Find(name) is null)
        {
            States().Add(new AnimationState(this, clip, name));
        }
    }

    private void StopOthers(AnimationState keep, PlayMode mode)
    {
        foreach (AnimationState s in States())
        {
            if (s != keep && (mode == PlayMode.StopAll || s.layer == keep.layer))
            {
                s.Stop();
            }
        }
    }

    private bool AnyRendererVisible() => Renderer.AnyVisibleUnder(gameObject, m_Renderers);
}

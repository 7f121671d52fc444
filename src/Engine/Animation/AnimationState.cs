using System;

namespace Engine;

/// <summary>One clip of a clip player (<see cref="Animation"/>): whether it plays, its time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    private readonly Animation m_Owner;
    private readonly AnimationClip m_Clip;
    private float m_Time;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        m_Owner = owner;
        m_Clip = clip;
        this.name = name;
    }

    /// <summary>The name the clip is played by.</summary>
    public string name { get; set; }

    public AnimationClip clip => m_Clip;

    /// <summary>Whether the clip plays.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (value && !m_Enabled)
            {
                m_Fresh = true;
            }

            m_Enabled = value;
        }
    }

    /// <summary>Share of the blend.</summary>
    public float weight { get; set; }

    /// <summary>Default: the player's wrap mode, or the clip's.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Seconds of play (beyond the length when looping).</summary>
    public float time
    {
        get => m_Time;
        set
        {
            m_Time = value;
            m_Fresh = true;
        }
    }

    /// <summary>Time in lengths of the clip.</summary>
    public float normalizedTime
    {
        get => length > 0f ? m_Time / length : 0f;
        set => time = value * length;
    }

    public float speed { get; set; } = 1f;

    /// <summary>Speed in lengths of the clip per second.</summary>
    public float normalizedSpeed
    {
        get => length > 0f ? speed / length : 0f;
        set => speed = value * length;
    }

    /// <summary>Length of the clip in seconds.</summary>
    public float length => m_Clip.length;

    /// <summary>Higher layers take their share of the blend first.</summary>
    public int layer { get; set; }

    private bool m_Enabled;

    internal bool m_Fresh;
    internal float m_FadeTarget;
    internal float m_FadeSpeed;
    internal bool m_Fading;
    internal bool m_StopWhenFaded;
    internal bool m_SampleOnce;

    internal float PlayTime
    {
        get => m_Time;
        set => m_Time = value;
    }

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            if (wrapMode != WrapMode.Default)
            {
                return wrapMode;
            }

            if (m_Owner.wrapMode != WrapMode.Default)
            {
                return m_Owner.wrapMode;
            }

            return m_Clip.PlaybackWrap;
        }
    }

    internal void Stop()
    {
        m_Enabled = false;
        m_Time = 0f;
        m_Fading = false;
        weight = 0f;
    }

    internal void StartFade(float target, float length, bool stopWhenFaded)
    {
        if (length <= 0f)
        {
            weight = target;
            m_Fading = false;
            if (stopWhenFaded && target <= 0f)
            {
                Stop();
            }

            return;
        }

        m_FadeTarget = target;
        m_FadeSpeed = MathF.Abs(target - weight) / length;
        m_Fading = true;
        m_StopWhenFaded = stopWhenFaded;
    }
}

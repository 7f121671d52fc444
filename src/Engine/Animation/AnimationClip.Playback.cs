using System;
using System.Collections.Generic;
using Engine.Animating;

namespace Engine;

public sealed partial class AnimationClip
{
    // Counts structural curve changes (SetCurve, ClearCurves), so compiled tracks are rebuilt.
    [NonSerialized]
    internal int m_CurveVersion;

    [NonSerialized]
    private ClipData? m_Compiled;

    /// <summary>True when the clip has no curves.</summary>
    public bool empty => m_Curves.Count == 0;

    /// <summary>The events as stored, for the players (not copied).</summary>
    internal List<AnimationEvent> RawEvents => m_Events;

    /// <summary>The curves grouped by what they drive; rebuilt after structural changes.</summary>
    internal ClipData Compiled
    {
        get
        {
            ClipData? data = m_Compiled;
            if (data is null || data.Version != m_CurveVersion)
            {
                data = new ClipData(this, m_Curves, m_CurveVersion);
                m_Compiled = data;
            }

            return data;
        }
    }

    /// <summary>Poses <paramref name="go"/> and the objects below it as the clip has them at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        var targets = new PoseTargets(go.transform);
        ClipBinding binding = targets.Bind(this);
        targets.BeginFrame();
        targets.BeginLayer();
        targets.Accumulate(binding, ClipTime(time), 1f);
        targets.EndLayer(1f);
        targets.Apply();
    }

    /// <summary>How the clip plays past its end: <see cref="WrapMode.Loop"/>, <see cref="WrapMode.PingPong"/> or <see cref="WrapMode.Once"/>.</summary>
    internal WrapMode PlaybackWrap => m_WrapMode == WrapMode.PingPong ? WrapMode.PingPong : isLooping ? WrapMode.Loop : WrapMode.Once;

    /// <summary>Where a playing clip samples at <paramref name="time"/> seconds of play.</summary>
    internal float ClipTime(double time) => SampleTime(time, length, PlaybackWrap);

    /// <summary>Seconds into a clip of <paramref name="len"/> at <paramref name="time"/> seconds of play: wrapped, bounced or held at the ends.</summary>
    internal static float SampleTime(double time, float len, WrapMode wrap)
    {
        if (len <= 0f)
        {
            return 0f;
        }

        if (wrap == WrapMode.PingPong)
        {
            double pass = Math.Floor(time / len);
            double local = time - pass * len;
            return (float)(((long)pass & 1) == 0 ? local : len - local);
        }

        if (wrap == WrapMode.Loop)
        {
            double local = time - Math.Floor(time / len) * len;
            // The end of a pass samples the last key, not the first.
            return local == 0 && time > 0 ? len : (float)local;
        }

        return (float)Math.Clamp(time, 0, len);
    }
}

using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// An animation clip as data: frame rate, wrap mode, curves bound to properties by path, and events. Playback
/// is the animation layer's.
/// </summary>
public sealed partial class AnimationClip : Asset
{
    [SerializeField]
    private float m_FrameRate = 60f;

    [SerializeField]
    private WrapMode m_WrapMode = WrapMode.Once;

    [SerializeField]
    private bool m_Loop;

    [SerializeField]
    private float m_Length = -1f;

    [SerializeField]
    private List<AnimationCurveBinding> m_Curves = new();

    [SerializeField]
    private List<AnimationEvent> m_Events = new();

    public AnimationClip()
    {
    }

    public float frameRate
    {
        get => m_FrameRate;
        set => m_FrameRate = value;
    }

    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    /// <summary>The authored loop flag.</summary>
    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>True when the clip loops (a looping wrap mode or the loop flag).</summary>
    public bool isLooping => m_Loop || m_WrapMode == WrapMode.Loop || m_WrapMode == WrapMode.PingPong;

    /// <summary>Length in seconds: as authored, else the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (m_Length >= 0f)
            {
                return m_Length;
            }

            // Read key by key: players ask for the length every frame.
            float last = 0f;
            for (int i = 0; i < m_Curves.Count; i++)
            {
                AnimationCurve? curve = m_Curves[i].curve;
                int n = curve?.length ?? 0;
                if (n > 0)
                {
                    last = MathF.Max(last, curve![n - 1].time);
                }
            }

            return last;
        }
    }

    /// <summary>The curves and what they drive.</summary>
    public IReadOnlyList<AnimationCurveBinding> curves => m_Curves;

    /// <summary>A copy of the events, by time.</summary>
    public AnimationEvent[] events
    {
        get => m_Events.ToArray();
        set
        {
            m_Events = new List<AnimationEvent>(value ?? Array.Empty<AnimationEvent>());
            SortEvents();
        }
    }

    /// <summary>Adds an event, keeping events ordered by time.</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        m_Events.Add(evt);
        SortEvents();
    }

    /// <summary>Sets (or with a null curve removes) the curve driving <paramref name="propertyName"/> of <paramref name="type"/> at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        string typeName = type.FullName ?? type.Name;
        m_Curves.RemoveAll(b => b.path == relativePath && b.type == typeName && b.propertyName == propertyName);
        if (curve != null)
        {
            m_Curves.Add(new AnimationCurveBinding { path = relativePath ?? string.Empty, type = typeName, propertyName = propertyName, curve = curve });
        }

        m_CurveVersion++;
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves()
    {
        m_Curves.Clear();
        m_CurveVersion++;
    }

    private void SortEvents()
    {
        // Stable, so events at the same time keep the order they were added in.
        var sorted = new List<AnimationEvent>(m_Events);
        m_Events.Clear();
        foreach (AnimationEvent e in sorted)
        {
            int at = m_Events.Count;
            while (at > 0 && m_Events[at - 1].time > e.time)
            {
                at--;
            }

            m_Events.Insert(at, e);
        }
    }
}

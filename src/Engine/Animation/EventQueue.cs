using System;
using System.Collections.Generic;

namespace Engine.Animating;

/// <summary>
/// Collects the events a clip passed over in a step and delivers them by name to the components of the animated
/// object. A step that covers several passes of a looping clip fires each event once per pass (for at most the
/// latest <see cref="MAX_PASSES"/> lengths of play), so a long frame neither skips events nor floods.
/// </summary>
internal sealed class EventQueue
{
    public const int MAX_PASSES = 8;

    private readonly List<Pending> m_Items = new();
    private int m_Depth;

    private struct Pending
    {
        public AnimationEvent Event;
        public AnimationClip Clip;
        public float Weight;
        public AnimatorStateInfo State;
        public AnimationState? Legacy;
    }

    public int Count => m_Items.Count;

    /// <summary>
    /// Adds the events of <paramref name="clip"/> between play times <paramref name="from"/> and
    /// <paramref name="to"/> (seconds; beyond the length when looping). <paramref name="includeFrom"/> fires an
    /// event sitting exactly at <paramref name="from"/> (the first step of a clip).
    /// </summary>
    public void Collect(AnimationClip clip, WrapMode wrap, double from, double to, bool includeFrom, float weight, in AnimatorStateInfo state, AnimationState? legacy)
    {
        List<AnimationEvent> events = clip.RawEvents;
        if (events.Count == 0 || (from == to && !includeFrom))
        {
            return;
        }

        double len = clip.length;
        bool forward = to >= from;
        if (len <= 0)
        {
            // A clip without length fires its events once, when it starts.
            if (includeFrom)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    Add(events[i], clip, weight, state, legacy);
                }
            }

            return;
        }

        if (wrap != WrapMode.Loop && wrap != WrapMode.PingPong)
        {
            from = Math.Clamp(from, 0, len);
            to = Math.Clamp(to, 0, len);
            if (from == to && !includeFrom)
            {
                return;
            }

            CollectPass(events, clip, 0, len, false, from, to, forward, includeFrom, weight, state, legacy);
            return;
        }

        bool pingPong = wrap == WrapMode.PingPong;
        double span = MAX_PASSES * len;
        if (Math.Abs(to - from) > span)
        {
            // Only the latest passes' worth of play fires.
            from = forward ? to - span : to + span;
            includeFrom = false;
        }

        long first = (long)Math.Floor(from / len);
        long last = (long)Math.Floor(to / len);
        if (forward)
        {
            for (long k = first; k <= last; k++)
            {
                CollectPass(events, clip, k * len, len, pingPong && (k & 1) != 0, from, to, true, includeFrom, weight, state, legacy);
            }
        }
        else
        {
            for (long k = first; k >= last; k--)
            {
                CollectPass(events, clip, k * len, len, pingPong && (k & 1) != 0, from, to, false, includeFrom, weight, state, legacy);
            }
        }
    }

    /// <summary>Delivers everything collected to <paramref name="target"/>'s components, in order, and forgets it.</summary>
    public void Deliver(GameObject target, bool byAnimator)
    {
        if (m_Depth > 0)
        {
            // A handler stepped the player again: the outer delivery picks the new events up.
            return;
        }

        m_Depth++;
        try
        {
            for (int i = 0; i < m_Items.Count; i++)
            {
                if (target.IsDestroyed)
                {
                    break;
                }

                Pending p = m_Items[i];
                AnimationEvent e = p.Event;
                if (string.IsNullOrEmpty(e.functionName))
                {
                    continue;
                }

                e.isFiredByAnimator = byAnimator;
                e.isFiredByLegacy = !byAnimator;
                e.animatorStateInfo = p.State;
                e.animatorClipInfo = new AnimatorClipInfo(p.Clip, p.Weight);
                e.animationState = p.Legacy;
                if (!Send(target, e))
                {
                    Debug.LogError($"AnimationEvent '{e.functionName}' on clip '{p.Clip.name}' has no receiver on {target.name}", target);
                }
            }
        }
        finally
        {
            m_Depth--;
            m_Items.Clear();
        }
    }

    public void Clear()
    {
        if (m_Depth == 0)
        {
            m_Items.Clear();
        }
    }

    private void CollectPass(
        List<AnimationEvent> events,
        AnimationClip clip,
        double start,
        double len,
        bool reversed,
        double from,
        double to,
        bool forward,
        bool includeFrom,
        float weight,
        in AnimatorStateInfo state,
        AnimationState? legacy)
    {
        int n = events.Count;
        // Within a pass events are met in time order, or the reverse on a backward pass or a backward run.
        bool ascending = forward != reversed;
        for (int j = 0; j < n; j++)
        {
            AnimationEvent e = events[ascending ? j : n - 1 - j];
            double local = Math.Clamp(e.time, 0, len);
            double at = start + (reversed ? len - local : local);
            bool inside = forward
                ? (at > from || (includeFrom && at == from)) && at <= to
                : (at < from || (includeFrom && at == from)) && at >= to;
            if (inside)
            {
                Add(e, clip, weight, state, legacy);
            }
        }
    }

    private void Add(AnimationEvent e, AnimationClip clip, float weight, in AnimatorStateInfo state, AnimationState? legacy)
    {
        m_Items.Add(new Pending { Event = e, Clip = clip, Weight = weight, State = state, Legacy = legacy });
    }

    // Calls the named method on every component that has one, with the argument its parameter asks for.
    private static bool Send(GameObject target, AnimationEvent e)
    {
        bool any = false;
        List<Component> components = target.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            MessageDispatch.Receiver r = MessageDispatch.Get(c.GetType(), e.functionName);
            if (r.IsEmpty)
            {
                continue;
            }

            MessageDispatch.Invoker? call = null;
            object? arg = null;
            int best = int.MaxValue;
            for (int k = 0; k < r.ArgTypes.Length; k++)
            {
                Type t = r.ArgTypes[k];
                int rank;
                object? value;
                if (t == typeof(AnimationEvent))
                {
                    (rank, value) = (0, e);
                }
                else if (t == typeof(float))
                {
                    (rank, value) = (1, e.BoxedFloat());
                }
                else if (t == typeof(int))
                {
                    (rank, value) = (2, e.BoxedInt());
                }
                else if (t == typeof(string))
                {
                    (rank, value) = (3, e.stringParameter);
                }
                else if (typeof(Object).IsAssignableFrom(t) && (e.objectReferenceParameter is null || t.IsInstanceOfType(e.objectReferenceParameter)))
                {
                    (rank, value) = (4, e.objectReferenceParameter);
                }
                else
                {
                    continue;
                }

                if (rank < best)
                {
                    best = rank;
                    call = r.WithArg[k];
                    arg = value;
                }
            }

            call ??= r.NoArg;
            if (call is null)
            {
                continue;
            }

            any = true;
            try
            {
                call(c, arg);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, c);
            }

            if (target.IsDestroyed)
            {
                break;
            }
        }

        return any;
    }
}

using System;

namespace Engine;

/// <summary>
/// A scalar curve through keys sorted by time, cubic Hermite between neighbours.
/// An empty curve evaluates to 0; outside the keys the wrap modes apply.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] m_Keys;
    private int m_Count;

    /// <summary>An empty curve.</summary>
    public AnimationCurve()
    {
        m_Keys = [];
    }

    /// <summary>A curve through keys (sorted by time; the array is copied).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys = [];
        this.keys = keys;
    }

    /// <summary>What happens before the first key.</summary>
    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>What happens after the last key.</summary>
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>A copy of the keys in time order; setting copies and sorts.</summary>
    public Keyframe[] keys
    {
        get => m_Keys.AsSpan(0, m_Count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = (Keyframe[])value.Clone();
            // Stable, so keys sharing a time keep their given order.
            for (int i = 1; i < copy.Length; i++)
            {
                Keyframe k = copy[i];
                int j = i - 1;
                while (j >= 0 && copy[j].time > k.time)
                {
                    copy[j + 1] = copy[j];
                    j--;
                }
                copy[j + 1] = k;
            }
            m_Keys = copy;
            m_Count = copy.Length;
        }
    }

    /// <summary>Number of keys.</summary>
    public int length => m_Count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return m_Keys[index];
        }
    }

    /// <summary>The curve's value at time.</summary>
    public float Evaluate(float time)
    {
        int n = m_Count;
        if (n == 0)
        {
            return 0f;
        }
        Keyframe[] keys = m_Keys;
        if (n == 1)
        {
            return keys[0].value;
        }
        float first = keys[0].time;
        float last = keys[n - 1].time;
        float span = last - first;
        if (time < first)
        {
            if (!IsRepeating(preWrapMode) || span <= 0f)
            {
                return keys[0].value;
            }
            time = Wrap(time, first, span, preWrapMode);
        }
        else if (time > last)
        {
            if (!IsRepeating(postWrapMode) || span <= 0f)
            {
                return keys[n - 1].value;
            }
            time = Wrap(time, first, span, postWrapMode);
        }

        // Largest i in [0, n - 2] with keys[i].time <= time.
        int lo = 0;
        int hi = n - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    /// <summary>Adds a key with smooth tangents; returns its index, or -1 when a key already sits at time.</summary>
    public int AddKey(float time, float value)
    {
        int index = AddKey(new Keyframe(time, value));
        if (index >= 0)
        {
            Keyframe k = m_Keys[index];
            float slope = 0f;
            // Interior keys follow their neighbours; end keys stay flat.
            if (index > 0 && index < m_Count - 1)
            {
                Keyframe prev = m_Keys[index - 1];
                Keyframe next = m_Keys[index + 1];
                slope = (next.value - prev.value) / (next.time - prev.time);
            }
            k.inTangent = slope;
            k.outTangent = slope;
            m_Keys[index] = k;
        }
        return index;
    }

    /// <summary>Adds key in time order; returns its index, or -1 when a key already sits at its time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = InsertionIndex(key.time, -1);
        if (index < 0)
        {
            return -1;
        }
        Insert(index, key);
        return index;
    }

    /// <summary>
    /// Replaces the key at index; returns its new index. When another key already sits at the new time,
    /// the key keeps its old time.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)m_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        if (InsertionIndex(key.time, index) < 0)
        {
            key.time = m_Keys[index].time;
        }
        RemoveAt(index);
        int target = InsertionIndex(key.time, -1);
        Insert(target, key);
        return target;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)m_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        RemoveAt(index);
    }

    public void ClearKeys() => m_Count = 0;

    public void CopyFrom(AnimationCurve other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_Keys = other.keys;
        m_Count = m_Keys.Length;
        preWrapMode = other.preWrapMode;
        postWrapMode = other.postWrapMode;
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A flat curve between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        return Linear(timeStart, value, timeEnd, value);
    }

    /// <summary>An S-shaped curve, flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    private static bool IsRepeating(WrapMode mode) => mode == WrapMode.Loop || mode == WrapMode.PingPong;

    private static float Wrap(float time, float first, float span, WrapMode mode)
    {
        return mode == WrapMode.Loop
            ? first + Mathf.Repeat(time - first, span)
            : first + Mathf.PingPong(time - first, span);
    }

    private static float Hermite(Keyframe k0, Keyframe k1, float time)
    {
        if (time >= k1.time)
        {
            return k1.value;
        }
        float dt = k1.time - k0.time;
        if (dt <= 0f || float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent))
        {
            // Stepped segment: hold the left key until the right one.
            return k0.value;
        }
        float t = (time - k0.time) / dt;
        float t2 = t * t;
        float t3 = t2 * t;
        float m0 = k0.outTangent * dt;
        float m1 = k1.inTangent * dt;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * k0.value + h10 * m0 + h01 * k1.value + h11 * m1;
    }

    // Index at which a key at time would go; -1 when a key other than skip already has that time.
    private int InsertionIndex(float time, int skip)
    {
        int index = 0;
        for (int i = 0; i < m_Count; i++)
        {
            if (i == skip)
            {
                continue;
            }
            float t = m_Keys[i].time;
            if (t == time)
            {
                return -1;
            }
            if (t < time)
            {
                index = i + 1;
            }
        }
        return index;
    }

    private void Insert(int index, Keyframe key)
    {
        if (m_Count == m_Keys.Length)
        {
            Array.Resize(ref m_Keys, System.Math.Max(4, m_Count * 2));
        }
        Array.Copy(m_Keys, index, m_Keys, index + 1, m_Count - index);
        m_Keys[index] = key;
        m_Count++;
    }

    private void RemoveAt(int index)
    {
        m_Count--;
        Array.Copy(m_Keys, index + 1, m_Keys, index, m_Count - index);
    }
}

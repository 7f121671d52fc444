using System;

namespace Engine;

/// <summary>
/// A colour ramp over [0, 1] built from colour keys and separate alpha keys.
/// A new gradient is opaque white throughout.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] m_ColorKeys;
    private GradientAlphaKey[] m_AlphaKeys;

    public Gradient()
    {
        m_ColorKeys = [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)];
        m_AlphaKeys = [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)];
    }

    /// <summary>Blend or fixed steps between keys.</summary>
    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; setting copies and sorts.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])m_ColorKeys.Clone();
        set => m_ColorKeys = SortedColorKeys(value);
    }

    /// <summary>A copy of the alpha keys in time order; setting copies and sorts.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])m_AlphaKeys.Clone();
        set => m_AlphaKeys = SortedAlphaKeys(value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        GradientColorKey[] c = SortedColorKeys(colorKeys);
        GradientAlphaKey[] a = SortedAlphaKeys(alphaKeys);
        m_ColorKeys = c;
        m_AlphaKeys = a;
    }

    /// <summary>The colour at time (clamped to the key range). No keys mean white, opaque.</summary>
    public Color Evaluate(float time)
    {
        Color result = Color.white;
        GradientColorKey[] ck = m_ColorKeys;
        if (ck.Length > 0)
        {
            int i = 0;
            while (i + 1 < ck.Length && ck[i + 1].time <= time)
            {
                i++;
            }
            int j = System.Math.Min(i + 1, ck.Length - 1);
            float w = Weight(ck[i].time, ck[j].time, time);
            Color c0 = ck[i].color;
            Color c1 = ck[j].color;
            result.r = c0.r + (c1.r - c0.r) * w;
            result.g = c0.g + (c1.g - c0.g) * w;
            result.b = c0.b + (c1.b - c0.b) * w;
        }
        GradientAlphaKey[] ak = m_AlphaKeys;
        if (ak.Length > 0)
        {
            int i = 0;
            while (i + 1 < ak.Length && ak[i + 1].time <= time)
            {
                i++;
            }
            int j = System.Math.Min(i + 1, ak.Length - 1);
            float w = Weight(ak[i].time, ak[j].time, time);
            result.a = ak[i].alpha + (ak[j].alpha - ak[i].alpha) * w;
        }
        return result;
    }

    // Share of the right key: blended in Blend mode; in Fixed mode the key at or after time wins.
    private float Weight(float t0, float t1, float time)
    {
        if (time <= t0)
        {
            return 0f;
        }
        if (time >= t1)
        {
            return 1f;
        }
        return mode == GradientMode.Fixed ? 1f : (time - t0) / (t1 - t0);
    }

    // A stable insertion sort: keys at the same time keep their given order.
    private static T[] SortedByTime<T>(T[] keys, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (T[])keys.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            T k = copy[i];
            float t = time(k);
            int j = i - 1;
            while (j >= 0 && time(copy[j]) > t)
            {
                copy[j + 1] = copy[j];
                j--;
            }
            copy[j + 1] = k;
        }
        return copy;
    }

    private static GradientColorKey[] SortedColorKeys(GradientColorKey[] keys) => SortedByTime(keys, static k => k.time);

    private static GradientAlphaKey[] SortedAlphaKeys(GradientAlphaKey[] keys) => SortedByTime(keys, static k => k.time);
}

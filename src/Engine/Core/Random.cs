using System;

namespace Engine;

/// <summary>
/// The engine's seedable random generator (per host). Float ranges include both bounds; integer ranges are [min, max).
/// </summary>
public static class Random
{
    /// <summary>A snapshot of the generator, to replay a sequence.</summary>
    public readonly record struct State(uint X, uint Y, uint Z, uint W);

    /// <summary>Restarts the generator from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => EngineHost.Require().RandomState.Seed(seed);

    /// <summary>The generator's state.</summary>
    public static State state
    {
        get
        {
            (uint x, uint y, uint z, uint w) = EngineHost.Require().RandomState.Get();
            return new State(x, y, z, w);
        }
        set => EngineHost.Require().RandomState.Set((value.X, value.Y, value.Z, value.W));
    }

    /// <summary>A float in [0, 1], both included.</summary>
    public static float value => (float)(NextUInt() * (1.0 / uint.MaxValue));

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        float t = value;
        float r = min + (max - min) * t;
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty; (max, min] when min &gt; max.</summary>
    public static int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }
        ulong span = min < max ? (ulong)((long)max - min) : (ulong)((long)min - max);
        long offset = (long)((NextUInt() * span) >> 32);
        return min < max ? (int)(min + offset) : (int)(min - offset);
    }

    /// <summary>A point inside or on the unit sphere.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            // Rejection sampling keeps the points uniform.
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.sqrMagnitude <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 p = insideUnitSphere;
                float m = p.sqrMagnitude;
                if (m > 1e-6f)
                {
                    return p / MathF.Sqrt(m);
                }
            }
        }
    }

    /// <summary>A point inside or on the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.sqrMagnitude <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniformly random rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake's method: uniform over the unit quaternions.
            float u1 = value;
            float u2 = value * 2f * MathF.PI;
            float u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1);
            float b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    /// <summary>A colour with hue, saturation and value in the given ranges and alpha 1.</summary>
    public static Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f, float valueMin = 0f, float valueMax = 1f)
    {
        Color c = Color.HSVToRGB(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax), true);
        c.a = 1f;
        return c;
    }

    internal static uint NextUInt()
    {
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            // No host: nothing to replay, so the shared system generator serves.
            return (uint)System.Random.Shared.NextInt64(0, 1L << 32);
        }
        return host.RandomState.NextUInt();
    }
}

using System;

namespace Engine.Rendering;

/// <summary>
/// Second-order spherical harmonics for three colour channels: 27 coefficients, indexed [channel, basis] with
/// channel 0 red, 1 green, 2 blue and the bases in the usual order 0: 1; 1, 2, 3: y, z, x; 4 to 8: xy, yz,
/// 3z² − 1, xz, x² − y².
/// The stored values are pre-multiplied: the normalisation constants and the cosine-lobe convolution are folded
/// in, so the plain polynomial c0 + c1 y + c2 z + c3 x + c4 xy + c5 yz + c6 (3z² − 1) + c7 xz + c8 (x² − y²)
/// at a unit normal is the irradiance there. <see cref="AddDirectionalLight"/> projects into this form.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    private const int COUNT = 27;

    // The projection of a cosine lobe around d: constant 1/4, linear 1/2, the xy/yz/xz terms 15/16, the
    // 3z² − 1 term 5/64 and the x² − y² term 15/64 (band constants times the squared basis normalisation).
    private const float K0 = 0.25f;
    private const float K1 = 0.5f;
    private const float K2 = 15f / 16f;
    private const float K6 = 5f / 64f;
    private const float K8 = 15f / 64f;

    private Coefficients m_C;

    /// <summary>One coefficient: channel 0 to 2, basis 0 to 8.</summary>
    public float this[int rgb, int coefficient]
    {
        readonly get => m_C[Index(rgb, coefficient)];
        set => m_C[Index(rgb, coefficient)] = value;
    }

    /// <summary>Sets every coefficient to 0.</summary>
    public void Clear() => m_C = default;

    /// <summary>
    /// Adds a directional light arriving from <paramref name="direction"/> (towards the light; normalised here):
    /// afterwards the polynomial gives about colour × intensity × max(0, n · direction) more at normal n.
    /// </summary>
    public void AddDirectionalLight(Vector3 direction, Color color, float intensity)
    {
        Vector3 d = direction.normalized;
        float x = d.x;
        float y = d.y;
        float z = d.z;
        Span<float> basis = stackalloc float[9]
        {
            K0, K1 * y, K1 * z, K1 * x, K2 * x * y, K2 * y * z, K6 * (3f * z * z - 1f), K2 * x * z, K8 * (x * x - y * y),
        };
        float r = color.r * intensity;
        float g = color.g * intensity;
        float b = color.b * intensity;
        for (int k = 0; k < 9; k++)
        {
            m_C[k] += r * basis[k];
            m_C[9 + k] += g * basis[k];
            m_C[18 + k] += b * basis[k];
        }
    }

    /// <summary>The irradiance of one channel at a unit normal (the polynomial above).</summary>
    public readonly float Evaluate(int rgb, Vector3 n)
    {
        int o = Index(rgb, 0);
        return m_C[o] + m_C[o + 1] * n.y + m_C[o + 2] * n.z + m_C[o + 3] * n.x + m_C[o + 4] * n.x * n.y + m_C[o + 5] * n.y * n.z
            + m_C[o + 6] * (3f * n.z * n.z - 1f) + m_C[o + 7] * n.x * n.z + m_C[o + 8] * (n.x * n.x - n.y * n.y);
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (int i = 0; i < COUNT; i++)
        {
            a.m_C[i] += b.m_C[i];
        }
        return a;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 a, float s)
    {
        for (int i = 0; i < COUNT; i++)
        {
            a.m_C[i] *= s;
        }
        return a;
    }

    public static SphericalHarmonicsL2 operator *(float s, SphericalHarmonicsL2 a) => a * s;

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < COUNT; i++)
        {
            if (m_C[i] != other.m_C[i])
            {
                return false;
            }
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (int i = 0; i < COUNT; i++)
        {
            h.Add(m_C[i]);
        }
        return h.ToHashCode();
    }

    private static int Index(int rgb, int coefficient)
    {
        if ((uint)rgb > 2 || (uint)coefficient > 8)
        {
            throw new IndexOutOfRangeException("channel 0 to 2 and basis 0 to 8");
        }
        return rgb * 9 + coefficient;
    }

    [System.Runtime.CompilerServices.InlineArray(COUNT)]
    private struct Coefficients
    {
        private float m_First;
    }
}

using System;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A cube map: six square faces of RGBA colour, sampled by direction through "samplerCube" uniforms. The faces are
/// kept on the CPU; the devices have no cube textures yet, so a cube sampler reads black.
/// </summary>
public sealed class Cubemap : Texture
{
    private readonly int m_Size;
    private readonly Color[][] m_Faces = new Color[6][];

    /// <summary>A cube map whose faces are <paramref name="size"/> pixels square, all transparent black.</summary>
    public Cubemap(int size)
    {
        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "a cube map needs at least one pixel per face");
        }
        m_Size = size;
        for (int f = 0; f < 6; f++)
        {
            m_Faces[f] = new Color[size * size];
        }
    }

    /// <inheritdoc/>
    public override int width => m_Size;

    /// <inheritdoc/>
    public override int height => m_Size;

    /// <summary>One pixel of a face (x, y from the bottom left), clamped to the face.</summary>
    public Color GetPixel(CubemapFace face, int x, int y)
    {
        Color[] pixels = Face(face);
        return pixels[Math.Clamp(y, 0, m_Size - 1) * m_Size + Math.Clamp(x, 0, m_Size - 1)];
    }

    /// <summary>Sets one pixel of a face; outside the face nothing changes.</summary>
    public void SetPixel(CubemapFace face, int x, int y, Color color)
    {
        if ((uint)x < (uint)m_Size && (uint)y < (uint)m_Size)
        {
            Face(face)[y * m_Size + x] = color;
        }
    }

    /// <summary>A copy of a face's pixels, rows bottom first.</summary>
    public Color[] GetPixels(CubemapFace face) => (Color[])Face(face).Clone();

    /// <summary>Replaces a face's pixels (size × size of them, rows bottom first).</summary>
    public void SetPixels(Color[] colors, CubemapFace face)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != m_Size * m_Size)
        {
            throw new ArgumentException("a face holds size × size pixels", nameof(colors));
        }
        colors.CopyTo(Face(face), 0);
    }

    /// <summary>Kept for scripts: faces are read straight from memory.</summary>
    public void Apply()
    {
    }

    internal override int GetGpuTexture(RenderSystem system) => 0;

    internal override int PeekGpuTexture() => 0;

    private Color[] Face(CubemapFace face)
    {
        if (face < CubemapFace.PositiveX || face > CubemapFace.NegativeZ)
        {
            throw new ArgumentOutOfRangeException(nameof(face));
        }
        return m_Faces[(int)face];
    }
}

using System;
using Engine.Rendering;

namespace Engine;

public abstract partial class Texture
{
    private FilterMode m_FilterMode = FilterMode.Bilinear;
    private TextureWrapMode m_WrapModeU = TextureWrapMode.Repeat;
    private TextureWrapMode m_WrapModeV = TextureWrapMode.Repeat;
    private int m_AnisoLevel = 1;
    internal bool m_SamplerDirty = true;

    /// <summary>Width in pixels.</summary>
    public abstract int width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int height { get; }

    /// <summary>Filtering when sampled.</summary>
    public FilterMode filterMode
    {
        get => m_FilterMode;
        set
        {
            m_FilterMode = value;
            m_SamplerDirty = true;
        }
    }

    /// <summary>Wrapping on both axes (reads the horizontal one).</summary>
    public TextureWrapMode wrapMode
    {
        get => m_WrapModeU;
        set
        {
            m_WrapModeU = value;
            m_WrapModeV = value;
            m_SamplerDirty = true;
        }
    }

    /// <summary>Horizontal wrapping.</summary>
    public TextureWrapMode wrapModeU
    {
        get => m_WrapModeU;
        set
        {
            m_WrapModeU = value;
            m_SamplerDirty = true;
        }
    }

    /// <summary>Vertical wrapping.</summary>
    public TextureWrapMode wrapModeV
    {
        get => m_WrapModeV;
        set
        {
            m_WrapModeV = value;
            m_SamplerDirty = true;
        }
    }

    /// <summary>Anisotropic filtering level (kept for scripts; the device filters trilinearly).</summary>
    public int anisoLevel
    {
        get => m_AnisoLevel;
        set => m_AnisoLevel = Math.Max(0, value);
    }

    /// <summary>(1 / width, 1 / height).</summary>
    public Vector2 texelSize => new Vector2(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    /// <summary>The device's handle for this texture, as a pointer-sized value (0 before it exists on the device).</summary>
    public IntPtr GetNativeTexturePtr() => (IntPtr)PeekGpuTexture();

    /// <summary>The device texture, made or refreshed as needed.</summary>
    internal abstract int GetGpuTexture(RenderSystem system);

    /// <summary>The device texture if it exists, without making it.</summary>
    internal abstract int PeekGpuTexture();

    internal void ApplySampler(IGraphicsDevice device, int handle)
    {
        if (!m_SamplerDirty || handle == 0)
        {
            return;
        }
        m_SamplerDirty = false;
        GpuFilter filter = m_FilterMode switch
        {
            FilterMode.Point => GpuFilter.Point,
            FilterMode.Trilinear => GpuFilter.Trilinear,
            _ => GpuFilter.Bilinear,
        };
        device.SetSampler(handle, filter, Wrap(m_WrapModeU), Wrap(m_WrapModeV));
    }

    private static GpuWrap Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GpuWrap.Clamp,
        TextureWrapMode.Mirror => GpuWrap.Mirror,
        TextureWrapMode.MirrorOnce => GpuWrap.Mirror,
        _ => GpuWrap.Repeat,
    };
}

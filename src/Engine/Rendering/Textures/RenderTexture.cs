using System;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A texture that cameras, blits and command buffers draw into. Its device resources are made by
/// <see cref="Create"/> (or on first use) and freed by <see cref="Release"/>. Depth formats make a sampleable depth
/// texture; a colour format with a depth buffer keeps depth (and 8-bit stencil for 24 bits and more) alongside.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int m_Width;
    private int m_Height;
    private int m_Depth;
    private RenderTextureFormat m_Format;
    private int m_AntiAliasing = 1;
    private bool m_UseMipMap;
    private int m_ColorTexture;
    private int m_DepthTexture;
    private int m_Target;
    private IGraphicsDevice? m_Device;

    internal bool m_IsTemporary;
    internal bool m_TemporaryInUse;
    internal int m_LastUsedFrame;

    /// <summary>Makes a render texture description; device resources come with <see cref="Create"/> or first use.</summary>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        }
        m_Width = width;
        m_Height = height;
        m_Depth = depth;
        m_Format = format;
        this.readWrite = readWrite;
        name = "RenderTexture";
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Makes a render texture from a description.</summary>
    public RenderTexture(RenderTextureDescriptor desc)
        : this(desc.width, desc.height, desc.depthBufferBits, desc.colorFormat, desc.readWrite)
    {
        m_UseMipMap = desc.useMipMap;
        antiAliasing = desc.msaaSamples;
    }

    /// <summary>The description this texture was made from.</summary>
    public RenderTextureDescriptor descriptor => new(m_Width, m_Height, m_Format, m_Depth)
    {
        msaaSamples = m_AntiAliasing,
        useMipMap = m_UseMipMap,
        readWrite = readWrite,
    };

    /// <inheritdoc/>
    public override int width => m_Width;

    /// <inheritdoc/>
    public override int height => m_Height;

    /// <summary>Sets the width; only before the texture is created.</summary>
    public void SetWidth(int value) => Resize(value, m_Height);

    /// <summary>Sets the height; only before the texture is created.</summary>
    public void SetHeight(int value) => Resize(m_Width, value);

    /// <summary>Depth buffer bits: 0, 16 or 24 (24 and more include 8 stencil bits).</summary>
    public int depth
    {
        get => m_Depth;
        set
        {
            ThrowIfCreated();
            m_Depth = value;
        }
    }

    /// <summary>Colour format.</summary>
    public RenderTextureFormat format
    {
        get => m_Format;
        set
        {
            ThrowIfCreated();
            m_Format = value;
        }
    }

    /// <summary>Samples per pixel (kept; the device renders without multisampling).</summary>
    public int antiAliasing
    {
        get => m_AntiAliasing;
        set => m_AntiAliasing = Math.Max(1, value);
    }

    /// <summary>Whether the colour texture has mipmaps.</summary>
    public bool useMipMap
    {
        get => m_UseMipMap;
        set
        {
            ThrowIfCreated();
            m_UseMipMap = value;
        }
    }

    /// <summary>Colour space requested at creation.</summary>
    public RenderTextureReadWrite readWrite { get; }

    /// <summary>Whether this is a depth-only texture.</summary>
    public bool isDepthFormat => m_Format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap;

    /// <summary>The texture drawing goes to when no camera target or blit destination says otherwise (null: the screen).</summary>
    public static RenderTexture? active
    {
        get => RenderSystem.Current.ActiveTexture;
        set => RenderSystem.Current.SetActiveTexture(value);
    }

    /// <summary>Whether device resources exist.</summary>
    public bool IsCreated() => m_Target != 0;

    /// <summary>Makes the device resources; true when they exist afterwards.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }
        if (m_Target != 0)
        {
            return true;
        }
        RenderSystem system = RenderSystem.Current;
        IGraphicsDevice device = system.Device;
        GpuTextureFormat? color = ColorFormat(m_Format);
        if (color != null && !device.SupportsFormat(color.Value))
        {
            color = GpuTextureFormat.Rgba8;
        }
        GpuTextureFormat? depthFormat = DepthFormat(m_Format, m_Depth);
        try
        {
            m_ColorTexture = color != null ? device.CreateTexture(m_Width, m_Height, color.Value, m_UseMipMap) : 0;
            m_DepthTexture = depthFormat != null ? device.CreateTexture(m_Width, m_Height, depthFormat.Value, false) : 0;
            m_Target = device.CreateRenderTarget(m_ColorTexture, m_DepthTexture);
        }
        catch (Exception e)
        {
            Debug.LogError("RenderTexture '" + name + "' could not be created: " + e.Message, this);
            FreeDevice(device);
            return false;
        }
        m_Device = device;
        m_SamplerDirty = true;
        system.TrackRenderTexture(this);
        return true;
    }

    /// <summary>Frees the device resources; the object stays and can be created again.</summary>
    public new void Release()
    {
        if (m_Device != null)
        {
            RenderSystem.Find()?.ForgetTarget(this);
            FreeDevice(m_Device);
        }
        m_Device = null;
    }

    /// <summary>Tells the device the contents may be dropped (nothing to do here).</summary>
    public void DiscardContents()
    {
    }

    /// <summary>Takes a render texture from the engine's pool (make one when none fits); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1)
    {
        return RenderSystem.Current.TemporaryPool.Get(width, height, depthBuffer, format, readWrite, antiAliasing);
    }

    /// <summary>Takes a render texture of a description from the engine's pool.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor desc) =>
        GetTemporary(desc.width, desc.height, desc.depthBufferBits, desc.colorFormat, desc.readWrite, desc.msaaSamples);

    /// <summary>Gives a temporary render texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp != null)
        {
            RenderSystem.Current.TemporaryPool.Release(temp);
        }
    }

    internal int GetTarget()
    {
        if (m_Target == 0 || !ReferenceEquals(m_Device, RenderSystem.Current.Device))
        {
            m_Target = 0;
            Create();
        }
        return m_Target;
    }

    internal int DepthTextureHandle => m_DepthTexture;

    internal override int GetGpuTexture(RenderSystem system)
    {
        GetTarget();
        int handle = m_ColorTexture != 0 ? m_ColorTexture : m_DepthTexture;
        if (m_Device != null)
        {
            ApplySampler(m_Device, handle);
        }
        return handle;
    }

    internal override int PeekGpuTexture() => m_ColorTexture != 0 ? m_ColorTexture : m_DepthTexture;

    internal void DeviceLost()
    {
        m_ColorTexture = 0;
        m_DepthTexture = 0;
        m_Target = 0;
        m_Device = null;
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        Release();
        base.OnObjectDestroyed();
    }

    private void Resize(int width, int height)
    {
        ThrowIfCreated();
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        }
        m_Width = width;
        m_Height = height;
    }

    private void ThrowIfCreated()
    {
        if (m_Target != 0)
        {
            throw new InvalidOperationException("Setting the size or format of an already created RenderTexture is not supported; Release it first");
        }
    }

    private void FreeDevice(IGraphicsDevice device)
    {
        if (m_Target != 0)
        {
            device.DestroyRenderTarget(m_Target);
        }
        if (m_ColorTexture != 0)
        {
            device.DestroyTexture(m_ColorTexture);
        }
        if (m_DepthTexture != 0)
        {
            device.DestroyTexture(m_DepthTexture);
        }
        m_Target = 0;
        m_ColorTexture = 0;
        m_DepthTexture = 0;
    }

    internal static GpuTextureFormat? ColorFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap => null,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => GpuTextureFormat.Rgba16F,
        RenderTextureFormat.ARGBFloat => GpuTextureFormat.Rgba32F,
        RenderTextureFormat.ARGB2101010 => GpuTextureFormat.Rgb10A2,
        RenderTextureFormat.RGFloat => GpuTextureFormat.Rg32F,
        RenderTextureFormat.RGHalf => GpuTextureFormat.Rg16F,
        RenderTextureFormat.RFloat => GpuTextureFormat.R32F,
        RenderTextureFormat.RHalf => GpuTextureFormat.R16F,
        RenderTextureFormat.R8 => GpuTextureFormat.R8,
        _ => GpuTextureFormat.Rgba8,
    };

    private static GpuTextureFormat? DepthFormat(RenderTextureFormat format, int bits)
    {
        if (format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap)
        {
            return bits > 0 && bits <= 16 ? GpuTextureFormat.Depth16 : GpuTextureFormat.Depth24;
        }
        if (bits <= 0)
        {
            return null;
        }
        return bits <= 16 ? GpuTextureFormat.Depth16 : GpuTextureFormat.Depth24Stencil8;
    }
}

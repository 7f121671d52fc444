namespace Engine.Rendering;

/// <summary>Storage formats of device textures.</summary>
public enum GpuTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    Rgba8,
    /// <summary>Half-float RGBA.</summary>
    Rgba16F,
    /// <summary>Float RGBA.</summary>
    Rgba32F,
    /// <summary>10-bit RGB, 2-bit alpha.</summary>
    Rgb10A2,
    /// <summary>8-bit red.</summary>
    R8,
    /// <summary>Half-float red.</summary>
    R16F,
    /// <summary>Float red.</summary>
    R32F,
    /// <summary>Half-float red-green.</summary>
    Rg16F,
    /// <summary>Float red-green.</summary>
    Rg32F,
    /// <summary>16-bit depth.</summary>
    Depth16,
    /// <summary>24-bit depth.</summary>
    Depth24,
    /// <summary>24-bit depth with an 8-bit stencil.</summary>
    Depth24Stencil8,
}

namespace Engine;

/// <summary>Formats of render textures (numbered as scripts and data store them).</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    ARGB32 = 0,
    /// <summary>A sampleable depth texture.</summary>
    Depth = 1,
    /// <summary>Half-float RGBA.</summary>
    ARGBHalf = 2,
    /// <summary>A depth texture for shadow maps.</summary>
    Shadowmap = 3,
    /// <summary>16-bit colour (stored as 8-bit RGBA here).</summary>
    RGB565 = 4,
    /// <summary>16-bit colour with alpha (stored as 8-bit RGBA here).</summary>
    ARGB4444 = 5,
    /// <summary>16-bit colour with 1-bit alpha (stored as 8-bit RGBA here).</summary>
    ARGB1555 = 6,
    /// <summary>The default colour format (8-bit RGBA).</summary>
    Default = 7,
    /// <summary>10-bit colour, 2-bit alpha.</summary>
    ARGB2101010 = 8,
    /// <summary>The default HDR format (half-float RGBA).</summary>
    DefaultHDR = 9,
    /// <summary>Float RGBA.</summary>
    ARGBFloat = 11,
    /// <summary>Float red-green.</summary>
    RGFloat = 12,
    /// <summary>Half-float red-green.</summary>
    RGHalf = 13,
    /// <summary>Float red.</summary>
    RFloat = 14,
    /// <summary>Half-float red.</summary>
    RHalf = 15,
    /// <summary>8-bit red.</summary>
    R8 = 16,
    /// <summary>8-bit BGRA (stored as RGBA here).</summary>
    BGRA32 = 20,
}

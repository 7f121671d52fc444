namespace Engine.Rendering;

/// <summary>Texture wrapping at the device.</summary>
public enum GpuWrap
{
    /// <summary>Tile.</summary>
    Repeat,
    /// <summary>Clamp to the edge texel.</summary>
    Clamp,
    /// <summary>Tile, mirrored every other time.</summary>
    Mirror,
}

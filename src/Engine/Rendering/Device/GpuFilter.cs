namespace Engine.Rendering;

/// <summary>Texture filtering at the device.</summary>
public enum GpuFilter
{
    /// <summary>Nearest texel.</summary>
    Point,
    /// <summary>Linear within a level.</summary>
    Bilinear,
    /// <summary>Linear within and between levels.</summary>
    Trilinear,
}

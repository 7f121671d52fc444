namespace Engine;

/// <summary>Texture filtering.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel.</summary>
    Point = 0,

    /// <summary>Linear.</summary>
    Bilinear = 1,

    /// <summary>Linear between mip levels too.</summary>
    Trilinear = 2,
}

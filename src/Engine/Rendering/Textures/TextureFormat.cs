namespace Engine;

/// <summary>Pixel formats of 2D textures (8-bit formats are stored as RGBA here).</summary>
public enum TextureFormat
{
    /// <summary>Alpha only.</summary>
    Alpha8 = 1,
    /// <summary>8-bit RGB.</summary>
    RGB24 = 3,
    /// <summary>8-bit RGBA.</summary>
    RGBA32 = 4,
    /// <summary>8-bit ARGB.</summary>
    ARGB32 = 5,
    /// <summary>8-bit red.</summary>
    R8 = 63,
    /// <summary>Half-float RGBA (stored as 8-bit here).</summary>
    RGBAHalf = 17,
    /// <summary>Float RGBA (stored as 8-bit here).</summary>
    RGBAFloat = 20,
}

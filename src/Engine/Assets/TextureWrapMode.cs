namespace Engine;

/// <summary>Texture wrapping.</summary>
public enum TextureWrapMode
{
    /// <summary>Tile.</summary>
    Repeat = 0,

    /// <summary>Clamp to the edge.</summary>
    Clamp = 1,

    /// <summary>Mirror every other tile.</summary>
    Mirror = 2,

    /// <summary>Mirror once, then clamp.</summary>
    MirrorOnce = 3,
}

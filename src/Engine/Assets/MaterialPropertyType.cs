namespace Engine;

/// <summary>Kind of a saved material property.</summary>
public enum MaterialPropertyType
{
    /// <summary>A float.</summary>
    Float = 0,

    /// <summary>An integer (kept as a float by shaders).</summary>
    Int = 1,

    /// <summary>A colour.</summary>
    Color = 2,

    /// <summary>A four-component vector.</summary>
    Vector = 3,

    /// <summary>A texture with its offset and scale.</summary>
    Texture = 4,
}

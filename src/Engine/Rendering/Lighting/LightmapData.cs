namespace Engine;

/// <summary>One lightmap of the scene's set.</summary>
public sealed class LightmapData
{
    /// <summary>Baked light colour; renderers with this index read it as "_Lightmap" with keyword "LIGHTMAP_ON".</summary>
    public Texture2D? lightmapColor { get; set; }

    /// <summary>Baked dominant direction.</summary>
    public Texture2D? lightmapDir { get; set; }

    /// <summary>Baked shadow mask.</summary>
    public Texture2D? shadowMask { get; set; }
}

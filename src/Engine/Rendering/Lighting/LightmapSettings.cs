using Engine.Rendering;

namespace Engine;

/// <summary>The scene's lightmap set. A renderer with a lightmap index draws with that lightmap and its scale and offset.</summary>
public static class LightmapSettings
{
    /// <summary>The lightmaps (a copy is stored).</summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])RenderSystem.Current.Settings.Lightmaps.Clone();
        set => RenderSystem.Current.Settings.Lightmaps = value == null ? System.Array.Empty<LightmapData>() : (LightmapData[])value.Clone();
    }

    /// <summary>Directional or not.</summary>
    public static LightmapsMode lightmapsMode
    {
        get => RenderSystem.Current.Settings.LightmapsMode;
        set => RenderSystem.Current.Settings.LightmapsMode = value;
    }
}

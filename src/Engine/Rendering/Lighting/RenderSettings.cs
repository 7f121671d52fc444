using Engine.Rendering;

namespace Engine;

/// <summary>Scene-wide ambient light, fog and sky, published to shaders each frame.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => RenderSystem.Current.Settings;

    /// <summary>How ambient light is given.</summary>
    public static AmbientMode ambientMode { get => S.AmbientMode; set => S.AmbientMode = value; }

    /// <summary>Flat ambient colour (same as the sky colour).</summary>
    public static Color ambientLight { get => S.AmbientSky; set => S.AmbientSky = value; }

    /// <summary>Ambient from above.</summary>
    public static Color ambientSkyColor { get => S.AmbientSky; set => S.AmbientSky = value; }

    /// <summary>Ambient from the sides.</summary>
    public static Color ambientEquatorColor { get => S.AmbientEquator; set => S.AmbientEquator = value; }

    /// <summary>Ambient from below.</summary>
    public static Color ambientGroundColor { get => S.AmbientGround; set => S.AmbientGround = value; }

    /// <summary>Scale of the ambient colours.</summary>
    public static float ambientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }

    /// <summary>Fog on (turns the global keyword "FOG_ON" on while rendering).</summary>
    public static bool fog { get => S.Fog; set => S.Fog = value; }

    /// <summary>Fog colour.</summary>
    public static Color fogColor { get => S.FogColor; set => S.FogColor = value; }

    /// <summary>Fog falloff.</summary>
    public static FogMode fogMode { get => S.FogMode; set => S.FogMode = value; }

    /// <summary>Density of exponential fog.</summary>
    public static float fogDensity { get => S.FogDensity; set => S.FogDensity = value; }

    /// <summary>Start of linear fog.</summary>
    public static float fogStartDistance { get => S.FogStart; set => S.FogStart = value; }

    /// <summary>End of linear fog.</summary>
    public static float fogEndDistance { get => S.FogEnd; set => S.FogEnd = value; }

    /// <summary>A material drawn behind everything by cameras that clear to the sky (null: the background colour).</summary>
    public static Material? skybox { get => S.Skybox; set => S.Skybox = value; }

    /// <summary>The main directional light.</summary>
    public static Light? sun { get => S.Sun; set => S.Sun = value; }
}

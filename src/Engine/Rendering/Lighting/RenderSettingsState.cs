/*
 * Holds the ambient, fog, skybox, sun and lightmap values as plain mutable fields with starting
 * defaults; no write is checked or announced here.
 */
namespace Engine.Rendering;

/// <summary>The values behind <see cref="RenderSettings"/>, one set per render system.</summary>
internal sealed class RenderSettingsState
{
    public AmbientMode AmbientMode = AmbientMode.Skybox;
    public Color AmbientSky = new Color(0.212f, 0.227f, 0.259f, 1f);
    public Color AmbientEquator = new Color(0.114f, 0.125f, 0.133f, 1f);
    public Color AmbientGround = new Color(0.047f, 0.043f, 0.035f, 1f);
    public float AmbientIntensity = 1f;
    public bool Fog;
    public Color FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
    public FogMode FogMode = FogMode.ExponentialSquared;
    public float FogDensity = 0.01f;
    /// <summary>
    /// Starts at 0, so the default range with FogEnd is 0 to 300.
    /// </summary>
    public float FogStart;
    public float FogEnd = 300f;
    public Material? Skybox;
    public Light? Sun;
    /// <summary>
    /// An empty array, not null, means no lightmaps.
    /// </summary>
    public LightmapData[] Lightmaps = System.Array.Empty<LightmapData>();
    public LightmapsMode LightmapsMode = LightmapsMode.NonDirectional;
}

using Engine.Rendering;

namespace Engine;

/// <summary>
/// A light the default lit shader reads: up to eight enabled lights per camera, directional lights first, then the
/// brightest. Shaders get "_LightPosition" (xyz position, or the direction toward a directional light; w 0 for
/// directional), "_LightColor" (colour × intensity), "_LightSpotDirection" (xyz forward, w 1 for spots) and
/// "_LightAttenuation" (1 / range², cos of the outer half angle, 1 / (cos inner − cos outer), shadows flag).
/// </summary>
public sealed class Light : Behaviour
{
    internal int m_Order;

    /// <summary>The kind of light.</summary>
    public LightType type { get; set; } = LightType.Point;

    /// <summary>Colour.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Brightness.</summary>
    public float intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle { get; set; } = 30f;

    /// <summary>Full inner cone angle (full brightness), degrees.</summary>
    public float innerSpotAngle { get; set; } = 21.8f;

    /// <summary>Shadow kind (a flag for shaders and effects here).</summary>
    public LightShadows shadows { get; set; } = LightShadows.None;

    /// <summary>Shadow darkness 0..1.</summary>
    public float shadowStrength { get; set; } = 1f;

    /// <summary>Shadow depth bias.</summary>
    public float shadowBias { get; set; } = 0.05f;

    /// <summary>Layers the light affects (kept for scripts).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Bounce intensity (kept for scripts).</summary>
    public float bounceIntensity { get; set; } = 1f;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderSystem.Current.AddLight(this);
    }

    internal override void EngineDisable()
    {
        RenderSystem.Current.RemoveLight(this);
        base.EngineDisable();
    }
}

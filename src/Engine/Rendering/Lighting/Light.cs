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

    [SerializeField]
    private LightType m_Type = LightType.Point;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private float m_Intensity = 1f;

    [SerializeField]
    private float m_Range = 10f;

    [SerializeField]
    private float m_SpotAngle = 30f;

    [SerializeField]
    private float m_InnerSpotAngle = 21.8f;

    [SerializeField]
    private LightShadows m_Shadows = LightShadows.None;

    [SerializeField]
    private float m_ShadowStrength = 1f;

    [SerializeField]
    private float m_ShadowBias = 0.05f;

    [SerializeField]
    private int m_CullingMask = -1;

    [SerializeField]
    private float m_BounceIntensity = 1f;

    /// <summary>The kind of light.</summary>
    public LightType type
    {
        get => m_Type;
        set => m_Type = value;
    }

    /// <summary>Colour.</summary>
    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Brightness.</summary>
    public float intensity
    {
        get => m_Intensity;
        set => m_Intensity = value;
    }

    /// <summary>Reach of point and spot lights.</summary>
    public float range
    {
        get => m_Range;
        set => m_Range = value;
    }

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle
    {
        get => m_SpotAngle;
        set => m_SpotAngle = value;
    }

    /// <summary>Full inner cone angle (full brightness), degrees.</summary>
    public float innerSpotAngle
    {
        get => m_InnerSpotAngle;
        set => m_InnerSpotAngle = value;
    }

    /// <summary>Shadow kind (a flag for shaders and effects here).</summary>
    public LightShadows shadows
    {
        get => m_Shadows;
        set => m_Shadows = value;
    }

    /// <summary>Shadow darkness 0..1.</summary>
    public float shadowStrength
    {
        get => m_ShadowStrength;
        set => m_ShadowStrength = value;
    }

    /// <summary>Shadow depth bias.</summary>
    public float shadowBias
    {
        get => m_ShadowBias;
        set => m_ShadowBias = value;
    }

    /// <summary>Layers the light affects (kept for scripts).</summary>
    public int cullingMask
    {
        get => m_CullingMask;
        set => m_CullingMask = value;
    }

    /// <summary>Bounce intensity (kept for scripts).</summary>
    public float bounceIntensity
    {
        get => m_BounceIntensity;
        set => m_BounceIntensity = value;
    }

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

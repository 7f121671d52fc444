namespace Engine;

/// <summary>
/// A lens flare on a light's object: which flare, its colour, brightness and fade speed. Data only: the renderer
/// draws no flares, but weather and scene data set and read these as they would on a device that did.
/// </summary>
public sealed class LensFlare : Behaviour
{
    [SerializeField]
    private Flare? m_Flare;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private float m_Brightness = 1f;

    [SerializeField]
    private float m_FadeSpeed = 3f;

    /// <summary>The flare asset drawn, or none.</summary>
    public Flare? flare
    {
        get => m_Flare;
        set => m_Flare = value;
    }

    /// <summary>The flare's tint.</summary>
    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>The flare's brightness.</summary>
    public float brightness
    {
        get => m_Brightness;
        set => m_Brightness = value;
    }

    /// <summary>How fast the flare fades in and out.</summary>
    public float fadeSpeed
    {
        get => m_FadeSpeed;
        set => m_FadeSpeed = value;
    }
}

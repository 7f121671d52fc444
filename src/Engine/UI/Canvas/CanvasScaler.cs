using System;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor each frame: a constant factor, a factor that fits a reference resolution to
/// the screen (matching width, height or a blend of both, or expanding or shrinking to fit), or a constant physical
/// size from the screen's density.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed scale factor.</summary>
        ConstantPixelSize = 0,

        /// <summary>Fits the reference resolution to the screen.</summary>
        ScaleWithScreenSize = 1,

        /// <summary>Keeps a physical size from the screen density.</summary>
        ConstantPhysicalSize = 2,
    }

    /// <summary>How the reference resolution is fitted when the aspect differs.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend of matching the width (0) and the height (1), taken in log space.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>The canvas is never smaller than the reference resolution.</summary>
        Expand = 1,

        /// <summary>The canvas is never larger than the reference resolution.</summary>
        Shrink = 2,
    }

    /// <summary>Physical unit of <see cref="ScaleMode.ConstantPhysicalSize"/>.</summary>
    public enum Unit
    {
        /// <summary>Centimetres.</summary>
        Centimeters = 0,

        /// <summary>Millimetres.</summary>
        Millimeters = 1,

        /// <summary>Inches.</summary>
        Inches = 2,

        /// <summary>Points (1/72 inch).</summary>
        Points = 3,

        /// <summary>Picas (1/6 inch).</summary>
        Picas = 4,
    }

    private const float LOG_BASE = 2f;

    [SerializeField]
    private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;

    [SerializeField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    [SerializeField]
    private Vector2 m_ReferenceResolution = new(800f, 600f);

    [SerializeField]
    private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float m_MatchWidthOrHeight;

    [SerializeField]
    private Unit m_PhysicalUnit = Unit.Points;

    [SerializeField]
    private float m_FallbackScreenDPI = 96f;

    [SerializeField]
    private float m_DefaultSpriteDPI = 96f;

    [SerializeField]
    private float m_DynamicPixelsPerUnit = 1f;

    [NonSerialized]
    private Canvas? m_Canvas;

    /// <summary>How the scale factor is chosen.</summary>
    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    /// <summary>Sprite pixels per canvas unit at scale 1.</summary>
    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>The factor in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = Math.Max(0.01f, value);
    }

    /// <summary>The resolution the layout was made for.</summary>
    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            const float MIN = 0.00001f;
            m_ReferenceResolution = new Vector2(Math.Max(MIN, value.x), Math.Max(MIN, value.y));
        }
    }

    /// <summary>How the reference resolution is fitted.</summary>
    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height; between blends them.</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    /// <summary>Physical unit of the constant physical size.</summary>
    public Unit physicalUnit
    {
        get => m_PhysicalUnit;
        set => m_PhysicalUnit = value;
    }

    /// <summary>Density assumed when the screen reports none.</summary>
    public float fallbackScreenDPI
    {
        get => m_FallbackScreenDPI;
        set => m_FallbackScreenDPI = value;
    }

    /// <summary>Density that sprites are drawn for.</summary>
    public float defaultSpriteDPI
    {
        get => m_DefaultSpriteDPI;
        set => m_DefaultSpriteDPI = Math.Max(1f, value);
    }

    /// <summary>Scale factor of a world-space canvas.</summary>
    public float dynamicPixelsPerUnit
    {
        get => m_DynamicPixelsPerUnit;
        set => m_DynamicPixelsPerUnit = value;
    }

    protected override void Awake() => UISystem.EnsureRectTransform(gameObject);

    protected override void OnEnable()
    {
        m_Canvas = GetComponent<Canvas>();
        Handle();
    }

    protected override void OnDisable()
    {
        if (m_Canvas is not null && !m_Canvas.IsDestroyed)
        {
            SetScaleFactor(1f);
            SetReferencePixelsPerUnit(100f);
        }
    }

    protected override void Update() => Handle();

    /// <summary>Applies the settings to the canvas now.</summary>
    public void Handle()
    {
        Canvas? canvas = m_Canvas;
        if (canvas is null || canvas.IsDestroyed || !canvas.isRootCanvas)
        {
            return;
        }
        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            SetScaleFactor(m_DynamicPixelsPerUnit);
            SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
            return;
        }
        switch (m_UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                SetScaleFactor(m_ScaleFactor);
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
                break;
            case ScaleMode.ScaleWithScreenSize:
                SetScaleFactor(ScreenSizeFactor(new Vector2(Screen.width, Screen.height)));
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
                break;
            case ScaleMode.ConstantPhysicalSize:
                float dpi = Screen.dpi;
                float current = dpi > 0f ? dpi : m_FallbackScreenDPI;
                float target = TargetDpi(m_PhysicalUnit);
                SetScaleFactor(current / target);
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit * target / m_DefaultSpriteDPI);
                break;
        }
    }

    /// <summary>The factor that fits the reference resolution to <paramref name="screen"/>.</summary>
    internal float ScreenSizeFactor(Vector2 screen)
    {
        Vector2 reference = m_ReferenceResolution;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(screen.x / reference.x, screen.y / reference.y);
            case ScreenMatchMode.Shrink:
                return MathF.Max(screen.x / reference.x, screen.y / reference.y);
            default:
                // Blending in log space keeps a 2x wider and a 2x taller screen symmetric.
                float logWidth = MathF.Log(screen.x / reference.x, LOG_BASE);
                float logHeight = MathF.Log(screen.y / reference.y, LOG_BASE);
                float weighted = Mathf.Lerp(logWidth, logHeight, m_MatchWidthOrHeight);
                return MathF.Pow(LOG_BASE, weighted);
        }
    }

    private static float TargetDpi(Unit unit) => unit switch
    {
        Unit.Centimeters => 2.54f,
        Unit.Millimeters => 25.4f,
        Unit.Inches => 1f,
        Unit.Points => 72f,
        Unit.Picas => 6f,
        _ => 72f,
    };

    private void SetScaleFactor(float factor)
    {
        if (m_Canvas is not null && factor > 0f && !float.IsInfinity(factor) && m_Canvas.scaleFactor != factor)
        {
            m_Canvas.scaleFactor = factor;
        }
    }

    private void SetReferencePixelsPerUnit(float value)
    {
        if (m_Canvas is not null && m_Canvas.referencePixelsPerUnit != value)
        {
            m_Canvas.referencePixelsPerUnit = value;
        }
    }
}

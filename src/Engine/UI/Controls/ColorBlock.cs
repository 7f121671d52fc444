using System;

namespace Engine.UI;

/// <summary>The tints of a selectable's colour-tint transition, and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    [SerializeField]
    private Color m_NormalColor;

    [SerializeField]
    private Color m_HighlightedColor;

    [SerializeField]
    private Color m_PressedColor;

    [SerializeField]
    private Color m_SelectedColor;

    [SerializeField]
    private Color m_DisabledColor;

    [SerializeField]
    private float m_ColorMultiplier;

    [SerializeField]
    private float m_FadeDuration;

    /// <summary>Tint when idle.</summary>
    public Color normalColor
    {
        readonly get => m_NormalColor;
        set => m_NormalColor = value;
    }

    /// <summary>Tint while the pointer is over it.</summary>
    public Color highlightedColor
    {
        readonly get => m_HighlightedColor;
        set => m_HighlightedColor = value;
    }

    /// <summary>Tint while pressed.</summary>
    public Color pressedColor
    {
        readonly get => m_PressedColor;
        set => m_PressedColor = value;
    }

    /// <summary>Tint while selected.</summary>
    public Color selectedColor
    {
        readonly get => m_SelectedColor;
        set => m_SelectedColor = value;
    }

    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor
    {
        readonly get => m_DisabledColor;
        set => m_DisabledColor = value;
    }

    /// <summary>Factor on every tint (1 to 5).</summary>
    public float colorMultiplier
    {
        readonly get => m_ColorMultiplier;
        set => m_ColorMultiplier = value;
    }

    /// <summary>Seconds of a fade between tints.</summary>
    public float fadeDuration
    {
        readonly get => m_FadeDuration;
        set => m_FadeDuration = value;
    }

    /// <summary>White, light grey for highlight and selection, mid grey for pressed, faded grey for disabled; 0.1 s fades.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        m_NormalColor = new Color32(255, 255, 255, 255),
        m_HighlightedColor = new Color32(245, 245, 245, 255),
        m_PressedColor = new Color32(200, 200, 200, 255),
        m_SelectedColor = new Color32(245, 245, 245, 255),
        m_DisabledColor = new Color32(200, 200, 200, 128),
        m_ColorMultiplier = 1f,
        m_FadeDuration = 0.1f,
    };

    /// <inheritdoc/>
    public readonly bool Equals(ColorBlock other) =>
        m_NormalColor.Equals(other.m_NormalColor) && m_HighlightedColor.Equals(other.m_HighlightedColor) && m_PressedColor.Equals(other.m_PressedColor)
        && m_SelectedColor.Equals(other.m_SelectedColor) && m_DisabledColor.Equals(other.m_DisabledColor)
        && m_ColorMultiplier == other.m_ColorMultiplier && m_FadeDuration == other.m_FadeDuration;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(m_NormalColor, m_HighlightedColor, m_PressedColor, m_SelectedColor, m_DisabledColor, m_ColorMultiplier, m_FadeDuration);

    /// <summary>Equality of every field.</summary>
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    /// <summary>Inequality of any field.</summary>
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

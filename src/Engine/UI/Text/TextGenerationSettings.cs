using System;

namespace Engine.UI;

/// <summary>Everything <see cref="TextGenerator"/> needs besides the string. Sizes are in units; <see cref="scaleFactor"/> turns them into pixels.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    /// <summary>The font; a font without outlines generates nothing.</summary>
    public Font? font;

    /// <summary>Vertex colour of text outside colour tags.</summary>
    public Color color;

    /// <summary>Size of text outside size tags, in units; 0 takes the font's own size.</summary>
    public int fontSize;

    /// <summary>Multiplies the distance from one line's top to the next.</summary>
    public float lineSpacing;

    /// <summary>Reads colour, size, bold, italic, quad and material tags; off, every character is drawn as it stands.</summary>
    public bool richText;

    /// <summary>Pixels per unit: glyphs are rasterised at size × scale, and every output is in pixels.</summary>
    public float scaleFactor;

    /// <summary>Style of text outside bold and italic tags.</summary>
    public FontStyle fontStyle;

    /// <summary>Placement of the lines in the rectangle.</summary>
    public TextAnchor textAnchor;

    /// <summary>Picks the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> at which the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;

    public int resizeTextMinSize;

    public int resizeTextMaxSize;

    public VerticalWrapMode verticalOverflow;

    public HorizontalWrapMode horizontalOverflow;

    /// <summary>Size of the rectangle in units; 0 in a direction means unbounded (no wrapping, no truncation).</summary>
    public Vector2 generationExtents;

    /// <summary>Where the vertices' origin sits in the rectangle, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 pivot;

    public readonly bool Equals(TextGenerationSettings other) =>
        ReferenceEquals(font, other.font)
        && color.Equals(other.color)
        && fontSize == other.fontSize
        && lineSpacing.Equals(other.lineSpacing)
        && richText == other.richText
        && scaleFactor.Equals(other.scaleFactor)
        && fontStyle == other.fontStyle
        && textAnchor == other.textAnchor
        && resizeTextForBestFit == other.resizeTextForBestFit
        && resizeTextMinSize == other.resizeTextMinSize
        && resizeTextMaxSize == other.resizeTextMaxSize
        && verticalOverflow == other.verticalOverflow
        && horizontalOverflow == other.horizontalOverflow
        && generationExtents.x.Equals(other.generationExtents.x)
        && generationExtents.y.Equals(other.generationExtents.y)
        && pivot.x.Equals(other.pivot.x)
        && pivot.y.Equals(other.pivot.y);

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, textAnchor, generationExtents.x, generationExtents.y, scaleFactor);

    public static bool operator ==(TextGenerationSettings left, TextGenerationSettings right) => left.Equals(right);

    public static bool operator !=(TextGenerationSettings left, TextGenerationSettings right) => !left.Equals(right);
}

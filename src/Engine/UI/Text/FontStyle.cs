namespace Engine;

/// <summary>Style of a font's glyphs; bold and italic are synthesised from the regular outlines.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

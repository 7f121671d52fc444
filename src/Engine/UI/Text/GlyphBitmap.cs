namespace Engine.UI;

/// <summary>
/// A rasterised glyph: coverage bytes, rows top to bottom. <see cref="Left"/> is the first column's offset from
/// the pen position and <see cref="Top"/> the top row's height above the baseline, in pixels.
/// </summary>
internal readonly struct GlyphBitmap
{
    public readonly byte[]? Pixels;
    public readonly int Width;
    public readonly int Height;
    public readonly int Left;
    public readonly int Top;

    public GlyphBitmap(byte[] pixels, int width, int height, int left, int top)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Left = left;
        Top = top;
    }

    public bool IsEmpty => Pixels is null || Width == 0 || Height == 0;
}

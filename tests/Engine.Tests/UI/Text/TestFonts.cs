using System;
using System.IO;
using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>The Debian fonts the client uses (PACKAGES installs them), read once; each test makes its own font asset.</summary>
internal static class TestFonts
{
    public const string MICRO_HEI = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly Lazy<byte[]> s_MicroHei = new(() => Read(MICRO_HEI));
    private static readonly Lazy<byte[]> s_DejaVu = new(() => Read(DEJAVU));

    public static byte[] MicroHeiBytes => s_MicroHei.Value;

    public static byte[] DejaVuBytes => s_DejaVu.Value;

    /// <summary>Latin and CJK (the first face of the collection).</summary>
    public static Font MicroHei() => Font.FromData(MicroHeiBytes, "wqy-microhei");

    public static Font DejaVu() => Font.FromData(DejaVuBytes, "DejaVuSans");

    /// <summary>Top-left anchored, pivot at the top-left, 1 pixel per unit, wrapping, overflowing vertically.</summary>
    public static TextGenerationSettings Settings(Font font, int size = 20, float width = 0f, float height = 0f) => new()
    {
        font = font,
        color = Color.white,
        fontSize = size,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = 1f,
        textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0f, 1f),
    };

    private static byte[] Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new InvalidOperationException($"{path} is missing: install the packages listed in ./nemora (fonts-wqy-microhei, fonts-dejavu-core)");
        }
        return File.ReadAllBytes(path);
    }
}

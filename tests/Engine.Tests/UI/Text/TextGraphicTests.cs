/*
 * Puts Text components on a canvas built by UIFixture, steps the fixture, and compares the mesh
 * handed to the canvas renderer with the text's own generator and font atlas. Generator values are
 * in pixels and mesh values in canvas units, so the two differ by the canvas scale factor. Meshes
 * are built during ui.Step, which therefore has to come before they are read. AddText, Mesh and
 * Ideographs prepare input and fetch output, and CountingText shows how often a text rebuilt its
 * mesh.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Text;

/// <summary>The text graphic on a headless canvas: mesh in units, atlas texture, rebuild events, layout sizes, best fit.</summary>
[Collection("Engine")]
public class TextGraphicTests
{
    /// <summary>
    /// Counts mesh builds and leaves the work to the base class, so a needless or missing rebuild
    /// shows up as a wrong number.
    /// </summary>
    private sealed class CountingText : Engine.UI.Text
    {
        public int Populates;

        protected override void OnPopulateMesh(VertexHelper toFill)
        {
            Populates++;
            base.OnPopulateMesh(toFill);
        }
    }

    /// <summary>
    /// Fixes the font size at 20, on which the line heights expected by the tests depend. The type
    /// parameter lets a test ask for CountingText instead of the plain component.
    /// </summary>
    private static T AddText<T>(Canvas canvas, string name, Vector2 size, Font font, string text)
        where T : Engine.UI.Text, new()
    {
        RectTransform rt = UIFixture.Rect(canvas.transform, name, size);
        T t = rt.gameObject.AddComponent<T>();
        t.font = font;
        t.fontSize = 20;
        t.text = text;
        return t;
    }

    private static List<UIVertex> Mesh(Graphic g)
    {
        var list = new List<UIVertex>();
        g.canvasRenderer.GetVertices(list);
        return list;
    }

    /// <summary>
    /// Returns count different characters, taking every third code point from U+4E00. None repeats,
    /// so each needs a glyph of its own in the atlas.
    /// </summary>
    private static string Ideographs(int first, int count)
    {
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            text.Append((char)(0x4E00 + (first + i) * 3));
        }
        return text.ToString();
    }

    [Fact]
    public void ATextDrawsItsGeneratedQuadsInUnitsWithTheFontAtlas()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        canvas.scaleFactor = 2f;
        Font font = TestFonts.MicroHei();
        var text = AddText<Engine.UI.Text>(canvas, "Label", new Vector2(300f, 100f), font, "Hi <color=#FF0000>红</color>");
        ui.Step();

        List<UIVertex> mesh = Mesh(text);
        Assert.Equal(4 * text.text.Length, mesh.Count);
        TextGenerator generator = text.cachedTextGenerator;
        for (int i = 0; i < mesh.Count; i++)
        {
            Assert.Equal(generator.verts[i].position.x / 2f, mesh[i].position.x, 3);
            Assert.Equal(generator.verts[i].position.y / 2f, mesh[i].position.y, 3);
        }
        // Laid out at 40 pixels for 20 units on a canvas scaled by two: ascent 38 and descent 10.
        Assert.Equal(48, generator.lines[0].height);
        // "Hi " is 3 characters and the colour tag 15, so the ideograph is character 18.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh[4 * 18].color);

        Assert.Same(font.atlasTexture, text.mainTexture);
        Assert.Same(Resources.Load<Material>("materials/UIText"), text.material);
        // The texture holds the glyph: coverage in alpha at the middle of the red ideograph.
        Texture2D atlas = font.atlasTexture!;
        Vector4 tl = generator.verts[4 * 18].uv0, br = generator.verts[4 * 18 + 2].uv0;
        float alpha = 0f;
        // Samples nine points across the middle row and keeps the highest alpha, since a single
        // point could fall in a gap between strokes.
        for (int k = 1; k < 10; k++)
        {
            alpha = MathF.Max(alpha, atlas.GetPixelBilinear(tl.x + (br.x - tl.x) * k / 10f, (tl.y + br.y) * 0.5f).a);
        }
        Assert.True(alpha > 0.9f, $"coverage {alpha}");
    }

    [Fact]
    public void ARebuildCausedByOneTextRebuildsTheOthersButNotItself()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Font font = TestFonts.MicroHei();
        // Starting from a 64 by 64 atlas makes the overflow certain: two glyphs of size 20 fit,
        // but 300 would need about 300 * 20 * 20 = 120000 pixels against 4096.
        font.ResetAtlas(64, 64);
        var settled = AddText<CountingText>(canvas, "Settled", new Vector2(200f, 40f), font, "文字");
        ui.Step();
        Assert.Equal(1, settled.Populates);
        // The version must be taken after the first step, once the settled glyphs are in, so that
        // a later rise can only come from the big text.
        int version = font.Atlas!.Version;

        var big = AddText<CountingText>(canvas, "Big", new Vector2(600f, 600f), font, Ideographs(0, 300));
        ui.Step();
        Assert.True(font.Atlas!.Version > version, "expected the big text to rebuild the atlas");
        // The text that caused the rebuild populates once, with the final coordinates; the settled
        // one populates a second time because its glyphs may have moved.
        Assert.Equal(1, big.Populates);
        Assert.Equal(2, settled.Populates);

        // The settled text's mesh points at where its glyphs are now.
        FontAtlas atlas = font.Atlas!;
        int entry = atlas.Find(font.TrueType!.GetGlyphIndex('文'), 20, false, false);
        atlas.GetUV(entry, out float u0, out _, out _, out float v1);
        // Vertex 0 is the top left corner, so it pairs the left edge u0 with the upper edge v1.
        Assert.Equal(new Vector4(u0, v1, 0f, 0f), Mesh(settled)[0].uv0);
        Assert.Equal(atlas.Width, font.atlasTexture!.width);

        // Further steps must leave both counts alone, which shows that the texts do not keep
        // setting off each other's rebuilds.
        ui.Step(2);
        Assert.Equal(1, big.Populates);
        Assert.Equal(2, settled.Populates);
    }

    [Fact]
    public void LayoutSizesAreInUnitsWhateverTheCanvasScale()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Font font = TestFonts.MicroHei();
        var text = AddText<Engine.UI.Text>(canvas, "Label", new Vector2(150f, 50f), font, "A sentence that wraps at one hundred and fifty units.");
        ui.Step();
        float width = text.preferredWidth, height = text.preferredHeight;
        // The preferred width is not limited by the 150 unit rectangle, whereas the height
        // reflects wrapping: whole lines of 24 units, and at least two of them.
        Assert.True(width > 150f);
        Assert.Equal(0, height % 24f);
        Assert.True(height >= 48f);

        canvas.scaleFactor = 2f;
        // Glyph advances are rounded at another pixel size once the scale is two, so the width may
        // differ by a unit. The height may not: 48 pixels a line over 2 is again 24.
        Assert.InRange(text.preferredWidth - width, -1f, 1f);
        Assert.Equal(height, text.preferredHeight);
    }

    [Fact]
    public void BestFitShrinksLongTextIntoItsRectangle()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        var text = AddText<Engine.UI.Text>(canvas, "Fit", new Vector2(200f, 60f), TestFonts.MicroHei(), "Best fit keeps every word of this long line inside the box.");
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 6;
        text.resizeTextMaxSize = 40;
        ui.Step();
        int used = text.cachedTextGenerator.fontSizeUsedForBestFit;
        // The result must lie above the minimum of 6 and below the component's own size of 20, so
        // it was really searched for and is neither a limit nor the unfitted size.
        Assert.InRange(used, 7, 19);
        Assert.Equal(4 * text.text.Length, Mesh(text).Count);
    }

    [Fact]
    public void ATextMadeInCodeHasTheDefaultFont()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform rt = UIFixture.Rect(canvas.transform, "Label", new Vector2(100f, 30f));
        var text = rt.gameObject.AddComponent<Engine.UI.Text>();
        Assert.NotNull(text.font);
        Assert.True(text.font!.dynamic);
        Assert.Same(Font.GetDefault(), text.font);
        Assert.True(text.font.HasCharacter('中'));
        text.text = "默认";
        ui.Step();
        // Two characters at four vertices each show that the default font also draws without being
        // assigned.
        Assert.Equal(8, Mesh(text).Count);
    }
}

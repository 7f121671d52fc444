/*
 * Feeds short markup strings to a TextGenerator and reads back its vertices, characters and lines,
 * without a canvas. The checks lean on one indexing rule: input character k owns vertices 4k to
 * 4k+3, tag characters included, so an index into the markup string leads straight to its quad.
 * Cases pairs strings with one expected letter per character for the first theory; the other tests
 * look at colours, quad cells, sizes, plain mode, surrogates and synthesised styles. Populate has
 * to run before verts, characters or lines are read.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Text;

/// <summary>The vertex contract over markup: four vertices per input character, corner order, hidden markup, quads.</summary>
[Collection("Engine")]
public class TextGeneratorMarkupTests
{
    /// <summary>
    /// H and G repeat a letter so that an expected string can be assembled from tag lengths:
    /// "&lt;b&gt;" gives H(3) and "&lt;/b&gt;" gives H(4).
    /// </summary>
    private static string H(int count) => new('h', count);

    private static string G(int count) => new('g', count);

    /// <summary>
    /// Markup and what each input character must produce: g = a glyph with ink, h = a hidden character (zero-area
    /// quad), s = a space (zero area), q = a quad cell.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        yield return new object[] { "plain", "ggggg" };
        yield return new object[] { "a b", "gsg" };
        // The line break still owns a quad, though one without area, so the indexes after it do
        // not shift.
        yield return new object[] { "a\nb", "ghg" };
        yield return new object[] { "<b>bold</b>", H(3) + G(4) + H(4) };
        yield return new object[] { "<i>it</i>", H(3) + G(2) + H(4) };
        // Lengths count a whole tag with its brackets: "<color=#FF000080>" is 17 characters and
        // "</color>" is 8.
        yield return new object[] { "<color=#FF000080>x</color>", H(17) + "g" + H(8) };
        yield return new object[] { "<color=red>r</color>", H(11) + "g" + H(8) };
        yield return new object[] { "<size=40>X</size>", H(9) + "g" + H(7) };
        yield return new object[] { "<color=#00FF00><b>n</b></color>", H(15) + H(3) + "g" + H(4) + H(8) };
        yield return new object[] { "<material=underline c=#FF0000 h=2>ab</material>", H(34) + "gg" + H(11) };
        yield return new object[] { "a<material=shadow>b</material>", "g" + H(17) + "g" + H(11) };
        // The cell takes the place of the tag's '<'; the other 43 of its 44 characters are hidden.
        yield return new object[] { "a<quad size=24 x=40 y=24 width=40 height=24/>b", "gq" + H(43) + "g" };
        yield return new object[] { "<quad/>", "q" + H(6) };
        yield return new object[] { "中文<color=#FFFFFF>字</color>", "gg" + H(15) + "g" + H(8) };

        // Malformed or unknown tags, and closing tags that close nothing, are drawn as they stand.
        yield return new object[] { "<colour=red>x", G(13) };
        // The bad hex digits refuse the opening tag, so </color> has nothing to close and is drawn
        // too: 15 + 1 + 8 = 24.
        yield return new object[] { "<color=#GG0000>x</color>", G(24) };
        yield return new object[] { "<color=>x", G(9) };
        yield return new object[] { "<size=abc>x", G(11) };
        yield return new object[] { "<size=-3>x", G(10) };
        yield return new object[] { "</b>x", G(5) };
        // Without a '>' this is no tag, so its space stays a space and the other three characters
        // are drawn.
        yield return new object[] { "<b x", "ggsg" };
        yield return new object[] { "<>", "gg" };
        // One unknown attribute refuses the whole tag, even next to a good size=24; only the two
        // spaces lack ink.
        yield return new object[] { "<quad size=24 foo=1/>", "ggggg" + "s" + G(7) + "s" + G(7) };
        yield return new object[] { "<quad size=x/>", "ggggg" + "s" + G(8) };
        // The first '<' opens nothing and is drawn, and the tag that starts one character later is
        // still recognised.
        yield return new object[] { "<<b>x</b>", "g" + H(3) + "g" + H(4) };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryCharacterOwnsFourVerticesInCornerOrder(string markup, string expected)
    {
        // Checks the table itself, so a miscounted expected string fails here and is not mistaken
        // for a generator error.
        Assert.Equal(markup.Length, expected.Length);
        var generator = new TextGenerator();
        Assert.True(generator.Populate(markup, TestFonts.Settings(TestFonts.MicroHei())));

        IList<UIVertex> v = generator.verts;
        Assert.Equal(4 * markup.Length, generator.vertexCount);
        // Hidden tag characters count as visible here. Only characterCount goes one past the input
        // length; no vertices belong to that extra entry.
        Assert.Equal(markup.Length, generator.characterCountVisible);
        Assert.Equal(markup.Length + 1, generator.characterCount);
        for (int k = 0; k < markup.Length; k++)
        {
            Vector3 tl = v[4 * k].position, tr = v[4 * k + 1].position, br = v[4 * k + 2].position, bl = v[4 * k + 3].position;
            string at = $"character {k} '{markup[k]}'";
            Assert.True(tl.x == bl.x && tr.x == br.x && tl.y == tr.y && bl.y == br.y, $"{at}: corners are not a rectangle in TL,TR,BR,BL order");
            float width = tr.x - tl.x, height = tl.y - bl.y;
            if (expected[k] is 'g' or 'q')
            {
                Assert.True(width > 0f && height > 0f, $"{at}: expected a visible quad, got {width} x {height}");
            }
            else
            {
                // The product is tested, so a quad that keeps a width but has no height passes as
                // well.
                Assert.True(width * height == 0f, $"{at}: expected a zero-area quad, got {width} x {height}");
            }
        }
    }

    /// <summary>
    /// The index counts tag characters. In the nested case "&lt;color=red&gt;" (11) and
    /// "&lt;color=blue&gt;" (12) put b at 23, and the 8 characters of &lt;/color&gt; put r at 32,
    /// where red must be back. Short hex digits are doubled, so the final 8 of #0F08 is 0x88 = 136,
    /// and a colour without alpha gets 255.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF000080>x</color>y", 17, 255, 0, 0, 128)]
    [InlineData("<color=#FF000080>x</color>y", 26, 255, 255, 255, 255)]
    [InlineData("<color=orange>x</color>", 14, 255, 165, 0, 255)]
    [InlineData("<color=#0F08>x</color>", 13, 0, 255, 0, 136)]
    [InlineData("<color=\"#123456\">x</color>", 17, 0x12, 0x34, 0x56, 255)]
    [InlineData("<color=red><color=blue>b</color>r</color>", 23, 0, 0, 255, 255)]
    [InlineData("<color=red><color=blue>b</color>r</color>", 32, 255, 0, 0, 255)]
    public void ColourTagsSetTheVertexColourAndClosingRestoresIt(string markup, int index, int r, int g, int b, int a)
    {
        var generator = new TextGenerator();
        generator.Populate(markup, TestFonts.Settings(TestFonts.MicroHei()));
        var expected = new Color32((byte)r, (byte)g, (byte)b, (byte)a);
        for (int corner = 0; corner < 4; corner++)
        {
            Assert.Equal(expected, generator.verts[4 * index + corner].color);
        }
    }

    [Fact]
    public void AQuadReservesItsCellAtTheOpeningBracket()
    {
        const string MARKUP = "ab<quad size=30 x=60 y=30 width=60 height=30/>c";
        // The position of '<' serves as the cell's index into both verts and characters.
        int quad = MARKUP.IndexOf('<');
        int c = MARKUP.Length - 1;
        var generator = new TextGenerator();
        generator.Populate(MARKUP, TestFonts.Settings(TestFonts.MicroHei(), 20));

        Vector3 tl = generator.verts[4 * quad].position, br = generator.verts[4 * quad + 2].position;
        Assert.Equal(60f, br.x - tl.x);
        Assert.Equal(30f, tl.y - br.y);
        // The cell starts where the pen stood after "ab" and the next character follows the whole cell.
        IList<UICharInfo> chars = generator.characters;
        // The drawn edge is rounded to a whole pixel, while the pen advances by 60 from the
        // unrounded position.
        Assert.Equal(MathF.Round(chars[quad].cursorPos.x), tl.x);
        Assert.Equal(60f, chars[quad].charWidth);
        Assert.Equal(chars[quad].cursorPos.x + 60f, chars[c].cursorPos.x, 3);
        // Sits on the baseline: its bottom is level with the bottom of 'a' (no descender).
        Assert.InRange(generator.verts[3].position.y - br.y, -1f, 1f);
        // The tall cell makes the line taller than a line of text alone.
        var plain = new TextGenerator();
        plain.Populate("abc", TestFonts.Settings(TestFonts.MicroHei(), 20));
        // The cell alone stands 30 pixels above the baseline, more than the 24 pixels of a whole
        // line of this font at size 20, so a margin of 5 is met with room to spare.
        Assert.True(generator.lines[0].height >= plain.lines[0].height + 5, $"{generator.lines[0].height} vs {plain.lines[0].height}");
    }

    [Fact]
    public void SizeTagsScaleGlyphsAndReadNumbersWithTheInvariantCulture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With the separators swapped, a parser that followed the current culture would not read
        // "40.5" as forty and a half: the dot would be a group separator.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var generator = new TextGenerator();
            generator.Populate("H<size=40.5>H</size>", TestFonts.Settings(TestFonts.MicroHei(), 20));
            float small = generator.verts[0].position.y - generator.verts[3].position.y;
            // "<size=40.5>" fills characters 1 to 11, so the second H is character 12. The ideal
            // ratio is 40.5 / 20 = 2.025, and the range leaves room for rounding to pixels.
            float big = generator.verts[4 * 12].position.y - generator.verts[4 * 12 + 3].position.y;
            Assert.InRange(big / small, 1.9f, 2.15f);
        }
        finally
        {
            // The culture belongs to the thread, so it must be put back even when an assertion
            // throws, or later tests would run with swapped separators.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void WithoutRichTextTheTagsAreDrawn()
    {
        var generator = new TextGenerator();
        TextGenerationSettings settings = TestFonts.Settings(TestFonts.MicroHei());
        settings.richText = false;
        generator.Populate("<b>x</b>", settings);
        for (int k = 0; k < 8; k++)
        {
            Vector3 tl = generator.verts[4 * k].position, br = generator.verts[4 * k + 2].position;
            Assert.True(br.x > tl.x && tl.y > br.y);
        }
    }

    [Fact]
    public void ASurrogatePairKeepsOneQuadPerUtf16Unit()
    {
        const string TEXT = "a\U0002A6A5b"; // an ideograph outside the basic plane
        var generator = new TextGenerator();
        generator.Populate(TEXT, TestFonts.Settings(TestFonts.MicroHei()));
        Assert.Equal(4, TEXT.Length);
        Assert.Equal(16, generator.vertexCount);
        // Vertices 8 to 11 belong to character 2, the low surrogate. It must have no area, yet
        // keep its place so that b stays at index 3.
        Vector3 tl = generator.verts[8].position, br = generator.verts[10].position;
        Assert.Equal(0f, (br.x - tl.x) * (tl.y - br.y));
    }

    [Fact]
    public void BoldAndItalicAreSynthesisedWiderAndSlanted()
    {
        var generator = new TextGenerator();
        Font font = TestFonts.MicroHei();
        generator.Populate("l<b>l</b><i>l</i>", TestFonts.Settings(font, 40));
        float Width(int k) => generator.verts[4 * k + 1].position.x - generator.verts[4 * k].position.x;
        // The tags count in the indexes: "<b>" fills 1 to 3, "</b>" 5 to 8 and "<i>" 9 to 11,
        // which leaves the three letters at 0, 4 and 12.
        float regular = Width(0), bold = Width(4), italic = Width(12);
        Assert.True(bold > regular, $"bold {bold} vs {regular}");
        // A sheared upright stroke covers more columns.
        Assert.True(italic >= regular + 5, $"italic {italic} vs {regular}");
        // Bold widens the advance as well as the ink, so text after it moves along.
        Assert.True(generator.characters[4].charWidth > generator.characters[0].charWidth);
    }
}

/*
 * Checks how TextGenerator breaks text into lines and reports positions, sizes and counts. The
 * tests build settings with TestFonts.Settings, change the fields under test, call Populate and
 * read lines, vertices and extents from the generator. Expected heights come from LINE_HEIGHT, and
 * wrap widths in the line-start theory are measured with GetPreferredWidth, so no glyph width is
 * written down. The counts take in markup and line breaks: a character that draws nothing still
 * has its four vertices. Most tests share one static font, whose atlas therefore carries over from
 * test to test.
 */
using System;
using System.Linq;
using System.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Text;

/// <summary>Lines, wrapping, truncation, alignment, preferred sizes and best fit.</summary>
[Collection("Engine")]
public class TextGeneratorLayoutTests
{
    private const string PARAGRAPH = "The quick brown fox jumps over the lazy dog, then <b>naps</b> in the <color=#FFCC00>sun</color>. "
        + "Pack my box with five dozen liquor jugs; sphinx of black quartz, judge my vow.";

    private static readonly Font s_Font = TestFonts.MicroHei();

    // At 20 px: ascent ceil(18.73) + descent ceil(4.72), no line gap.
    private const int LINE_HEIGHT = 24;

    /// <summary>
    /// The starts are indices into the raw text, markup included. A line break or the spaces at a
    /// wrap stay with the line they end, so "aaa   aaa" continues at 6, and a final break opens an
    /// empty line at the text's length. A word wider than the line is split, and ideographs may
    /// break anywhere, except that 。 may not begin a line: 文 moves down with it, giving 0, 1, 3. An
    /// opening tag at a wrap goes with the text after it.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd\n\nef", null, new[] { 0, 3, 6, 7 })]
    [InlineData("abc\n", null, new[] { 0, 4 })]
    [InlineData("aaa bbb ccc", "aaa bbb", new[] { 0, 8 })]
    [InlineData("aaa aaa aaa", "aaa", new[] { 0, 4, 8 })]
    [InlineData("aaa   aaa", "aaa", new[] { 0, 6 })]
    [InlineData("aaa <color=red>aaa</color>", "aaa", new[] { 0, 4 })]
    [InlineData("abcdefgh", "abc", new[] { 0, 3, 6 })]
    [InlineData("中文中文中文", "中文", new[] { 0, 2, 4 })]
    [InlineData("中文。中", "中文", new[] { 0, 1, 3 })]
    [InlineData("Hello 世界", "Hello 世", new[] { 0, 7 })]
    [InlineData("中<color=red>文</color>", "中", new[] { 0, 1 })]
    public void LinesStartWhereExpected(string text, string? wrapAt, int[] starts)
    {
        var generator = new TextGenerator();
        // Zero width means no wrapping. Otherwise the line is as wide as the sample text, plus
        // half a unit so that rounding cannot push its last character down.
        float width = wrapAt is null ? 0f : generator.GetPreferredWidth(wrapAt, TestFonts.Settings(s_Font)) + 0.5f;
        generator.Populate(text, TestFonts.Settings(s_Font, 20, width));
        Assert.Equal(starts, generator.lines.Select(l => l.startCharIdx).ToArray());
        // Tags and line breaks count too, so vertex 4 * i belongs to character i of the raw text.
        Assert.Equal(4 * text.Length, generator.vertexCount);
        if (wrapAt is not null)
        {
            Assert.True(generator.rectExtents.width <= width + 0.01f, $"{generator.rectExtents.width} > {width}");
        }
    }

    [Fact]
    public void LinesStepDownByHeightTimesSpacing()
    {
        var generator = new TextGenerator();
        TextGenerationSettings settings = TestFonts.Settings(s_Font, 20);
        settings.lineSpacing = 1.5f;
        generator.Populate("a\nb\nc", settings);
        Assert.Equal(3, generator.lineCount);
        Assert.Equal(0f, generator.lines[0].topY);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(LINE_HEIGHT, generator.lines[k].height);
            // 24 * 1.5 = 36 per step, downwards from 0, so the tops are 0, -36 and -72.
            Assert.Equal(-k * 36f, generator.lines[k].topY);
        }
        // Spacing applies between lines only, so the last one adds its plain height: 96 in total,
        // not 108.
        Assert.Equal(36f + 36f + LINE_HEIGHT, generator.rectExtents.height);
    }

    [Fact]
    public void TruncationStopsTheVerticesAtTheFirstLineThatDoesNotFit()
    {
        const string TEXT = "one\ntwo\nthree";
        var overflow = new TextGenerator();
        // An extent of 53 holds two lines of 24 but not a third, which would need 72. This
        // untruncated version supplies the positions to compare with.
        overflow.Populate(TEXT, TestFonts.Settings(s_Font, 20, 200f, 2 * LINE_HEIGHT + 5));

        TextGenerationSettings settings = TestFonts.Settings(s_Font, 20, 200f, 2 * LINE_HEIGHT + 5);
        settings.verticalOverflow = VerticalWrapMode.Truncate;
        var truncated = new TextGenerator();
        truncated.Populate(TEXT, settings);

        // The first two lines with their breaks, "one\ntwo\n", are 8 characters.
        Assert.Equal(8, truncated.characterCountVisible);
        Assert.Equal(4 * 8, truncated.vertexCount);
        Assert.Equal(2, truncated.lineCount);
        // One more than the visible count, for the position after the last character. An empty
        // text has 1 for the same reason.
        Assert.Equal(9, truncated.characterCount);
        for (int i = 0; i < truncated.vertexCount; i++)
        {
            Assert.Equal(overflow.verts[i].position, truncated.verts[i].position);
        }

        // One unit less than a line: not even the first one fits, so nothing is left, the line
        // count included.
        settings.generationExtents = new Vector2(200f, LINE_HEIGHT - 1);
        truncated.Populate(TEXT, settings);
        Assert.Equal(0, truncated.vertexCount);
        Assert.Equal(0, truncated.lineCount);
    }

    [Fact]
    public void PreferredSizesOfAWrappedParagraph()
    {
        var generator = new TextGenerator();
        TextGenerationSettings unbounded = TestFonts.Settings(s_Font, 20);

        // Width: the whole paragraph on one line, markup taking no room.
        float preferredWidth = generator.GetPreferredWidth(PARAGRAPH, unbounded);
        generator.Populate(PARAGRAPH, unbounded);
        Assert.Equal(1, generator.lineCount);
        // Tags are part of the sum but have no width, so it equals the width of the visible text.
        float advances = generator.characters.Sum(c => c.charWidth);
        Assert.Equal(advances, preferredWidth, 2);
        Assert.Equal(generator.rectExtents.width, preferredWidth, 2);

        // Height at 250 units: as many lines as the wrapped text has, whatever the vertical mode or extent.
        TextGenerationSettings wrapped = TestFonts.Settings(s_Font, 20, 250f, 0f);
        float preferredHeight = generator.GetPreferredHeight(PARAGRAPH, wrapped);
        generator.Populate(PARAGRAPH, wrapped);
        Assert.InRange(generator.lineCount, 4, 8);
        // Exact equality works because a line's height is made of whole pixels.
        Assert.Equal(generator.lineCount * LINE_HEIGHT, preferredHeight);
        Assert.Equal(generator.rectExtents.height, preferredHeight);
        Assert.True(generator.rectExtents.width <= 250f);
        // The extent's height is 0 here, so truncation would leave no line at all. The preferred
        // height must not depend on that.
        wrapped.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(preferredHeight, generator.GetPreferredHeight(PARAGRAPH, wrapped));

        // Pixel units: twice the pixels per unit, twice the size.
        unbounded.scaleFactor = 2f;
        // Compared to whole units, since widths at the doubled size need not be exactly double.
        Assert.Equal(2f * preferredWidth, generator.GetPreferredWidth(PARAGRAPH, unbounded), 0);
        wrapped.scaleFactor = 2f;
        // At 40 px a line is ceil(37.46) + ceil(9.44) = 48, exactly twice 24. The 250 units grow
        // along with the text, so the number of lines stays the same.
        Assert.Equal(2f * preferredHeight, generator.GetPreferredHeight(PARAGRAPH, wrapped));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void AnchorsPlaceTheBlockInTheRectangleAroundThePivot(TextAnchor anchor)
    {
        TextGenerationSettings settings = TestFonts.Settings(s_Font, 20, 300f, 100f);
        settings.textAnchor = anchor;
        // An off-centre pivot shows mistakes that a centred one would hide. The rectangle starts
        // at -0.5 * 300 = -150 and its top is at (1 - 0.25) * 100 = 75.
        settings.pivot = new Vector2(0.5f, 0.25f);
        var generator = new TextGenerator();
        generator.Populate("Anchor\n定位", settings);

        Rect r = generator.rectExtents;
        float xMin = -150f, yMax = 75f;
        // Relies on the enum running row by row from UpperLeft = 0. MiddleRight is 5, so column 2
        // and row 1: the block moves right by all the free width and down by half the free height,
        // (100 - 48) / 2 = 26, to a top of 49.
        int column = (int)anchor % 3, row = (int)anchor / 3;
        // One unit of tolerance leaves room for rounding to whole pixels.
        Assert.InRange(r.xMin - (xMin + (300f - r.width) * column * 0.5f), -1f, 1f);
        Assert.InRange(r.yMax - (yMax - (100f - r.height) * row * 0.5f), -1f, 1f);
        Assert.Equal(2 * LINE_HEIGHT, r.height);
    }

    [Fact]
    public void BestFitTakesTheLargestSizeThatFits()
    {
        TextGenerationSettings settings = TestFonts.Settings(s_Font, 20, 300f, 120f);
        settings.verticalOverflow = VerticalWrapMode.Truncate;
        settings.resizeTextForBestFit = true;
        settings.resizeTextMinSize = 8;
        settings.resizeTextMaxSize = 60;
        var generator = new TextGenerator();
        generator.Populate(PARAGRAPH, settings);

        int used = generator.fontSizeUsedForBestFit;
        // Strictly between the limits of 8 and 60, so the size was found by fitting and not by
        // clamping.
        Assert.InRange(used, 9, 59);
        // Under Truncate a text that did not fit would lose vertices, so the full count shows that
        // nothing was cut.
        Assert.Equal(4 * PARAGRAPH.Length, generator.vertexCount);
        Assert.True(generator.rectExtents.height <= 120f);

        // The next size up must be too tall at the same width, which proves that the chosen size
        // is the largest that fits.
        TextGenerationSettings plain = TestFonts.Settings(s_Font, used + 1, 300f, 0f);
        Assert.True(generator.GetPreferredHeight(PARAGRAPH, plain) > 120f);

        // A short word grows to the largest size.
        generator.Populate("Hi", settings);
        Assert.Equal(60, generator.fontSizeUsedForBestFit);
    }

    [Fact]
    public void EmptyTextHasOneEmptyLineAndNoVertices()
    {
        var generator = new TextGenerator();
        Assert.True(generator.Populate(string.Empty, TestFonts.Settings(s_Font)));
        Assert.Equal(0, generator.vertexCount);
        // An empty text still has a line of normal height, with one character entry for its end
        // position.
        Assert.Equal(1, generator.lineCount);
        Assert.Equal(LINE_HEIGHT, generator.lines[0].height);
        Assert.Equal(1, generator.characterCount);
        Assert.Equal(0f, generator.GetPreferredWidth(string.Empty, TestFonts.Settings(s_Font)));
    }

    [Fact]
    public void AFontWithoutOutlinesGeneratesNothing()
    {
        var generator = new TextGenerator();
        // A font without data and a null font are both refused with false instead of an exception,
        // and measuring gives 0.
        Assert.False(generator.Populate("abc", TestFonts.Settings(new Font())));
        Assert.False(generator.Populate("abc", TestFonts.Settings(null!)));
        Assert.Equal(0, generator.vertexCount);
        Assert.Equal(0f, generator.GetPreferredWidth("abc", TestFonts.Settings(new Font())));
    }

    [Fact]
    public void RegeneratingATextWhoseGlyphsAreInTheAtlasAllocatesNothing()
    {
        var text = new StringBuilder();
        for (int i = 0; i < 300; i++)
        {
            text.Append((char)(0x4E00 + i * 7));
            // True at 39, 79 and so on up to 279, so seven stretches of markup bring in another
            // colour and size.
            if (i % 40 == 39)
            {
                text.Append("<color=#FF8800>色</color> <size=30>大</size> ");
            }
        }
        string markup = text.ToString();
        TextGenerationSettings settings = TestFonts.Settings(TestFonts.MicroHei(), 20, 600f, 0f);
        var generator = new TextGenerator(markup.Length);
        // The first pass fills the atlas and grows the buffers, so the measured pass has neither
        // left to do.
        generator.Populate(markup, settings);
        generator.GetPreferredHeight(markup, settings);

        // Without this the second Populate could return its cached result, and the test would
        // measure nothing.
        generator.Invalidate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        generator.Populate(markup, settings);
        generator.GetPreferredWidth(markup, settings);
        generator.GetPreferredHeight(markup, settings);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The vertices are still complete after the two measuring calls, so the run without
        // allocations did the full work.
        Assert.Equal(4 * markup.Length, generator.vertexCount);
    }
}

/*
 * Exercises the glyph atlas behind a Font: how it grows, when it raises textureRebuilt, which
 * glyphs a rebuild drops and what happens when it is full. Tests request runs of distinct
 * characters from Ideographs, directly or through a TextGenerator, and compare the atlas version
 * or a RebuiltCounter with the expected number of rebuilds. AssertAllPresentAndIntact then
 * rasterises the glyphs again and compares them with the atlas pixels. Most tests first reset the
 * atlas to a small size, so that a rebuild comes early. The rebuilt event is static, so
 * subscribers have to be removed when a test ends.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.UI.Text;

/// <summary>The dynamic atlas: glyphs on demand, one rebuilt event per rebuild, eviction, and a full atlas.</summary>
[Collection("Engine")]
public class FontAtlasTests
{
    private const int SIZE = 24;

    /// <summary>
    /// Builds a run of distinct characters by taking every third code point from U+4E00. Index 10
    /// gives U+4E1E and index 11 gives U+4E21. Runs whose index ranges do not overlap share no
    /// character, which the tests rely on to tell new glyphs from known ones.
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

    /// <summary>
    /// Counts the rebuilds of one font while it is alive. The event is static and reports any font,
    /// so the handler filters by reference, and Dispose must unsubscribe or the handler would
    /// outlive the test.
    /// </summary>
    private sealed class RebuiltCounter : IDisposable
    {
        private readonly Font m_Font;

        public RebuiltCounter(Font font)
        {
            m_Font = font;
            Font.textureRebuilt += OnRebuilt;
        }

        public int Count { get; private set; }

        public void Dispose() => Font.textureRebuilt -= OnRebuilt;

        private void OnRebuilt(Font font)
        {
            if (ReferenceEquals(font, m_Font))
            {
                Count++;
            }
        }
    }

    [Fact]
    public void TwoHundredGlyphsAddedOneAtATimeRaiseOneEventPerRebuild()
    {
        // Rebuild listeners belong to a host.
        using var host = new HeadlessHost();
        Font font = TestFonts.MicroHei();
        // A reset to 64 x 64 leaves far too little room for 200 glyphs of 24 px, which forces
        // rebuilds.
        font.ResetAtlas(64, 64);
        string glyphs = Ideographs(0, 200);
        using var counter = new RebuiltCounter(font);

        // Each new glyph arrives with a new label; every frame regenerates the labels, which does work only
        // after a rebuild (that is when their meshes went stale).
        var labels = new List<(TextGenerator Generator, string Text)>();
        TextGenerationSettings settings = TestFonts.Settings(font, SIZE);
        foreach (char c in glyphs)
        {
            // Earlier labels are populated again after each new one, about 20,000 calls in all. A
            // regeneration that rebuilt the atlas once more would show up as extra events.
            labels.Add((new TextGenerator(), c.ToString()));
            foreach ((TextGenerator generator, string text) in labels)
            {
                generator.Populate(text, settings);
            }
        }

        FontAtlas atlas = font.Atlas!;
        // The version goes up by one per rebuild, so equality means that no rebuild went
        // unannounced or was announced twice.
        Assert.Equal(atlas.Version, counter.Count);
        // The atlas grows geometrically: a handful of rebuilds, not one per glyph.
        Assert.InRange(counter.Count, 2, 8);
        AssertAllPresentAndIntact(font, glyphs);
    }

    [Fact]
    public void ABatchOfTwoHundredNewGlyphsRebuildsOnce()
    {
        // Rebuild listeners belong to a host.
        using var host = new HeadlessHost();
        Font font = TestFonts.MicroHei();
        font.ResetAtlas(64, 64);
        using var counter = new RebuiltCounter(font);

        // The whole string is one request, so the atlas makes room for it in one go, even from 64
        // x 64.
        font.RequestCharactersInTexture(Ideographs(0, 200), SIZE);
        Assert.Equal(1, counter.Count);

        // Generating a text is one batch too; 600 more do not fit the room left.
        var generator = new TextGenerator();
        generator.Populate(Ideographs(200, 600), TestFonts.Settings(font, SIZE, 600f, 0f));
        Assert.Equal(2, counter.Count);
        // The 200 glyphs of the first batch must have survived the second rebuild too, hence the
        // check over the full 800.
        AssertAllPresentAndIntact(font, Ideographs(0, 800));

        // Glyphs already there raise nothing.
        font.RequestCharactersInTexture(Ideographs(0, 800), SIZE);
        // Invalidate discards the cached result, so Populate really asks the atlas again instead
        // of returning early.
        generator.Invalidate();
        generator.Populate(Ideographs(200, 600), TestFonts.Settings(font, SIZE, 600f, 0f));
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void AFailingListenerDoesNotBreakTheGenerationThatRebuilt()
    {
        using var host = new HeadlessHost();
        Font font = TestFonts.MicroHei();
        font.ResetAtlas(64, 64);
        static void Throw(Font f) => throw new InvalidOperationException("listener failed");
        // Subscribed ahead of the counter on purpose. A plain multicast call would stop at this
        // exception, so a count of 1 shows that later listeners are still reached.
        Font.textureRebuilt += Throw;
        try
        {
            using var counter = new RebuiltCounter(font);
            var generator = new TextGenerator();
            Assert.True(generator.Populate(Ideographs(0, 50), TestFonts.Settings(font, SIZE, 600f, 0f)));
            // Four vertices for each of the 50 characters: the text came out whole although a
            // listener threw.
            Assert.Equal(200, generator.vertexCount);
            Assert.Equal(1, counter.Count);
            Assert.Equal(1, host.Log.CountOf(LogType.Exception));
        }
        finally
        {
            // The event is static, so a handler left behind would throw in later tests as well.
            Font.textureRebuilt -= Throw;
        }
    }

    [Fact]
    public void ATextGeneratedBeforeARebuildGeneratesAgainAfterIt()
    {
        Font font = TestFonts.MicroHei();
        font.ResetAtlas(128, 128);
        var generator = new TextGenerator();
        TextGenerationSettings settings = TestFonts.Settings(font, SIZE, 600f, 0f);
        generator.Populate("文字", settings);
        Vector4 before = generator.verts[0].uv0;

        // Neither character of the text is in this batch, so just the rebuild itself can make the
        // generated text stale.
        font.RequestCharactersInTexture(Ideographs(0, 300), SIZE);
        // Text and settings are the same as before. The generator has to notice the rebuild by
        // itself, as nothing invalidates it here.
        Assert.True(generator.Populate("文字", settings));
        FontAtlas atlas = font.Atlas!;
        int entry = atlas.Find(font.TrueType!.GetGlyphIndex('文'), SIZE, false, false);
        atlas.GetUV(entry, out float u0, out _, out _, out float v1);
        Assert.Equal(new Vector4(u0, v1, 0f, 0f), generator.verts[0].uv0);
        Assert.NotEqual(before, generator.verts[0].uv0);
    }

    [Fact]
    public void ARebuildDropsGlyphsLeftUnusedForTwoRebuilds()
    {
        Font font = TestFonts.MicroHei();
        font.ResetAtlas(128, 128);
        // The index ranges 0-9, 10-19, 100-249, 300-699 and 800-2299 do not overlap, so a request
        // for one run never counts as a use of another.
        string kept = Ideographs(0, 10), dropped = Ideographs(10, 10);
        string first = Ideographs(100, 150), second = Ideographs(300, 400), third = Ideographs(800, 1500);
        font.RequestCharactersInTexture(kept + dropped, SIZE);
        FontAtlas atlas = font.Atlas!;
        Assert.Equal(0, atlas.Version);

        font.RequestCharactersInTexture(first, SIZE);
        Assert.Equal(1, atlas.Version);
        font.RequestCharactersInTexture(second, SIZE);
        Assert.Equal(2, atlas.Version);
        // Used before the first rebuild only: still there after the second, so texts that have not yet
        // rebuilt their meshes keep their glyphs.
        AssertAllPresentAndIntact(font, kept + dropped + first + second);

        // Using these again after the second rebuild is what saves them from the third. The run
        // named dropped was requested at the same time at first but gets no second request.
        font.RequestCharactersInTexture(kept, SIZE);
        font.RequestCharactersInTexture(third, SIZE);
        Assert.Equal(3, atlas.Version);

        TrueTypeFont t = font.TrueType!;
        // Both runs were last requested before the second rebuild. The lookups of the check above
        // do not count as use, or these glyphs would still be here.
        foreach (char c in dropped + first)
        {
            Assert.False(atlas.Contains(t.GetGlyphIndex(c), SIZE, false, false), $"U+{(int)c:X4} kept");
        }
        AssertAllPresentAndIntact(font, kept + second + third);
    }

    [Fact]
    public void GlyphsBeyondTheLargestAtlasDrawNothingAndTheRestStay()
    {
        using var host = new HeadlessHost();
        Font font = TestFonts.MicroHei();
        using var counter = new RebuiltCounter(font);

        // Twenty glyphs of 1200 px exceed even the largest atlas, so some have to be left out.
        font.RequestCharactersInTexture(Ideographs(0, 20), 1200);

        FontAtlas atlas = font.Atlas!;
        Assert.Equal(FontAtlas.MAX_SIZE, atlas.Width);
        Assert.Equal(FontAtlas.MAX_SIZE, atlas.Height);
        // The atlas goes to its largest size in one rebuild instead of step by step.
        Assert.Equal(1, counter.Count);
        int placed = 0;
        TrueTypeFont t = font.TrueType!;
        foreach (char c in Ideographs(0, 20))
        {
            // Find is also called for glyphs that were left out. GetUV then returns false, and
            // that is how the placed ones are counted.
            if (atlas.GetUV(atlas.Find(t.GetGlyphIndex(c), 1200, false, false), out _, out _, out _, out _))
            {
                placed++;
            }
        }
        Assert.InRange(placed, 4, 19);
        // One warning for the request, not one per missing glyph.
        Assert.Equal(1, host.Log.CountOf(LogType.Warning));
    }

    // Every glyph is in the atlas, no two overlap, and each one's pixels are its own rasterisation.
    private static void AssertAllPresentAndIntact(Font font, string glyphs)
    {
        FontAtlas atlas = font.Atlas!;
        TrueTypeFont t = font.TrueType!;
        var rects = new List<FontAtlas.RectInt>();
        var outline = new GlyphOutline();
        var rasterizer = new GlyphRasterizer();
        foreach (char c in glyphs)
        {
            int glyph = t.GetGlyphIndex(c);
            // Checked before Find, so that a missing glyph fails with its code point.
            Assert.True(atlas.Contains(glyph, SIZE, false, false), $"U+{(int)c:X4} missing");
            FontAtlas.RectInt r = atlas.GetRect(atlas.Find(glyph, SIZE, false, false));
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height);
            rects.Add(r);

            t.GetOutline(glyph, outline);
            // The scale turns font units into pixels: pixel size divided by units per em.
            GlyphBitmap expected = rasterizer.Rasterize(outline, (float)SIZE / t.UnitsPerEm, false, 0);
            Assert.Equal(expected.Width, r.Width);
            Assert.Equal(expected.Height, r.Height);
            for (int row = 0; row < r.Height; row++)
            {
                ReadOnlySpan<byte> want = expected.Pixels.AsSpan(row * r.Width, r.Width);
                // The bitmap runs top-down and the atlas bottom-up, so rows are mirrored within
                // the rectangle. With Y = 10 and a height of 5, bitmap row 0 is atlas row 14 and
                // row 4 is atlas row 10.
                ReadOnlySpan<byte> have = atlas.Pixels.AsSpan((r.Y + r.Height - 1 - row) * atlas.Width + r.X, r.Width);
                Assert.True(want.SequenceEqual(have), $"U+{(int)c:X4} row {row} differs");
            }
        }
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                FontAtlas.RectInt a = rects[i], b = rects[j];
                // Two rectangles are apart when one ends at or before the start of the other on
                // either axis; touching edges are allowed.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"glyphs {i} and {j} overlap");
            }
        }
    }
}

/*
 * Checks font reading from file bytes up to glyph bitmaps, with sound fonts first and then with
 * bytes damaged on purpose. The damaged inputs are made by cloning the DejaVu bytes and patching
 * fields at fixed offsets of the TrueType format, with FindTable locating the tables. Damage to
 * the file structure must give a font that is not dynamic and one logged error, while damage
 * inside glyph data must leave the font usable. HeadlessHost collects the log, so it has to exist
 * before the font is loaded.
 */
using System;
using System.Buffers.Binary;
using System.Text;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.UI.Text;

/// <summary>Reading fonts: the collection's first face, coverage, and damaged files that must fail cleanly.</summary>
[Collection("Engine")]
public class TrueTypeFontTests
{
    [Fact]
    public void TheFirstFaceOfACollectionCoversLatinAndCjk()
    {
        Font font = TestFonts.MicroHei();
        Assert.True(font.dynamic);
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.HasCharacter('中'));
        Assert.True(font.HasCharacter('あ'));
        // U+E000 lies in the private use area, so its absence shows that coverage is really looked
        // up.
        Assert.False(font.HasCharacter('\uE000'));

        Font fallback = TestFonts.DejaVu();
        Assert.True(fallback.dynamic);
        Assert.True(fallback.HasCharacter('é'));
        Assert.False(fallback.HasCharacter('中'));
    }

    [Fact]
    public void TheDefaultFontFallsBackPastMissingAndUnusableFiles()
    {
        using var host = new HeadlessHost();
        string junk = System.IO.Path.Combine(host.Folder, "broken.ttf");
        // The folder must exist before the junk file can be written into it.
        System.IO.Directory.CreateDirectory(host.Folder);
        System.IO.File.WriteAllText(junk, "not a font");

        (byte[] Data, string Name)? found = Font.ReadFirstUsable(new[] { "/nonexistent/wqy-microhei.ttc", junk, TestFonts.DEJAVU });
        Assert.NotNull(found);
        Assert.Equal("DejaVuSans", found.Value.Name);
        Assert.Equal(TestFonts.DejaVuBytes.Length, found.Value.Data.Length);
        // Two unusable paths come before the good one, yet just one warning is expected.
        Assert.Equal(1, host.Log.CountOf(LogType.Warning));

        // With no usable file in the list the result is null, not an exception.
        Assert.Null(Font.ReadFirstUsable(new[] { "/nonexistent/a.ttf", junk }));
        Assert.Equal("wqy-microhei", Font.GetDefault()!.name);
    }

    [Fact]
    public void ASolidGlyphIsFullyCoveredInsideAndEmptyOutside()
    {
        // U+2588 FULL BLOCK: an axis-aligned rectangle, so coverage must be exact.
        TrueTypeFont font = TestFonts.DejaVu().TrueType!;
        var outline = new GlyphOutline();
        Assert.True(font.GetOutline(font.GetGlyphIndex('\u2588'), outline));
        // Dividing the pixel size by UnitsPerEm gives the scale from font units to pixels.
        GlyphBitmap bitmap = new GlyphRasterizer().Rasterize(outline, 40f / font.UnitsPerEm, false, 0);
        Assert.False(bitmap.IsEmpty);
        // The outermost rows and columns are skipped, because an edge that falls inside a pixel
        // covers it only in part.
        for (int y = 1; y < bitmap.Height - 1; y++)
        {
            for (int x = 1; x < bitmap.Width - 1; x++)
            {
                Assert.Equal(255, bitmap.Pixels![y * bitmap.Width + x]);
            }
        }
        // The letter O has a hole: its centre is empty, its ring inked.
        Assert.True(font.GetOutline(font.GetGlyphIndex('O'), outline));
        GlyphBitmap o = new GlyphRasterizer().Rasterize(outline, 60f / font.UnitsPerEm, false, 0);
        Assert.Equal(0, o.Pixels![(o.Height / 2) * o.Width + o.Width / 2]);
        // Pixels are stored row by row. Column 2 of the middle row lies within the left stroke,
        // just past the softened edge.
        Assert.Equal(255, o.Pixels![(o.Height / 2) * o.Width + 2]);
    }

    /// <summary>
    /// Builds the broken files, each from its own clone so that the shared DejaVu bytes stay intact
    /// for other tests.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] good = TestFonts.DejaVuBytes;
        byte[] cff = (byte[])good.Clone();
        // The first four bytes name the outline format; "OTTO" announces CFF outlines in place of
        // TrueType ones.
        Encoding.ASCII.GetBytes("OTTO").CopyTo(cff, 0);
        byte[] noTables = (byte[])good.Clone();
        // Bytes 4 and 5 hold the table count, set to zero here.
        noTables[4] = 0;
        noTables[5] = 0;
        byte[] farTable = (byte[])good.Clone();
        // The first table record starts at byte 12 and keeps its offset 8 bytes in. 0x7FFFFFF0 is
        // so close to the largest int that adding a length of 16 would overflow, so a bounds check
        // by plain int addition would be caught out.
        BinaryPrimitives.WriteUInt32BigEndian(farTable.AsSpan(12 + 8), 0x7FFFFFF0);
        // A collection header: the tag, version 1.0 and a face count of zero.
        byte[] emptyCollection = Encoding.ASCII.GetBytes("ttcf\0\u0001\0\0\0\0\0\0");
        return new TheoryData<string, byte[]>
        {
            { "junk", Encoding.ASCII.GetBytes("this is not a font file at all") },
            { "truncated", good.AsSpan(0, 2000).ToArray() },
            { "cff", cff },
            { "no tables", noTables },
            { "table beyond the end", farTable },
            { "empty collection", emptyCollection },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsReportedAndGeneratesNothing(string name, byte[] data)
    {
        using var host = new HeadlessHost();
        Font font = Font.FromData(data, name);
        Assert.False(font.dynamic);
        Assert.False(new TextGenerator().Populate("abc", TestFonts.Settings(font)));
        // Using the broken font again must neither throw nor log, as the error count of one below
        // covers the load and both uses.
        font.RequestCharactersInTexture("abc");
        Assert.False(font.dynamic);
        Assert.Equal(1, host.Log.CountOf(LogType.Error));
        Assert.Contains(name, host.Log.Entries[0].Message);
    }

    [Fact]
    public void DamagedGlyphOutlinesDrawAsNothingWithoutFailing()
    {
        byte[] data = (byte[])TestFonts.DejaVuBytes.Clone();
        (int glyf, int length) = FindTable(data, "glyf");
        // The fixed seed damages the same bytes on every run, so a failure can be repeated.
        var random = new System.Random(7);
        // Overwrites up to one byte in fifty, inside the glyf table only. The tables that describe
        // the font stay whole, which is why it must still load as dynamic.
        for (int i = 0; i < length / 50; i++)
        {
            data[glyf + random.Next(length)] = (byte)random.Next(256);
        }
        Font font = Font.FromData(data, "damaged");
        Assert.True(font.dynamic);

        var text = new StringBuilder();
        // Runs from U+0020 to U+024F, 560 characters, so 2240 vertices are expected however many
        // outlines turn out unreadable.
        for (char c = ' '; c < 0x250; c++)
        {
            text.Append(c);
        }
        var generator = new TextGenerator();
        Assert.True(generator.Populate(text.ToString(), TestFonts.Settings(font, 18, 800f, 0f)));
        Assert.Equal(4 * text.Length, generator.vertexCount);
    }

    [Fact]
    public void ACompositeGlyphMadeOfItselfIsRefused()
    {
        byte[] data = (byte[])TestFonts.DejaVuBytes.Clone();
        TrueTypeFont clean = TestFonts.DejaVu().TrueType!;
        int glyph = clean.GetGlyphIndex('é');
        (int head, _) = FindTable(data, "head");
        (int loca, _) = FindTable(data, "loca");
        (int glyf, _) = FindTable(data, "glyf");
        // The field at byte 50 of head selects the loca format: zero means 16-bit entries holding
        // half the offset, hence the factor 2 below, and otherwise entries are 32-bit and hold the
        // offset itself.
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(head + 50)) != 0;
        int start = glyf + (longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca + 4 * glyph)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(loca + 2 * glyph)));
        // A negative contour count marks a composite glyph; without it the loop below would
        // overwrite unrelated data.
        Assert.True(BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(start)) < 0, "expected a composite glyph");

        // Point every part back at the glyph itself.
        int p = start + 10;
        while (true)
        {
            int flags = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(p));
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(p + 2), (ushort)glyph);
            // A part is 2 bytes of flags, 2 of glyph index, its arguments and an optional
            // transform. Bit 0x01 makes the arguments 4 bytes instead of 2; 0x08, 0x40 and 0x80
            // add 2, 4 or 8 bytes. Flags 0x21 thus advance by 4 + 4 + 0 = 8.
            p += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 0x08) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            // Bit 0x20 says that another part follows.
            if ((flags & 0x20) == 0)
            {
                break;
            }
        }

        TrueTypeFont font = Font.FromData(data, "looped").TrueType!;
        // The lookup must end with false instead of recursing without limit, and a glyph outside
        // the loop must still load.
        Assert.False(font.GetOutline(glyph, new GlyphOutline()));
        Assert.True(font.GetOutline(font.GetGlyphIndex('e'), new GlyphOutline()));
    }

    /// <summary>
    /// Walks the table directory of a single font, not a collection: a 12-byte header, then 16-byte
    /// records of tag, checksum, offset and length. Record 2, for example, starts at 44, with its
    /// offset at 52 and its length at 56. Throws when the tag is absent, so a test stops before
    /// patching the wrong bytes.
    /// </summary>
    private static (int Offset, int Length) FindTable(byte[] data, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (Encoding.ASCII.GetString(data, record, 4) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12)));
            }
        }
        throw new InvalidOperationException(tag + " not found");
    }
}

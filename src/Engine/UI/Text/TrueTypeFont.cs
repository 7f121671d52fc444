/*
 * Turns code points into glyph indexes, advances and point outlines for one font held in memory.
 * TryLoad is the way in: it runs the private constructor, which validates the table directory and
 * keeps the offsets and counts that later calls index with. GetGlyphIndex searches the one
 * character map chosen at load and yields the index that GetAdvance and GetOutline take.
 * GetOutline goes through AppendGlyph, which recurses for composite glyphs, to AppendSimple, which
 * writes transformed points into the caller's GlyphOutline. After loading, the glyph index cache
 * is the only state in the font that changes.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Engine.UI;

/// <summary>
/// Reads what text layout needs from a TrueType file (or the first face of a collection): vertical metrics,
/// the character map, advances and quadratic outlines. Tables are read in place from the file's bytes; nothing
/// is decoded up front. Every read is bounds-checked: a damaged file gives <see cref="InvalidDataException"/>.
/// </summary>
/// <remarks>
/// Glyphs are rasterised by our own code (<see cref="GlyphRasterizer"/>) rather than the window library's font
/// loader: that loader rounds advances to whole pixels, cannot open a collection's face, does not say whether a
/// glyph exists and reports no ascent or line gap, all of which on-demand layout needs.
/// </remarks>
internal sealed class TrueTypeFont
{
    /// <summary>
    /// The requested glyph is depth 0, so composites are expanded at depths 0 to 7; at depth 8 a
    /// simple glyph is still drawn but a composite fails.
    /// </summary>
    private const int MAX_COMPONENT_DEPTH = 8;

    // Bounds the work one glyph can cause, so that a damaged file with self-referencing parts cannot hang.
    private const int MAX_COMPONENTS = 256;
    /// <summary>
    /// Counts the points of the whole outline, with the parts of a composite added together. A
    /// simple glyph holds at most 65535 + 1 points, so on its own it just fits.
    /// </summary>
    private const int MAX_POINTS = 65536;

    /// <summary>
    /// A view of the caller's bytes, not a copy: they must stay unchanged while the font is in use,
    /// because the offsets below were validated against them.
    /// </summary>
    private readonly ReadOnlyMemory<byte> m_Data;
    /// <summary>
    /// Like the other table positions, counted from the start of the file, even for a face inside a
    /// collection.
    /// </summary>
    private readonly int m_Glyf;
    private readonly int m_GlyfLength;
    private readonly int m_Loca;
    private readonly int m_LocaLength;
    private readonly bool m_LongLoca;
    private readonly int m_Hmtx;
    private readonly int m_HmtxLength;
    private readonly int m_NumGlyphs;
    /// <summary>
    /// Between 1 and m_NumGlyphs once the constructor has finished, so the font has at least one
    /// glyph and a last metric to fall back on.
    /// </summary>
    private readonly int m_NumHMetrics;
    private readonly int m_CmapTable;
    private readonly int m_CmapFormat;
    /// <summary>
    /// Holds failed lookups as 0 too, so a missing character is searched for once. It is a plain
    /// dictionary that lookups write to, so calls on one font must not run concurrently.
    /// </summary>
    private readonly Dictionary<int, int> m_GlyphIndexCache = new();

    private TrueTypeFont(ReadOnlyMemory<byte> data)
    {
        m_Data = data;
        ReadOnlySpan<byte> d = data.Span;
        int face = 0;
        uint tag = U32(d, 0);
        if (tag == 0x74746366)
        {
            // 'ttcf': a collection; the first face is used.
            if (U32(d, 8) == 0)
            {
                throw new InvalidDataException("font collection has no faces");
            }
            // An offset above int.MaxValue throws OverflowException here, which TryLoad reports
            // like any other damage.
            face = checked((int)U32(d, 12));
            tag = U32(d, face);
        }
        if (tag == 0x4F54544F)
        {
            throw new InvalidDataException("CFF outlines ('OTTO') are not supported; use a TrueType font");
        }
        if (tag != 0x00010000 && tag != 0x74727565)
        {
            throw new InvalidDataException("not a TrueType font");
        }

        int numTables = U16(d, face + 4);
        int head = -1, hhea = -1, maxp = -1, cmap = -1, cmapLength = 0;
        for (int i = 0; i < numTables; i++)
        {
            // The directory has a 12-byte header and 16-byte records holding tag, checksum, offset
            // and length: with face 0, record 2 starts at 44.
            int rec = face + 12 + 16 * i;
            uint t = U32(d, rec);
            int offset = checked((int)U32(d, rec + 8));
            int length = checked((int)U32(d, rec + 12));
            // The sum is taken as long because two valid ints can overflow an int. The test covers
            // every record, including tables the switch ignores.
            if (offset < 0 || length < 0 || (long)offset + length > d.Length)
            {
                throw new InvalidDataException("font table lies outside the file");
            }
            switch (t)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x636D6170: cmap = offset; cmapLength = length; break; // cmap
                case 0x676C7966: m_Glyf = offset; m_GlyfLength = length; break; // glyf
                case 0x6C6F6361: m_Loca = offset; m_LocaLength = length; break; // loca
                case 0x686D7478: m_Hmtx = offset; m_HmtxLength = length; break; // hmtx
            }
        }
        // The four locals use -1 for an absent table. The glyf, loca and hmtx fields start at 0,
        // so their length decides, and an empty table counts as missing.
        if (head < 0 || hhea < 0 || maxp < 0 || cmap < 0 || m_GlyfLength == 0 || m_LocaLength == 0 || m_HmtxLength == 0)
        {
            throw new InvalidDataException("font lacks a required table (head, hhea, maxp, cmap, glyf, loca, hmtx)");
        }

        UnitsPerEm = U16(d, head + 18);
        if (UnitsPerEm == 0)
        {
            throw new InvalidDataException("font has zero units per em");
        }
        m_LongLoca = S16(d, head + 50) != 0;
        Ascender = S16(d, hhea + 4);
        Descender = S16(d, hhea + 6);
        LineGap = S16(d, hhea + 8);
        m_NumHMetrics = U16(d, hhea + 34);
        m_NumGlyphs = U16(d, maxp + 4);
        // Each full metric takes 4 bytes, so this keeps the reads in GetAdvance inside the table
        // for any index from 0 up.
        if (m_NumHMetrics == 0 || m_NumHMetrics > m_NumGlyphs || 4 * m_NumHMetrics > m_HmtxLength)
        {
            throw new InvalidDataException("font has a damaged horizontal metrics table");
        }
        // There is one entry more than there are glyphs, since a glyph ends where the next begins:
        // 100 glyphs need 202 bytes in the short form and 404 in the long one.
        if (m_LocaLength < (m_LongLoca ? 4 : 2) * (m_NumGlyphs + 1))
        {
            throw new InvalidDataException("font has a short glyph location table");
        }

        (m_CmapTable, m_CmapFormat) = PickCharacterMap(d, cmap, cmapLength);
    }

    /// <summary>Font design units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Top of the tallest glyphs above the baseline, in font units.</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the deepest glyphs, in font units (negative below the baseline).</summary>
    public int Descender { get; }

    /// <summary>Extra space between lines, in font units.</summary>
    public int LineGap { get; }

    public int GlyphCount => m_NumGlyphs;

    /// <summary>Reads the font, or returns null with the reason.</summary>
    public static TrueTypeFont? TryLoad(ReadOnlyMemory<byte> data, out string? error)
    {
        // Only the two exception types that the reading code raises for bad data become an error
        // text; anything else reaches the caller.
        try
        {
            error = null;
            return new TrueTypeFont(data);
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The glyph of a Unicode code point, 0 (the missing glyph) when the font has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (m_GlyphIndexCache.TryGetValue(codepoint, out int glyph))
        {
            return glyph;
        }
        try
        {
            glyph = m_CmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            glyph = 0;
        }
        // A character map can name a glyph the font does not have. Both lookups return
        // non-negative values, so after this the result is a valid index.
        if (glyph >= m_NumGlyphs)
        {
            glyph = 0;
        }
        m_GlyphIndexCache[codepoint] = glyph;
        return glyph;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvance(int glyph)
    {
        ReadOnlySpan<byte> d = m_Data.Span;
        // Glyphs beyond the last full metric share its advance: with 3 metrics, glyph 10 reads
        // entry 2. The index must not be negative.
        int i = Math.Min(glyph, m_NumHMetrics - 1);
        return U16(d, m_Hmtx + 4 * i);
    }

    /// <summary>
    /// Appends the glyph's contours to <paramref name="outline"/> in font units (y up). Returns false when the
    /// glyph's data is damaged; the outline is then left empty.
    /// </summary>
    public bool GetOutline(int glyph, GlyphOutline outline)
    {
        outline.Clear();
        try
        {
            int components = 0;
            // Starts with the identity matrix, no offset and depth 0. The counter is passed by
            // reference so that all branches of the recursion share one budget.
            AppendGlyph(m_Data.Span, glyph, outline, 1f, 0f, 0f, 1f, 0f, 0f, 0, ref components);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            // Parts appended before the damage was met would otherwise remain as half a glyph.
            outline.Clear();
            return false;
        }
    }

    /// <summary>
    /// Maps each point to (a*x + c*y + dx, b*x + e*y + dy). depth measures nesting along one path,
    /// while components counts every call made for the requested glyph.
    /// </summary>
    private void AppendGlyph(ReadOnlySpan<byte> d, int glyph, GlyphOutline outline, float a, float b, float c, float e, float dx, float dy, int depth, ref int components)
    {
        if (++components > MAX_COMPONENTS)
        {
            throw new InvalidDataException("glyph has too many parts");
        }
        // An unknown index adds nothing and is not an error, so the other parts of a composite are
        // still drawn.
        if (glyph < 0 || glyph >= m_NumGlyphs)
        {
            return;
        }
        int start, end;
        if (m_LongLoca)
        {
            start = checked((int)U32(d, m_Loca + 4 * glyph));
            end = checked((int)U32(d, m_Loca + 4 * glyph + 4));
        }
        else
        {
            // Short entries store half the byte offset: a stored 50 means byte 100.
            start = 2 * U16(d, m_Loca + 2 * glyph);
            end = 2 * U16(d, m_Loca + 2 * glyph + 2);
        }
        if (end <= start)
        {
            return; // no outline (a space)
        }
        // start is non-negative and below end, so this one test places the whole glyph inside the
        // table, and limit inside the file.
        if (end > m_GlyfLength)
        {
            throw new InvalidDataException("glyph lies outside the glyph table");
        }
        int g = m_Glyf + start;
        int limit = m_Glyf + end;
        // The sign picks the form: zero or more is a contour count, negative marks a composite.
        // Both forms have a 10-byte header, whose bounding box is not used.
        int contours = S16(d, g);
        if (contours >= 0)
        {
            AppendSimple(d, g, limit, contours, outline, a, b, c, e, dx, dy);
            return;
        }
        if (depth >= MAX_COMPONENT_DEPTH)
        {
            throw new InvalidDataException("composite glyphs nest too deeply");
        }

        int p = g + 10;
        while (true)
        {
            Need(p + 4, limit);
            int flags = U16(d, p);
            int component = U16(d, p + 2);
            p += 4;
            float ox, oy;
            // Bit 0 selects two 16-bit arguments instead of two signed bytes. They are read even
            // when the next test discards them, because p must move past them.
            if ((flags & 1) != 0)
            {
                Need(p + 4, limit);
                ox = S16(d, p);
                oy = S16(d, p + 2);
                p += 4;
            }
            else
            {
                Need(p + 2, limit);
                ox = (sbyte)d[p];
                oy = (sbyte)d[p + 1];
                p += 2;
            }
            if ((flags & 2) == 0)
            {
                // Point-matching placement is rare in practice; place the component unshifted.
                ox = 0f;
                oy = 0f;
            }
            // The matrix stays the identity unless a flag announces one uniform scale, separate x
            // and y scales, or all four entries; each form takes a different number of bytes.
            float ca = 1f, cb = 0f, cc = 0f, ce = 1f;
            if ((flags & 0x08) != 0)
            {
                Need(p + 2, limit);
                ca = ce = F2Dot14(d, p);
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                Need(p + 4, limit);
                ca = F2Dot14(d, p);
                ce = F2Dot14(d, p + 2);
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                Need(p + 8, limit);
                ca = F2Dot14(d, p);
                cb = F2Dot14(d, p + 2);
                cc = F2Dot14(d, p + 4);
                ce = F2Dot14(d, p + 6);
                p += 8;
            }
            // Compose: parent ∘ (component matrix + offset).
            float na = a * ca + c * cb;
            float nb = b * ca + e * cb;
            float nc = a * cc + c * ce;
            float ne = b * cc + e * ce;
            // The part's offset goes through the parent's matrix but not through the part's own
            // scale. With a parent scale of 2 and dx of 10, an ox of 5 gives 2 * 5 + 10 = 20.
            float ndx = a * ox + c * oy + dx;
            float ndy = b * ox + e * oy + dy;
            AppendGlyph(d, component, outline, na, nb, nc, ne, ndx, ndy, depth + 1, ref components);
            // Bit 5 says that another component record follows.
            if ((flags & 0x20) == 0)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Decodes contour ends, flags, x deltas and y deltas in their stored order, since each array's
    /// start is known only after the one before it has been read.
    /// </summary>
    private static void AppendSimple(ReadOnlySpan<byte> d, int g, int limit, int contours, GlyphOutline outline, float a, float b, float c, float e, float dx, float dy)
    {
        if (contours == 0)
        {
            return;
        }
        int endsAt = g + 10;
        Need(endsAt + 2 * contours + 2, limit);
        // The last contour end is the index of the last point, so the point count is one more.
        int points = U16(d, endsAt + 2 * (contours - 1)) + 1;
        int instructionLength = U16(d, endsAt + 2 * contours);
        // Hinting instructions are skipped. If their length leads past the glyph, the first flag's
        // Need call catches it.
        int p = endsAt + 2 * contours + 2 + instructionLength;

        int first = outline.PointCount;
        if (first + points > MAX_POINTS)
        {
            throw new InvalidDataException("glyph has too many points");
        }
        // Must come before the spans are taken, as they need first + points entries in each array.
        outline.Reserve(first + points);
        Span<float> xs = outline.X.AsSpan(first, points);
        Span<float> ys = outline.Y.AsSpan(first, points);
        Span<bool> on = outline.OnCurve.AsSpan(first, points);

        // Flags, with repeats.
        Span<byte> flags = points <= 2048 ? stackalloc byte[points] : new byte[points];
        for (int i = 0; i < points;)
        {
            Need(p + 1, limit);
            byte f = d[p++];
            flags[i++] = f;
            // Bit 3 means the next byte counts extra copies: a repeat of 3 yields four equal
            // flags. Copies beyond the last point are dropped.
            if ((f & 8) != 0)
            {
                Need(p + 1, limit);
                int repeat = d[p++];
                for (int r = 0; r < repeat && i < points; r++)
                {
                    flags[i++] = f;
                }
            }
        }
        int x = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            // Bit 1 marks a one-byte delta whose sign is bit 4: byte 5 gives +5 with bit 4 set and
            // -5 without. When bit 1 is clear, bit 4 set means x is unchanged and takes no bytes;
            // otherwise a signed 16-bit delta follows.
            if ((f & 2) != 0)
            {
                Need(p + 1, limit);
                x += (f & 16) != 0 ? d[p] : -d[p];
                p++;
            }
            else if ((f & 16) == 0)
            {
                Need(p + 2, limit);
                x += S16(d, p);
                p += 2;
            }
            xs[i] = x;
            on[i] = (f & 1) != 0;
        }
        // All y deltas come after all x deltas, so they need their own pass; bits 2 and 5 play the
        // parts of bits 1 and 4.
        int y = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0)
            {
                Need(p + 1, limit);
                y += (f & 32) != 0 ? d[p] : -d[p];
                p++;
            }
            else if ((f & 32) == 0)
            {
                Need(p + 2, limit);
                y += S16(d, p);
                p += 2;
            }
            ys[i] = y;
        }
        for (int i = 0; i < points; i++)
        {
            // Both old coordinates are copied first, because each new one depends on both.
            float px = xs[i], py = ys[i];
            xs[i] = a * px + c * py + dx;
            ys[i] = b * px + e * py + dy;
        }

        int previousEnd = -1;
        for (int k = 0; k < contours; k++)
        {
            int end = U16(d, endsAt + 2 * k);
            // Ends must rise strictly and stay below the point count, so each contour has at least
            // one point.
            if (end <= previousEnd || end >= points)
            {
                throw new InvalidDataException("glyph contour ends are out of order");
            }
            // Contour ends are indexes into the whole outline: with 10 points already present, a
            // local end of 3 becomes 13.
            outline.AddContour(first + end);
            previousEnd = end;
        }
        // Raised only now, so the next component's points start after these.
        outline.PointCount = first + points;
    }

    private static (int Table, int Format) PickCharacterMap(ReadOnlySpan<byte> d, int cmap, int length)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec);
            int encoding = U16(d, rec + 2);
            int offset = checked((int)U32(d, rec + 4));
            if (offset >= length)
            {
                continue;
            }
            int table = cmap + offset;
            int format = U16(d, table);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 outranks format 4 because it also reaches code points above 0xFFFF. The
            // strict comparison below keeps the first of equally ranked maps.
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = table;
                bestFormat = format;
                bestRank = rank;
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode character map (format 4 or 12)");
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        ReadOnlySpan<byte> d = m_Data.Span;
        int t = m_CmapTable;
        int segments = U16(d, t + 6) / 2;
        int ends = t + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        // Binary search that relies on segments being sorted and not overlapping. A code point in
        // a gap between segments runs the range empty and gives 0.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(d, ends + 2 * mid);
            if (end < codepoint)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(d, starts + 2 * mid);
            if (start > codepoint)
            {
                hi = mid - 1;
                continue;
            }
            int delta = U16(d, deltas + 2 * mid);
            int rangeOffset = U16(d, rangeOffsets + 2 * mid);
            if (rangeOffset == 0)
            {
                // The delta works modulo 65536, so large values act as negative ones: 0x41 +
                // 0xFFE3 = 0x10024, masked to glyph 0x24.
                return (codepoint + delta) & 0xFFFF;
            }
            // The range offset is counted from the position of its own entry, hence the repeated
            // entry address. A stored 0 means missing and must not have the delta added.
            int glyph = U16(d, rangeOffsets + 2 * mid + rangeOffset + 2 * (codepoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int codepoint)
    {
        ReadOnlySpan<byte> d = m_Data.Span;
        int t = m_CmapTable;
        long groups = U32(d, t + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            // Groups are 12 bytes each after a 16-byte header. The count comes from the file and
            // can be huge, so the search uses long and a position beyond int throws, which
            // GetGlyphIndex turns into glyph 0.
            int rec = checked(t + 16 + (int)(12 * mid));
            uint start = U32(d, rec);
            uint end = U32(d, rec + 4);
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with code points inside a group: if one starts at 0x1F600
                // with glyph 900, 0x1F602 gives 902.
                long glyph = U32(d, rec + 8) + ((uint)codepoint - start);
                return glyph > int.MaxValue ? 0 : (int)glyph;
            }
        }
        return 0;
    }

    /// <summary>
    /// Complements the checks in U16 and S16, which only know the file's end: this keeps a damaged
    /// glyph from reading its neighbour's bytes. end is exclusive.
    /// </summary>
    private static void Need(int end, int limit)
    {
        if (end > limit)
        {
            throw new InvalidDataException("glyph data is truncated");
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits, from -2 to just under 2: 0x4000 gives 1 and 0xC000
    /// gives -1.
    /// </summary>
    private static float F2Dot14(ReadOnlySpan<byte> d, int at) => S16(d, at) / 16384f;

    /// <summary>
    /// The explicit test matters for the exception type: a failing Slice would throw
    /// ArgumentOutOfRangeException, which the public methods do not catch.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 2 > d.Length)
        {
            throw new InvalidDataException("font data is truncated");
        }
        return BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    }

    private static int S16(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 2 > d.Length)
        {
            throw new InvalidDataException("font data is truncated");
        }
        return BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    }

    private static uint U32(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 4 > d.Length)
        {
            throw new InvalidDataException("font data is truncated");
        }
        return BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    }
}

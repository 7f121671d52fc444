using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// A font's dynamic glyph atlas: one 8-bit coverage bitmap (row 0 at the bottom, as textures are addressed)
/// shared by every size and style. Glyphs are rasterised and packed on demand into shelves. When new glyphs no
/// longer fit, the atlas is rebuilt once: glyphs left unused for two rebuilds are dropped, the rest are
/// repacked, and the bitmap grows while it would be fuller than <see cref="GROW_FILL"/>. Only a rebuild moves
/// glyphs, so only a rebuild is reported; glyphs added into free space just change pixels.
/// </summary>
internal sealed class FontAtlas
{
    /// <summary>Empty pixels between glyphs, so that filtering never bleeds a neighbour in.</summary>
    public const int PADDING = 1;

    /// <summary>Largest width and height the atlas grows to.</summary>
    public const int MAX_SIZE = 4096;

    /// <summary>After a repack the atlas grows when more than this share of it is taken.</summary>
    public const float GROW_FILL = 0.5f;

    private const int SOLID_SIZE = 2;

    private struct Entry
    {
        public long Key;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int Left;
        public int Top;
        public byte[]? Bitmap;
        public int Epoch;
        public bool Placed;
        public bool Alive;
    }

    private struct Shelf
    {
        public int Y;
        public int Height;
        public int X;
    }

    private readonly TrueTypeFont m_Font;
    private readonly GlyphRasterizer m_Rasterizer = new();
    private readonly GlyphOutline m_Outline = new();
    private readonly Dictionary<long, int> m_Index = new();
    private readonly Stack<int> m_FreeEntries = new();
    private readonly List<Shelf> m_Shelves = new();
    private readonly List<int> m_Pending = new();
    private readonly List<int> m_Repack = new();
    private readonly Comparison<int> m_ByHeight;
    private Entry[] m_Entries = new Entry[256];
    private int m_EntryCount;
    private byte[] m_Pixels;
    private int m_Width;
    private int m_Height;
    private int m_NextShelfY;
    private int m_SolidX;
    private int m_SolidY;
    private int m_Epoch;
    private int m_BatchDepth;
    private bool m_Overflowed;
    private int m_DirtyRowMin = int.MaxValue;
    private int m_DirtyRowMax = -1;

    public FontAtlas(TrueTypeFont font, int initialWidth = 256, int initialHeight = 256)
    {
        m_Font = font;
        m_Width = Math.Clamp(initialWidth, 16, MAX_SIZE);
        m_Height = Math.Clamp(initialHeight, 16, MAX_SIZE);
        m_Pixels = new byte[m_Width * m_Height];
        m_ByHeight = (a, b) => m_Entries[b].Height.CompareTo(m_Entries[a].Height);
        ResetPacking();
        m_DirtyRowMin = 0;
        m_DirtyRowMax = m_Height - 1;
    }

    /// <summary>Called once per rebuild, after the glyphs moved.</summary>
    public Action? Rebuilt;

    public int Width => m_Width;

    public int Height => m_Height;

    /// <summary>Coverage bytes, <see cref="Width"/> × <see cref="Height"/>, bottom row first.</summary>
    public byte[] Pixels => m_Pixels;

    /// <summary>Counts rebuilds; texts built against an older value hold stale texture coordinates.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever pixels change (a glyph added or a rebuild), so the texture knows to upload.</summary>
    public int PixelVersion { get; private set; }

    /// <summary>
    /// The rows changed since the previous call (all rows after a rebuild), for a texture that copies only those;
    /// false when nothing changed.
    /// </summary>
    public bool TakeDirtyRows(out int first, out int last)
    {
        first = m_DirtyRowMin;
        last = m_DirtyRowMax;
        m_DirtyRowMin = int.MaxValue;
        m_DirtyRowMax = -1;
        return last >= first;
    }

    /// <summary>Glyphs currently held.</summary>
    public int GlyphCount => m_Index.Count;

    /// <summary>
    /// Starts a batch: glyphs that do not fit are collected and placed by one rebuild at <see cref="EndBatch"/>.
    /// Batches nest.
    /// </summary>
    public void BeginBatch() => m_BatchDepth++;

    /// <summary>Ends a batch; rebuilds once when glyphs are waiting for room. True when it rebuilt.</summary>
    public bool EndBatch()
    {
        if (m_BatchDepth > 0)
        {
            m_BatchDepth--;
        }
        if (m_BatchDepth == 0 && m_Pending.Count > 0)
        {
            Rebuild();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The entry of a glyph at a pixel size and style, rasterising it when new. The entry's place is final once
    /// the outermost batch has ended.
    /// </summary>
    public int Request(int glyph, int pixelSize, bool bold, bool italic)
    {
        long key = Key(glyph, pixelSize, bold, italic);
        if (m_Index.TryGetValue(key, out int index))
        {
            m_Entries[index].Epoch = m_Epoch;
            return index;
        }

        index = AllocateEntry();
        ref Entry e = ref m_Entries[index];
        e.Key = key;
        e.Epoch = m_Epoch;
        e.Alive = true;
        e.Placed = false;
        GlyphBitmap bitmap = default;
        if (m_Font.GetOutline(glyph, m_Outline))
        {
            float scale = (float)pixelSize / m_Font.UnitsPerEm;
            bitmap = m_Rasterizer.Rasterize(m_Outline, scale, italic, bold ? GlyphRasterizer.BoldWidening(pixelSize) : 0);
        }
        e.Bitmap = bitmap.IsEmpty ? null : bitmap.Pixels;
        e.Width = bitmap.IsEmpty ? 0 : bitmap.Width;
        e.Height = bitmap.IsEmpty ? 0 : bitmap.Height;
        e.Left = bitmap.Left;
        e.Top = bitmap.Top;
        m_Index[key] = index;

        if (e.Bitmap is null)
        {
            e.Placed = true; // nothing to draw, nothing to place
        }
        else if (TryPlace(e.Width, e.Height, out int x, out int y))
        {
            e.X = x;
            e.Y = y;
            e.Placed = true;
            Blit(ref e);
            PixelVersion++;
        }
        else
        {
            m_Pending.Add(index);
            if (m_BatchDepth == 0)
            {
                Rebuild();
            }
        }
        return index;
    }

    /// <summary>Where a glyph's bitmap sits relative to the pen (left) and the baseline (top), and its size, in pixels.</summary>
    public void GetPlacement(int entry, out int left, out int top, out int width, out int height)
    {
        ref Entry e = ref m_Entries[entry];
        left = e.Left;
        top = e.Top;
        width = e.Width;
        height = e.Height;
    }

    /// <summary>Texture coordinates of a glyph (v up); false when it has no pixels or found no room.</summary>
    public bool GetUV(int entry, out float u0, out float v0, out float u1, out float v1)
    {
        ref Entry e = ref m_Entries[entry];
        if (!e.Placed || e.Bitmap is null)
        {
            u0 = v0 = u1 = v1 = 0f;
            return false;
        }
        float iw = 1f / m_Width, ih = 1f / m_Height;
        u0 = e.X * iw;
        v0 = e.Y * ih;
        u1 = (e.X + e.Width) * iw;
        v1 = (e.Y + e.Height) * ih;
        return true;
    }

    /// <summary>Texture coordinates of fully covered pixels, for solid quads.</summary>
    public void GetSolidUV(out float u, out float v)
    {
        u = (m_SolidX + SOLID_SIZE * 0.5f) / m_Width;
        v = (m_SolidY + SOLID_SIZE * 0.5f) / m_Height;
    }

    /// <summary>True when the atlas holds the glyph at that size and style.</summary>
    internal bool Contains(int glyph, int pixelSize, bool bold, bool italic) => m_Index.ContainsKey(Key(glyph, pixelSize, bold, italic));

    /// <summary>The entry of a held glyph without marking it used (for tests and diagnostics).</summary>
    internal int Find(int glyph, int pixelSize, bool bold, bool italic) =>
        m_Index.TryGetValue(Key(glyph, pixelSize, bold, italic), out int entry) ? entry : -1;

    /// <summary>The atlas rectangle of an entry (for tests and diagnostics).</summary>
    internal RectInt GetRect(int entry)
    {
        ref Entry e = ref m_Entries[entry];
        return new RectInt(e.X, e.Y, e.Width, e.Height);
    }

    internal readonly record struct RectInt(int X, int Y, int Width, int Height);

    private static long Key(int glyph, int pixelSize, bool bold, bool italic) =>
        (long)(uint)glyph | ((long)(pixelSize & 0xFFFF) << 32) | (bold ? 1L << 48 : 0L) | (italic ? 1L << 49 : 0L);

    private int AllocateEntry()
    {
        if (m_FreeEntries.Count > 0)
        {
            return m_FreeEntries.Pop();
        }
        if (m_EntryCount == m_Entries.Length)
        {
            Array.Resize(ref m_Entries, m_Entries.Length * 2);
        }
        return m_EntryCount++;
    }

    private void Rebuild()
    {
        // Keep glyphs used since the rebuild before the previous one: texts rebuild their meshes after a rebuild
        // event, and one that has not yet done so must not lose its glyphs to a second rebuild in the same frame.
        // When even that does not fit the largest atlas, keep only glyphs used since the previous rebuild.
        int oldest = m_Epoch - 1;
        bool packed = TryRepack(oldest);
        if (!packed)
        {
            oldest = m_Epoch;
            packed = TryRepack(oldest);
        }
        if (!packed)
        {
            // Full at the largest size: keep what fits; the rest draw nothing until glyphs are freed.
            SetSize(m_Width, m_Height);
            PackAll(force: true);
            if (!m_Overflowed)
            {
                m_Overflowed = true;
                Debug.LogWarning($"[FontAtlas] {m_Repack.Count} glyphs in use do not fit a {MAX_SIZE}x{MAX_SIZE} atlas; some are not drawn");
            }
        }

        for (int i = 0; i < m_EntryCount; i++)
        {
            ref Entry e = ref m_Entries[i];
            if (e.Alive && e.Epoch < oldest)
            {
                m_Index.Remove(e.Key);
                e = default;
                m_FreeEntries.Push(i);
            }
        }
        m_Epoch++;
        m_Pending.Clear();
        m_DirtyRowMin = 0;
        m_DirtyRowMax = m_Height - 1;
        Version++;
        PixelVersion++;
        Rebuilt?.Invoke();
    }

    // Packs every glyph used since `oldest` into a fresh bitmap, growing it while it would be too full or the
    // glyphs do not fit. False when they do not fit the largest size.
    private bool TryRepack(int oldest)
    {
        m_Repack.Clear();
        long needed = (long)(SOLID_SIZE + PADDING) * (SOLID_SIZE + PADDING);
        for (int i = 0; i < m_EntryCount; i++)
        {
            ref Entry e = ref m_Entries[i];
            if (e.Alive && e.Epoch >= oldest && e.Bitmap is not null)
            {
                m_Repack.Add(i);
                needed += (long)(e.Width + PADDING) * (e.Height + PADDING);
            }
        }
        m_Repack.Sort(m_ByHeight);

        int width = m_Width, height = m_Height;
        while ((float)needed / ((long)width * height) > GROW_FILL && Grow(ref width, ref height))
        {
        }
        while (true)
        {
            SetSize(width, height);
            if (PackAll(force: false))
            {
                return true;
            }
            if (!Grow(ref width, ref height))
            {
                return false;
            }
        }
    }

    private static bool Grow(ref int width, ref int height)
    {
        if (width >= MAX_SIZE && height >= MAX_SIZE)
        {
            return false;
        }
        if (width <= height && width < MAX_SIZE)
        {
            width *= 2;
        }
        else
        {
            height *= 2;
        }
        return true;
    }

    private void SetSize(int width, int height)
    {
        if (width != m_Width || height != m_Height)
        {
            m_Width = width;
            m_Height = height;
            m_Pixels = new byte[width * height];
        }
        else
        {
            Array.Clear(m_Pixels);
        }
        ResetPacking();
    }

    private bool PackAll(bool force)
    {
        foreach (int i in m_Repack)
        {
            ref Entry e = ref m_Entries[i];
            if (TryPlace(e.Width, e.Height, out int x, out int y))
            {
                e.X = x;
                e.Y = y;
                e.Placed = true;
            }
            else if (force)
            {
                e.Placed = false;
            }
            else
            {
                return false;
            }
        }
        foreach (int i in m_Repack)
        {
            ref Entry e = ref m_Entries[i];
            if (e.Placed)
            {
                Blit(ref e);
            }
        }
        return true;
    }

    private void ResetPacking()
    {
        m_Shelves.Clear();
        m_NextShelfY = PADDING;
        TryPlace(SOLID_SIZE, SOLID_SIZE, out m_SolidX, out m_SolidY);
        for (int y = 0; y < SOLID_SIZE; y++)
        {
            m_Pixels.AsSpan((m_SolidY + y) * m_Width + m_SolidX, SOLID_SIZE).Fill(255);
        }
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        int cellWidth = width + PADDING;
        int cellHeight = height + PADDING;
        int best = -1;
        for (int i = 0; i < m_Shelves.Count; i++)
        {
            Shelf s = m_Shelves[i];
            if (s.Height >= cellHeight && s.X + cellWidth <= m_Width && (best < 0 || s.Height < m_Shelves[best].Height))
            {
                best = i;
            }
        }
        // A much taller shelf wastes its height; open a fitting one while there is room.
        if (best >= 0 && m_Shelves[best].Height > cellHeight + cellHeight / 2 + 2 && m_NextShelfY + cellHeight <= m_Height)
        {
            best = -1;
        }
        if (best < 0)
        {
            if (m_NextShelfY + cellHeight > m_Height || PADDING + cellWidth > m_Width)
            {
                x = y = 0;
                return false;
            }
            m_Shelves.Add(new Shelf { Y = m_NextShelfY, Height = cellHeight, X = PADDING });
            m_NextShelfY += cellHeight;
            best = m_Shelves.Count - 1;
        }
        Shelf shelf = m_Shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += cellWidth;
        m_Shelves[best] = shelf;
        return true;
    }

    private void Blit(ref Entry e)
    {
        byte[] bitmap = e.Bitmap!;
        m_DirtyRowMin = Math.Min(m_DirtyRowMin, e.Y);
        m_DirtyRowMax = Math.Max(m_DirtyRowMax, e.Y + e.Height - 1);
        for (int row = 0; row < e.Height; row++)
        {
            // Bitmap rows run top down; atlas rows bottom up.
            int target = (e.Y + e.Height - 1 - row) * m_Width + e.X;
            bitmap.AsSpan(row * e.Width, e.Width).CopyTo(m_Pixels.AsSpan(target, e.Width));
        }
    }
}

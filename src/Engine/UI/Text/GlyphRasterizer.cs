/*
 * Measures a glyph outline in pixels, traces its contours into a reusable buffer and resolves that
 * buffer into bytes. Rasterize sets the scale, shear, origin and buffer dimensions before drawing,
 * because Map and Line read them from fields. DrawContour then walks one contour at a time and
 * sends straight edges to Line, and curves to Quadratic, which calls Line in turn. Because all of
 * this state lives in the instance, glyphs can be drawn one after another with it, but calls must
 * not overlap.
 */
using System;

namespace Engine.UI;

/// <summary>
/// Turns a glyph outline into an anti-aliased coverage bitmap. Each edge adds its signed area to a per-row
/// accumulation buffer; a running sum along each row then gives the exact covered fraction of every pixel.
/// Quadratic segments are flattened into lines first. Bold is synthesised by widening the coverage, italic by
/// shearing the outline.
/// </summary>
internal sealed class GlyphRasterizer
{
    /// <summary>Horizontal shear of synthesised italics (about 12 degrees).</summary>
    public const float ITALIC_SHEAR = 0.21f;

    /// <summary>
    /// Holds the change in coverage from one pixel to the next, row by row, not coverage itself. It
    /// grows on demand and is kept between glyphs.
    /// </summary>
    private float[] m_Accumulation = new float[1024];
    private int m_Stride;
    private int m_Rows;
    private float m_Scale;
    private float m_Shear;
    private float m_Left;
    private float m_Top;

    /// <summary>Extra pixels of width a synthesised bold glyph gets at a pixel size.</summary>
    public static int BoldWidening(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 18f));

    /// <summary>
    /// Rasterises <paramref name="outline"/> (font units) at <paramref name="scale"/> pixels per unit.
    /// The bitmap's rows run top to bottom; an outline without area gives an empty bitmap.
    /// </summary>
    public GlyphBitmap Rasterize(GlyphOutline outline, float scale, bool italic, int widen)
    {
        // With no points the bounds below would keep their float extremes, so stop here.
        if (outline.PointCount == 0)
        {
            return default;
        }
        m_Scale = scale;
        m_Shear = italic ? ITALIC_SHEAR : 0f;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < outline.PointCount; i++)
        {
            // This must stay the same transform as in Map, or points would land outside the bitmap
            // sized from these bounds. Control points count too: a quadratic curve stays within
            // the hull of its three points, so the bounds may be loose but do not cut the curve.
            float x = (outline.X[i] + outline.Y[i] * m_Shear) * scale;
            float y = outline.Y[i] * scale;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        int left = (int)MathF.Floor(minX);
        int right = (int)MathF.Ceiling(maxX);
        int bottom = (int)MathF.Floor(minY);
        int top = (int)MathF.Ceiling(maxY);
        int width = right - left;
        int height = top - bottom;
        // Outlines over 4096 pixels in either direction also give an empty bitmap, which bounds
        // the buffer size. The limit applies before widening.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            return default;
        }

        m_Left = left;
        m_Top = top;
        // Line writes to the column right of an edge, so an edge on the right border needs spare
        // columns. Without them its remainder would spill into the next row.
        m_Stride = width + 2;
        m_Rows = height;
        int cells = m_Stride * height;
        if (m_Accumulation.Length < cells)
        {
            m_Accumulation = new float[Math.Max(cells, m_Accumulation.Length * 2)];
        }
        // The buffer still holds the previous glyph, and Line only adds to it. Clearing just the
        // cells in use is enough.
        Array.Clear(m_Accumulation, 0, cells);

        // Contour ends are inclusive point indices in ascending order, so each contour begins one
        // past the previous end.
        int start = 0;
        foreach (int end in outline.ContourEnds)
        {
            DrawContour(outline, start, end);
            start = end + 1;
        }

        int outWidth = width + Math.Max(0, widen);
        byte[] pixels = new byte[outWidth * height];
        for (int row = 0; row < height; row++)
        {
            float sum = 0f;
            int src = row * m_Stride;
            int dst = row * outWidth;
            for (int x = 0; x < width; x++)
            {
                sum += m_Accumulation[src + x];
                // The absolute value makes the overall winding direction irrelevant, while a hole
                // wound the other way still cancels to zero. The minimum caps areas where contours
                // of the same direction overlap.
                float coverage = MathF.Min(1f, MathF.Abs(sum));
                pixels[dst + x] = (byte)(coverage * 255f + 0.5f);
            }
            if (widen > 0)
            {
                // Max filter to the right: every stroke gets `widen` pixels thicker, edges stay smooth.
                for (int x = outWidth - 1; x >= 0; x--)
                {
                    byte best = 0;
                    for (int j = 0; j <= widen; j++)
                    {
                        int from = x - j;
                        if (from >= 0 && from < width && pixels[dst + from] > best)
                        {
                            best = pixels[dst + from];
                        }
                    }
                    pixels[dst + x] = best;
                }
            }
        }
        return new GlyphBitmap(pixels, outWidth, height, left, top);
    }

    private void DrawContour(GlyphOutline o, int start, int end)
    {
        int n = end - start + 1;
        if (n < 2)
        {
            return;
        }
        // Starting from an on-curve point gives the walk a known pen position. Without one, a
        // start point has to be derived.
        int firstOn = -1;
        for (int i = 0; i < n; i++)
        {
            if (o.OnCurve[start + i])
            {
                firstOn = i;
                break;
            }
        }

        float sx, sy;
        int begin, count;
        if (firstOn < 0)
        {
            // Only control points: the contour starts at the implied point between the last and the first.
            Map(o, end, out float ex, out float ey);
            Map(o, start, out float fx, out float fy);
            sx = (ex + fx) * 0.5f;
            sy = (ey + fy) * 0.5f;
            begin = 0;
            count = n;
        }
        else
        {
            Map(o, start + firstOn, out sx, out sy);
            begin = firstOn + 1;
            count = n - 1;
        }

        float cx = sx, cy = sy, qx = 0f, qy = 0f;
        bool control = false;
        for (int k = 0; k < count; k++)
        {
            // The modulo wraps past the end of the contour. With n = 4 and firstOn = 2, the points
            // visited are 3, 0 and 1.
            int i = start + (begin + k) % n;
            Map(o, i, out float px, out float py);
            if (o.OnCurve[i])
            {
                if (control)
                {
                    Quadratic(cx, cy, qx, qy, px, py);
                    control = false;
                }
                else
                {
                    Line(cx, cy, px, py);
                }
                cx = px;
                cy = py;
            }
            else
            {
                if (control)
                {
                    // Two control points in a row imply an on-curve point halfway between them,
                    // which ends one curve and starts the next.
                    float mx = (qx + px) * 0.5f, my = (qy + py) * 0.5f;
                    Quadratic(cx, cy, qx, qy, mx, my);
                    cx = mx;
                    cy = my;
                }
                qx = px;
                qy = py;
                control = true;
            }
        }
        // Closes the contour back to its start, using up a control point that is still pending. An
        // open contour would leave the running sum nonzero to the right of the gap.
        if (control)
        {
            Quadratic(cx, cy, qx, qy, sx, sy);
        }
        else
        {
            Line(cx, cy, sx, sy);
        }
    }

    // Font units (y up) to bitmap pixels (y down, origin at the bitmap's top-left).
    private void Map(GlyphOutline o, int i, out float x, out float y)
    {
        float fx = o.X[i], fy = o.Y[i];
        x = (fx + fy * m_Shear) * m_Scale - m_Left;
        y = m_Top - fy * m_Scale;
    }

    private void Quadratic(float x0, float y0, float x1, float y1, float x2, float y2)
    {
        // The second difference is zero when the control point lies midway between the ends, and
        // grows with the bend. It is compared as a squared length.
        float ddx = x0 - 2f * x1 + x2;
        float ddy = y0 - 2f * y1 + y2;
        float deviation = ddx * ddx + ddy * ddy;
        if (deviation < 0.333f)
        {
            Line(x0, y0, x2, y2);
            return;
        }
        // The segment count grows with the square root of the bend: a deviation of 27 gives 1 + 3
        // = 4 lines.
        int segments = 1 + (int)MathF.Floor(MathF.Sqrt(MathF.Sqrt(3f * deviation)));
        float px = x0, py = y0;
        for (int s = 1; s <= segments; s++)
        {
            float t = (float)s / segments;
            float u = 1f - t;
            float x = u * u * x0 + 2f * u * t * x1 + t * t * x2;
            float y = u * u * y0 + 2f * u * t * y1 + t * t * y2;
            Line(px, py, x, y);
            px = x;
            py = y;
        }
    }

    /// <summary>
    /// Adds one edge to the buffer. Direction is +1 for edges running down the bitmap and -1 for
    /// those running up, so the two sides of a shape cancel beyond its right side.
    /// </summary>
    private void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1)
        {
            return;
        }
        float direction = 1f;
        if (y0 > y1)
        {
            direction = -1f;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int rowStart = (int)MathF.Floor(y0);
        if (rowStart < 0)
        {
            // Moves x along the edge to where it crosses the top of row 0; the part above is
            // dropped.
            x -= y0 * dxdy;
            rowStart = 0;
        }
        int rowEnd = Math.Min(m_Rows, (int)MathF.Ceiling(y1));
        float[] a = m_Accumulation;
        int maxIndex = m_Stride - 1;
        for (int row = rowStart; row < rowEnd; row++)
        {
            int line = row * m_Stride;
            // The height of the edge within this row, below 1 where the edge starts or ends
            // partway through it.
            float dy = MathF.Min(row + 1f, y1) - MathF.Max(row, y0);
            float xNext = x + dxdy * dy;
            float d = dy * direction;
            float xa = MathF.Max(0f, MathF.Min(x, xNext));
            float xb = MathF.Max(0f, MathF.Max(x, xNext));
            float xaFloor = MathF.Floor(xa);
            int ia = Math.Min((int)xaFloor, maxIndex - 1);
            int ib = Math.Min((int)MathF.Ceiling(xb), maxIndex);
            if (ib <= ia + 1)
            {
                // The edge stays within one pixel column on this row.
                float middle = 0.5f * (x + xNext) - xaFloor;
                // Splits the edge between two cells by its mean position. A full-height edge at x
                // = 2.25 adds 0.75 to column 2 and 0.25 to column 3, so the sum is 0.75 in column
                // 2 and 1 after it.
                a[line + ia] += d - d * middle;
                a[line + ia + 1] += d * middle;
            }
            else
            {
                // The edge crosses several columns, so each cell gets the increase in covered area
                // over the one before, and the shares add up to d. From x = 0.5 to 2.5 over a full
                // row they are 0.0625, 0.4375, 0.4375 and 0.0625.
                float s = 1f / (xb - xa);
                float fa = xa - xaFloor;
                float a0 = 0.5f * s * (1f - fa) * (1f - fa);
                float fb = xb - ib + 1f;
                float am = 0.5f * s * fb * fb;
                a[line + ia] += d * a0;
                if (ib == ia + 2)
                {
                    a[line + ia + 1] += d * (1f - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - fa);
                    a[line + ia + 1] += d * (a1 - a0);
                    for (int xi = ia + 2; xi < ib - 1; xi++)
                    {
                        a[line + xi] += d * s;
                    }
                    float a2 = a1 + (ib - ia - 3) * s;
                    a[line + ib - 1] += d * (1f - a2 - am);
                }
                a[line + ib] += d * am;
            }
            x = xNext;
        }
    }
}

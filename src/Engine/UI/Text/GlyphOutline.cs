using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>A glyph's closed contours as TrueType points (on-curve and quadratic control points), reused between glyphs.</summary>
internal sealed class GlyphOutline
{
    private readonly List<int> m_ContourEnds = new();

    public float[] X = new float[64];
    public float[] Y = new float[64];
    public bool[] OnCurve = new bool[64];

    /// <summary>Points in use.</summary>
    public int PointCount;

    /// <summary>Index of the last point of each contour.</summary>
    public List<int> ContourEnds => m_ContourEnds;

    public void Clear()
    {
        PointCount = 0;
        m_ContourEnds.Clear();
    }

    public void Reserve(int points)
    {
        if (points <= X.Length)
        {
            return;
        }
        int size = Math.Max(points, X.Length * 2);
        Array.Resize(ref X, size);
        Array.Resize(ref Y, size);
        Array.Resize(ref OnCurve, size);
    }

    public void AddContour(int lastPoint) => m_ContourEnds.Add(lastPoint);
}

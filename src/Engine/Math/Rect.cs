/*
 * Represents a rectangle by its minimum corner and size, and computes the maximum edges from them
 * on demand. Setting x, y, position or center moves the rectangle, while setting xMin, yMin, min
 * or the maximum edges resizes it against the opposite edge. Sizes are not checked, so a negative
 * width or height is stored as it is and puts the maximum edge below the minimum. The Contains and
 * Overlaps overloads that take allowInverse cope with this by running the ordinary test on copies
 * reordered by OrderMinMax.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and size (y up).</summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    /// <summary>
    /// Only the corner and size are stored. Moving m_XMin or m_YMin alone therefore shifts the far
    /// edge as well, which the edge setters have to compensate for.
    /// </summary>
    private float m_XMin;
    private float m_YMin;
    private float m_Width;
    private float m_Height;

    public Rect(float x, float y, float width, float height)
    {
        m_XMin = x;
        m_YMin = y;
        m_Width = width;
        m_Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
    {
        m_XMin = position.x;
        m_YMin = position.y;
        m_Width = size.x;
        m_Height = size.y;
    }

    public Rect(Rect source)
    {
        this = source;
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public float x
    {
        readonly get => m_XMin;
        // Moves the whole rectangle, because the width is kept; xMin writes the same field but
        // adjusts the width.
        set => m_XMin = value;
    }

    public float y
    {
        readonly get => m_YMin;
        set => m_YMin = value;
    }

    public float width
    {
        readonly get => m_Width;
        // Grows or shrinks from the minimum edge, so xMax moves and xMin stays.
        set => m_Width = value;
    }

    public float height
    {
        readonly get => m_Height;
        set => m_Height = value;
    }

    public Vector2 position
    {
        readonly get => new(m_XMin, m_YMin);
        set
        {
            m_XMin = value.x;
            m_YMin = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(m_Width, m_Height);
        set
        {
            m_Width = value.x;
            m_Height = value.y;
        }
    }

    /// <summary>The centre; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(m_XMin + m_Width * 0.5f, m_YMin + m_Height * 0.5f);
        set
        {
            // Subtracting half the size puts the middle at the given value: width 4 centred on x =
            // 10 starts at 8.
            m_XMin = value.x - m_Width * 0.5f;
            m_YMin = value.y - m_Height * 0.5f;
        }
    }

    /// <summary>The minimum corner; setting it keeps the maximum corner.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    /// <summary>The maximum corner; setting it keeps the minimum corner.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    public float xMin
    {
        readonly get => m_XMin;
        set
        {
            // The far edge has to be read before m_XMin changes, because xMax is computed from it.
            // With x = 2 and width 3, setting xMin to 4 keeps xMax at 5 and leaves width 1;
            // setting it to 6 gives width -1.
            float oldMax = xMax;
            m_XMin = value;
            m_Width = oldMax - m_XMin;
        }
    }

    public float yMin
    {
        readonly get => m_YMin;
        set
        {
            // The same order as in xMin: read the top edge first, then move the bottom one.
            float oldMax = yMax;
            m_YMin = value;
            m_Height = oldMax - m_YMin;
        }
    }

    public float xMax
    {
        readonly get => m_Width + m_XMin;
        // A value below m_XMin is accepted and yields a negative width.
        set => m_Width = value - m_XMin;
    }

    public float yMax
    {
        readonly get => m_Height + m_YMin;
        set => m_Height = value - m_YMin;
    }

    public void Set(float x, float y, float width, float height)
    {
        m_XMin = x;
        m_YMin = y;
        m_Width = width;
        m_Height = height;
    }

    /// <summary>
    /// Turns edges into sizes: (1, 1, 4, 3) becomes width 3 and height 2. Swapped edges give
    /// negative sizes and are not reordered.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>True when point lies inside: minimum edges included, maximum edges excluded.</summary>
    public readonly bool Contains(Vector2 point)
    {
        // Half-open ranges let rectangles that share an edge tile without both claiming a point on
        // it. A zero or negative size contains nothing.
        return point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;
    }

    /// <summary>
    /// The z component is ignored.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>Like <see cref="Contains(Vector2)"/>; with allowInverse a negative width or height is accepted.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Contains(point);
        }
        // The struct is passed by value, so the reordering leaves this rectangle as it was.
        return OrderMinMax(this).Contains(point);
    }

    /// <summary>True when the two rectangles share some area.</summary>
    public readonly bool Overlaps(Rect other)
    {
        // The strict comparisons mean that rectangles which merely touch along an edge do not
        // overlap.
        return other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;
    }

    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Overlaps(other);
        }
        // Both rectangles are reordered, since either one may have a negative size.
        return OrderMinMax(this).Overlaps(OrderMinMax(other));
    }

    /// <summary>Point inside the rectangle for normalised coordinates (0..1 each, clamped).</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates)
    {
        // For x = 10 and width 20, a coordinate of 0.25 maps to 15; PointToNormalized goes the
        // other way.
        return new Vector2(
            Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
            Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));
    }

    /// <summary>Normalised coordinates (clamped to 0..1) of a point relative to the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point)
    {
        return new Vector2(
            Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
            Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));
    }

    private static Rect OrderMinMax(Rect rect)
    {
        // Both edges are read before either is written, so the swap survives setters that alter
        // the width. With x = 5 and width -3 the edges are 5 and 2: xMin = 2 leaves width 0, then
        // xMax = 5 makes it 3.
        if (rect.xMin > rect.xMax)
        {
            (rect.xMin, rect.xMax) = (rect.xMax, rect.xMin);
        }
        if (rect.yMin > rect.yMax)
        {
            (rect.yMin, rect.yMax) = (rect.yMax, rect.yMin);
        }
        return rect;
    }

    /// <summary>
    /// Exact comparison through Equals, unlike the tolerant == of Vector2 and Quaternion.
    /// </summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Rect other)
    {
        return m_XMin.Equals(other.m_XMin) && m_YMin.Equals(other.m_YMin) && m_Width.Equals(other.m_Width) && m_Height.Equals(other.m_Height);
    }

    public override readonly bool Equals(object? other) => other is Rect r && Equals(r);

    /// <summary>
    /// Uses the same four fields as Equals, so equal rectangles hash alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_XMin, m_YMin, m_Width, m_Height);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null or empty format means two decimals for all four numbers.
        if (string.IsNullOrEmpty(format))
        {
            format = "F2";
        }
        formatProvider ??= CultureInfo.InvariantCulture;
        return string.Format(formatProvider, "(x:{0}, y:{1}, width:{2}, height:{3})", x.ToString(format, formatProvider), y.ToString(format, formatProvider), width.ToString(format, formatProvider), height.ToString(format, formatProvider));
    }
}

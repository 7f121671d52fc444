using System;
using Engine.Simulation;

namespace Engine;

/// <summary>
/// A 2D polygon given by its corner points in the transform's space (plus <see cref="Collider2D.offset"/>). Point
/// queries are exact; contacts with other bodies use the box around the points.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField]
    private Vector2[] m_Points = [new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)];

    /// <summary>The corners in order (a copy); setting copies the array.</summary>
    public Vector2[] points
    {
        get => (Vector2[])m_Points.Clone();
        set => m_Points = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>Number of corners.</summary>
    public int pointCount => m_Points.Length;

    internal override bool ContainsWorldPoint(Vector2 point)
    {
        if (m_Points.Length < 3)
        {
            return false;
        }
        Vector3 local = transform.InverseTransformPoint(new Vector3(point.x, point.y, transform.position.z));
        return Contains(m_Points, new Vector2(local.x - offset.x, local.y - offset.y));
    }

    /// <summary>
    /// Crossing test: an edge counts when exactly one end lies above the point's height, so a vertex on the ray is
    /// counted once and points on the lower and left edges fall inside, those on the upper and right edges outside.
    /// </summary>
    internal static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i];
            Vector2 b = poly[j];
            if ((a.y > p.y) != (b.y > p.y))
            {
                float x = a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y);
                if (p.x < x)
                {
                    inside = !inside;
                }
            }
        }
        return inside;
    }

    private protected override Shape2D MakeShape(Vector2 center, Vector2 scale, float radians)
    {
        if (m_Points.Length == 0)
        {
            return Shape2D.Box(center, Vector2.zero, radians);
        }
        Vector2 min = m_Points[0];
        Vector2 max = m_Points[0];
        for (int i = 1; i < m_Points.Length; i++)
        {
            min = Vector2.Min(min, m_Points[i]);
            max = Vector2.Max(max, m_Points[i]);
        }
        // The centre passed in is the offset's world point; the box sits around the points from there.
        Vector2 mid = (min + max) * 0.5f;
        var shift = new Vector2(mid.x * scale.x, mid.y * scale.y);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        var turned = new Vector2(shift.x * cos - shift.y * sin, shift.x * sin + shift.y * cos);
        var half = new Vector2(MathF.Abs((max.x - min.x) * scale.x) * 0.5f, MathF.Abs((max.y - min.y) * scale.y) * 0.5f);
        return Shape2D.Box(center + turned, half, radians);
    }
}

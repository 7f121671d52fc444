/*
 * Computes overlap, containment and bounds for circles and oriented boxes. Shapes are built
 * through Circle or Box, and Intersect picks a pair test by the two kinds, giving the normal from
 * a to b and the depth. Box tests work in the box's own frame, reached with ToLocal and left with
 * ToWorldDirection.
 */
using System;

namespace Engine.Simulation;

/// <summary>A 2D collider's shape in world space: a circle or an oriented box.</summary>
internal struct Shape2D
{
    /// <summary>
    /// Selects which fields count: radius for a circle; half, cos and sin for a box.
    /// </summary>
    public bool isCircle;
    public Vector2 center;
    public float radius;
    public Vector2 half;
    public float cos;
    public float sin;

    /// <summary>
    /// cos = 1 with sin left at 0 is the identity rotation, so the axes stay valid for a circle.
    /// </summary>
    public static Shape2D Circle(Vector2 center, float radius) => new Shape2D { isCircle = true, center = center, radius = radius, cos = 1f };

    public static Shape2D Box(Vector2 center, Vector2 half, float radians) => new Shape2D
    {
        isCircle = false,
        center = center,
        half = half,
        cos = MathF.Cos(radians),
        sin = MathF.Sin(radians),
    };

    public readonly Vector2 axisX => new Vector2(cos, sin);

    public readonly Vector2 axisY => new Vector2(-sin, cos);

    /// <summary>
    /// Rotates by the negative angle. With the centre at the origin and a quarter turn (cos 0, sin
    /// 1), p = (0, 2) becomes (2, 0).
    /// </summary>
    public readonly Vector2 ToLocal(Vector2 p)
    {
        Vector2 d = p - center;
        return new Vector2(d.x * cos + d.y * sin, -d.x * sin + d.y * cos);
    }

    public readonly Vector2 ToWorldDirection(Vector2 local) =>
        new Vector2(local.x * cos - local.y * sin, local.x * sin + local.y * cos);

    public readonly Bounds bounds
    {
        get
        {
            if (isCircle)
            {
                return new Bounds(center, new Vector3(radius * 2f, radius * 2f, 0f));
            }

            // Projects both half extents on each world axis: half (2, 1) at 45 degrees gives ex =
            // ey = about 2.12.
            float ex = MathF.Abs(cos) * half.x + MathF.Abs(sin) * half.y;
            float ey = MathF.Abs(sin) * half.x + MathF.Abs(cos) * half.y;
            return new Bounds(center, new Vector3(ex * 2f, ey * 2f, 0f));
        }
    }

    public readonly bool Contains(Vector2 p)
    {
        if (isCircle)
        {
            // Comparing squares avoids a root; a point on the edge counts as inside.
            return (p - center).sqrMagnitude <= radius * radius;
        }

        Vector2 l = ToLocal(p);
        return MathF.Abs(l.x) <= half.x && MathF.Abs(l.y) <= half.y;
    }

    /// <summary>Whether two shapes overlap; on overlap, the normal from a to b and the depth.</summary>
    public static bool Intersect(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        if (a.isCircle && b.isCircle)
        {
            return CircleCircle(a, b, out normal, out depth);
        }

        if (a.isCircle)
        {
            // BoxCircle's normal leaves the box, which is b here, so it is flipped to run from a
            // to b.
            bool hit = BoxCircle(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }

        if (b.isCircle)
        {
            return BoxCircle(a, b, out normal, out depth);
        }

        return BoxBox(a, b, out normal, out depth);
    }

    private static bool CircleCircle(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        Vector2 d = b.center - a.center;
        float r = a.radius + b.radius;
        float distSq = d.sqrMagnitude;
        // Shapes that only touch do not overlap.
        if (distSq >= r * r)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        float dist = MathF.Sqrt(distSq);
        // Coincident centres have no direction, so up is chosen instead of dividing by zero.
        normal = dist > 1e-6f ? d / dist : new Vector2(0f, 1f);
        depth = r - dist;
        return true;
    }

    // Normal from the box toward the circle.
    private static bool BoxCircle(in Shape2D box, in Shape2D circle, out Vector2 normal, out float depth)
    {
        Vector2 local = box.ToLocal(circle.center);
        var closest = new Vector2(Math.Clamp(local.x, -box.half.x, box.half.x), Math.Clamp(local.y, -box.half.y, box.half.y));
        Vector2 d = local - closest;
        float distSq = d.sqrMagnitude;
        // Non-zero means that the centre lies outside the box and d points from the nearest box
        // point to it.
        if (distSq > 0f)
        {
            if (distSq >= circle.radius * circle.radius)
            {
                normal = default;
                depth = 0f;
                return false;
            }

            float dist = MathF.Sqrt(distSq);
            normal = box.ToWorldDirection(d / dist);
            depth = circle.radius - dist;
            return true;
        }

        // The centre is inside the box: leave through the nearest face.
        float dx = box.half.x - MathF.Abs(local.x);
        float dy = box.half.y - MathF.Abs(local.y);
        // With half (2, 1) and local (1.5, 0), dx = 0.5 and dy = 1, so the exit is +x and the
        // depth 0.5 + radius.
        Vector2 n = dx < dy ? new Vector2(local.x < 0f ? -1f : 1f, 0f) : new Vector2(0f, local.y < 0f ? -1f : 1f);
        normal = box.ToWorldDirection(n);
        depth = MathF.Min(dx, dy) + circle.radius;
        return true;
    }

    /// <summary>
    /// Separating axis test: one face axis without overlap proves the boxes apart; otherwise the
    /// axis of least overlap gives normal and depth.
    /// </summary>
    private static bool BoxBox(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        Vector2 d = b.center - a.center;
        Span<Vector2> axes = stackalloc Vector2[4] { a.axisX, a.axisY, b.axisX, b.axisY };
        foreach (Vector2 axis in axes)
        {
            // ra and rb are the boxes' half lengths when projected on the axis.
            float ra = a.half.x * MathF.Abs(Vector2.Dot(a.axisX, axis)) + a.half.y * MathF.Abs(Vector2.Dot(a.axisY, axis));
            float rb = b.half.x * MathF.Abs(Vector2.Dot(b.axisX, axis)) + b.half.y * MathF.Abs(Vector2.Dot(b.axisY, axis));
            float dist = Vector2.Dot(d, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap <= 0f)
            {
                normal = default;
                depth = 0f;
                return false;
            }

            if (overlap < depth)
            {
                depth = overlap;
                // The axis is turned to point from a toward b.
                normal = dist < 0f ? -axis : axis;
            }
        }

        return true;
    }
}

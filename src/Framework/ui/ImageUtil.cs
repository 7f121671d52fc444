using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Plane geometry for the mesh images: point in polygon, segment crossing with tolerances, and the overlap of two
/// convex polygons. Comparisons run in double precision on the float points.
/// </summary>
public static class ImageUtil
{
    private const double VERTICAL_EPSILON = 1e-6;
    private const double PARALLEL_EPSILON = 1e-6;

    /// <summary>
    /// Whether <paramref name="p"/> lies inside the polygon, by crossing count. Points on a left or bottom edge count
    /// as inside, on a right or top edge as outside; an empty polygon contains nothing.
    /// </summary>
    public static bool Contains(Vector2 p, IReadOnlyList<Vector2> vertices)
    {
        if (vertices is null)
        {
            return false;
        }
        int n = vertices.Count;
        bool inside = false;
        for (int k = 0; k < n; k++)
        {
            Vector2 a = vertices[k];
            Vector2 b = vertices[(k + 1) % n];
            if ((a.y <= p.y && p.y < b.y) || (b.y <= p.y && p.y < a.y))
            {
                double x = a.x + ((double)b.x - a.x) * ((double)p.y - a.y) / ((double)b.y - a.y);
                if (p.x < x)
                {
                    inside = !inside;
                }
            }
        }
        return inside;
    }

    /// <summary>
    /// Whether <paramref name="a"/> lies between <paramref name="X0"/> and <paramref name="X1"/> (either order), with
    /// 1e-8 of slack, and 1e-6 beyond <paramref name="X1"/> when it is the upper bound.
    /// </summary>
    public static bool Between(double a, double X0, double X1)
    {
        double d0 = a - X0;
        double d1 = a - X1;
        return (d0 < 1e-8 && d1 > -1e-8) || (d1 < 1e-6 && d0 > -1e-8);
    }

    /// <summary>
    /// Whether segments p1p2 and p3p4 cross; the crossing in <paramref name="interPoint"/>, (0, 0) when they do not.
    /// Parallel and overlapping segments do not cross.
    /// </summary>
    public static bool GetIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 interPoint)
    {
        interPoint = Vector2.zero;
        bool firstVertical = System.Math.Abs((double)p1.x - p2.x) < VERTICAL_EPSILON;
        bool secondVertical = System.Math.Abs((double)p3.x - p4.x) < VERTICAL_EPSILON;
        double k1 = ((double)p2.y - p1.y) / ((double)p2.x - p1.x);
        double k2 = ((double)p4.y - p3.y) / ((double)p4.x - p3.x);
        if (firstVertical && secondVertical)
        {
            return false;
        }
        if (firstVertical)
        {
            if (!Between(p1.x, p3.x, p4.x))
            {
                return false;
            }
            double y = p3.y + ((double)p1.x - p3.x) * k2;
            if (!Between(y, p1.y, p2.y))
            {
                return false;
            }
            interPoint = new Vector2(p1.x, (float)y);
            return true;
        }
        if (secondVertical)
        {
            if (!Between(p3.x, p1.x, p2.x))
            {
                return false;
            }
            double y = p2.y + k1 * ((double)p3.x - p2.x);
            if (!Between(y, p3.y, p4.y))
            {
                return false;
            }
            interPoint = new Vector2(p3.x, (float)y);
            return true;
        }
        if (System.Math.Abs(k1 - k2) < PARALLEL_EPSILON)
        {
            return false;
        }
        double x = (((double)p3.y - p1.y) - (k2 * p3.x - k1 * p1.x)) / (k1 - k2);
        if (!Between(x, p1.x, p2.x) || !Between(x, p3.x, p4.x))
        {
            return false;
        }
        interPoint = new Vector2((float)x, (float)(p1.y + k1 * (x - p1.x)));
        return true;
    }

    /// <summary>
    /// The overlap of two polygons: every edge crossing and every corner of one inside the other, wrapped in their
    /// convex outline (exact for convex polygons; the hull of those points otherwise). <paramref name="interPoly"/>
    /// ends with a repeat of its first point; false and an empty list when a polygon has under 3 points, they do
    /// not overlap, or the points make no outline of 3 corners or more.
    /// </summary>
    public static bool PolygonClip(IReadOnlyList<Vector2> poly1, IReadOnlyList<Vector2> poly2, out List<Vector2> interPoly)
    {
        interPoly = new List<Vector2>();
        if (poly1 is null || poly2 is null || poly1.Count < 3 || poly2.Count < 3)
        {
            return false;
        }
        var points = new List<Vector2>();
        int n1 = poly1.Count;
        int n2 = poly2.Count;
        for (int i = 0; i < n1; i++)
        {
            Vector2 a = poly1[i];
            Vector2 b = poly1[(i + 1) % n1];
            for (int j = 0; j < n2; j++)
            {
                if (GetIntersection(a, b, poly2[j], poly2[(j + 1) % n2], out Vector2 cross))
                {
                    points.Add(cross);
                }
            }
        }
        for (int i = 0; i < n1; i++)
        {
            if (Contains(poly1[i], poly2))
            {
                points.Add(poly1[i]);
            }
        }
        for (int j = 0; j < n2; j++)
        {
            if (Contains(poly2[j], poly1))
            {
                points.Add(poly2[j]);
            }
        }
        if (points.Count == 0)
        {
            return false;
        }
        List<Vector2> outline = EdgeUtil.CreateConvexOutside(points);
        if (outline.Count == 0)
        {
            return false;
        }
        interPoly = outline;
        return true;
    }
}

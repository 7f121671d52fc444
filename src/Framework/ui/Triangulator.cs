using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>Ear-clipping triangulation of a simple polygon into an index list, three indices per triangle.</summary>
public class Triangulator
{
    private readonly List<Vector2> m_Points = new();

    /// <summary>A triangulator over a copy of <paramref name="points"/>.</summary>
    public Triangulator(Vector2[] points)
    {
        if (points is not null)
        {
            m_Points.AddRange(points);
        }
    }

    /// <summary>A triangulator over a copy of <paramref name="points"/>.</summary>
    public Triangulator(IReadOnlyList<Vector2> points)
    {
        if (points is not null)
        {
            for (int i = 0; i < points.Count; i++)
            {
                m_Points.Add(points[i]);
            }
        }
    }

    /// <summary>
    /// Triangle indices into the points given, each triangle clockwise, the last ear found first. Under 3 points give
    /// an empty array; a polygon that is not simple gives the triangles found before the search gave up.
    /// </summary>
    public int[] Triangulate()
    {
        var indices = new List<int>();
        int n = m_Points.Count;
        if (n < 3)
        {
            return indices.ToArray();
        }
        int[] V = new int[n];
        bool counterClockwise = Area() > 0;
        for (int k = 0; k < n; k++)
        {
            V[k] = counterClockwise ? k : n - 1 - k;
        }
        int nv = n;
        int budget = 2 * nv;
        int v = nv - 1;
        while (nv > 2)
        {
            if (budget-- <= 0)
            {
                return indices.ToArray();
            }
            int u = v;
            if (u >= nv)
            {
                u = 0;
            }
            v = u + 1;
            if (v >= nv)
            {
                v = 0;
            }
            int w = v + 1;
            if (w >= nv)
            {
                w = 0;
            }
            if (Snip(u, v, w, nv, V))
            {
                indices.Add(V[u]);
                indices.Add(V[v]);
                indices.Add(V[w]);
                for (int s = v, t = v + 1; t < nv; s++, t++)
                {
                    V[s] = V[t];
                }
                nv--;
                budget = 2 * nv;
            }
        }
        indices.Reverse();
        return indices.ToArray();
    }

    /// <summary>Signed area by the shoelace sum: positive for a counter-clockwise polygon.</summary>
    private double Area()
    {
        int n = m_Points.Count;
        double a = 0;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            Vector2 pv = m_Points[p];
            Vector2 qv = m_Points[q];
            a += (double)pv.x * qv.y - (double)qv.x * pv.y;
        }
        return a * 0.5;
    }

    private bool Snip(int u, int v, int w, int n, int[] V)
    {
        Vector2 A = m_Points[V[u]];
        Vector2 B = m_Points[V[v]];
        Vector2 C = m_Points[V[w]];
        double cross = ((double)B.x - A.x) * ((double)C.y - A.y) - ((double)B.y - A.y) * ((double)C.x - A.x);
        if (cross < float.Epsilon)
        {
            return false;
        }
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w)
            {
                continue;
            }
            if (InsideTriangle(A, B, C, m_Points[V[p]]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        return Cross((double)C.x - B.x, (double)C.y - B.y, (double)P.x - B.x, (double)P.y - B.y) >= 0
            && Cross((double)A.x - C.x, (double)A.y - C.y, (double)P.x - C.x, (double)P.y - C.y) >= 0
            && Cross((double)B.x - A.x, (double)B.y - A.y, (double)P.x - A.x, (double)P.y - A.y) >= 0;
    }

    private static double Cross(double ax, double ay, double bx, double by) => ax * by - ay * bx;
}

/*
 * Turns a raw triangle list into a navigation mesh ready for queries, in one pass through three
 * stages. Build welds the vertices and filters the triangles into a list of Poly, Merge shrinks
 * that list in place, and Finish flattens it into the arrays that NavMeshData.Assign takes over.
 * Welding has to come first, because the later stages recognise a shared edge by equal vertex
 * indices, not by position. Two polygons with the same winding run along a common edge in opposite
 * directions, so both Merge and Finish look up an edge (v0, v1) as (v1, v0). Nothing is kept
 * between calls.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Bakes walkable triangles into a <see cref="NavMeshData"/>: triangles that face up (clockwise seen from above, the
/// mesh front-face winding) within the slope limit are kept, vertices welded on a grid of
/// <see cref="NavMeshBuildSettings.weldEpsilon"/>, triangles whose centre lies in a blocker's grown footprint dropped
/// (no clipping), and neighbours merged greedily into convex polygons of coplanar triangles that share whole edges.
/// The same input always gives the same mesh.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Also the stride of the flat arrays in Finish: polygon p owns slots p * MAX to p * MAX + 5,
    /// whatever its vertex count.
    /// </summary>
    private const int MAX = NavMeshData.MaxPolygonVertices;

    /// <summary>The baked mesh of <paramref name="vertices"/> and <paramref name="triangles"/> (three indices each).</summary>
    public static NavMeshData Build(Vector3[] vertices, int[] triangles, NavMeshBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        settings ??= new NavMeshBuildSettings();
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("The triangle list must hold three indices per triangle.", nameof(triangles));
        }

        // Written as negated comparisons so that NaN is refused too; a plain "<= 0" test would let
        // it through.
        if (!(settings.weldEpsilon > 0f) || !(settings.cellSize > 0f) || settings.area < 0 || settings.area > 31)
        {
            throw new ArgumentException("Weld epsilon and cell size must be positive and the area 0..31.", nameof(settings));
        }

        // Weld.
        var keys = new Dictionary<(long, long, long), int>();
        var welded = new List<Vector3>();
        var remap = new int[vertices.Length];
        float inv = 1f / settings.weldEpsilon;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
            {
                // A vertex with NaN or infinity gets no welded index; triangles that use it are
                // skipped below rather than failing the bake.
                remap[i] = -1;
                continue;
            }

            // Rounding picks the grid point: with a step of 0.01, x = 1.004 gives 100 and x =
            // 1.006 gives 101, so two vertices closer than the step can still stay apart when a
            // rounding border lies between them.
            var key = ((long)MathF.Round(v.x * inv), (long)MathF.Round(v.y * inv), (long)MathF.Round(v.z * inv));
            if (!keys.TryGetValue(key, out int index))
            {
                index = welded.Count;
                keys.Add(key, index);
                // The first vertex on a grid point keeps its exact position for the whole group;
                // it is not moved to the grid point.
                welded.Add(v);
            }

            remap[i] = index;
        }

        // Cosine of the slope limit, compared with the y of a unit normal: 45 degrees gives about
        // 0.707. The clamp at 89.9 keeps it above zero (about 0.0017), so vertical and downward
        // triangles fail even when maxSlope is 90 or more.
        float minUp = MathF.Cos(Math.Clamp(settings.maxSlope, 0f, 89.9f) * Mathf.Deg2Rad);
        var polys = new List<Poly>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            // The cast to uint turns a negative index into a huge one, so a single comparison
            // covers both ends of the range.
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle {t / 3} refers to a missing vertex.", nameof(triangles));
            }

            int a = remap[ia], b = remap[ib], c = remap[ic];
            // Welding can collapse two corners of a thin triangle into one index; such a triangle
            // has no area and would put an edge from a vertex to itself into the edge maps.
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c)
            {
                continue;
            }

            Vector3 pa = welded[a], pb = welded[b], pc = welded[c];
            // Points up for clockwise input: a (0,0,0), b (0,0,1), c (1,0,0) give (0,1,0). Its
            // length is twice the triangle's area, and the test below drops slivers before they
            // are divided by it.
            Vector3 n = Vector3.Cross(pb - pa, pc - pa);
            float length = n.magnitude;
            if (length < 1e-9f || n.y / length < minUp - 1e-6f)
            {
                continue;
            }

            Vector3 center = (pa + pb + pc) / 3f;
            if (Blocked(center, settings))
            {
                continue;
            }

            // Face-up triangles run clockwise seen from above; polygons are kept counter-clockwise in (x, z).
            polys.Add(new Poly(new[] { a, c, b }, n / length, settings.area));
        }

        Merge(polys, welded);
        return Finish(polys, welded, settings);
    }

    /// <summary>
    /// Tests the triangle's centre only, so a large triangle can reach into a blocker and stay. The
    /// footprint grows as a rectangle: with radius 0.5, a box from x = 2 to 4 blocks centres from
    /// 1.5 to 4.5. Only the top limits the height, so surfaces below the box are dropped as well.
    /// </summary>
    private static bool Blocked(Vector3 center, NavMeshBuildSettings settings)
    {
        foreach (Bounds box in settings.blockers)
        {
            Vector3 min = box.min, max = box.max;
            float r = settings.agentRadius;
            if (center.x >= min.x - r && center.x <= max.x + r && center.z >= min.z - r && center.z <= max.z + r && center.y <= max.y)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs passes until one merges nothing; every merge removes a polygon, so this ends. The edge
    /// map is rebuilt for each pass because removing dead polygons shifts the indices it holds.
    /// </summary>
    private static void Merge(List<Poly> polys, List<Vector3> verts)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            var edges = new Dictionary<(int, int), int>();
            for (int p = 0; p < polys.Count; p++)
            {
                if (polys[p].Dead)
                {
                    continue;
                }

                int[] v = polys[p].Verts;
                for (int i = 0; i < v.Length; i++)
                {
                    edges[(v[i], v[(i + 1) % v.Length])] = p;
                }
            }

            for (int p = 0; p < polys.Count; p++)
            {
                Poly a = polys[p];
                if (a.Dead)
                {
                    continue;
                }

                int best = -1, bestEdge = -1;
                float bestLength = -1f;
                int[] av = a.Verts;
                for (int i = 0; i < av.Length; i++)
                {
                    int v0 = av[i], v1 = av[(i + 1) % av.Length];
                    // Entries go stale within a pass: after a merge the inner edge still leads to
                    // the polygon itself or to the absorbed one, hence the checks for q == p and
                    // Dead.
                    if (!edges.TryGetValue((v1, v0), out int q) || q == p || polys[q].Dead || !CanMerge(a, polys[q], verts))
                    {
                        continue;
                    }

                    float length = (verts[v1] - verts[v0]).sqrMagnitude;
                    // The longest shared edge wins and a tie keeps the earlier one. Squared
                    // lengths are enough for comparing, and testing them first spares a trial
                    // Combine.
                    if (length > bestLength && Combine(a.Verts, polys[q].Verts, v0, v1, verts) != null)
                    {
                        best = q;
                        bestEdge = i;
                        bestLength = length;
                    }
                }

                if (best < 0)
                {
                    continue;
                }

                Poly b = polys[best];
                int e0 = av[bestEdge], e1 = av[(bestEdge + 1) % av.Length];
                a.Verts = Combine(a.Verts, b.Verts, e0, e1, verts)!;
                // Only marked here, since removing it now would shift the indices in the edge map.
                // The survivor moves on after one merge and can grow again in the next pass.
                b.Dead = true;

                // Re-index the merged polygon's edges so later polygons of this pass see it.
                for (int i = 0; i < a.Verts.Length; i++)
                {
                    edges[(a.Verts[i], a.Verts[(i + 1) % a.Verts.Length])] = p;
                }

                merged = true;
            }

            polys.RemoveAll(static x => x.Dead);
        }
    }

    private static bool CanMerge(Poly a, Poly b, List<Vector3> verts)
    {
        // The two shared vertices count once: two quads make 4 + 4 - 2 = 6 and fit, a pentagon and
        // a quad make 7 and do not. The dot product allows normals about a quarter of a degree
        // apart.
        if (a.Area != b.Area || a.Verts.Length + b.Verts.Length - 2 > MAX || Vector3.Dot(a.Normal, b.Normal) < 0.99999f)
        {
            return false;
        }

        // Coplanar, so heights stay exact: b's vertices lie on a's plane.
        float d = Vector3.Dot(a.Normal, verts[a.Verts[0]]);
        foreach (int v in b.Verts)
        {
            if (MathF.Abs(Vector3.Dot(a.Normal, verts[v]) - d) > 1e-3f)
            {
                return false;
            }
        }

        return true;
    }

    // a's edge e0->e1 is b's edge e1->e0; the union walks a from e1 round to e0, then b's other vertices.
    private static int[]? Combine(int[] a, int[] b, int e0, int e1, List<Vector3> verts)
    {
        // Example: a = [0,1,2] and b = [0,2,3] share a's edge 2->0, so e0 = 2 and e1 = 0. The walk
        // through a adds 0, 1, 2 and b adds 3, giving [0,1,2,3].
        var result = new List<int>(a.Length + b.Length - 2);
        int ia = Array.IndexOf(a, e1);
        for (int k = 0; k < a.Length; k++)
        {
            int v = a[(ia + k) % a.Length];
            result.Add(v);
            if (v == e0)
            {
                break;
            }
        }

        int ib = Array.IndexOf(b, e1);
        // Starts at 2 because b's first two vertices from e1 on are e1 and e0, which a has already
        // supplied.
        for (int k = 2; k < b.Length; k++)
        {
            result.Add(b[(ib + k) % b.Length]);
        }

        if (result.Count != a.Length + b.Length - 2 || result.Count > MAX)
        {
            return null;
        }

        // Strictly convex in (x, z).
        for (int i = 0; i < result.Count; i++)
        {
            Vector3 p0 = verts[result[i]], p1 = verts[result[(i + 1) % result.Count]], p2 = verts[result[(i + 2) % result.Count]];
            // Twice the signed area of the corner, positive for a counter-clockwise turn: (0,0),
            // (1,0), (1,1) give 1. Straight corners give 0 and are refused, as is a pair sharing
            // two adjacent edges, whose union would run out to a vertex and straight back.
            float cross = (p1.x - p0.x) * (p2.z - p0.z) - (p2.x - p0.x) * (p1.z - p0.z);
            if (cross <= 1e-6f)
            {
                return null;
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Vertices that only dropped triangles used are left out here. An empty polygon list is valid
    /// and gives a 0 by 0 grid.
    /// </summary>
    private static NavMeshData Finish(List<Poly> polys, List<Vector3> welded, NavMeshBuildSettings settings)
    {
        // Keep only used vertices, in first-use order.
        var newIndex = new int[welded.Count];
        Array.Fill(newIndex, -1);
        var vertices = new List<Vector3>();
        int count = polys.Count;
        var polyVerts = new int[count * MAX];
        var counts = new byte[count];
        var areas = new byte[count];
        Array.Fill(polyVerts, -1);
        for (int p = 0; p < count; p++)
        {
            int[] v = polys[p].Verts;
            counts[p] = (byte)v.Length;
            areas[p] = (byte)polys[p].Area;
            for (int i = 0; i < v.Length; i++)
            {
                if (newIndex[v[i]] < 0)
                {
                    newIndex[v[i]] = vertices.Count;
                    vertices.Add(welded[v[i]]);
                }

                polyVerts[p * MAX + i] = newIndex[v[i]];
            }
        }

        var neighbours = new int[count * MAX];
        Array.Fill(neighbours, -1);
        var edges = new Dictionary<(int, int), int>();
        for (int p = 0; p < count; p++)
        {
            for (int i = 0; i < counts[p]; i++)
            {
                // Packs polygon and edge into one number, and dividing by MAX gives the polygon
                // back: polygon 2, edge 3 is 15, and 15 / 6 = 2. When several polygons hold the
                // same directed edge, the last one stays.
                edges[(polyVerts[p * MAX + i], polyVerts[p * MAX + (i + 1) % counts[p]])] = p * MAX + i;
            }
        }

        for (int p = 0; p < count; p++)
        {
            for (int i = 0; i < counts[p]; i++)
            {
                int v0 = polyVerts[p * MAX + i], v1 = polyVerts[p * MAX + (i + 1) % counts[p]];
                // Only whole edges match. Where one long edge meets two shorter ones, the lookup
                // fails and the sides stay boundaries (-1).
                if (edges.TryGetValue((v1, v0), out int other))
                {
                    neighbours[p * MAX + i] = other / MAX;
                }
            }
        }

        // Grid over the footprint.
        float minX = 0f, minZ = 0f, maxX = 0f, maxZ = 0f;
        for (int i = 0; i < vertices.Count; i++)
        {
            Vector3 v = vertices[i];
            minX = i == 0 ? v.x : MathF.Min(minX, v.x);
            minZ = i == 0 ? v.z : MathF.Min(minZ, v.z);
            maxX = i == 0 ? v.x : MathF.Max(maxX, v.x);
            maxZ = i == 0 ? v.z : MathF.Max(maxZ, v.z);
        }

        float cell = settings.cellSize;
        // The extra cell takes in the far border: 8 m with 4 m cells gives 3 cells, and x = 8
        // falls into index 2.
        int width = count == 0 ? 0 : Math.Max(1, (int)MathF.Floor((maxX - minX) / cell) + 1);
        int height = count == 0 ? 0 : Math.Max(1, (int)MathF.Floor((maxZ - minZ) / cell) + 1);
        var lists = new List<int>[width * height];
        for (int p = 0; p < count; p++)
        {
            float pMinX = float.MaxValue, pMinZ = float.MaxValue, pMaxX = float.MinValue, pMaxZ = float.MinValue;
            for (int i = 0; i < counts[p]; i++)
            {
                Vector3 v = vertices[polyVerts[p * MAX + i]];
                pMinX = MathF.Min(pMinX, v.x);
                pMinZ = MathF.Min(pMinZ, v.z);
                pMaxX = MathF.Max(pMaxX, v.x);
                pMaxZ = MathF.Max(pMaxZ, v.z);
            }

            // Cells come from the polygon's bounding box, so a cell may list a polygon that does
            // not actually reach into it.
            int x0 = Math.Clamp((int)MathF.Floor((pMinX - minX) / cell), 0, width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((pMaxX - minX) / cell), 0, width - 1);
            int z0 = Math.Clamp((int)MathF.Floor((pMinZ - minZ) / cell), 0, height - 1);
            int z1 = Math.Clamp((int)MathF.Floor((pMaxZ - minZ) / cell), 0, height - 1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    (lists[z * width + x] ??= new List<int>()).Add(p);
                }
            }
        }

        // Cell c owns cellPolys from cellStart[c] up to, but not including, cellStart[c + 1].
        // Lists {0,1}, none, {1} give starts 0, 2, 2, 3; the last entry closes the final cell.
        var cellStart = new int[width * height + 1];
        var cellPolys = new List<int>();
        for (int c = 0; c < lists.Length; c++)
        {
            cellStart[c] = cellPolys.Count;
            if (lists[c] != null)
            {
                cellPolys.AddRange(lists[c]);
            }
        }

        cellStart[lists.Length] = cellPolys.Count;
        var data = new NavMeshData();
        data.Assign(vertices.ToArray(), polyVerts, counts, neighbours, areas, minX, minZ, cell, width, height, cellStart, cellPolys.ToArray());
        return data;
    }

    /// <summary>
    /// A polygon while it is being merged. Verts is replaced as it grows, but Normal stays that of
    /// its first triangle, so small tilts do not add up from merge to merge.
    /// </summary>
    private sealed class Poly
    {
        public Poly(int[] verts, Vector3 normal, int area)
        {
            Verts = verts;
            Normal = normal;
            Area = area;
        }

        public int[] Verts;
        public readonly Vector3 Normal;
        public readonly int Area;
        public bool Dead;
    }
}

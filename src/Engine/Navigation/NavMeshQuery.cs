/*
 * Answers geometric questions about a navigation mesh made of convex polygons: the nearest
 * polygon, a path, the closest boundary edge, a straight walk and a sliding move. Containment and
 * edge distances are measured in x/z, and heights then come from a polygon's plane or from its
 * edges. The searches share the instance's arrays and start with Begin, which drops the previous
 * search's marks, so two of them cannot overlap on one instance; Raycast is static and needs no
 * scratch. CalculatePath runs A* over polygons joined by shared edges, then Funnel pulls the
 * resulting corridor tight into corners. Start polygons index the arrays directly, so they must be
 * valid.
 */
using System;

namespace Engine.Navigation;

/// <summary>
/// The search scratch of one host's navigation: per-polygon arrays stamped per query (so nothing is cleared), a
/// binary heap of polygons and the corridor and funnel buffers. Grows to the largest mesh added, then allocates
/// nothing.
/// </summary>
internal sealed class NavMeshQuery
{
    /// <summary>
    /// Stride of the per-polygon vertex and neighbour tables: polygon p owns the slots from p *
    /// MAX, of which the first m_PolyVertCount[p] are used. Neighbour slot i belongs to the edge
    /// from vertex i to vertex i + 1, wrapping at the end.
    /// </summary>
    private const int MAX = NavMeshData.MaxPolygonVertices;

    /// <summary>
    /// A polygon belongs to the running search when its stamp equals m_Current; values in the other
    /// per-polygon arrays are leftovers until then.
    /// </summary>
    private int[] m_Stamp = Array.Empty<int>();
    private int m_Current;
    private float[] m_Cost = Array.Empty<float>();
    /// <summary>
    /// The heap's sort key: cost plus heuristic in CalculatePath, squared x/z distance in
    /// FindClosestEdge.
    /// </summary>
    private float[] m_Total = Array.Empty<float>();
    private int[] m_Parent = Array.Empty<int>();
    /// <summary>
    /// Heap slot of a polygon, or 0 when it is not queued; this works because slot 0 of the heap
    /// stays unused.
    /// </summary>
    private int[] m_HeapIndex = Array.Empty<int>();
    /// <summary>
    /// The point where the path enters a polygon: the start itself, or the midpoint of the edge
    /// crossed. Costs are measured between these points.
    /// </summary>
    private Vector3[] m_Pos = Array.Empty<Vector3>();
    private int[] m_Heap = Array.Empty<int>();
    private int m_HeapCount;
    /// <summary>
    /// Polygons in the order they were marked. CalculatePath scans it for the partial end, and
    /// MoveAlongSurface uses it as its queue.
    /// </summary>
    private int[] m_Visited = Array.Empty<int>();
    private int m_VisitedCount;
    private int[] m_Corridor = Array.Empty<int>();
    private Vector3[] m_Left = Array.Empty<Vector3>();
    private Vector3[] m_Right = Array.Empty<Vector3>();

    /// <summary>
    /// Prepares the scratch for one search. It must run before Seen, Mark or the heap is used,
    /// because it makes room for every polygon index and invalidates older stamps.
    /// </summary>
    private void Begin(NavMeshData data)
    {
        int n = data.polygonCount;
        if (m_Stamp.Length < n)
        {
            // At least doubling keeps regrowth rare when meshes grow step by step: a capacity of
            // 100 and a mesh of 120 polygons give 200.
            int size = Math.Max(n, m_Stamp.Length * 2);
            m_Stamp = new int[size];
            m_Cost = new float[size];
            m_Total = new float[size];
            m_Parent = new int[size];
            m_HeapIndex = new int[size];
            m_Pos = new Vector3[size];
            // One extra slot because the heap counts from 1.
            m_Heap = new int[size + 1];
            m_Visited = new int[size];
            m_Corridor = new int[size];
            // A corridor of k polygons has k - 1 shared edges, plus the start and the end as
            // zero-width portals, so k + 1 entries fit.
            m_Left = new Vector3[size + 2];
            m_Right = new Vector3[size + 2];
            m_Current = 0;
        }

        // Before the counter can overflow, old stamps are wiped and counting restarts at 1, since
        // 0 is the value of a cleared stamp and must not match.
        if (++m_Current == int.MaxValue)
        {
            Array.Clear(m_Stamp);
            m_Current = 1;
        }

        m_HeapCount = 0;
        m_VisitedCount = 0;
    }

    private bool Seen(int p) => m_Stamp[p] == m_Current;

    /// <summary>
    /// Call it once per polygon and search, after Seen has returned false: a second call would list
    /// the polygon twice and could overrun m_Visited.
    /// </summary>
    private void Mark(int p)
    {
        m_Stamp[p] = m_Current;
        m_Visited[m_VisitedCount++] = p;
    }

    // ---- geometry ----

    internal static bool Inside(NavMeshData d, int p, float x, float z)
    {
        int n = d.m_PolyVertCount[p];
        int b = p * MAX;
        Vector3[] v = d.m_Vertices;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector3 a = v[d.m_PolyVerts[b + j]], c = v[d.m_PolyVerts[b + i]];
            // The cross product is positive when the point lies left of the edge a to c, the inner
            // side for counter-clockwise vertices. For the edge (0,0) to (1,0) and the point
            // (0.5,0.5) it is 0.5. The small negative limit lets points on a shared edge count as
            // inside despite rounding.
            if ((c.x - a.x) * (z - a.z) - (x - a.x) * (c.z - a.z) < -1e-6f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Solves the plane equation n.x * x + n.y * y + n.z * z = d for y. The normal's y must not be
    /// zero, so vertical polygons have no answer here. The point is not tested against the outline,
    /// so the plane is extended beyond it.
    /// </summary>
    internal static float Height(NavMeshData d, int p, float x, float z)
    {
        Vector3 n = d.m_Normals[p];
        return (d.m_PlaneD[p] - n.x * x - n.z * z) / n.y;
    }

    internal static float SegmentDistanceSqr(float px, float pz, Vector3 a, Vector3 b, out float t)
    {
        float dx = b.x - a.x, dz = b.z - a.z;
        float len = dx * dx + dz * dz;
        // t is the projection onto the segment, limited to its ends; a zero-length segment gives t
        // = 0 and so the distance to a. For a = (0,0), b = (4,0) and the point (5,3), 20 / 16 is
        // clamped to 1 and the squared distance is 1 + 9 = 10.
        t = len > 0f ? Math.Clamp(((px - a.x) * dx + (pz - a.z) * dz) / len, 0f, 1f) : 0f;
        float ex = a.x + t * dx - px, ez = a.z + t * dz - pz;
        return ex * ex + ez * ez;
    }

    /// <summary>
    /// Nearest in x/z, not in space: a point above the polygon drops straight down to its plane,
    /// and one outside goes to the nearest outline point, with its height interpolated along that
    /// edge.
    /// </summary>
    internal static Vector3 ClosestPoint(NavMeshData d, int p, Vector3 pos)
    {
        if (Inside(d, p, pos.x, pos.z))
        {
            return new Vector3(pos.x, Height(d, p, pos.x, pos.z), pos.z);
        }

        int n = d.m_PolyVertCount[p];
        int b = p * MAX;
        Vector3[] v = d.m_Vertices;
        float best = float.MaxValue;
        Vector3 result = default;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector3 a = v[d.m_PolyVerts[b + j]], c = v[d.m_PolyVerts[b + i]];
            float dist = SegmentDistanceSqr(pos.x, pos.z, a, c, out float t);
            if (dist < best)
            {
                best = dist;
                result = Vector3.LerpUnclamped(a, c, t);
            }
        }

        return result;
    }

    /// <summary>
    /// Squared x/z distance to the polygon's box, stored as min x, min z, max x, max z; zero inside
    /// it. It cannot exceed the distance to the polygon itself, so it serves as a cheap rejection
    /// before ClosestPoint.
    /// </summary>
    private static float BoxDistanceSqr(NavMeshData d, int p, float x, float z)
    {
        float[] box = d.m_Box;
        float dx = MathF.Max(0f, MathF.Max(box[p * 4] - x, x - box[p * 4 + 2]));
        float dz = MathF.Max(0f, MathF.Max(box[p * 4 + 1] - z, z - box[p * 4 + 3]));
        return dx * dx + dz * dz;
    }

    private static bool Allowed(NavMeshData d, int p, int mask) => (mask & (1 << d.m_Areas[p])) != 0;

    // ---- nearest polygon: ring search over the grid with early exit ----

    /// <summary>The polygon with the point nearest <paramref name="pos"/> within the 3-D <paramref name="radius"/>, or -1.</summary>
    public int FindNearest(NavMeshData d, Vector3 pos, float radius, int mask, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        // Writing the test as !(radius >= 0f) rejects NaN along with negative radii; an infinite
        // radius passes and means no limit.
        if (d.polygonCount == 0 || !(radius >= 0f) || !float.IsFinite(pos.x) || !float.IsFinite(pos.y) || !float.IsFinite(pos.z))
        {
            return -1;
        }

        Bounds bounds = d.m_Bounds;
        if (bounds.SqrDistance(pos) > radius * radius)
        {
            return -1;
        }

        Begin(d);
        float cell = d.m_CellSize;
        int w = d.m_GridWidth, h = d.m_GridHeight;
        int cx = (int)MathF.Floor((pos.x - d.m_OriginX) / cell);
        int cz = (int)MathF.Floor((pos.z - d.m_OriginZ) / cell);
        // When the position lies outside the grid, the rings before this one hold no cells. With
        // cx = -3 the first column is met at ring 3.
        int startRing = Math.Max(Math.Max(-cx, cx - (w - 1)), Math.Max(-cz, cz - (h - 1)));
        startRing = Math.Max(0, startRing);
        int lastRing = Math.Max(w, h) + Math.Max(0, startRing);
        if (float.IsFinite(radius))
        {
            // A finite radius needs no rings beyond its own reach: radius 5 with cells of 2 gives
            // 3 + 1 = 4. The extra ring allows for the position lying anywhere within its cell.
            lastRing = (int)Math.Min(lastRing, MathF.Ceiling(radius / cell) + 1f);
        }

        int best = -1;
        float bestSqr = float.IsFinite(radius) ? radius * radius : float.MaxValue;
        for (int r = startRing; r <= lastRing; r++)
        {
            // A cell in ring r is at least (r - 1) cells away, wherever the position lies in its
            // own cell. With cells of 2, ring 3 starts no nearer than 4, so a best squared
            // distance of 9 ends the search there.
            float reach = (r - 1) * cell;
            if (r > 0 && reach > 0f && reach * reach > bestSqr)
            {
                break;
            }

            int z0 = Math.Max(cz - r, 0), z1 = Math.Min(cz + r, h - 1);
            for (int z = z0; z <= z1; z++)
            {
                // The top and bottom rows of the ring are walked in full, the rows between them
                // touch just the two end columns, hence the step of 2 * r. The test uses the
                // unclamped rows, so a row at the grid's border is not mistaken for one of them.
                bool edgeRow = z == cz - r || z == cz + r;
                int step = edgeRow ? 1 : Math.Max(1, 2 * r);
                int x0 = cx - r;
                for (int x = x0; x <= cx + r; x += step)
                {
                    if (x < 0 || x >= w)
                    {
                        continue;
                    }

                    int c = z * w + x;
                    for (int k = d.m_CellStart[c]; k < d.m_CellStart[c + 1]; k++)
                    {
                        int p = d.m_CellPolys[k];
                        // A polygon can be listed in several cells; the stamp makes sure it is
                        // measured once.
                        if (Seen(p))
                        {
                            continue;
                        }

                        Mark(p);
                        if (!Allowed(d, p, mask) || BoxDistanceSqr(d, p, pos.x, pos.z) > bestSqr)
                        {
                            continue;
                        }

                        Vector3 q = ClosestPoint(d, p, pos);
                        float sqr = (q - pos).sqrMagnitude;
                        // The first find may lie exactly at the radius; later ones must be
                        // strictly nearer, so on a tie the earlier polygon stays.
                        if (sqr <= bestSqr && (best < 0 || sqr < bestSqr))
                        {
                            best = p;
                            bestSqr = sqr;
                            point = q;
                        }
                    }
                }
            }
        }

        if (best >= 0)
        {
            distance = MathF.Sqrt(bestSqr);
        }

        return best;
    }

    // ---- A* over polygons ----

    private void Push(int p)
    {
        int i = ++m_HeapCount;
        m_Heap[i] = p;
        m_HeapIndex[p] = i;
        Up(i);
    }

    /// <summary>
    /// Removes the polygon with the smallest key; the heap must not be empty. The last entry fills
    /// the gap at the root and sinks to its place.
    /// </summary>
    private int Pop()
    {
        int top = m_Heap[1];
        int last = m_Heap[m_HeapCount--];
        m_HeapIndex[top] = 0;
        if (m_HeapCount > 0)
        {
            m_Heap[1] = last;
            m_HeapIndex[last] = 1;
            Down(1);
        }

        return top;
    }

    /// <summary>
    /// Equal totals are ordered by polygon index, so the order of expansion, and with it the path,
    /// is repeatable.
    /// </summary>
    private bool Less(int a, int b) => m_Total[a] < m_Total[b] || (m_Total[a] == m_Total[b] && a < b);

    /// <summary>
    /// Moves an entry toward the root after a push or a lowered key. Larger parents shift down into
    /// the gap and the entry is written once at the end; m_HeapIndex has to follow each shift, or a
    /// later cost update would start from the wrong slot.
    /// </summary>
    private void Up(int i)
    {
        int p = m_Heap[i];
        while (i > 1)
        {
            int parent = i >> 1;
            int q = m_Heap[parent];
            if (!Less(p, q))
            {
                break;
            }

            m_Heap[i] = q;
            m_HeapIndex[q] = i;
            i = parent;
        }

        m_Heap[i] = p;
        m_HeapIndex[p] = i;
    }

    private void Down(int i)
    {
        int p = m_Heap[i];
        while (true)
        {
            int child = i << 1;
            if (child > m_HeapCount)
            {
                break;
            }

            // Taking the smaller child keeps the heap order, since it becomes the parent of the
            // other one.
            if (child < m_HeapCount && Less(m_Heap[child + 1], m_Heap[child]))
            {
                child++;
            }

            int q = m_Heap[child];
            if (!Less(q, p))
            {
                break;
            }

            m_Heap[i] = q;
            m_HeapIndex[q] = i;
            i = child;
        }

        m_Heap[i] = p;
        m_HeapIndex[p] = i;
    }

    /// <summary>Fills <paramref name="path"/>; false (no corners) when the start maps to no polygon.</summary>
    public bool CalculatePath(NavMeshData d, int startPoly, Vector3 start, int endPoly, Vector3 end, Vector3 target, int mask, NavMeshPath path)
    {
        path.m_Count = 0;
        Begin(d);
        m_Cost[startPoly] = 0f;
        m_Pos[startPoly] = start;
        m_Parent[startPoly] = -1;
        m_Total[startPoly] = Vector3.Distance(start, end);
        Mark(startPoly);
        Push(startPoly);
        bool found = false;
        while (m_HeapCount > 0)
        {
            int cur = Pop();
            if (cur == endPoly)
            {
                found = true;
                break;
            }

            int n = d.m_PolyVertCount[cur];
            int b = cur * MAX;
            for (int i = 0; i < n; i++)
            {
                int nb = d.m_Neighbours[b + i];
                if (nb < 0 || !Allowed(d, nb, mask))
                {
                    continue;
                }

                Vector3 mid = (d.m_Vertices[d.m_PolyVerts[b + i]] + d.m_Vertices[d.m_PolyVerts[b + (i + 1) % n]]) * 0.5f;
                float g = m_Cost[cur] + Vector3.Distance(m_Pos[cur], mid);
                float heuristic = Vector3.Distance(mid, end);
                // Entering the end polygon adds the last leg from the edge midpoint to the end, so
                // its total is the full length of this route and it is popped in fair competition
                // with the others.
                if (nb == endPoly)
                {
                    g += heuristic;
                    heuristic = 0f;
                }

                if (!Seen(nb))
                {
                    Mark(nb);
                    // Clears a slot number left by an earlier search that stopped with entries
                    // queued; otherwise the test below would take this polygon for queued.
                    m_HeapIndex[nb] = 0;
                }
                else if (g >= m_Cost[nb])
                {
                    continue;
                }

                m_Cost[nb] = g;
                m_Total[nb] = g + heuristic;
                m_Parent[nb] = cur;
                m_Pos[nb] = mid;
                // A cheaper route to a queued polygon lifts it in the heap; one already popped has
                // index 0 and is queued again, so its neighbours get the better cost too.
                if (m_HeapIndex[nb] > 0)
                {
                    Up(m_HeapIndex[nb]);
                }
                else
                {
                    Push(nb);
                }
            }
        }

        int last = endPoly;
        Vector3 finish = end;
        if (!found)
        {
            // Unreachable: end at the reachable point nearest the target.
            float bestSqr = float.MaxValue;
            last = startPoly;
            // The heap has run empty, so the visited list holds every polygon reachable through
            // allowed neighbours. Distance to the target is measured in three dimensions here.
            for (int k = 0; k < m_VisitedCount; k++)
            {
                int p = m_Visited[k];
                Vector3 q = ClosestPoint(d, p, target);
                float sqr = (q - target).sqrMagnitude;
                if (sqr < bestSqr)
                {
                    bestSqr = sqr;
                    last = p;
                    finish = q;
                }
            }
        }

        int count = 0;
        // The parent links lead from the last polygon back to the start, whose parent is -1, so
        // the corridor is collected backwards and then reversed.
        for (int p = last; p >= 0; p = m_Parent[p])
        {
            m_Corridor[count++] = p;
        }

        Array.Reverse(m_Corridor, 0, count);
        Funnel(d, m_Corridor, count, start, finish, path);
        path.m_Status = found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// Twice the signed x/z area of the triangle a, b, c: positive when c lies to the left of the
    /// line from a to b. For (0,0), (1,0), (0,1) it is 1.
    /// </summary>
    private static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.x - a.x) * (c.z - a.z) - (c.x - a.x) * (b.z - a.z);

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz < 1e-12f;
    }

    // The simple funnel in x/z over the corridor's portals; corners keep their heights.
    private void Funnel(NavMeshData d, int[] corridor, int count, Vector3 start, Vector3 end, NavMeshPath path)
    {
        int portals = 0;
        m_Left[portals] = start;
        m_Right[portals++] = start;
        for (int k = 0; k + 1 < count; k++)
        {
            int a = corridor[k], next = corridor[k + 1];
            int n = d.m_PolyVertCount[a];
            int b = a * MAX;
            for (int i = 0; i < n; i++)
            {
                if (d.m_Neighbours[b + i] == next)
                {
                    // Seen when leaving a counter-clockwise polygon, the first vertex of the edge
                    // is on the right and the second on the left. From the unit square through the
                    // edge (1,0) to (1,1), heading along +x, (1,0) is on the right.
                    m_Right[portals] = d.m_Vertices[d.m_PolyVerts[b + i]];
                    m_Left[portals++] = d.m_Vertices[d.m_PolyVerts[b + (i + 1) % n]];
                    break;
                }
            }
        }

        m_Left[portals] = end;
        m_Right[portals++] = end;

        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals; i++)
        {
            Vector3 l = m_Left[i], r = m_Right[i];
            // The new right point is considered if it does not widen the funnel. It then either
            // narrows the funnel or has crossed the left side, which makes the left point a
            // corner. With apex (0,0), right (1,0), left (1,1) and new point (1,2), the side value
            // against left is 1, so (1,1) becomes the corner.
            if (Side(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    // Scanning restarts just after the portal that gave the corner, because the
                    // portals behind it were judged from the old apex.
                    i = apexIndex;
                    continue;
                }
            }

            // The mirror image for the left side, with the signs reversed: crossing the right side
            // makes the right point the corner.
            if (Side(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        AddCorner(path, end);
        // Start and end coincide, so AddCorner dropped the end; adding it directly keeps at least
        // two corners in the path.
        if (path.m_Count == 1)
        {
            path.Add(end);
        }
    }

    /// <summary>
    /// Skips a corner that repeats the last one. Height is compared as well, so two corners above
    /// each other are both kept.
    /// </summary>
    private static void AddCorner(NavMeshPath path, Vector3 corner)
    {
        if (path.m_Count > 0)
        {
            Vector3 last = path.m_Corners[path.m_Count - 1];
            if (Same(last, corner) && MathF.Abs(last.y - corner.y) < 1e-4f)
            {
                return;
            }
        }

        path.Add(corner);
    }

    // ---- closest boundary edge ----

    /// <summary>The boundary edge point nearest <paramref name="pos"/> in x/z, searched outward from <paramref name="startPoly"/>.</summary>
    public bool FindClosestEdge(NavMeshData d, int startPoly, Vector3 pos, int mask, out NavMeshHit hit)
    {
        hit = default;
        Begin(d);
        m_Total[startPoly] = 0f;
        Mark(startPoly);
        Push(startPoly);
        float bestSqr = float.MaxValue;
        while (m_HeapCount > 0)
        {
            int cur = Pop();
            // Polygons leave the heap by their x/z distance to the position, so once the nearest
            // queued one is no closer than the best edge, no queued polygon can hold a better
            // edge.
            if (m_Total[cur] >= bestSqr)
            {
                break;
            }

            int n = d.m_PolyVertCount[cur];
            int b = cur * MAX;
            for (int i = 0; i < n; i++)
            {
                Vector3 va = d.m_Vertices[d.m_PolyVerts[b + i]];
                Vector3 vb = d.m_Vertices[d.m_PolyVerts[b + (i + 1) % n]];
                int nb = d.m_Neighbours[b + i];
                // An edge is a boundary when it has no neighbour or when the mask excludes the
                // neighbour's area, so disallowed areas act as walls.
                if (nb < 0 || !Allowed(d, nb, mask))
                {
                    float sqr = SegmentDistanceSqr(pos.x, pos.z, va, vb, out float t);
                    if (sqr < bestSqr)
                    {
                        bestSqr = sqr;
                        hit.position = Vector3.LerpUnclamped(va, vb, t);
                        // The edge direction turned a quarter to the left, which points into a
                        // counter-clockwise polygon: the direction (1,0) gives (0,1) in x/z.
                        var inward = new Vector3(-(vb.z - va.z), 0f, vb.x - va.x);
                        hit.normal = inward.normalized;
                        hit.mask = 1 << d.m_Areas[cur];
                        hit.hit = true;
                    }

                    continue;
                }

                if (Seen(nb))
                {
                    continue;
                }

                Vector3 q = ClosestPoint(d, nb, pos);
                float dx = q.x - pos.x, dz = q.z - pos.z;
                float key = dx * dx + dz * dz;
                if (key < bestSqr)
                {
                    Mark(nb);
                    m_Total[nb] = key;
                    Push(nb);
                }
            }
        }

        if (hit.hit)
        {
            hit.distance = MathF.Sqrt(bestSqr);
        }

        return hit.hit;
    }

    // ---- walks on the surface ----

    /// <summary>Walks the segment in x/z from <paramref name="startPoly"/>; true with the stop point when a boundary edge is met.</summary>
    public static bool Raycast(NavMeshData d, int startPoly, Vector3 from, Vector3 to, int mask, out NavMeshHit hit)
    {
        hit = default;
        float dx = to.x - from.x, dz = to.z - from.z;
        int cur = startPoly;
        // Bounds the walk to polygonCount + 1 steps, so polygons that rounding makes lead into one
        // another cannot loop forever; when it runs out, the result is no hit at the starting
        // point.
        for (int guard = 0; guard <= d.polygonCount; guard++)
        {
            int n = d.m_PolyVertCount[cur];
            int b = cur * MAX;
            float tExit = float.MaxValue;
            int exitEdge = -1;
            for (int i = 0; i < n; i++)
            {
                Vector3 va = d.m_Vertices[d.m_PolyVerts[b + i]];
                Vector3 vb = d.m_Vertices[d.m_PolyVerts[b + (i + 1) % n]];
                // Outward normal of a counter-clockwise edge.
                float nx = vb.z - va.z, nz = -(vb.x - va.x);
                float den = nx * dx + nz * dz;
                // Edges that the segment runs along or enters through cannot be its exit. This
                // also skips the edge just crossed, and for a zero-length segment it skips them
                // all, leaving no exit.
                if (den <= 0f)
                {
                    continue;
                }

                // The fraction of the segment at which it meets the edge's line; the smallest one
                // is where it leaves a convex polygon. From (0.5,0.5) to (2.5,0.5) in the unit
                // square, the edge at x = 1 gives 0.5 / 2 = 0.25, a distance of 0.5.
                float t = (nx * (va.x - from.x) + nz * (va.z - from.z)) / den;
                if (t < tExit)
                {
                    tExit = t;
                    exitEdge = i;
                }
            }

            if (exitEdge < 0 || tExit >= 1f)
            {
                hit.position = new Vector3(to.x, Height(d, cur, to.x, to.z), to.z);
                hit.distance = MathF.Sqrt(dx * dx + dz * dz);
                hit.normal = d.m_Normals[cur];
                hit.mask = 1 << d.m_Areas[cur];
                return false;
            }

            int nb = d.m_Neighbours[b + exitEdge];
            if (nb >= 0 && Allowed(d, nb, mask))
            {
                cur = nb;
                continue;
            }

            // A start slightly outside the polygon can give a negative fraction; clamping keeps
            // the stop point from falling behind the start.
            tExit = MathF.Max(0f, tExit);
            float x = from.x + dx * tExit, z = from.z + dz * tExit;
            Vector3 ea = d.m_Vertices[d.m_PolyVerts[b + exitEdge]];
            Vector3 eb = d.m_Vertices[d.m_PolyVerts[b + (exitEdge + 1) % n]];
            hit.position = new Vector3(x, Height(d, cur, x, z), z);
            hit.normal = new Vector3(-(eb.z - ea.z), 0f, eb.x - ea.x).normalized;
            hit.distance = tExit * MathF.Sqrt(dx * dx + dz * dz);
            hit.mask = 1 << d.m_Areas[cur];
            hit.hit = true;
            return true;
        }

        hit.position = from;
        return false;
    }

    /// <summary>
    /// Moves from <paramref name="start"/> toward <paramref name="end"/> over the polygons near the segment; where the
    /// end lies off them the result is the nearest point of a boundary edge, so a move slides along walls.
    /// </summary>
    public Vector3 MoveAlongSurface(NavMeshData d, int startPoly, Vector3 start, Vector3 end, int mask, out int endPoly)
    {
        Begin(d);
        float midX = (start.x + end.x) * 0.5f, midZ = (start.z + end.z) * 0.5f;
        // The search circle is centred on the middle of the segment and reaches just past both
        // ends: a move of 2 units searches within 1.01.
        float half = MathF.Sqrt((end.x - start.x) * (end.x - start.x) + (end.z - start.z) * (end.z - start.z)) * 0.5f + 0.01f;
        float searchSqr = half * half;
        Mark(startPoly);
        int head = 0;
        float bestSqr = float.MaxValue;
        float bestX = start.x, bestZ = start.z;
        int bestPoly = startPoly;
        // Breadth-first: m_Visited is the queue, Mark appends to it and head reads it. Spreading
        // through shared edges keeps the move on connected ground, even where another floor lies
        // at the same x/z.
        while (head < m_VisitedCount)
        {
            int cur = m_Visited[head++];
            if (Inside(d, cur, end.x, end.z))
            {
                bestPoly = cur;
                bestX = end.x;
                bestZ = end.z;
                break;
            }

            int n = d.m_PolyVertCount[cur];
            int b = cur * MAX;
            for (int i = 0; i < n; i++)
            {
                Vector3 va = d.m_Vertices[d.m_PolyVerts[b + i]];
                Vector3 vb = d.m_Vertices[d.m_PolyVerts[b + (i + 1) % n]];
                int nb = d.m_Neighbours[b + i];
                if (nb < 0 || !Allowed(d, nb, mask))
                {
                    // Distance is measured from the wanted end, not from the start, and this is
                    // what lets a blocked move slide along a wall. If no boundary edge is met
                    // either, the result stays at the start.
                    float sqr = SegmentDistanceSqr(end.x, end.z, va, vb, out float t);
                    if (sqr < bestSqr)
                    {
                        bestSqr = sqr;
                        bestX = va.x + (vb.x - va.x) * t;
                        bestZ = va.z + (vb.z - va.z) * t;
                        bestPoly = cur;
                    }

                    continue;
                }

                // A neighbour rejected because this edge lies outside the circle is not marked, so
                // it can still be reached through a nearer edge.
                if (Seen(nb) || SegmentDistanceSqr(midX, midZ, va, vb, out _) > searchSqr)
                {
                    continue;
                }

                Mark(nb);
            }
        }

        endPoly = bestPoly;
        return new Vector3(bestX, Height(d, bestPoly, bestX, bestZ), bestZ);
    }
}

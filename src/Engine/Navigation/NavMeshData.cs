/*
 * Holds a baked mesh as flat parallel arrays, together with the bytes it is saved as. Data comes
 * in by two routes: Assign takes finished arrays, derives the planes and boxes and then encodes
 * the bytes, while SetBinary hands bytes to Decode, which checks them, fills the same fields and
 * derives the rest. Derived values are not saved, so both routes must run Derive. Encode and
 * Decode have to agree on the byte layout field by field; a change to one needs the same change in
 * the other.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// A baked navigation mesh: convex polygons of at most <see cref="MaxPolygonVertices"/> vertices, each with an area
/// id and a neighbour per edge (-1 on a boundary edge), and an x/z grid whose cells list the polygons whose footprint
/// overlaps them, at every height. Made by the bundler's bake or <c>NavMeshBuilder</c>; queried through
/// <see cref="NavMesh"/> once added.
/// </summary>
public sealed class NavMeshData : Asset, IBinaryAsset
{
    /// <summary>Most vertices a polygon has.</summary>
    public const int MaxPolygonVertices = 6;

    /// <summary>
    /// Written little-endian, so the bytes themselves read N, M, D, 1 in that order.
    /// </summary>
    private const uint MAGIC = 0x31444D4E; // "NMD1"

    internal Vector3[] m_Vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Six slots per polygon: vertex i of polygon p is at p * 6 + i, and slots past its vertex
    /// count hold -1.
    /// </summary>
    internal int[] m_PolyVerts = Array.Empty<int>();
    internal byte[] m_PolyVertCount = Array.Empty<byte>();
    /// <summary>
    /// Same slots as m_PolyVerts; slot i belongs to the edge from vertex i to the next, the last
    /// edge wrapping round to vertex 0.
    /// </summary>
    internal int[] m_Neighbours = Array.Empty<int>();
    internal byte[] m_Areas = Array.Empty<byte>();
    internal float m_OriginX;
    internal float m_OriginZ;
    internal float m_CellSize = 1f;
    internal int m_GridWidth;
    internal int m_GridHeight;
    /// <summary>
    /// One entry more than there are cells, so an empty grid still needs its single closing 0.
    /// </summary>
    internal int[] m_CellStart = new int[1];
    internal int[] m_CellPolys = Array.Empty<int>();

    // Derived on load: plane (normal, d) per polygon for heights, footprint box, centre.
    internal Vector3[] m_Normals = Array.Empty<Vector3>();
    /// <summary>
    /// Points on the plane satisfy Dot(normal, point) = d, so the height at (x, z) is (d - normal.x
    /// * x - normal.z * z) / normal.y.
    /// </summary>
    internal float[] m_PlaneD = Array.Empty<float>();
    internal float[] m_Box = Array.Empty<float>(); // minX, minZ, maxX, maxZ per polygon
    internal Vector3[] m_Centers = Array.Empty<Vector3>();
    internal Bounds m_Bounds;
    /// <summary>
    /// Snapshot made by Assign or Decode. Writing to the arrays directly does not update it, and
    /// GetBinary would go on returning the earlier mesh.
    /// </summary>
    private byte[] m_Encoded = Array.Empty<byte>();

    /// <summary>Number of polygons.</summary>
    public int polygonCount => m_PolyVertCount.Length;

    /// <summary>Number of vertices.</summary>
    public int vertexCount => m_Vertices.Length;

    /// <summary>The box around every polygon.</summary>
    public Bounds sourceBounds => m_Bounds;

    /// <summary>Side of one grid cell, metres.</summary>
    public float cellSize => m_CellSize;

    /// <summary>Vertices of polygon <paramref name="index"/> in order (counter-clockwise seen from above).</summary>
    public Vector3[] GetPolygon(int index)
    {
        // Copies the vertices into a new array, so a caller may change the result without touching
        // the mesh, but pays an allocation per call.
        int n = m_PolyVertCount[index];
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = m_Vertices[m_PolyVerts[index * MaxPolygonVertices + i]];
        }

        return result;
    }

    /// <summary>Area id of polygon <paramref name="index"/> (0..31).</summary>
    public int GetArea(int index) => m_Areas[index];

    /// <summary>Neighbour across edge <paramref name="edge"/> (from vertex edge to edge + 1), or -1 on a boundary.</summary>
    public int GetNeighbour(int index, int edge) => m_Neighbours[index * MaxPolygonVertices + edge];

    ReadOnlyMemory<byte> IBinaryAsset.GetBinary() => m_Encoded;

    void IBinaryAsset.SetBinary(ReadOnlyMemory<byte> data) => Decode(data.Span);

    /// <summary>
    /// Keeps the arrays it is given without copying them. The caller must not write to them
    /// afterwards, or the derived values and the encoded bytes would no longer match.
    /// </summary>
    internal void Assign(Vector3[] vertices, int[] polyVerts, byte[] counts, int[] neighbours, byte[] areas,
        float originX, float originZ, float cellSize, int gridWidth, int gridHeight, int[] cellStart, int[] cellPolys)
    {
        m_Vertices = vertices;
        m_PolyVerts = polyVerts;
        m_PolyVertCount = counts;
        m_Neighbours = neighbours;
        m_Areas = areas;
        m_OriginX = originX;
        m_OriginZ = originZ;
        m_CellSize = cellSize;
        m_GridWidth = gridWidth;
        m_GridHeight = gridHeight;
        m_CellStart = cellStart;
        m_CellPolys = cellPolys;
        Derive();
        m_Encoded = Encode();
    }

    /// <summary>
    /// Layout: a 36-byte header of nine 4-byte fields, 12 bytes per vertex, 50 per polygon (count,
    /// area and six vertex/neighbour pairs), then the cell starts and the cell lists. The number of
    /// cell starts is not stored, since it follows from the grid as width * height + 1.
    /// </summary>
    private byte[] Encode()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(MAGIC);
        w.Write(m_Vertices.Length);
        w.Write(polygonCount);
        w.Write(m_OriginX);
        w.Write(m_OriginZ);
        w.Write(m_CellSize);
        w.Write(m_GridWidth);
        w.Write(m_GridHeight);
        w.Write(m_CellPolys.Length);
        foreach (Vector3 v in m_Vertices)
        {
            w.Write(v.x);
            w.Write(v.y);
            w.Write(v.z);
        }

        for (int p = 0; p < polygonCount; p++)
        {
            w.Write(m_PolyVertCount[p]);
            w.Write(m_Areas[p]);
            for (int i = 0; i < MaxPolygonVertices; i++)
            {
                w.Write(m_PolyVerts[p * MaxPolygonVertices + i]);
                w.Write(m_Neighbours[p * MaxPolygonVertices + i]);
            }
        }

        foreach (int s in m_CellStart)
        {
            w.Write(s);
        }

        foreach (int c in m_CellPolys)
        {
            w.Write(c);
        }

        w.Flush();
        return stream.ToArray();
    }

    // Outside data: every count is checked against the bytes there before anything is allocated.
    private void Decode(ReadOnlySpan<byte> data)
    {
        // The length is tested first so that the fixed header reads below stay inside the data.
        if (data.Length < 36 || BinaryPrimitives.ReadUInt32LittleEndian(data) != MAGIC)
        {
            throw new FormatException("navigation mesh data has no valid header");
        }

        int vertexCount = ReadInt(data, 4);
        int polyCount = ReadInt(data, 8);
        float originX = ReadFloat(data, 12);
        float originZ = ReadFloat(data, 16);
        float cellSize = ReadFloat(data, 20);
        int gridWidth = ReadInt(data, 24);
        int gridHeight = ReadInt(data, 28);
        int cellPolyCount = ReadInt(data, 32);
        // The negated comparison refuses a NaN cell size, and the finite check after it refuses
        // infinity.
        if (vertexCount < 0 || polyCount < 0 || gridWidth < 0 || gridHeight < 0 || cellPolyCount < 0
            || !float.IsFinite(originX) || !float.IsFinite(originZ) || !(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            throw new FormatException("navigation mesh data has a negative count or a bad grid");
        }

        long cells = (long)gridWidth * gridHeight;
        // Size that the counts call for, and it must match exactly, with no trailing bytes. One
        // triangle in a single cell needs 36 + 36 + 50 + 8 + 4 = 134.
        long need = 36L + vertexCount * 12L + polyCount * (2L + MaxPolygonVertices * 8L) + (cells + 1) * 4L + cellPolyCount * 4L;
        if (need != data.Length)
        {
            throw new FormatException($"navigation mesh data holds {data.Length} bytes where its counts need {need}");
        }

        int at = 36;
        var vertices = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++, at += 12)
        {
            vertices[i] = new Vector3(ReadFloat(data, at), ReadFloat(data, at + 4), ReadFloat(data, at + 8));
            if (!float.IsFinite(vertices[i].x) || !float.IsFinite(vertices[i].y) || !float.IsFinite(vertices[i].z))
            {
                throw new FormatException("navigation mesh data has a vertex that is not a number");
            }
        }

        var counts = new byte[polyCount];
        var areas = new byte[polyCount];
        var polyVerts = new int[polyCount * MaxPolygonVertices];
        var neighbours = new int[polyCount * MaxPolygonVertices];
        for (int p = 0; p < polyCount; p++)
        {
            counts[p] = data[at];
            areas[p] = data[at + 1];
            at += 2;
            // Fewer than three vertices enclose no area, and more than six would run into the next
            // polygon's slots.
            if (counts[p] < 3 || counts[p] > MaxPolygonVertices || areas[p] > 31)
            {
                throw new FormatException($"navigation mesh polygon {p} has {counts[p]} vertices or area {areas[p]}");
            }

            for (int i = 0; i < MaxPolygonVertices; i++, at += 8)
            {
                int v = ReadInt(data, at);
                int n = ReadInt(data, at + 4);
                bool used = i < counts[p];
                // The vertex index counts only in used slots, but the neighbour is range-checked
                // in all six, so even padding must hold -1 or an existing polygon.
                if ((used && (uint)v >= (uint)vertexCount) || n < -1 || n >= polyCount)
                {
                    throw new FormatException($"navigation mesh polygon {p} refers outside the mesh");
                }

                // Unused slots become -1 whatever the bytes say, the same filling that the builder
                // uses.
                polyVerts[p * MaxPolygonVertices + i] = used ? v : -1;
                neighbours[p * MaxPolygonVertices + i] = used ? n : -1;
            }
        }

        var cellStart = new int[cells + 1];
        for (long c = 0; c <= cells; c++, at += 4)
        {
            cellStart[c] = ReadInt(data, at);
            // Starts may repeat, which marks an empty cell, but never fall; a falling pair would
            // give a cell a negative length.
            if (cellStart[c] < 0 || cellStart[c] > cellPolyCount || (c > 0 && cellStart[c] < cellStart[c - 1]))
            {
                throw new FormatException("navigation mesh grid cells are out of order");
            }
        }

        // Starting at 0 and ending at the list's length, the rising starts place each list entry
        // in exactly one cell.
        if (cellStart[0] != 0 || cellStart[cells] != cellPolyCount)
        {
            throw new FormatException("navigation mesh grid cells do not cover their list");
        }

        var cellPolys = new int[cellPolyCount];
        for (int i = 0; i < cellPolyCount; i++, at += 4)
        {
            cellPolys[i] = ReadInt(data, at);
            if ((uint)cellPolys[i] >= (uint)polyCount)
            {
                throw new FormatException("navigation mesh grid refers to a missing polygon");
            }
        }

        // Fields are set only after all the bytes have been checked, so a refusal above leaves the
        // previous mesh in place.
        m_Vertices = vertices;
        m_PolyVerts = polyVerts;
        m_PolyVertCount = counts;
        m_Neighbours = neighbours;
        m_Areas = areas;
        m_OriginX = originX;
        m_OriginZ = originZ;
        m_CellSize = cellSize;
        m_GridWidth = gridWidth;
        m_GridHeight = gridHeight;
        m_CellStart = cellStart;
        m_CellPolys = cellPolys;
        // Keeps a copy of the input instead of encoding again, so saving returns the very bytes
        // that were loaded.
        m_Encoded = data.ToArray();
        Derive();
    }

    /// <summary>
    /// Rebuilds the per-polygon values from vertices and indices alone, so those fields must be set
    /// before the call. The overall bounds cover only vertices that a polygon uses.
    /// </summary>
    private void Derive()
    {
        int count = polygonCount;
        m_Normals = new Vector3[count];
        m_PlaneD = new float[count];
        m_Box = new float[count * 4];
        m_Centers = new Vector3[count];
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int p = 0; p < count; p++)
        {
            int n = m_PolyVertCount[p];
            Vector3 normal = Vector3.zero;
            Vector3 center = Vector3.zero;
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                Vector3 a = m_Vertices[m_PolyVerts[p * MaxPolygonVertices + i]];
                Vector3 b = m_Vertices[m_PolyVerts[p * MaxPolygonVertices + (i + 1) % n]];
                // Newell's normal; the polygon runs counter-clockwise in (x, z), so y comes out positive.
                normal.x += (a.y - b.y) * (a.z + b.z);
                normal.y += (a.z - b.z) * (a.x + b.x);
                normal.z += (a.x - b.x) * (a.y + b.y);
                center += a;
                minX = MathF.Min(minX, a.x);
                minZ = MathF.Min(minZ, a.z);
                maxX = MathF.Max(maxX, a.x);
                maxZ = MathF.Max(maxZ, a.z);
                min = Vector3.Min(min, a);
                max = Vector3.Max(max, a);
            }

            // A polygon with no area has a zero normal; it is treated as level rather than divided
            // by zero.
            normal = normal.magnitude > 0f ? normal / normal.magnitude : Vector3.up;
            // Makes the normal point up whichever way the sum came out: (0,0,0), (1,0,0), (0,0,1)
            // sum to y = -1 and are turned to (0,1,0).
            if (normal.y < 0f)
            {
                normal = -normal;
            }

            // Heights divide by normal.y, so a polygon within about 0.06 degrees of vertical is
            // refused.
            if (normal.y < 1e-3f)
            {
                throw new FormatException($"navigation mesh polygon {p} is vertical");
            }

            // Mean of the vertices, not the centre of area. The plane is laid through it, so
            // vertices slightly off the plane share the error.
            center /= n;
            m_Normals[p] = normal;
            m_PlaneD[p] = Vector3.Dot(normal, center);
            m_Centers[p] = center;
            m_Box[p * 4] = minX;
            m_Box[p * 4 + 1] = minZ;
            m_Box[p * 4 + 2] = maxX;
            m_Box[p * 4 + 3] = maxZ;
        }

        // Without polygons, min and max still hold their extreme starting values, which would make
        // a meaningless box.
        m_Bounds = count == 0 ? default : new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// Reads little-endian on any machine, matching what BinaryWriter writes; Slice throws when
    /// fewer than four bytes remain.
    /// </summary>
    private static int ReadInt(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at, 4));

    private static float ReadFloat(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadSingleLittleEndian(data.Slice(at, 4));
}

/*
 * Flattens a mesh's sub-meshes into one index list that holds just triangles and lines, then hands
 * it to the device together with the vertex streams. Upload sizes the shared index buffer for each
 * sub-mesh, converts its topology, passes each index through Clamp and records where the sub-mesh
 * landed in the list. The index buffer is kept between calls and overwritten from the start, so
 * uploads on one instance must not overlap.
 */
using System;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>Turns mesh arrays into device streams, reusing its buffers between uploads.</summary>
internal sealed class GpuMeshBuilder
{
    private int[] m_Indices = new int[256];
    private SubMeshRange[] m_Ranges = new SubMeshRange[4];
    private float[] m_Colors = new float[256];

    /// <summary>Uploads the streams; sub-mesh ranges go into ranges (resized when needed).</summary>
    public void Upload(IGraphicsDevice device, int handle, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector2> uv2, ReadOnlySpan<Color> colors, ReadOnlySpan<Vector4> tangents,
        Mesh mesh, bool dynamic, ref SubMeshRange[] ranges)
    {
        int vertexCount = positions.Length;
        int subMeshes = mesh.subMeshCount;
        // The array ends up with exactly one entry per sub-mesh; a caller's array of the right
        // length is refilled in place.
        if (ranges.Length != subMeshes)
        {
            ranges = new SubMeshRange[subMeshes];
        }
        int total = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            int[] src = mesh.RawIndices(s);
            int baseVertex = mesh.RawBaseVertex(s);
            MeshTopology topology = mesh.GetTopology(s);
            // Must match what the switch below writes, since only this count is reserved. Ten quad
            // indices give 10 / 4 * 6 = 12, the last two being dropped; a strip of four gives 3 *
            // 2 = 6.
            int needed = topology switch
            {
                MeshTopology.Quads => src.Length / 4 * 6,
                MeshTopology.LineStrip => Math.Max(0, src.Length - 1) * 2,
                MeshTopology.Points => 0,
                _ => src.Length,
            };
            EnsureIndices(total + needed);
            int start = total;
            switch (topology)
            {
                case MeshTopology.Quads:
                    for (int i = 0; i + 3 < src.Length; i += 4)
                    {
                        // Quad a, b, c, d becomes triangles a, b, c and a, c, d, which keeps the
                        // winding.
                        m_Indices[total++] = Clamp(src[i], baseVertex, vertexCount);
                        m_Indices[total++] = Clamp(src[i + 1], baseVertex, vertexCount);
                        m_Indices[total++] = Clamp(src[i + 2], baseVertex, vertexCount);
                        m_Indices[total++] = Clamp(src[i], baseVertex, vertexCount);
                        m_Indices[total++] = Clamp(src[i + 2], baseVertex, vertexCount);
                        m_Indices[total++] = Clamp(src[i + 3], baseVertex, vertexCount);
                    }
                    break;
                case MeshTopology.LineStrip:
                    for (int i = 0; i + 1 < src.Length; i++)
                    {
                        m_Indices[total++] = Clamp(src[i], baseVertex, vertexCount);
                        m_Indices[total++] = Clamp(src[i + 1], baseVertex, vertexCount);
                    }
                    break;
                case MeshTopology.Points:
                    break;
                default:
                    for (int i = 0; i < src.Length; i++)
                    {
                        m_Indices[total++] = Clamp(src[i], baseVertex, vertexCount);
                    }
                    break;
            }
            // Start and Count are in converted indices: eight quad indices followed by a strip of
            // three give (0, 12) and (12, 4). Points get an empty range, so ranges[s] still
            // belongs to sub-mesh s.
            ranges[s] = new SubMeshRange
            {
                Start = start,
                Count = total - start,
                Topology = topology is MeshTopology.Lines or MeshTopology.LineStrip ? GpuTopology.Lines : GpuTopology.Triangles,
            };
        }
        // An optional stream whose length differs from the vertex count is passed as an empty
        // span. Indices covers only the part written in this call, not older content behind it.
        var data = new GpuMeshData
        {
            VertexCount = vertexCount,
            Positions = MemoryMarshal.Cast<Vector3, float>(positions),
            Normals = normals.Length == vertexCount ? MemoryMarshal.Cast<Vector3, float>(normals) : default,
            Uv0 = uv.Length == vertexCount ? MemoryMarshal.Cast<Vector2, float>(uv) : default,
            Uv1 = uv2.Length == vertexCount ? MemoryMarshal.Cast<Vector2, float>(uv2) : default,
            Colors = colors.Length == vertexCount ? MemoryMarshal.Cast<Color, float>(colors) : default,
            Tangents = tangents.Length == vertexCount ? MemoryMarshal.Cast<Vector4, float>(tangents) : default,
            Indices = new ReadOnlySpan<int>(m_Indices, 0, total),
            Dynamic = dynamic,
        };
        device.UpdateMesh(handle, data);
    }

    // The device draws 32-bit indices with base vertices applied; an index past the vertices would read outside the
    // buffers on the device.
    private static int Clamp(int index, int baseVertex, int vertexCount)
    {
        // The sum is made in 64 bits so it can't wrap. A negative sum turns into a huge unsigned
        // value, so one comparison rejects both ends; rejected indices become vertex 0, not the
        // nearest valid one.
        long v = (long)index + baseVertex;
        return (ulong)v < (ulong)vertexCount ? (int)v : 0;
    }

    private void EnsureIndices(int count)
    {
        // Resizing keeps the indices of earlier sub-meshes, and at least doubling limits how often
        // it happens.
        if (m_Indices.Length < count)
        {
            Array.Resize(ref m_Indices, Math.Max(count, m_Indices.Length * 2));
        }
    }
}

using System;

namespace Engine.Rendering;

/// <summary>
/// Vertex streams of one mesh upload, as packed floats (positions xyz, normals xyz, uv xy, colours rgba,
/// tangents xyzw, second uv xy). Empty streams are left out; the shader then reads a constant.
/// </summary>
public ref struct GpuMeshData
{
    /// <summary>Number of vertices.</summary>
    public int VertexCount;
    /// <summary>Positions, 3 floats a vertex.</summary>
    public ReadOnlySpan<float> Positions;
    /// <summary>Normals, 3 floats a vertex.</summary>
    public ReadOnlySpan<float> Normals;
    /// <summary>First texture coordinates, 2 floats a vertex.</summary>
    public ReadOnlySpan<float> Uv0;
    /// <summary>Second texture coordinates (lightmaps), 2 floats a vertex.</summary>
    public ReadOnlySpan<float> Uv1;
    /// <summary>Colours, 4 floats a vertex.</summary>
    public ReadOnlySpan<float> Colors;
    /// <summary>Tangents, 4 floats a vertex.</summary>
    public ReadOnlySpan<float> Tangents;
    /// <summary>Indices into the vertex streams.</summary>
    public ReadOnlySpan<int> Indices;
    /// <summary>True for meshes rewritten often (buffers are kept and refilled).</summary>
    public bool Dynamic;
}

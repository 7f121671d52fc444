using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// The vertex and triangle list a graphic fills when its mesh is rebuilt, and that mesh effects rewrite before it
/// is handed to the canvas renderer.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private static readonly Vector3 s_DefaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 s_DefaultTangent = new(1f, 0f, 0f, -1f);

    private readonly List<UIVertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();

    /// <summary>An empty helper.</summary>
    public VertexHelper()
    {
    }

    /// <summary>Number of vertices.</summary>
    public int currentVertCount => m_Vertices.Count;

    /// <summary>Number of triangle indices.</summary>
    public int currentIndexCount => m_Indices.Count;

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    /// <summary>Reads vertex <paramref name="i"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Vertices[i];

    /// <summary>Replaces vertex <paramref name="i"/>.</summary>
    public void SetUIVertex(UIVertex vertex, int i) => m_Vertices[i] = vertex;

    /// <summary>Adds a vertex with every channel.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        m_Vertices.Add(new UIVertex
        {
            position = position,
            color = color,
            uv0 = uv0,
            uv1 = uv1,
            uv2 = uv2,
            uv3 = uv3,
            normal = normal,
            tangent = tangent,
        });
    }

    /// <summary>Adds a vertex with two texture coordinate sets.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, uv0, uv1, Vector4.zero, Vector4.zero, normal, tangent);

    /// <summary>Adds a vertex with a position, a colour and main texture coordinates.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.zero, Vector4.zero, Vector4.zero, s_DefaultNormal, s_DefaultTangent);

    /// <summary>Adds a vertex.</summary>
    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        m_Indices.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Adds four vertices (bottom left, top left, top right, bottom right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4)
        {
            throw new ArgumentException("A quad needs four vertices.", nameof(verts));
        }
        int start = m_Vertices.Count;
        for (int i = 0; i < 4; i++)
        {
            m_Vertices.Add(verts[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and triangles whose indices refer to <paramref name="verts"/>.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        int start = m_Vertices.Count;
        m_Vertices.AddRange(verts);
        for (int i = 0; i < indices.Count; i++)
        {
            int index = indices[i];
            if ((uint)index >= (uint)verts.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, "A triangle index lies outside the vertex list.");
            }
            m_Indices.Add(start + index);
        }
    }

    /// <summary>Adds a triangle list: every three vertices are one triangle (the six-per-quad form).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = m_Vertices.Count;
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i++)
        {
            m_Vertices.Add(verts[i]);
            m_Indices.Add(start + i);
        }
    }

    /// <summary>Fills <paramref name="stream"/> with one vertex per triangle corner (six per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (int i = 0; i < m_Indices.Count; i++)
        {
            stream.Add(m_Vertices[m_Indices[i]]);
        }
    }

    /// <summary>Clears the helper.</summary>
    public void Dispose() => Clear();

    internal List<UIVertex> Vertices => m_Vertices;

    internal List<int> Indices => m_Indices;
}

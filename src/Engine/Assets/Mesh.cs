using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A mesh: vertex streams (positions, normals, tangents, two uv sets, colours, bone weights), bind poses and
/// sub-meshes of indices with their topology and base vertex. Indices are 32-bit, so a mesh has no 65,535-vertex
/// limit. Arrays are copied in and out; <see cref="m_Version"/> counts changes so the rendering layer knows when to
/// upload again.
/// </summary>
public sealed partial class Mesh : Asset, ISerializationHooks
{
    [SerializeField]
    private Vector3[] m_Vertices = Array.Empty<Vector3>();

    [SerializeField]
    private Vector3[] m_Normals = Array.Empty<Vector3>();

    [SerializeField]
    private Vector4[] m_Tangents = Array.Empty<Vector4>();

    [SerializeField]
    private Vector2[] m_Uv = Array.Empty<Vector2>();

    [SerializeField]
    private Vector2[] m_Uv2 = Array.Empty<Vector2>();

    [SerializeField]
    private Color[] m_Colors = Array.Empty<Color>();

    [SerializeField]
    private BoneWeight[] m_BoneWeights = Array.Empty<BoneWeight>();

    [SerializeField]
    private Matrix4x4[] m_Bindposes = Array.Empty<Matrix4x4>();

    [SerializeField]
    private SubMeshData[] m_SavedSubMeshes = Array.Empty<SubMeshData>();

    private readonly List<int[]> m_SubMeshes = new() { Array.Empty<int>() };
    private readonly List<MeshTopology> m_Topologies = new() { MeshTopology.Triangles };
    private readonly List<int> m_BaseVertices = new() { 0 };
    private Bounds m_Bounds;

    internal int m_Version;
    internal bool m_Dynamic;

    public Mesh()
    {
        name = string.Empty;
    }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => m_Vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set
        {
            m_Vertices = Copy(value);
            RecalculateBounds();
            m_Version++;
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])m_Normals.Clone();
        set => Set(ref m_Normals, value);
    }

    public Vector4[] tangents
    {
        get => (Vector4[])m_Tangents.Clone();
        set => Set(ref m_Tangents, value);
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_Uv.Clone();
        set => Set(ref m_Uv, value);
    }

    public Vector2[] uv2
    {
        get => (Vector2[])m_Uv2.Clone();
        set => Set(ref m_Uv2, value);
    }

    public Color[] colors
    {
        get => (Color[])m_Colors.Clone();
        set => Set(ref m_Colors, value);
    }

    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])m_BoneWeights.Clone();
        set => Set(ref m_BoneWeights, value);
    }

    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])m_Bindposes.Clone();
        set => Set(ref m_Bindposes, value);
    }

    /// <summary>The indices of sub-mesh 0; setting makes the mesh a single triangle list.</summary>
    public int[] triangles
    {
        get => GetTriangles(0);
        set
        {
            subMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public Bounds bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public int subMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            int n = Math.Max(1, value);
            while (m_SubMeshes.Count < n)
            {
                m_SubMeshes.Add(Array.Empty<int>());
                m_Topologies.Add(MeshTopology.Triangles);
                m_BaseVertices.Add(0);
            }

            while (m_SubMeshes.Count > n)
            {
                m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
                m_Topologies.RemoveAt(m_Topologies.Count - 1);
                m_BaseVertices.RemoveAt(m_BaseVertices.Count - 1);
            }

            m_Version++;
        }
    }

    internal Vector3[] RawVertices => m_Vertices;

    internal Vector3[] RawNormals => m_Normals;

    internal Vector4[] RawTangents => m_Tangents;

    internal Vector2[] RawUv => m_Uv;

    internal Vector2[] RawUv2 => m_Uv2;

    internal Color[] RawColors => m_Colors;

    internal BoneWeight[] RawBoneWeights => m_BoneWeights;

    internal Matrix4x4[] RawBindposes => m_Bindposes;

    public void SetTriangles(int[] triangles, int submesh) => SetIndices(triangles, MeshTopology.Triangles, submesh);

    /// <summary>
    /// Sets the triangles of a sub-mesh whose indices count from <paramref name="baseVertex"/>: vertex
    /// baseVertex + index is drawn for each index.
    /// </summary>
    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds, int baseVertex = 0) =>
        SetIndices(triangles, MeshTopology.Triangles, submesh, calculateBounds, baseVertex);

    public void SetIndices(int[] indices, MeshTopology topology, int submesh) => SetIndices(indices, topology, submesh, false, 0);

    /// <summary>Sets a sub-mesh's indices, relative to <paramref name="baseVertex"/>.</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds, int baseVertex = 0)
    {
        if (submesh < 0 || submesh >= m_SubMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(baseVertex);
        m_SubMeshes[submesh] = Copy(indices);
        m_Topologies[submesh] = topology;
        m_BaseVertices[submesh] = baseVertex;
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        m_Version++;
    }

    /// <summary>The triangles of a sub-mesh with its base vertex added.</summary>
    public int[] GetTriangles(int submesh) => GetIndices(submesh, true);

    /// <summary>The indices of a sub-mesh with its base vertex added.</summary>
    public int[] GetIndices(int submesh) => GetIndices(submesh, true);

    /// <summary>The indices of a sub-mesh, with its base vertex added or as stored.</summary>
    public int[] GetIndices(int submesh, bool applyBaseVertex)
    {
        CheckSubMesh(submesh);
        int[] indices = (int[])m_SubMeshes[submesh].Clone();
        int baseVertex = m_BaseVertices[submesh];
        if (applyBaseVertex && baseVertex != 0)
        {
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] += baseVertex;
            }
        }

        return indices;
    }

    /// <summary>Fills <paramref name="indices"/> with a sub-mesh's indices (no allocation once the list is large enough).</summary>
    public void GetIndices(List<int> indices, int submesh, bool applyBaseVertex = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckSubMesh(submesh);
        indices.Clear();
        int[] src = m_SubMeshes[submesh];
        int baseVertex = applyBaseVertex ? m_BaseVertices[submesh] : 0;
        if (indices.Capacity < src.Length)
        {
            indices.Capacity = src.Length;
        }

        foreach (int index in src)
        {
            indices.Add(index + baseVertex);
        }
    }

    /// <summary>The number of indices of a sub-mesh.</summary>
    public uint GetIndexCount(int submesh)
    {
        CheckSubMesh(submesh);
        return (uint)m_SubMeshes[submesh].Length;
    }

    /// <summary>The vertex that index 0 of a sub-mesh names.</summary>
    public uint GetBaseVertex(int submesh)
    {
        CheckSubMesh(submesh);
        return (uint)m_BaseVertices[submesh];
    }

    public MeshTopology GetTopology(int submesh) => m_Topologies[submesh];

    public void MarkDynamic() => m_Dynamic = true;

    public void Clear()
    {
        m_Vertices = Array.Empty<Vector3>();
        m_Normals = Array.Empty<Vector3>();
        m_Tangents = Array.Empty<Vector4>();
        m_Uv = Array.Empty<Vector2>();
        m_Uv2 = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color>();
        m_SubMeshes.Clear();
        m_Topologies.Clear();
        m_BaseVertices.Clear();
        m_SubMeshes.Add(Array.Empty<int>());
        m_Topologies.Add(MeshTopology.Triangles);
        m_BaseVertices.Add(0);
        m_Bounds = default;
        m_Version++;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }

        Vector3 min = m_Vertices[0];
        Vector3 max = m_Vertices[0];
        foreach (Vector3 v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        m_Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        for (int s = 0; s < m_SubMeshes.Count; s++)
        {
            if (m_Topologies[s] != MeshTopology.Triangles)
            {
                continue;
            }

            int[] t = m_SubMeshes[s];
            int bv = m_BaseVertices[s];
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int i0 = t[i] + bv;
                int i1 = t[i + 1] + bv;
                int i2 = t[i + 2] + bv;
                if ((uint)i0 >= (uint)n.Length || (uint)i1 >= (uint)n.Length || (uint)i2 >= (uint)n.Length)
                {
                    continue;
                }

                Vector3 a = m_Vertices[i0];
                Vector3 b = m_Vertices[i1];
                Vector3 c = m_Vertices[i2];
                Vector3 f = Vector3.Cross(b - a, c - a);
                n[i0] += f;
                n[i1] += f;
                n[i2] += f;
            }
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].normalized;
        }

        m_Normals = n;
        m_Version++;
    }

    internal int[] RawIndices(int submesh) => m_SubMeshes[submesh];

    internal int RawBaseVertex(int submesh) => m_BaseVertices[submesh];

    private void CheckSubMesh(int submesh)
    {
        if (submesh < 0 || submesh >= m_SubMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh));
        }
    }

    void ISerializationHooks.OnBeforeSerialize()
    {
        m_SavedSubMeshes = new SubMeshData[m_SubMeshes.Count];
        for (int i = 0; i < m_SubMeshes.Count; i++)
        {
            m_SavedSubMeshes[i] = new SubMeshData { topology = m_Topologies[i], indices = m_SubMeshes[i], baseVertex = m_BaseVertices[i] };
        }
    }

    void ISerializationHooks.OnAfterDeserialize()
    {
        m_Vertices ??= Array.Empty<Vector3>();
        m_Normals ??= Array.Empty<Vector3>();
        m_Tangents ??= Array.Empty<Vector4>();
        m_Uv ??= Array.Empty<Vector2>();
        m_Uv2 ??= Array.Empty<Vector2>();
        m_Colors ??= Array.Empty<Color>();
        m_BoneWeights ??= Array.Empty<BoneWeight>();
        m_Bindposes ??= Array.Empty<Matrix4x4>();
        m_SubMeshes.Clear();
        m_Topologies.Clear();
        m_BaseVertices.Clear();
        foreach (SubMeshData sub in m_SavedSubMeshes ?? Array.Empty<SubMeshData>())
        {
            int[] indices = sub?.indices ?? Array.Empty<int>();
            int baseVertex = sub?.baseVertex ?? 0;
            if ((uint)baseVertex > (uint)m_Vertices.Length)
            {
                throw new Engine.Assets.Serialization.SerializationFailure($"mesh {name}: base vertex {baseVertex} is outside its {m_Vertices.Length} vertices");
            }

            // Bounds by subtraction: the base vertex is already known to lie within the vertices.
            uint available = (uint)(m_Vertices.Length - baseVertex);
            foreach (int index in indices)
            {
                if ((uint)index >= available)
                {
                    throw new Engine.Assets.Serialization.SerializationFailure($"mesh {name}: index {index} (base vertex {baseVertex}) is outside its {m_Vertices.Length} vertices");
                }
            }

            m_SubMeshes.Add(indices);
            m_Topologies.Add(sub?.topology ?? MeshTopology.Triangles);
            m_BaseVertices.Add(baseVertex);
        }

        if (m_SubMeshes.Count == 0)
        {
            m_SubMeshes.Add(Array.Empty<int>());
            m_Topologies.Add(MeshTopology.Triangles);
            m_BaseVertices.Add(0);
        }

        m_SavedSubMeshes = Array.Empty<SubMeshData>();
        RecalculateBounds();
        m_Version++;
    }

    /// <summary>Sets the positions from a list, reusing the mesh's array when the count is unchanged.</summary>
    public void SetVertices(List<Vector3> inVertices)
    {
        ArgumentNullException.ThrowIfNull(inVertices);
        CopyInto(ref m_Vertices, inVertices);
        RecalculateBounds();
        m_Version++;
    }

    /// <summary>Sets the colours from a list, reusing the mesh's array when the count is unchanged.</summary>
    public void SetColors(List<Color> inColors)
    {
        ArgumentNullException.ThrowIfNull(inColors);
        CopyInto(ref m_Colors, inColors);
        m_Version++;
    }

    /// <summary>Sets uv set 0 or 1 from a list, reusing the mesh's array when the count is unchanged.</summary>
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        if (channel == 0)
        {
            CopyInto(ref m_Uv, uvs);
        }
        else if (channel == 1)
        {
            CopyInto(ref m_Uv2, uvs);
        }
        else
        {
            throw new ArgumentOutOfRangeException(nameof(channel));
        }
        m_Version++;
    }

    /// <summary>Sets a sub-mesh's triangles from a list, reusing its array when the count is unchanged.</summary>
    public void SetTriangles(List<int> triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (submesh < 0 || submesh >= m_SubMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh));
        }
        int[] indices = m_SubMeshes[submesh];
        CopyInto(ref indices, triangles);
        m_SubMeshes[submesh] = indices;
        m_Topologies[submesh] = MeshTopology.Triangles;
        m_BaseVertices[submesh] = 0;
        m_Version++;
    }

    // Rebuilt meshes (trails, ribbons) set the same counts every frame: no new array then.
    private static void CopyInto<T>(ref T[] field, List<T> values)
    {
        if (field.Length != values.Count)
        {
            field = values.Count == 0 ? Array.Empty<T>() : new T[values.Count];
        }
        values.CopyTo(field);
    }

    private static T[] Copy<T>(T[]? value) => value is null ? Array.Empty<T>() : (T[])value.Clone();

    private void Set<T>(ref T[] field, T[]? value)
    {
        field = Copy(value);
        m_Version++;
    }
}

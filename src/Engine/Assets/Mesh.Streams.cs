using System;
using System.Collections.Generic;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>Fills a list with the positions (no allocation once the list is large enough).</summary>
    public void GetVertices(List<Vector3> vertices) => Fill(vertices, m_Vertices);

    /// <summary>Fills a list with the normals.</summary>
    public void GetNormals(List<Vector3> normals) => Fill(normals, m_Normals);

    /// <summary>Fills a list with the tangents.</summary>
    public void GetTangents(List<Vector4> tangents) => Fill(tangents, m_Tangents);

    /// <summary>Fills a list with a texture coordinate set (0 or 1).</summary>
    public void GetUVs(int channel, List<Vector2> uvs) => Fill(uvs, channel switch
    {
        0 => m_Uv,
        1 => m_Uv2,
        _ => throw new ArgumentOutOfRangeException(nameof(channel)),
    });

    /// <summary>Fills a list with the colours.</summary>
    public void GetColors(List<Color> colors) => Fill(colors, m_Colors);

    /// <summary>Fills a list with the bone weights.</summary>
    public void GetBoneWeights(List<BoneWeight> weights) => Fill(weights, m_BoneWeights);

    /// <summary>Fills a list with the bind poses.</summary>
    public void GetBindposes(List<Matrix4x4> bindposes) => Fill(bindposes, m_Bindposes);

    /// <summary>Sets the positions from a span (copied once) and recalculates the bounds.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        m_Vertices = vertices.ToArray();
        RecalculateBounds();
        m_Version++;
    }

    /// <summary>Sets the normals from a span.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetSpan(ref m_Normals, normals);

    /// <summary>Sets the tangents from a span.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> tangents) => SetSpan(ref m_Tangents, tangents);

    /// <summary>Sets a texture coordinate set (0 or 1) from a span.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        switch (channel)
        {
            case 0:
                SetSpan(ref m_Uv, uvs);
                break;
            case 1:
                SetSpan(ref m_Uv2, uvs);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(channel));
        }
    }

    /// <summary>Sets the colours from a span.</summary>
    public void SetColors(ReadOnlySpan<Color> colors) => SetSpan(ref m_Colors, colors);

    /// <summary>Sets the bone weights from a span.</summary>
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights) => SetSpan(ref m_BoneWeights, weights);

    /// <summary>Sets the bind poses from a span.</summary>
    public void SetBindposes(ReadOnlySpan<Matrix4x4> bindposes) => SetSpan(ref m_Bindposes, bindposes);

    /// <summary>Sets a sub-mesh's triangles from a span (copied once), relative to <paramref name="baseVertex"/>.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh, bool calculateBounds, int baseVertex)
    {
        CheckSubMesh(submesh);
        ArgumentOutOfRangeException.ThrowIfNegative(baseVertex);
        m_SubMeshes[submesh] = triangles.ToArray();
        m_Topologies[submesh] = MeshTopology.Triangles;
        m_BaseVertices[submesh] = baseVertex;
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        m_Version++;
    }

    private static void Fill<T>(List<T> list, T[] source)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        list.AddRange(source);
    }

    private void SetSpan<T>(ref T[] field, ReadOnlySpan<T> value)
    {
        field = value.ToArray();
        m_Version++;
    }
}

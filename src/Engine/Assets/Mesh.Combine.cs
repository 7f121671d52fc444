using System;
using System.Collections.Generic;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Replaces this mesh with the combination of the entries, in order. Each entry adds the triangles of its
    /// sub-mesh, the vertices those triangles use (in ascending vertex order, with every stream that any entry's
    /// mesh carries; an entry without a stream gets zeros, or white for colours) and its mesh's whole bind-pose
    /// list: the bind poses are concatenated entry by entry, so a mesh given twice adds its list twice, and the
    /// bone indices of an entry's vertices are offset by the number of bind poses of the entries before it.
    /// Callers that bind bones to the result list each entry's bones once per entry in the same order.
    /// With <paramref name="mergeSubMeshes"/> the result has one sub-mesh, otherwise one per entry. Entries
    /// without a mesh are skipped.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var used = new int[combine.Length][];
        int totalVertices = 0;
        long totalIndices = 0;
        int totalBindposes = 0;
        bool normals = false, tangents = false, uv = false, uv2 = false, colors = false, weights = false;
        int[] mark = Array.Empty<int>();
        for (int e = 0; e < combine.Length; e++)
        {
            Mesh? m = combine[e].mesh;
            if (m is null)
            {
                continue;
            }

            if (combine[e].subMeshIndex < 0 || combine[e].subMeshIndex >= m.subMeshCount)
            {
                throw new ArgumentOutOfRangeException(nameof(combine), $"entry {e}: sub-mesh {combine[e].subMeshIndex} of {m.name} does not exist");
            }

            int n = m.vertexCount;
            if (mark.Length < n)
            {
                mark = new int[Math.Max(n, mark.Length * 2)];
            }

            Array.Clear(mark, 0, n);
            int[] src = m.m_SubMeshes[combine[e].subMeshIndex];
            int baseVertex = m.m_BaseVertices[combine[e].subMeshIndex];
            int count = 0;
            foreach (int index in src)
            {
                long v = (long)index + baseVertex;
                if ((ulong)v >= (ulong)n)
                {
                    throw new ArgumentException($"entry {e}: index {index} is outside the {n} vertices of {m.name}", nameof(combine));
                }

                if (mark[v] == 0)
                {
                    mark[v] = 1;
                    count++;
                }
            }

            int[] list = new int[count];
            for (int v = 0, k = 0; k < count; v++)
            {
                if (mark[v] != 0)
                {
                    list[k++] = v;
                }
            }

            used[e] = list;
            totalVertices = checked(totalVertices + count);
            totalIndices += src.Length;
            totalBindposes = checked(totalBindposes + m.m_Bindposes.Length);
            normals |= m.m_Normals.Length == n;
            tangents |= m.m_Tangents.Length == n;
            uv |= m.m_Uv.Length == n;
            uv2 |= m.m_Uv2.Length == n;
            colors |= m.m_Colors.Length == n;
            weights |= m.m_BoneWeights.Length == n;
        }

        if (totalIndices > int.MaxValue)
        {
            throw new ArgumentException($"the entries hold {totalIndices} indices, more than one mesh takes", nameof(combine));
        }

        var outVertices = new Vector3[totalVertices];
        Vector3[] outNormals = normals ? new Vector3[totalVertices] : Array.Empty<Vector3>();
        Vector4[] outTangents = tangents ? new Vector4[totalVertices] : Array.Empty<Vector4>();
        Vector2[] outUv = uv ? new Vector2[totalVertices] : Array.Empty<Vector2>();
        Vector2[] outUv2 = uv2 ? new Vector2[totalVertices] : Array.Empty<Vector2>();
        Color[] outColors = colors ? new Color[totalVertices] : Array.Empty<Color>();
        BoneWeight[] outWeights = weights ? new BoneWeight[totalVertices] : Array.Empty<BoneWeight>();
        var outBindposes = new Matrix4x4[totalBindposes];
        var subMeshes = new List<int[]>();
        int[]? merged = mergeSubMeshes ? new int[totalIndices] : null;
        int mergedCount = 0;
        int vertexOffset = 0;
        int bindposeOffset = 0;
        for (int e = 0; e < combine.Length; e++)
        {
            Mesh? m = combine[e].mesh;
            if (m is null)
            {
                continue;
            }

            int[] list = used[e];
            int n = m.vertexCount;
            Array.Clear(mark, 0, n);
            Matrix4x4 matrix = combine[e].transform;
            Matrix4x4 normalMatrix = useMatrices ? matrix.inverse.transpose : Matrix4x4.identity;
            for (int k = 0; k < list.Length; k++)
            {
                int v = list[k];
                int o = vertexOffset + k;
                mark[v] = k;
                outVertices[o] = useMatrices ? matrix.MultiplyPoint3x4(m.m_Vertices[v]) : m.m_Vertices[v];
                if (normals && m.m_Normals.Length == n)
                {
                    outNormals[o] = useMatrices ? normalMatrix.MultiplyVector(m.m_Normals[v]).normalized : m.m_Normals[v];
                }

                if (tangents && m.m_Tangents.Length == n)
                {
                    Vector4 t = m.m_Tangents[v];
                    if (useMatrices)
                    {
                        Vector3 d = matrix.MultiplyVector(new Vector3(t.x, t.y, t.z)).normalized;
                        t = new Vector4(d.x, d.y, d.z, t.w);
                    }

                    outTangents[o] = t;
                }

                if (uv && m.m_Uv.Length == n)
                {
                    outUv[o] = m.m_Uv[v];
                }

                if (uv2 && m.m_Uv2.Length == n)
                {
                    outUv2[o] = m.m_Uv2[v];
                }

                if (colors)
                {
                    outColors[o] = m.m_Colors.Length == n ? m.m_Colors[v] : Color.white;
                }

                if (weights && m.m_BoneWeights.Length == n)
                {
                    BoneWeight w = m.m_BoneWeights[v];
                    w.boneIndex0 += bindposeOffset;
                    w.boneIndex1 += bindposeOffset;
                    w.boneIndex2 += bindposeOffset;
                    w.boneIndex3 += bindposeOffset;
                    outWeights[o] = w;
                }
            }

            Array.Copy(m.m_Bindposes, 0, outBindposes, bindposeOffset, m.m_Bindposes.Length);
            int[] src = m.m_SubMeshes[combine[e].subMeshIndex];
            int baseVertex = m.m_BaseVertices[combine[e].subMeshIndex];
            int[] target;
            int at;
            if (merged != null)
            {
                target = merged;
                at = mergedCount;
                mergedCount += src.Length;
            }
            else
            {
                target = new int[src.Length];
                at = 0;
                subMeshes.Add(target);
            }

            for (int i = 0; i < src.Length; i++)
            {
                target[at + i] = vertexOffset + mark[src[i] + baseVertex];
            }

            vertexOffset += list.Length;
            bindposeOffset += m.m_Bindposes.Length;
        }

        if (merged != null)
        {
            subMeshes.Add(merged);
        }

        Clear();
        m_Vertices = outVertices;
        m_Normals = outNormals;
        m_Tangents = outTangents;
        m_Uv = outUv;
        m_Uv2 = outUv2;
        m_Colors = outColors;
        m_BoneWeights = outWeights;
        m_Bindposes = outBindposes;
        subMeshCount = Math.Max(1, subMeshes.Count);
        for (int s = 0; s < subMeshes.Count; s++)
        {
            m_SubMeshes[s] = subMeshes[s];
        }

        RecalculateBounds();
        m_Version++;
    }
}

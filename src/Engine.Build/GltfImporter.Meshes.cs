/*
 * Builds Mesh assets from glTF meshes, one for each pair of mesh and skin. MeshAsset first has
 * CheckBudget test the declared counts, then reads the skin, and then appends the vertices of
 * every primitive to shared lists, with one submesh and one material per primitive. Attribute and
 * ReadWeights fetch the vertex data, and Topology rewrites each primitive mode as an index list
 * the engine knows. Results are cached by the pair, while the vertex and index totals run on
 * across all the meshes of the model. Scene membership, node names and parents must be filled in
 * first, because ReadSkin uses them.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

// Meshes: vertex attributes, skins and bone weights, and primitive modes as index lists.
internal static partial class GltfImporter
{
    private sealed partial class Reader
    {
        /// <summary>
        /// The skin is part of the key because bone weights and bind poses are stored in the mesh:
        /// one mesh used with two skins becomes two assets. A negative skin means unskinned.
        /// </summary>
        private readonly Dictionary<(int Mesh, int Skin), string> m_Meshes = new();
        /// <summary>
        /// Filled together with m_Meshes, so a hit there guarantees an entry here. The same list
        /// and array are handed out on every hit, so callers must not change them.
        /// </summary>
        private readonly Dictionary<(int, int), (List<string>, string[], string)> m_MeshInfo = new();

        /// <summary>
        /// Returns the asset path, one material path per submesh in submesh order, and the bone
        /// names, which are empty for an unskinned mesh.
        /// </summary>
        private (string Asset, List<string> Materials, string[] Bones, string RootBone) MeshAsset(int meshIndex, int skinIndex)
        {
            if (m_Meshes.TryGetValue((meshIndex, skinIndex), out string? known))
            {
                (List<string> ms, string[] bs, string rb) = m_MeshInfo[(meshIndex, skinIndex)];
                return (known, ms, bs, rb);
            }

            string path = $"meshes[{meshIndex}]";
            JsonElement mesh = m_Doc.Item("meshes", meshIndex);
            string meshName = GltfJson.String(mesh, "name", path) ?? "mesh" + meshIndex;
            // Must come before any ReadFloats or ReadIndices call, so that an oversized mesh is
            // refused before its data is read.
            CheckBudget(mesh, path, skinIndex >= 0);
            string[] bones = Array.Empty<string>();
            string rootBone = string.Empty;
            Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
            if (skinIndex >= 0)
            {
                // Read ahead of the primitives because ReadWeights needs the number of bones as
                // the bound for joint indices.
                ReadSkin(skinIndex, out bones, out rootBone, out bindposes);
            }

            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var tangents = new List<Vector4>();
            var uv0 = new List<Vector2>();
            var uv1 = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<BoneWeight>();
            // Set when at least one primitive has the attribute. The lists are filled for every
            // vertex either way, to stay in step with positions: if 100 vertices have no UVs and
            // the next 50 do, uv0 holds 150 entries, the first 100 of them zero.
            bool hasNormals = false, hasTangents = false, hasUv0 = false, hasUv1 = false, hasColors = false;
            var subMeshes = new List<(int[] Indices, MeshTopology Topology)>();
            var materials = new List<string>();
            int p = 0;
            foreach (JsonElement prim in GltfJson.Array(mesh, "primitives", path).EnumerateArray())
            {
                string at = $"{path}.primitives[{p++}]";
                if (prim.ValueKind != JsonValueKind.Object)
                {
                    throw new GltfException($"{at} must be an object");
                }

                JsonElement attributes = GltfJson.Object(prim, "attributes", at, required: true);
                int accessors = m_Doc.Count("accessors");
                int position = GltfJson.Index(attributes, "POSITION", at + ".attributes", accessors, "accessors")
                    ?? throw new GltfException($"{at}.attributes has no POSITION");
                float[] pos = m_Doc.ReadFloats(position, "POSITION", "VEC3");
                int count = pos.Length / 3;
                // Taken before this primitive's vertices are added, so it is the position of its
                // first vertex in the merged lists.
                int baseVertex = positions.Count;
                for (int v = 0; v < count; v++)
                {
                    positions.Add(MirrorPoint(pos[v * 3], pos[v * 3 + 1], pos[v * 3 + 2]));
                }

                float[]? nrm = Attribute(attributes, "NORMAL", at, count, "VEC3");
                float[]? tan = Attribute(attributes, "TANGENT", at, count, "VEC4");
                float[]? t0 = Attribute(attributes, "TEXCOORD_0", at, count, "VEC2");
                float[]? t1 = Attribute(attributes, "TEXCOORD_1", at, count, "VEC2");
                int? colorAccessor = GltfJson.Index(attributes, "COLOR_0", at + ".attributes", accessors, "accessors");
                float[]? col = Attribute(attributes, "COLOR_0", at, count, "VEC3", "VEC4");
                // Colours may be VEC3 or VEC4, and this is the stride through the flat array; a
                // VEC3 colour gets alpha 1 below.
                int colorWidth = colorAccessor != null ? GltfDocument.Components(m_Doc.AccessorShape(colorAccessor.Value).Type) : 4;
                hasNormals |= nrm != null;
                hasTangents |= tan != null;
                hasUv0 |= t0 != null;
                hasUv1 |= t1 != null;
                hasColors |= col != null;
                for (int v = 0; v < count; v++)
                {
                    normals.Add(nrm is null ? Vector3.zero : MirrorPoint(nrm[v * 3], nrm[v * 3 + 1], nrm[v * 3 + 2]));
                    tangents.Add(tan is null ? new Vector4(1, 0, 0, 1) : MirrorTangent(tan[v * 4], tan[v * 4 + 1], tan[v * 4 + 2], tan[v * 4 + 3]));
                    uv0.Add(t0 is null ? Vector2.zero : FlipV(t0[v * 2], t0[v * 2 + 1]));
                    uv1.Add(t1 is null ? Vector2.zero : FlipV(t1[v * 2], t1[v * 2 + 1]));
                    colors.Add(col is null ? Color.white : new Color(col[v * colorWidth], col[v * colorWidth + 1], col[v * colorWidth + 2], colorWidth == 4 ? col[v * colorWidth + 3] : 1f));
                }

                if (skinIndex >= 0)
                {
                    // Adds one entry per vertex in the same order as positions, so the weights
                    // stay parallel to the other lists.
                    ReadWeights(attributes, at, count, bones.Length, weights);
                }

                int? indexAccessor = GltfJson.Index(prim, "indices", at, accessors, "accessors");
                int[] indices;
                if (indexAccessor != null)
                {
                    // Indices count from the primitive's own first vertex, so they are bounded by
                    // its own count and not by the merged total.
                    indices = m_Doc.ReadIndices(indexAccessor.Value, "indices", count);
                }
                else
                {
                    // Without an index accessor the vertices are used in file order: 0, 1, 2 and
                    // so on.
                    indices = new int[count];
                    for (int k = 0; k < count; k++)
                    {
                        indices[k] = k;
                    }
                }

                // Mode 4, a triangle list, is the glTF default.
                int mode = GltfJson.Int(prim, "mode", at) ?? 4;
                (int[] converted, MeshTopology topology) = Topology(indices, mode, at);
                // Moves the indices to the merged vertex list: after 100 earlier vertices, index 5
                // becomes 105. For points, line lists and line strips this is the very array read
                // above, changed in place.
                for (int k = 0; k < converted.Length; k++)
                {
                    converted[k] += baseVertex;
                }

                subMeshes.Add((converted, topology));
                int? material = GltfJson.Index(prim, "material", at, m_Doc.Count("materials"), "materials");
                // Added even when an earlier primitive has the same material, because entry s
                // belongs to submesh s.
                materials.Add(material is null ? DefaultMaterial() : MaterialAsset(material.Value));
            }

            if (subMeshes.Count == 0)
            {
                throw new GltfException($"{path} has no primitives");
            }

            var result = new Mesh { name = meshName };
            m_Made.Add(result);
            // Vertices go in first, since the other vertex arrays are matched to them and the
            // indices point into them.
            result.vertices = positions.ToArray();
            if (hasUv0)
            {
                result.uv = uv0.ToArray();
            }

            if (hasUv1)
            {
                result.uv2 = uv1.ToArray();
            }

            if (hasColors)
            {
                result.colors = colors.ToArray();
            }

            if (hasTangents)
            {
                result.tangents = tangents.ToArray();
            }

            // The count is set before the loop so that each submesh index exists when SetIndices
            // is called.
            result.subMeshCount = subMeshes.Count;
            for (int s = 0; s < subMeshes.Count; s++)
            {
                result.SetIndices(subMeshes[s].Indices, subMeshes[s].Topology, s);
            }

            // Comes after the indices because RecalculateNormals works from the triangles as well
            // as the vertices.
            if (hasNormals)
            {
                result.normals = normals.ToArray();
            }
            else
            {
                result.RecalculateNormals();
            }

            if (skinIndex >= 0)
            {
                result.boneWeights = weights.ToArray();
                result.bindposes = bindposes;
            }

            string asset = Unique(m_AssetName + "/" + Sanitize(meshName), ".mesh");
            // The origin is set before encoding, so the record is made with the mesh's final path
            // in place.
            AssetEncoding.SetOrigin(result, m_Bundle, asset);
            m_Result.Add(asset, typeof(Mesh), AssetEncoding.EncodeRecord(result));
            // Both caches are filled last, so a mesh that throws on the way leaves no entry
            // behind.
            m_Meshes[(meshIndex, skinIndex)] = asset;
            m_MeshInfo[(meshIndex, skinIndex)] = (materials, bones, rootBone);
            return (asset, materials, bones, rootBone);
        }

        private static readonly string[] s_VertexAttributes = { "NORMAL", "TANGENT", "TEXCOORD_0", "TEXCOORD_1", "COLOR_0" };
        /// <summary>
        /// Checked only when the mesh is used with a skin; an unskinned use ignores these
        /// attributes.
        /// </summary>
        private static readonly string[] s_SkinAttributes = { "JOINTS_0", "WEIGHTS_0" };

        /// <summary>
        /// Checks a mesh against the model's vertex and index budget from the accessors' declared counts alone, before
        /// any of its data is read: the cheap checks first, so a file of a few hundred bytes that declares millions of
        /// vertices is refused at once. Also the counts that must agree (attributes, triangle lists) are checked here.
        /// </summary>
        private void CheckBudget(JsonElement mesh, string path, bool skinned)
        {
            int accessors = m_Doc.Count("accessors");
            // Long totals, because the sum of several int counts could overflow an int and slip
            // under the budget.
            long vertices = 0;
            long indices = 0;
            int p = 0;
            foreach (JsonElement prim in GltfJson.Array(mesh, "primitives", path).EnumerateArray())
            {
                string at = $"{path}.primitives[{p++}]";
                if (prim.ValueKind != JsonValueKind.Object)
                {
                    throw new GltfException($"{at} must be an object");
                }

                JsonElement attributes = GltfJson.Object(prim, "attributes", at, required: true);
                int position = GltfJson.Index(attributes, "POSITION", at + ".attributes", accessors, "accessors")
                    ?? throw new GltfException($"{at}.attributes has no POSITION");
                int count = m_Doc.AccessorShape(position).Count;
                foreach (string name in s_VertexAttributes)
                {
                    CheckCount(attributes, name, at, count, accessors);
                }

                if (skinned)
                {
                    foreach (string name in s_SkinAttributes)
                    {
                        CheckCount(attributes, name, at, count, accessors);
                    }
                }

                int? indexAccessor = GltfJson.Index(prim, "indices", at, accessors, "accessors");
                long n = indexAccessor != null ? m_Doc.AccessorShape(indexAccessor.Value).Count : count;
                int mode = GltfJson.Int(prim, "mode", at) ?? 4;
                // Counts the indices as Topology will emit them, so the two must change together.
                // A strip of 10 indices makes 8 triangles and counts as 24, and a line loop gains
                // one index for its closing point.
                long converted = mode switch
                {
                    0 or 3 => n,
                    1 => n % 2 == 0 ? n : throw new GltfException($"{at}: a line list needs an even number of indices, not {n}"),
                    2 => n + 1,
                    4 => n % 3 == 0 ? n : throw new GltfException($"{at}: a triangle list needs a multiple of 3 indices, not {n}"),
                    5 or 6 => Math.Max(0, n - 2) * 3,
                    _ => throw new GltfException($"{at}.mode {mode} is not a primitive mode"),
                };
                vertices += count;
                indices += converted;
            }

            // The totals include the meshes already accepted. MeshAsset comes here on every cache
            // miss, so a mesh used with two skins counts twice, as it does in the output.
            if (m_Vertices + vertices > m_Doc.Limits.MaxVertices)
            {
                throw new GltfException($"{path} has {vertices} vertices; with the model's other meshes that is more than the budget of {m_Doc.Limits.MaxVertices}");
            }

            if (m_Indices + indices > m_Doc.Limits.MaxIndices)
            {
                throw new GltfException($"{path} has {indices} indices; with the model's other meshes that is more than the budget of {m_Doc.Limits.MaxIndices}");
            }

            // Added only after both checks pass, so a refused mesh does not change the totals.
            m_Vertices += vertices;
            m_Indices += indices;
        }

        /// <summary>
        /// Compares one attribute's declared count with that of POSITION. An absent attribute
        /// passes here; ReadWeights is what insists on joints and weights for a skinned mesh.
        /// </summary>
        private void CheckCount(JsonElement attributes, string name, string at, int count, int accessors)
        {
            int? accessor = GltfJson.Index(attributes, name, at + ".attributes", accessors, "accessors");
            if (accessor is null)
            {
                return;
            }

            int n = m_Doc.AccessorShape(accessor.Value).Count;
            if (n != count)
            {
                throw name is "JOINTS_0" or "WEIGHTS_0"
                    ? new GltfException($"{at}: JOINTS_0 and WEIGHTS_0 must have one value per vertex ({count})")
                    : new GltfException($"{at}.attributes.{name} has {n} values but POSITION has {count}");
            }
        }

        /// <summary>
        /// Returns the attribute's values as one flat array, or null when the primitive lacks it.
        /// The caller passes the accessor types it can handle, and steps through the array by their
        /// width.
        /// </summary>
        private float[]? Attribute(JsonElement attributes, string name, string at, int count, params string[] types)
        {
            int? accessor = GltfJson.Index(attributes, name, at + ".attributes", m_Doc.Count("accessors"), "accessors");
            if (accessor is null)
            {
                return null;
            }

            float[] values = m_Doc.ReadFloats(accessor.Value, name, types);
            // The accessor's count is in elements, as is count; the length of values is in floats
            // and would have to be divided by the width first.
            int n = m_Doc.AccessorShape(accessor.Value).Count;
            if (n != count)
            {
                throw new GltfException($"{at}.attributes.{name} has {n} values but POSITION has {count}");
            }

            return values;
        }

        /// <summary>
        /// Appends exactly one BoneWeight per vertex to the list, with weights scaled to add up to
        /// one. Both attributes are required here, unlike those read through Attribute.
        /// </summary>
        private void ReadWeights(JsonElement attributes, string at, int count, int boneCount, List<BoneWeight> into)
        {
            int accessors = m_Doc.Count("accessors");
            int joints = GltfJson.Index(attributes, "JOINTS_0", at + ".attributes", accessors, "accessors")
                ?? throw new GltfException($"{at} belongs to a skinned node but has no JOINTS_0");
            int weightAccessor = GltfJson.Index(attributes, "WEIGHTS_0", at + ".attributes", accessors, "accessors")
                ?? throw new GltfException($"{at} belongs to a skinned node but has no WEIGHTS_0");
            // A joint index is a position in the skin's joints list, not a node index, so the
            // bound is the number of bones.
            int[] j = m_Doc.ReadIndices(joints, "JOINTS_0", boneCount, "VEC4");
            float[] w = m_Doc.ReadFloats(weightAccessor, "WEIGHTS_0", "VEC4");
            if (j.Length != count * 4 || w.Length != count * 4)
            {
                throw new GltfException($"{at}: JOINTS_0 and WEIGHTS_0 must have one value per vertex ({count})");
            }

            for (int v = 0; v < count; v++)
            {
                float sum = 0f;
                for (int k = 0; k < 4; k++)
                {
                    // Refused before the sum is used: a negative weight could cancel the others
                    // and spoil the scaling.
                    if (w[v * 4 + k] < 0f)
                    {
                        throw new GltfException($"{at}.attributes.WEIGHTS_0 has a negative weight at vertex {v}");
                    }

                    sum += w[v * 4 + k];
                }

                // Exporters often leave sums a little off one; an all-zero vertex follows its first joint.
                float scale = sum > 0f ? 1f / sum : 0f;
                // Weights 0.6, 0.2, 0, 0 add up to 0.8, so the scale is 1.25 and they become 0.75,
                // 0.25, 0, 0. When all four are zero the scale is 0, which avoids dividing by
                // zero, and the first weight is set to 1.
                into.Add(new BoneWeight
                {
                    boneIndex0 = j[v * 4],
                    boneIndex1 = j[v * 4 + 1],
                    boneIndex2 = j[v * 4 + 2],
                    boneIndex3 = j[v * 4 + 3],
                    weight0 = sum > 0f ? w[v * 4] * scale : 1f,
                    weight1 = w[v * 4 + 1] * scale,
                    weight2 = w[v * 4 + 2] * scale,
                    weight3 = w[v * 4 + 3] * scale,
                });
            }
        }

        /// <summary>
        /// Reads a skin into bone names and bind poses, both in the order of the joints list. That
        /// order must be kept, because the JOINTS_0 values are used as indices into it.
        /// </summary>
        private void ReadSkin(int skinIndex, out string[] bones, out string rootBone, out Matrix4x4[] bindposes)
        {
            string path = $"skins[{skinIndex}]";
            JsonElement skin = m_Doc.Item("skins", skinIndex);
            JsonElement joints = GltfJson.Array(skin, "joints", path);
            int n = joints.GetArrayLength();
            if (n == 0)
            {
                throw new GltfException($"{path}.joints is missing or empty");
            }

            bones = new string[n];
            int nodes = m_Parents.Length;
            for (int i = 0; i < n; i++)
            {
                JsonElement j = joints[i];
                // The cast to uint catches both ends with one comparison: -1 turns into
                // 4294967295, which is beyond any node count.
                if (j.ValueKind != JsonValueKind.Number || !j.TryGetInt32(out int node) || (uint)node >= (uint)nodes)
                {
                    throw new GltfException($"{path}.joints[{i}] must be the index of a node (there are {nodes})");
                }

                // Bones are handed on by name, so each joint has to be a node that takes part in
                // the scene.
                if (!m_InScene[node])
                {
                    throw new GltfException($"{path}.joints[{i}]: node {node} is not in the scene");
                }

                bones[i] = m_Names[node];
            }

            int? skeleton = GltfJson.Index(skin, "skeleton", path, nodes, "nodes");
            // A skeleton that is missing or outside the scene is not an error; the first joint,
            // which is known to be in the scene, takes its place.
            rootBone = skeleton != null && m_InScene[skeleton.Value] ? m_Names[skeleton.Value] : bones[0];
            bindposes = new Matrix4x4[n];
            int? ibm = GltfJson.Index(skin, "inverseBindMatrices", path, m_Doc.Count("accessors"), "accessors");
            if (ibm is null)
            {
                // By the glTF rules, a skin without inverse bind matrices uses identity for each
                // joint.
                Array.Fill(bindposes, Matrix4x4.identity);
                return;
            }

            float[] m = m_Doc.ReadFloats(ibm.Value, "inverseBindMatrices", "MAT4");
            // Only too few matrices are refused. Any beyond the joint count are ignored, as the
            // loop below stops at n.
            if (m.Length < n * 16)
            {
                throw new GltfException($"{path}.inverseBindMatrices has {m.Length / 16} matrices for {n} joints");
            }

            for (int i = 0; i < n; i++)
            {
                // Mirrored like the vertices, so that each bind pose still fits the mesh it acts
                // on. Joint 2 takes floats 32 to 47.
                bindposes[i] = Mirror(ToMatrix(m, i * 16));
            }
        }

        /// <summary>
        /// Maps a glTF primitive mode to an engine topology, with indices still local to the
        /// primitive. Points, line lists and line strips return the input array itself; the other
        /// modes build a new one.
        /// </summary>
        private static (int[] Indices, MeshTopology Topology) Topology(int[] indices, int mode, string at)
        {
            switch (mode)
            {
                case 0:
                    return (indices, MeshTopology.Points);
                case 1:
                    if (indices.Length % 2 != 0)
                    {
                        throw new GltfException($"{at}: a line list needs an even number of indices, not {indices.Length}");
                    }

                    return (indices, MeshTopology.Lines);
                case 2:
                    // A loop becomes a strip that ends where it began: 0, 1, 2 turns into 0, 1, 2,
                    // 0. An empty loop stays empty, as there is no first index to repeat.
                    var loop = new int[indices.Length + (indices.Length > 0 ? 1 : 0)];
                    indices.CopyTo(loop, 0);
                    if (indices.Length > 0)
                    {
                        loop[^1] = indices[0];
                    }

                    return (loop, MeshTopology.LineStrip);
                case 3:
                    return (indices, MeshTopology.LineStrip);
                case 4:
                    if (indices.Length % 3 != 0)
                    {
                        throw new GltfException($"{at}: a triangle list needs a multiple of 3 indices, not {indices.Length}");
                    }

                    // Each triangle keeps its first corner and swaps the other two, so 0, 1, 2
                    // becomes 0, 2, 1.
                    var tris = new int[indices.Length];
                    for (int i = 0; i < indices.Length; i += 3)
                    {
                        // Mirroring z turns the winding round: flip it back.
                        tris[i] = indices[i];
                        tris[i + 1] = indices[i + 2];
                        tris[i + 2] = indices[i + 1];
                    }

                    return (tris, MeshTopology.Triangles);
                case 5:
                case 6:
                    var list = new List<int>();
                    // Each step makes one triangle, so fewer than three indices give an empty
                    // list. In a strip every second triangle runs the other way round, and
                    // swapping its first two corners evens that out. From 0, 1, 2, 3 a strip gives
                    // the triangles 0 1 2 and 2 1 3, while a fan gives 0 1 2 and 0 2 3.
                    for (int i = 0; i + 2 < indices.Length; i++)
                    {
                        int a, b, c;
                        if (mode == 5)
                        {
                            (a, b, c) = (i & 1) == 0 ? (indices[i], indices[i + 1], indices[i + 2]) : (indices[i + 1], indices[i], indices[i + 2]);
                        }
                        else
                        {
                            (a, b, c) = (indices[0], indices[i + 1], indices[i + 2]);
                        }

                        // Added as a, c, b, for the same reason as in the triangle list: the z
                        // mirror reverses the winding. The strip triangle 2 1 3 is stored as 2, 3,
                        // 1.
                        list.Add(a);
                        list.Add(c);
                        list.Add(b);
                    }

                    return (list.ToArray(), MeshTopology.Triangles);
                // CheckBudget applies the same rule to the mode earlier, so a mode added to one
                // switch must be added to the other.
                default:
                    throw new GltfException($"{at}.mode {mode} is not a primitive mode");
            }
        }
    }
}

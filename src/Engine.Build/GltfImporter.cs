using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

/// <summary>
/// Imports a glTF 2.0 model (.gltf or .glb) into its bundle: an object template named like the file (its root
/// holds an <see cref="Animator"/>, below it the scene's nodes, meshes on <see cref="ModelMesh"/> components with
/// their bones by name), and beside it the meshes, materials, textures and one clip per animation.
/// glTF is right-handed; the engine is left-handed. The model is converted once, here: positions, normals and
/// translations mirror z ((x, y, z) → (x, y, −z)), rotations become (−x, −y, z, w), matrices M become S·M·S
/// with S = diag(1, 1, −1), tangents flip their handedness, triangles flip their winding, and texture v
/// becomes 1 − v (glTF puts v = 0 at the top). Animation samplers become curves: STEP keys hold their value,
/// LINEAR keys get the slopes of their segments (exactly linear between keys; rotations are interpolated per
/// component and normalised), CUBICSPLINE keys keep their tangents. An animation's "extras" may carry
/// <c>"loop": false</c> (clips loop by default) and <c>"events": [{"time", "functionName", ...}]</c>.
/// </summary>
internal static class GltfImporter
{
    private const string LIT = "Engine/Lit";

    // Object templates nest two JSON levels per node; this stays well inside what they read back.
    private const int MAX_DEPTH = 100;

    public static void Import(byte[] file, string sourcePath, string display, string assetName, string bundleName, ContentImporter.Imported result)
    {
        try
        {
            using GltfDocument doc = GltfDocument.Parse(file, Path.GetDirectoryName(Path.GetFullPath(sourcePath)));
            new Reader(doc, Path.GetDirectoryName(Path.GetFullPath(sourcePath)), assetName, bundleName, result).Run();
        }
        catch (GltfException e)
        {
            throw new BundlerException(display, e.Message, e);
        }
    }

    private sealed class Reader
    {
        private readonly GltfDocument m_Doc;
        private readonly string? m_Folder;
        private readonly string m_AssetName;
        private readonly string m_Bundle;
        private readonly ContentImporter.Imported m_Result;
        private readonly JsonElement m_Root;
        private readonly HashSet<string> m_AssetNames = new(StringComparer.Ordinal);
        private readonly Dictionary<(int Mesh, int Skin), string> m_Meshes = new();
        private readonly Dictionary<int, string> m_Materials = new();
        private readonly Dictionary<int, Texture2D?> m_Textures = new();
        private readonly List<Object> m_Made = new();
        private string? m_DefaultMaterial;
        private int[] m_Parents = Array.Empty<int>();
        private string[] m_Names = Array.Empty<string>();
        private string[] m_Paths = Array.Empty<string>();
        private bool[] m_InScene = Array.Empty<bool>();

        public Reader(GltfDocument doc, string? folder, string assetName, string bundle, ContentImporter.Imported result)
        {
            m_Doc = doc;
            m_Folder = folder;
            m_AssetName = assetName;
            m_Bundle = bundle;
            m_Result = result;
            m_Root = doc.Root;
        }

        public void Run()
        {
            try
            {
                CheckExtensions(m_Root, string.Empty);
                int[] roots = ReadHierarchy();
                NameNodes(roots);
                byte[] template = AssetEncoding.WriteJson(w =>
                {
                    w.WriteStartObject();
                    w.WritePropertyName("root");
                    w.WriteStartObject();
                    w.WriteString("name", AssetEncoding.Stem(m_AssetName));
                    w.WriteStartArray("components");
                    w.WriteStartObject();
                    w.WriteString("type", AssetEncoding.TypeName(typeof(Animator)));
                    w.WriteEndObject();
                    w.WriteEndArray();
                    w.WriteStartArray("children");
                    foreach (int r in roots)
                    {
                        WriteNode(w, r);
                    }

                    w.WriteEndArray();
                    w.WriteEndObject();
                    w.WriteEndObject();
                });
                ReadAnimations();
                // The template first, so the file's own name finds it.
                m_Result.Assets.Insert(0, (m_AssetName, AssetEncoding.TypeName(typeof(GameObject)), template));
            }
            finally
            {
                foreach (Object o in m_Made)
                {
                    Object.DestroyImmediate(o);
                }
            }
        }

        // Extension data is free-form, but "extensions" itself must map names to objects.
        private static void CheckExtensions(JsonElement e, string path)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        string at = path.Length == 0 ? p.Name : path + "." + p.Name;
                        if (p.Name == "extras")
                        {
                            continue;
                        }

                        if (p.Name == "extensions")
                        {
                            if (p.Value.ValueKind != JsonValueKind.Object)
                            {
                                throw new GltfException($"{at} must be an object");
                            }

                            foreach (JsonProperty ext in p.Value.EnumerateObject())
                            {
                                if (ext.Value.ValueKind != JsonValueKind.Object)
                                {
                                    throw new GltfException($"{at}.{ext.Name} must be an object");
                                }
                            }

                            continue;
                        }

                        CheckExtensions(p.Value, at);
                    }

                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (JsonElement item in e.EnumerateArray())
                    {
                        CheckExtensions(item, $"{path}[{i++}]");
                    }

                    break;
            }
        }

        private int[] ReadHierarchy()
        {
            int n = m_Doc.Count("nodes");
            m_Parents = new int[n];
            Array.Fill(m_Parents, -1);
            for (int i = 0; i < n; i++)
            {
                JsonElement node = m_Doc.Item("nodes", i);
                int c = 0;
                foreach (JsonElement child in GltfJson.Array(node, "children", $"nodes[{i}]").EnumerateArray())
                {
                    string at = $"nodes[{i}].children[{c++}]";
                    if (child.ValueKind != JsonValueKind.Number || !child.TryGetInt32(out int k) || (uint)k >= (uint)n)
                    {
                        throw new GltfException($"{at} must be the index of a node (there are {n})");
                    }

                    if (k == i || m_Parents[k] >= 0)
                    {
                        throw new GltfException($"{at}: node {k} {(k == i ? "is its own child" : "already has a parent")}");
                    }

                    m_Parents[k] = i;
                }
            }

            // Depth of every node, walking up once per node: a walk that meets itself is a cycle.
            var depth = new int[n];
            Array.Fill(depth, -1);
            var chain = new List<int>();
            for (int i = 0; i < n; i++)
            {
                chain.Clear();
                int at = i;
                while (at >= 0 && depth[at] < 0)
                {
                    if (depth[at] == -2)
                    {
                        throw new GltfException($"nodes[{at}] is part of a cycle of nodes");
                    }

                    depth[at] = -2;
                    chain.Add(at);
                    at = m_Parents[at];
                }

                int d = at >= 0 ? depth[at] : -1;
                for (int k = chain.Count - 1; k >= 0; k--)
                {
                    depth[chain[k]] = ++d;
                    if (d > MAX_DEPTH)
                    {
                        throw new GltfException($"nodes[{chain[k]}] lies {d} levels deep; at most {MAX_DEPTH} are read");
                    }
                }
            }

            int sceneCount = m_Doc.Count("scenes");
            int? scene = GltfJson.Index(m_Root, "scene", string.Empty, sceneCount, "scenes");
            var roots = new List<int>();
            if (sceneCount > 0)
            {
                int s = scene ?? 0;
                JsonElement sceneItem = m_Doc.Item("scenes", s);
                GltfJson.String(sceneItem, "name", $"scenes[{s}]");
                int j = 0;
                foreach (JsonElement r in GltfJson.Array(sceneItem, "nodes", $"scenes[{s}]").EnumerateArray())
                {
                    string at = $"scenes[{s}].nodes[{j++}]";
                    if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out int k) || (uint)k >= (uint)n)
                    {
                        throw new GltfException($"{at} must be the index of a node (there are {n})");
                    }

                    if (m_Parents[k] >= 0)
                    {
                        throw new GltfException($"{at}: node {k} is not a root (it is a child of node {m_Parents[k]})");
                    }

                    if (!roots.Contains(k))
                    {
                        roots.Add(k);
                    }
                }
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    if (m_Parents[i] < 0)
                    {
                        roots.Add(i);
                    }
                }
            }

            m_InScene = new bool[n];
            for (int i = 0; i < n; i++)
            {
                int top = i;
                while (m_Parents[top] >= 0)
                {
                    top = m_Parents[top];
                }

                m_InScene[i] = roots.Contains(top);
            }

            return roots.ToArray();
        }

        // Unique names across the model, so bones and clip paths find one object each.
        private void NameNodes(int[] roots)
        {
            int n = m_Parents.Length;
            m_Names = new string[n];
            m_Paths = new string[n];
            var taken = new HashSet<string>(StringComparer.Ordinal);
            var order = new List<int>();
            foreach (int r in roots)
            {
                Walk(r, order);
            }

            foreach (int i in order)
            {
                JsonElement node = m_Doc.Item("nodes", i);
                string name = GltfJson.String(node, "name", $"nodes[{i}]") ?? string.Empty;
                name = name.Replace('/', '_').Trim();
                if (name.Length == 0)
                {
                    name = "node" + i;
                }

                string unique = name;
                for (int k = 1; !taken.Add(unique); k++)
                {
                    unique = name + "_" + k;
                }

                m_Names[i] = unique;
                m_Paths[i] = m_Parents[i] >= 0 ? m_Paths[m_Parents[i]] + "/" + unique : unique;
            }
        }

        private void Walk(int node, List<int> order)
        {
            order.Add(node);
            foreach (JsonElement child in GltfJson.Array(m_Doc.Item("nodes", node), "children", string.Empty).EnumerateArray())
            {
                Walk(child.GetInt32(), order);
            }
        }

        private void WriteNode(Utf8JsonWriter w, int i)
        {
            string path = $"nodes[{i}]";
            JsonElement node = m_Doc.Item("nodes", i);
            ReadTransform(node, path, out Vector3 position, out Quaternion rotation, out Vector3 scale);
            int? mesh = GltfJson.Index(node, "mesh", path, m_Doc.Count("meshes"), "meshes");
            int? skin = GltfJson.Index(node, "skin", path, m_Doc.Count("skins"), "skins");
            if (skin != null && mesh is null)
            {
                throw new GltfException($"{path} has a skin but no mesh");
            }

            w.WriteStartObject();
            w.WriteString("name", m_Names[i]);
            w.WriteStartObject("transform");
            w.WritePropertyName("localPosition");
            AssetEncoding.WriteValue(w, position, typeof(Vector3));
            w.WritePropertyName("localRotation");
            AssetEncoding.WriteValue(w, rotation, typeof(Quaternion));
            w.WritePropertyName("localScale");
            AssetEncoding.WriteValue(w, scale, typeof(Vector3));
            w.WriteEndObject();
            w.WriteStartArray("components");
            if (mesh != null)
            {
                WriteMesh(w, mesh.Value, skin ?? -1);
            }

            w.WriteEndArray();
            w.WriteStartArray("children");
            foreach (JsonElement child in GltfJson.Array(node, "children", path).EnumerateArray())
            {
                WriteNode(w, child.GetInt32());
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        private static void ReadTransform(JsonElement node, string path, out Vector3 position, out Quaternion rotation, out Vector3 scale)
        {
            float[]? matrix = GltfJson.Numbers(node, "matrix", path, 16);
            float[]? t = GltfJson.Numbers(node, "translation", path, 3);
            float[]? r = GltfJson.Numbers(node, "rotation", path, 4);
            float[]? s = GltfJson.Numbers(node, "scale", path, 3);
            if (matrix != null)
            {
                if (t != null || r != null || s != null)
                {
                    throw new GltfException($"{path} has both a matrix and translation, rotation or scale");
                }

                Decompose(Mirror(ToMatrix(matrix, 0)), out position, out rotation, out scale);
                return;
            }

            position = t is null ? Vector3.zero : MirrorPoint(t[0], t[1], t[2]);
            rotation = r is null ? Quaternion.identity : MirrorRotation(r[0], r[1], r[2], r[3]);
            scale = s is null ? Vector3.one : new Vector3(s[0], s[1], s[2]);
        }

        private void WriteMesh(Utf8JsonWriter w, int mesh, int skin)
        {
            (string meshAsset, List<string> materials, string[] bones, string rootBone) = MeshAsset(mesh, skin);
            w.WriteStartObject();
            w.WriteString("type", AssetEncoding.TypeName(typeof(ModelMesh)));
            w.WriteStartObject("fields");
            w.WritePropertyName("m_Mesh");
            Reference(w, meshAsset);
            w.WriteStartArray("m_Materials");
            foreach (string m in materials)
            {
                Reference(w, m);
            }

            w.WriteEndArray();
            w.WriteStartArray("m_Bones");
            foreach (string b in bones)
            {
                w.WriteStringValue(b);
            }

            w.WriteEndArray();
            w.WriteString("m_RootBone", rootBone);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        private void Reference(Utf8JsonWriter w, string asset)
        {
            w.WriteStartObject();
            w.WriteString(AssetEncoding.ASSET_KEY, asset);
            w.WriteString(AssetEncoding.BUNDLE_KEY, m_Bundle);
            w.WriteEndObject();
        }

        private readonly Dictionary<(int, int), (List<string>, string[], string)> m_MeshInfo = new();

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
            string[] bones = Array.Empty<string>();
            string rootBone = string.Empty;
            Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
            if (skinIndex >= 0)
            {
                ReadSkin(skinIndex, out bones, out rootBone, out bindposes);
            }

            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var tangents = new List<Vector4>();
            var uv0 = new List<Vector2>();
            var uv1 = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<BoneWeight>();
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
                int colorWidth = colorAccessor != null ? GltfDocument.Components(m_Doc.AccessorShape(colorAccessor.Value).Type) : 4;
                hasNormals |= nrm != null;
                hasTangents |= tan != null;
                hasUv0 |= t0 != null;
                hasUv1 |= t1 != null;
                hasColors |= col != null;
                for (int v = 0; v < count; v++)
                {
                    normals.Add(nrm is null ? Vector3.zero : MirrorPoint(nrm[v * 3], nrm[v * 3 + 1], nrm[v * 3 + 2]));
                    tangents.Add(tan is null ? new Vector4(1, 0, 0, 1) : new Vector4(tan[v * 4], tan[v * 4 + 1], -tan[v * 4 + 2], -tan[v * 4 + 3]));
                    uv0.Add(t0 is null ? Vector2.zero : new Vector2(t0[v * 2], 1f - t0[v * 2 + 1]));
                    uv1.Add(t1 is null ? Vector2.zero : new Vector2(t1[v * 2], 1f - t1[v * 2 + 1]));
                    colors.Add(col is null ? Color.white : new Color(col[v * colorWidth], col[v * colorWidth + 1], col[v * colorWidth + 2], colorWidth == 4 ? col[v * colorWidth + 3] : 1f));
                }

                if (skinIndex >= 0)
                {
                    ReadWeights(attributes, at, count, bones.Length, weights);
                }

                int? indexAccessor = GltfJson.Index(prim, "indices", at, accessors, "accessors");
                int[] indices;
                if (indexAccessor != null)
                {
                    indices = m_Doc.ReadIndices(indexAccessor.Value, "indices", count);
                }
                else
                {
                    indices = new int[count];
                    for (int k = 0; k < count; k++)
                    {
                        indices[k] = k;
                    }
                }

                int mode = GltfJson.Int(prim, "mode", at) ?? 4;
                (int[] converted, MeshTopology topology) = Topology(indices, mode, at);
                for (int k = 0; k < converted.Length; k++)
                {
                    converted[k] += baseVertex;
                }

                subMeshes.Add((converted, topology));
                int? material = GltfJson.Index(prim, "material", at, m_Doc.Count("materials"), "materials");
                materials.Add(material is null ? DefaultMaterial() : MaterialAsset(material.Value));
            }

            if (subMeshes.Count == 0)
            {
                throw new GltfException($"{path} has no primitives");
            }

            var result = new Mesh { name = meshName };
            m_Made.Add(result);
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

            result.subMeshCount = subMeshes.Count;
            for (int s = 0; s < subMeshes.Count; s++)
            {
                result.SetIndices(subMeshes[s].Indices, subMeshes[s].Topology, s);
            }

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
            AssetEncoding.SetOrigin(result, m_Bundle, asset);
            m_Result.Add(asset, typeof(Mesh), AssetEncoding.EncodeRecord(result));
            m_Meshes[(meshIndex, skinIndex)] = asset;
            m_MeshInfo[(meshIndex, skinIndex)] = (materials, bones, rootBone);
            return (asset, materials, bones, rootBone);
        }

        private float[]? Attribute(JsonElement attributes, string name, string at, int count, params string[] types)
        {
            int? accessor = GltfJson.Index(attributes, name, at + ".attributes", m_Doc.Count("accessors"), "accessors");
            if (accessor is null)
            {
                return null;
            }

            float[] values = m_Doc.ReadFloats(accessor.Value, name, types);
            int n = m_Doc.AccessorShape(accessor.Value).Count;
            if (n != count)
            {
                throw new GltfException($"{at}.attributes.{name} has {n} values but POSITION has {count}");
            }

            return values;
        }

        private void ReadWeights(JsonElement attributes, string at, int count, int boneCount, List<BoneWeight> into)
        {
            int accessors = m_Doc.Count("accessors");
            int joints = GltfJson.Index(attributes, "JOINTS_0", at + ".attributes", accessors, "accessors")
                ?? throw new GltfException($"{at} belongs to a skinned node but has no JOINTS_0");
            int weightAccessor = GltfJson.Index(attributes, "WEIGHTS_0", at + ".attributes", accessors, "accessors")
                ?? throw new GltfException($"{at} belongs to a skinned node but has no WEIGHTS_0");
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
                    if (w[v * 4 + k] < 0f)
                    {
                        throw new GltfException($"{at}.attributes.WEIGHTS_0 has a negative weight at vertex {v}");
                    }

                    sum += w[v * 4 + k];
                }

                // Exporters often leave sums a little off one; an all-zero vertex follows its first joint.
                float scale = sum > 0f ? 1f / sum : 0f;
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
                if (j.ValueKind != JsonValueKind.Number || !j.TryGetInt32(out int node) || (uint)node >= (uint)nodes)
                {
                    throw new GltfException($"{path}.joints[{i}] must be the index of a node (there are {nodes})");
                }

                if (!m_InScene[node])
                {
                    throw new GltfException($"{path}.joints[{i}]: node {node} is not in the scene");
                }

                bones[i] = m_Names[node];
            }

            int? skeleton = GltfJson.Index(skin, "skeleton", path, nodes, "nodes");
            rootBone = skeleton != null && m_InScene[skeleton.Value] ? m_Names[skeleton.Value] : bones[0];
            bindposes = new Matrix4x4[n];
            int? ibm = GltfJson.Index(skin, "inverseBindMatrices", path, m_Doc.Count("accessors"), "accessors");
            if (ibm is null)
            {
                Array.Fill(bindposes, Matrix4x4.identity);
                return;
            }

            float[] m = m_Doc.ReadFloats(ibm.Value, "inverseBindMatrices", "MAT4");
            if (m.Length < n * 16)
            {
                throw new GltfException($"{path}.inverseBindMatrices has {m.Length / 16} matrices for {n} joints");
            }

            for (int i = 0; i < n; i++)
            {
                bindposes[i] = Mirror(ToMatrix(m, i * 16));
            }
        }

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

                        list.Add(a);
                        list.Add(c);
                        list.Add(b);
                    }

                    return (list.ToArray(), MeshTopology.Triangles);
                default:
                    throw new GltfException($"{at}.mode {mode} is not a primitive mode");
            }
        }

        private string DefaultMaterial()
        {
            if (m_DefaultMaterial != null)
            {
                return m_DefaultMaterial;
            }

            Material material = AssetEncoding.AuthoredMaterial("default", LIT, new List<MaterialProperty>());
            m_DefaultMaterial = AddMaterial(material, "default");
            return m_DefaultMaterial;
        }

        private string MaterialAsset(int index)
        {
            if (m_Materials.TryGetValue(index, out string? known))
            {
                return known;
            }

            string path = $"materials[{index}]";
            JsonElement m = m_Doc.Item("materials", index);
            string name = GltfJson.String(m, "name", path) ?? "material" + index;
            var properties = new List<MaterialProperty>();
            JsonElement pbr = GltfJson.Object(m, "pbrMetallicRoughness", path);
            Color color = Color.white;
            float roughness = 1f;
            if (pbr.ValueKind == JsonValueKind.Object)
            {
                string at = path + ".pbrMetallicRoughness";
                float[]? factor = GltfJson.Numbers(pbr, "baseColorFactor", at, 4);
                if (factor != null)
                {
                    color = new Color(factor[0], factor[1], factor[2], factor[3]);
                }

                roughness = GltfJson.Number(pbr, "roughnessFactor", at) ?? 1f;
                GltfJson.Number(pbr, "metallicFactor", at);
                Texture2D? texture = TextureInfo(pbr, "baseColorTexture", at);
                if (texture != null)
                {
                    properties.Add(new MaterialProperty { name = "_MainTex", type = MaterialPropertyType.Texture, textureValue = texture });
                }

                TextureInfo(pbr, "metallicRoughnessTexture", at);
            }

            TextureInfo(m, "normalTexture", path);
            TextureInfo(m, "occlusionTexture", path);
            TextureInfo(m, "emissiveTexture", path);
            GltfJson.Numbers(m, "emissiveFactor", path, 3);
            string alpha = GltfJson.String(m, "alphaMode", path) ?? "OPAQUE";
            if (alpha is not ("OPAQUE" or "MASK" or "BLEND"))
            {
                throw new GltfException($"{path}.alphaMode \"{alpha}\" is not OPAQUE, MASK or BLEND");
            }

            GltfJson.Number(m, "alphaCutoff", path);
            GltfJson.Bool(m, "doubleSided", path);
            properties.Add(new MaterialProperty { name = "_Color", type = MaterialPropertyType.Color, colorValue = color });
            properties.Add(new MaterialProperty { name = "_Glossiness", type = MaterialPropertyType.Float, floatValue = Math.Clamp(1f - roughness, 0f, 1f) });
            Material material = AssetEncoding.AuthoredMaterial(name, LIT, properties);
            string asset = AddMaterial(material, name);
            m_Materials[index] = asset;
            return asset;
        }

        private string AddMaterial(Material material, string name)
        {
            m_Made.Add(material);
            string asset = Unique(m_AssetName + "/" + Sanitize(name), ".mat");
            AssetEncoding.SetOrigin(material, m_Bundle, asset);
            m_Result.Add(asset, typeof(Material), AssetEncoding.EncodeRecord(material));
            return asset;
        }

        private Texture2D? TextureInfo(JsonElement parent, string name, string path)
        {
            JsonElement info = GltfJson.Object(parent, name, path);
            if (info.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            string at = path + "." + name;
            int index = GltfJson.Index(info, "index", at, m_Doc.Count("textures"), "textures", required: true)!.Value;
            GltfJson.Int(info, "texCoord", at);
            GltfJson.Number(info, "scale", at);
            GltfJson.Number(info, "strength", at);
            return name == "baseColorTexture" ? Texture(index) : null;
        }

        private Texture2D? Texture(int index)
        {
            if (m_Textures.TryGetValue(index, out Texture2D? known))
            {
                return known;
            }

            string path = $"textures[{index}]";
            JsonElement t = m_Doc.Item("textures", index);
            int? source = GltfJson.Index(t, "source", path, m_Doc.Count("images"), "images");
            GltfJson.Index(t, "sampler", path, m_Doc.Count("samplers"), "samplers");
            Texture2D? texture = null;
            if (source != null)
            {
                string at = $"images[{source}]";
                JsonElement image = m_Doc.Item("images", source.Value);
                string? uri = GltfJson.String(image, "uri", at);
                int? view = GltfJson.Index(image, "bufferView", at, m_Doc.Count("bufferViews"), "buffer views");
                byte[] bytes = uri != null ? GltfDocument.ReadUri(uri, m_Folder, at)
                    : view != null ? m_Doc.ViewBytes(view.Value, out _, at).ToArray()
                    : throw new GltfException($"{at} has neither a uri nor a buffer view");
                if (!ImageHeader.TryRead(bytes, out string format, out int width, out int height, out string error))
                {
                    throw new GltfException($"{at} is not a readable image: {error}");
                }

                string imageName = GltfJson.String(image, "name", at) ?? (uri != null && !uri.StartsWith("data:", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(uri) : "image" + source);
                texture = AssetEncoding.EncodedTexture(imageName, bytes, format, width, height);
                m_Made.Add(texture);
                string asset = Unique(m_AssetName + "/" + Sanitize(imageName), "." + format);
                AssetEncoding.SetOrigin(texture, m_Bundle, asset);
                m_Result.Add(asset, typeof(Texture2D), AssetEncoding.EncodeRecord(texture));
            }

            m_Textures[index] = texture;
            return texture;
        }

        private void ReadAnimations()
        {
            int count = m_Doc.Count("animations");
            for (int a = 0; a < count; a++)
            {
                string path = $"animations[{a}]";
                JsonElement anim = m_Doc.Item("animations", a);
                string name = GltfJson.String(anim, "name", path) ?? "animation" + a;
                JsonElement samplers = GltfJson.Array(anim, "samplers", path);
                var clip = new AnimationClip { name = name, frameRate = 30f, wrapMode = WrapMode.Loop, loop = true };
                m_Made.Add(clip);
                int c = 0;
                foreach (JsonElement channel in GltfJson.Array(anim, "channels", path).EnumerateArray())
                {
                    string at = $"{path}.channels[{c++}]";
                    if (channel.ValueKind != JsonValueKind.Object)
                    {
                        throw new GltfException($"{at} must be an object");
                    }

                    int sampler = GltfJson.Index(channel, "sampler", at, samplers.GetArrayLength(), "samplers", required: true)!.Value;
                    JsonElement target = GltfJson.Object(channel, "target", at, required: true);
                    int? node = GltfJson.Index(target, "node", at + ".target", m_Parents.Length, "nodes");
                    string property = GltfJson.String(target, "path", at + ".target", required: true)!;
                    if (property is not ("translation" or "rotation" or "scale" or "weights"))
                    {
                        throw new GltfException($"{at}.target.path \"{property}\" is not translation, rotation, scale or weights");
                    }

                    // Morph weights are not animated here; channels on nodes outside the scene drive nothing.
                    if (node is null || property == "weights" || !m_InScene[node.Value])
                    {
                        continue;
                    }

                    ReadChannel(clip, m_Paths[node.Value], property, samplers[sampler], $"{path}.samplers[{sampler}]");
                }

                ReadExtras(anim, path, clip);
                string asset = Unique(m_AssetName + "/" + Sanitize(name), ".anim");
                m_Result.Add(asset, typeof(AnimationClip), AssetEncoding.EncodeRecord(clip));
            }
        }

        private void ReadChannel(AnimationClip clip, string nodePath, string property, JsonElement sampler, string at)
        {
            if (sampler.ValueKind != JsonValueKind.Object)
            {
                throw new GltfException($"{at} must be an object");
            }

            int accessors = m_Doc.Count("accessors");
            int input = GltfJson.Index(sampler, "input", at, accessors, "accessors", required: true)!.Value;
            int output = GltfJson.Index(sampler, "output", at, accessors, "accessors", required: true)!.Value;
            string interpolation = GltfJson.String(sampler, "interpolation", at) ?? "LINEAR";
            if (interpolation is not ("LINEAR" or "STEP" or "CUBICSPLINE"))
            {
                throw new GltfException($"{at}.interpolation \"{interpolation}\" is not LINEAR, STEP or CUBICSPLINE");
            }

            float[] times = m_Doc.ReadFloats(input, "sampler input", "SCALAR");
            for (int i = 1; i < times.Length; i++)
            {
                if (!(times[i] > times[i - 1]))
                {
                    throw new GltfException($"{at}: input times must increase (key {i} is at {times[i]}, after {times[i - 1]})");
                }
            }

            if (times[0] < 0f)
            {
                throw new GltfException($"{at}: input times must not be negative");
            }

            int width = property == "rotation" ? 4 : 3;
            float[] values = m_Doc.ReadFloats(output, "sampler output", width == 4 ? "VEC4" : "VEC3");
            bool cubic = interpolation == "CUBICSPLINE";
            int perKey = cubic ? 3 : 1;
            if (values.Length != times.Length * width * perKey)
            {
                throw new GltfException($"{at}: {times.Length} input times need {times.Length * perKey} output values, not {values.Length / width}");
            }

            int n = times.Length;
            // Per key: value, in-tangent, out-tangent, in engine axes.
            var v = new float[n, width];
            var tin = new float[n, width];
            var tout = new float[n, width];
            for (int k = 0; k < n; k++)
            {
                int b = (k * perKey + (cubic ? 1 : 0)) * width;
                Convert(values, b, width, property, v, k);
                if (cubic)
                {
                    Convert(values, k * 3 * width, width, property, tin, k);
                    Convert(values, (k * 3 + 2) * width, width, property, tout, k);
                }
            }

            if (property == "rotation")
            {
                // Neighbouring keys on the same side of the quaternion sphere, so components blend the short way.
                for (int k = 1; k < n; k++)
                {
                    float dot = 0f;
                    for (int c = 0; c < 4; c++)
                    {
                        dot += v[k, c] * v[k - 1, c];
                    }

                    if (dot < 0f)
                    {
                        for (int c = 0; c < 4; c++)
                        {
                            v[k, c] = -v[k, c];
                            tin[k, c] = -tin[k, c];
                            tout[k, c] = -tout[k, c];
                        }
                    }
                }
            }

            string prefix = property switch
            {
                "translation" => "localPosition.",
                "rotation" => "localRotation.",
                _ => "localScale.",
            };
            for (int c = 0; c < width; c++)
            {
                var keys = new Keyframe[n];
                for (int k = 0; k < n; k++)
                {
                    float inSlope, outSlope;
                    switch (interpolation)
                    {
                        case "STEP":
                            inSlope = 0f;
                            outSlope = float.PositiveInfinity;
                            break;
                        case "CUBICSPLINE":
                            inSlope = tin[k, c];
                            outSlope = tout[k, c];
                            break;
                        default:
                            inSlope = k > 0 ? (v[k, c] - v[k - 1, c]) / (times[k] - times[k - 1]) : 0f;
                            outSlope = k < n - 1 ? (v[k + 1, c] - v[k, c]) / (times[k + 1] - times[k]) : 0f;
                            break;
                    }

                    keys[k] = new Keyframe(times[k], v[k, c], inSlope, outSlope);
                }

                clip.SetCurve(nodePath, typeof(Transform), prefix + "xyzw"[c], new AnimationCurve(keys));
            }
        }

        // glTF to engine axes for one key's vector.
        private static void Convert(float[] values, int at, int width, string property, float[,] into, int key)
        {
            for (int c = 0; c < width; c++)
            {
                into[key, c] = values[at + c];
            }

            if (property == "translation")
            {
                into[key, 2] = -into[key, 2];
            }
            else if (property == "rotation")
            {
                into[key, 0] = -into[key, 0];
                into[key, 1] = -into[key, 1];
            }
        }

        private static void ReadExtras(JsonElement anim, string path, AnimationClip clip)
        {
            if (!anim.TryGetProperty("extras", out JsonElement extras) || extras.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            string at = path + ".extras";
            if (GltfJson.Bool(extras, "loop", at) == false)
            {
                clip.loop = false;
                clip.wrapMode = WrapMode.Once;
            }

            int i = 0;
            foreach (JsonElement e in GltfJson.Array(extras, "events", at).EnumerateArray())
            {
                string ep = $"{at}.events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw new GltfException($"{ep} must be an object");
                }

                clip.AddEvent(new AnimationEvent
                {
                    time = GltfJson.Number(e, "time", ep) ?? 0f,
                    functionName = GltfJson.String(e, "functionName", ep, required: true)!,
                    stringParameter = GltfJson.String(e, "stringParameter", ep) ?? string.Empty,
                    floatParameter = GltfJson.Number(e, "floatParameter", ep) ?? 0f,
                    intParameter = GltfJson.Int(e, "intParameter", ep) ?? 0,
                });
            }
        }

        private string Unique(string stem, string extension)
        {
            string name = stem + extension;
            for (int k = 1; !m_AssetNames.Add(name); k++)
            {
                name = stem + "_" + k + extension;
            }

            return name;
        }

        private static string Sanitize(string name)
        {
            string s = name.Replace('/', '_').Replace('\\', '_').Trim();
            return s.Length == 0 ? "unnamed" : s;
        }
    }

    internal static Vector3 MirrorPoint(float x, float y, float z) => new(x, y, -z);

    internal static Quaternion MirrorRotation(float x, float y, float z, float w) => Quaternion.Normalize(new Quaternion(-x, -y, z, w));

    private static Matrix4x4 ToMatrix(float[] m, int at)
    {
        var r = default(Matrix4x4);
        for (int i = 0; i < 16; i++)
        {
            r[i] = m[at + i];
        }

        return r;
    }

    /// <summary>S·M·S with S = diag(1, 1, −1, 1): the same transform in mirrored axes.</summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                if ((row == 2) != (col == 2))
                {
                    m[row, col] = -m[row, col];
                }
            }
        }

        return m;
    }

    internal static void Decompose(Matrix4x4 m, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = new Vector3(m.m03, m.m13, m.m23);
        var c0 = new Vector3(m.m00, m.m10, m.m20);
        var c1 = new Vector3(m.m01, m.m11, m.m21);
        var c2 = new Vector3(m.m02, m.m12, m.m22);
        float sx = c0.magnitude, sy = c1.magnitude, sz = c2.magnitude;
        if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f)
        {
            sx = -sx;
        }

        scale = new Vector3(sx, sy, sz);
        if (sx == 0f || sy == 0f || sz == 0f)
        {
            rotation = Quaternion.identity;
            return;
        }

        c0 /= sx;
        c1 /= sy;
        c2 /= sz;
        // Rotation matrix (columns c0 c1 c2) to a quaternion.
        float trace = c0.x + c1.y + c2.z;
        float x, y, z, w;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            w = 0.25f * s;
            x = (c1.z - c2.y) / s;
            y = (c2.x - c0.z) / s;
            z = (c0.y - c1.x) / s;
        }
        else if (c0.x > c1.y && c0.x > c2.z)
        {
            float s = MathF.Sqrt(1f + c0.x - c1.y - c2.z) * 2f;
            w = (c1.z - c2.y) / s;
            x = 0.25f * s;
            y = (c1.x + c0.y) / s;
            z = (c2.x + c0.z) / s;
        }
        else if (c1.y > c2.z)
        {
            float s = MathF.Sqrt(1f + c1.y - c0.x - c2.z) * 2f;
            w = (c2.x - c0.z) / s;
            x = (c1.x + c0.y) / s;
            y = 0.25f * s;
            z = (c2.y + c1.z) / s;
        }
        else
        {
            float s = MathF.Sqrt(1f + c2.z - c0.x - c1.y) * 2f;
            w = (c0.y - c1.x) / s;
            x = (c2.x + c0.z) / s;
            y = (c2.y + c1.z) / s;
            z = 0.25f * s;
        }

        rotation = Quaternion.Normalize(new Quaternion(x, y, z, w));
    }
}

/*
 * Turns the glTF node list into the object tree of the template, in steps that must run in order.
 * ReadHierarchy checks the child lists, fills m_Parents and m_InScene and returns the scene's
 * roots. NameNodes then fills m_Names and m_Paths for the nodes at and below those roots, and
 * WriteNode writes a root and, by recursion, its children as JSON. The later steps read child
 * indices without checking them again, because ReadHierarchy throws a GltfException on a bad
 * index, a second parent, a cycle or too great a depth.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

// The node tree: parents and the scene's roots, unique names, and the template's objects with their transforms and mesh components.
internal static partial class GltfImporter
{
    private sealed partial class Reader
    {
        // Every pass below is linear in the number of nodes: a hostile file may hold hundreds of thousands.
        public int[] ReadHierarchy()
        {
            JsonElement[] nodes = m_Doc.Items("nodes");
            int n = nodes.Length;
            m_Parents = new int[n];
            // -1 stands for "no parent"; 0 would not do, as it is a valid node index.
            Array.Fill(m_Parents, -1);
            for (int i = 0; i < n; i++)
            {
                JsonElement node = m_Doc.Item("nodes", i);
                int c = 0;
                foreach (JsonElement child in GltfJson.Array(node, "children", "nodes[" + i + "]").EnumerateArray())
                {
                    Visits++;
                    // The cast to uint turns a negative index into a huge one, so one comparison
                    // rejects both ends of the range.
                    if (child.ValueKind != JsonValueKind.Number || !child.TryGetInt32(out int k) || (uint)k >= (uint)n)
                    {
                        throw new GltfException($"nodes[{i}].children[{c}] must be the index of a node (there are {n})");
                    }

                    // One parent per node is what makes this a tree: a node listed twice, even by
                    // the same parent, would be written twice by WriteNode.
                    if (k == i || m_Parents[k] >= 0)
                    {
                        throw new GltfException($"nodes[{i}].children[{c}]: node {k} {(k == i ? "is its own child" : "already has a parent")}");
                    }

                    c++;

                    m_Parents[k] = i;
                }
            }

            // Depth of every node, each walk stopping at the first node already placed: every parent link is
            // followed once. A walk that meets itself is a cycle.
            var depth = new int[n];
            // -1 means not yet placed, -2 means on the chain being walked now, and 0 or more is
            // the final depth.
            Array.Fill(depth, -1);
            var chain = new List<int>();
            for (int i = 0; i < n; i++)
            {
                chain.Clear();
                int at = i;
                while (at >= 0 && depth[at] < 0)
                {
                    Visits++;
                    // Only the current walk leaves -2 behind, since the loop below replaces it
                    // before the next walk starts. With 0 and 1 as each other's parent, the walk
                    // goes 0, 1, 0 and stops here.
                    if (depth[at] == -2)
                    {
                        throw new GltfException($"nodes[{at}] is part of a cycle of nodes");
                    }

                    depth[at] = -2;
                    chain.Add(at);
                    at = m_Parents[at];
                }

                // The walk ended above a root (start from -1, so the root gets 0) or at a placed
                // node (continue from its depth).
                int d = at >= 0 ? depth[at] : -1;
                // The chain runs from child to ancestor, so it is unwound backwards. For the chain
                // 5, 3, 0 with 0 a root, the depths become 0 for node 0, 1 for node 3 and 2 for
                // node 5.
                for (int k = chain.Count - 1; k >= 0; k--)
                {
                    depth[chain[k]] = ++d;
                    // The limit also bounds the recursion of Walk and WriteNode, and keeps the
                    // index into starts below within its array.
                    if (d > MAX_DEPTH)
                    {
                        throw new GltfException($"nodes[{chain[k]}] lies {d} levels deep; at most {MAX_DEPTH} are read");
                    }
                }
            }

            int sceneCount = m_Doc.Count("scenes");
            int? scene = GltfJson.Index(m_Root, "scene", string.Empty, sceneCount, "scenes");
            var roots = new List<int>();
            var isRoot = new bool[n];
            if (sceneCount > 0)
            {
                // A file that has scenes but names no default one is read by its first scene.
                int s = scene ?? 0;
                JsonElement sceneItem = m_Doc.Item("scenes", s);
                // The result is dropped; the call is made for its check, which throws when the
                // name is not a string.
                GltfJson.String(sceneItem, "name", $"scenes[{s}]");
                int j = 0;
                foreach (JsonElement r in GltfJson.Array(sceneItem, "nodes", $"scenes[{s}]").EnumerateArray())
                {
                    Visits++;
                    string at = $"scenes[{s}].nodes[{j++}]";
                    if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out int k) || (uint)k >= (uint)n)
                    {
                        throw new GltfException($"{at} must be the index of a node (there are {n})");
                    }

                    // A scene may list only parentless nodes. A child accepted here would be
                    // written once as a root and again below its parent.
                    if (m_Parents[k] >= 0)
                    {
                        throw new GltfException($"{at}: node {k} is not a root (it is a child of node {m_Parents[k]})");
                    }

                    // A root listed twice is kept once, at its first place, so the order of the
                    // roots follows the file.
                    if (!isRoot[k])
                    {
                        isRoot[k] = true;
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
                        isRoot[i] = true;
                        roots.Add(i);
                    }
                }
            }

            // Parents are placed before their children when nodes go by depth; a node is in the scene when its root is.
            var byDepth = new int[n];
            // A counting sort by depth. Counts go one slot up, at depth + 1, so the largest depth,
            // MAX_DEPTH, needs index MAX_DEPTH + 1.
            var starts = new int[MAX_DEPTH + 2];
            for (int i = 0; i < n; i++)
            {
                starts[depth[i] + 1]++;
            }

            // After the running sum, starts[d] is the number of nodes shallower than d, which is
            // the first slot for depth d. Depths 1, 0, 1 give starts of 0, 1, 3.
            for (int d = 1; d < starts.Length; d++)
            {
                starts[d] += starts[d - 1];
            }

            // Each placement moves its depth's start one slot on. With depths 1, 0, 1 the order
            // becomes node 1, node 0, node 2.
            for (int i = 0; i < n; i++)
            {
                byDepth[starts[depth[i]]++] = i;
            }

            m_InScene = new bool[n];
            foreach (int i in byDepth)
            {
                Visits++;
                m_InScene[i] = m_Parents[i] < 0 ? isRoot[i] : m_InScene[m_Parents[i]];
            }

            return roots.ToArray();
        }

        // Unique names across the model, so bones and clip paths find one object each.
        private void NameNodes(int[] roots)
        {
            // Needs m_Parents from ReadHierarchy. Nodes outside the scene are not walked, so their
            // entries in m_Names and m_Paths stay null.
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
                // A slash separates the levels in m_Paths, so one inside a name would look like an
                // extra level.
                name = name.Replace('/', '_').Trim();
                if (name.Length == 0)
                {
                    name = "node" + i;
                }

                string unique = name;
                // The first holder keeps the plain name and later ones get a number: three nodes
                // called "Bone" become "Bone", "Bone_1" and "Bone_2". Add returns false while the
                // name is taken, which also covers a node that was itself named "Bone_1".
                for (int k = 1; !taken.Add(unique); k++)
                {
                    unique = name + "_" + k;
                }

                m_Names[i] = unique;
                // Walk puts a parent before its children, so the parent's path is already set
                // here.
                m_Paths[i] = m_Parents[i] >= 0 ? m_Paths[m_Parents[i]] + "/" + unique : unique;
            }
        }

        /// <summary>
        /// Adds the node, then its subtree, with children in file order. The empty path is enough
        /// because ReadHierarchy has already checked that "children" is an array.
        /// </summary>
        private void Walk(int node, List<int> order)
        {
            order.Add(node);
            foreach (JsonElement child in GltfJson.Array(m_Doc.Item("nodes", node), "children", string.Empty).EnumerateArray())
            {
                Walk(child.GetInt32(), order);
            }
        }

        /// <summary>
        /// Writes one template object: name, transform, components and children. It needs the names
        /// from NameNodes, so it may be called only for nodes in the scene.
        /// </summary>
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
            // Without a mesh the components array is still written, but empty. A skin of -1 tells
            // WriteMesh that the mesh has none.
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

        /// <summary>
        /// Reads the local transform in either of glTF's forms, a matrix or separate parts, and
        /// converts it to the engine's axes. Parts that are absent default to no translation, no
        /// rotation and a scale of one.
        /// </summary>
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
            // Scale is taken over unmirrored: flipping z on both sides of a diagonal matrix
            // cancels out and leaves it the same.
            scale = s is null ? Vector3.one : new Vector3(s[0], s[1], s[2]);
        }

        /// <summary>
        /// Writes the ModelMesh component. MeshAsset supplies the asset names to refer to, and the
        /// bones go out as plain names rather than references.
        /// </summary>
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

        /// <summary>
        /// Writes a link to an asset as its name plus m_Bundle, so the target must be in the bundle
        /// being imported.
        /// </summary>
        private void Reference(Utf8JsonWriter w, string asset)
        {
            w.WriteStartObject();
            w.WriteString(AssetEncoding.ASSET_KEY, asset);
            w.WriteString(AssetEncoding.BUNDLE_KEY, m_Bundle);
            w.WriteEndObject();
        }
    }
}

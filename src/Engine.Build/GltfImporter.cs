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
internal static partial class GltfImporter
{
    private const string LIT = "Engine/Lit";

    // Object templates nest two JSON levels per node; this stays well inside what they read back.
    private const int MAX_DEPTH = 100;

    public static void Import(byte[] file, string sourcePath, string display, string assetName, string bundleName, ContentImporter.Imported result, ImportLimits? limits = null)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(sourcePath));
            using GltfDocument doc = GltfDocument.Parse(file, folder, limits);
            new Reader(doc, folder, assetName, bundleName, result).Run();
        }
        catch (GltfException e)
        {
            throw new BundlerException(display, e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A check this reader lacks: still an error naming the file, never an exception out of the build.
            throw new BundlerException(display, "cannot be imported: " + e.Message, e);
        }
    }

    /// <summary>Reads only the node tree of a parsed file (for tests): null when it is sound, else the reason; <paramref name="visits"/> counts the steps.</summary>
    internal static string? CheckNodeTree(GltfDocument doc, out long visits)
    {
        var reader = new Reader(doc, null, "m.gltf", "m.gltf", new ContentImporter.Imported());
        try
        {
            reader.ReadHierarchy();
            return null;
        }
        catch (GltfException e)
        {
            return e.Message;
        }
        finally
        {
            visits = reader.Visits + doc.Visits;
        }
    }

    private sealed partial class Reader
    {
        private readonly GltfDocument m_Doc;
        private readonly string? m_Folder;
        private readonly string m_AssetName;
        private readonly string m_Bundle;
        private readonly ContentImporter.Imported m_Result;
        private readonly JsonElement m_Root;
        private readonly HashSet<string> m_AssetNames = new(StringComparer.Ordinal);
        private readonly List<Object> m_Made = new();
        private int[] m_Parents = Array.Empty<int>();
        private string[] m_Names = Array.Empty<string>();
        private string[] m_Paths = Array.Empty<string>();
        private bool[] m_InScene = Array.Empty<bool>();
        private long m_Vertices;
        private long m_Indices;

        /// <summary>Steps through the node tree (parent links followed).</summary>
        public long Visits { get; private set; }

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
}

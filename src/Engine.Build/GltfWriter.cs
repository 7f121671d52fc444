/*
 * Builds a .glb in memory from calls that each add one item and mostly return its index for use in
 * later calls. Accessor data goes into m_Bin at once, while the JSON for accessors, nodes, meshes
 * and the rest is kept as delegates that run only in ToGlb. An item's index is its place in its
 * list, so the lists must only grow at the end. Indices passed in are not checked against those
 * lists. ToGlb writes the JSON, then joins it and the binary data into one file.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Engine.Assets.Build;

/// <summary>
/// Writes small binary glTF files (.glb) from code: float and unsigned-short accessors in one buffer, nodes,
/// meshes, materials with a base colour, skins and animations. Values are given in glTF's own axes.
/// </summary>
internal sealed class GltfWriter
{
    /// <summary>
    /// The single buffer of the file. View appends to it and keeps its offsets aligned.
    /// </summary>
    private readonly MemoryStream m_Bin = new();
    private readonly List<(int Offset, int Length)> m_Views = new();
    private readonly List<Action<Utf8JsonWriter>> m_Accessors = new();
    private readonly List<Action<Utf8JsonWriter>> m_Nodes = new();
    private readonly List<Action<Utf8JsonWriter>> m_Meshes = new();
    private readonly List<Action<Utf8JsonWriter>> m_Materials = new();
    private readonly List<Action<Utf8JsonWriter>> m_Skins = new();
    private readonly List<Action<Utf8JsonWriter>> m_Animations = new();
    /// <summary>
    /// Indices of the nodes listed by the one scene that ToGlb writes.
    /// </summary>
    private readonly List<int> m_SceneNodes = new();

    /// <summary>
    /// One drawable part of a mesh. The fields hold accessor indices from Floats or UShorts and a
    /// material index from Material; -1 leaves the property out of the JSON.
    /// </summary>
    public sealed class Primitive
    {
        public int Position = -1;
        public int Normal = -1;
        public int Joints = -1;
        public int Weights = -1;
        public int Indices = -1;
        public int Material = -1;
    }

    /// <summary>
    /// One animated property of one node. Input (key times) and Output (key values) are accessor
    /// indices. Node, Input and Output have no value for "absent": left at 0, they refer to the
    /// first node and the first accessor.
    /// </summary>
    public sealed class Channel
    {
        public int Node;
        public string Path = "rotation";
        public int Input;
        public int Output;
        public string Interpolation = "LINEAR";
    }

    /// <summary>A float accessor ("SCALAR", "VEC2" ... "MAT4"); returns its index.</summary>
    public int Floats(float[] values, string type, bool bounds = false)
    {
        // The length of values should be a multiple of this, since count below is a whole-number
        // division: 12 floats of type "VEC3" make 4 elements.
        int components = GltfDocument.Components(type);
        int view = View(values.Length * 4, span =>
        {
            for (int i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], values[i]);
            }
        });
        int count = values.Length / components;
        return Accessor(w =>
        {
            w.WriteNumber("bufferView", view);
            w.WriteNumber("componentType", 5126);
            w.WriteNumber("count", count);
            w.WriteString("type", type);
            // glTF requires min and max on position accessors, so pass bounds for those. They are
            // worked out when ToGlb runs, from the caller's array, which must therefore stay
            // unchanged until then.
            if (bounds)
            {
                var min = new float[components];
                var max = new float[components];
                // Starting from the opposite extremes lets the first value of each component
                // replace both.
                Array.Fill(min, float.MaxValue);
                Array.Fill(max, float.MinValue);
                for (int i = 0; i < values.Length; i++)
                {
                    // The values lie one element after another, so i % components picks the
                    // component: for "VEC3", index 4 is the y of the second element.
                    min[i % components] = MathF.Min(min[i % components], values[i]);
                    max[i % components] = MathF.Max(max[i % components], values[i]);
                }

                Numbers(w, "min", min);
                Numbers(w, "max", max);
            }
        });
    }

    /// <summary>An unsigned-short accessor (indices, joints); returns its index.</summary>
    public int UShorts(int[] values, string type)
    {
        int components = GltfDocument.Components(type);
        int view = View(values.Length * 2, span =>
        {
            for (int i = 0; i < values.Length; i++)
            {
                // A value below 0 or above 65535 throws an OverflowException instead of wrapping
                // round to another index. This happens inside View before the bytes are stored, so
                // no view or accessor is added.
                BinaryPrimitives.WriteUInt16LittleEndian(span[(i * 2)..], checked((ushort)values[i]));
            }
        });
        int count = values.Length / components;
        return Accessor(w =>
        {
            w.WriteNumber("bufferView", view);
            w.WriteNumber("componentType", 5123);
            w.WriteNumber("count", count);
            w.WriteString("type", type);
        });
    }

    public int Material(string name, Color baseColor, float roughness = 0.8f)
    {
        m_Materials.Add(w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("pbrMetallicRoughness");
            Numbers(w, "baseColorFactor", new[] { baseColor.r, baseColor.g, baseColor.b, baseColor.a });
            // Written out because glTF takes a missing metallicFactor as 1, fully metallic.
            w.WriteNumber("metallicFactor", 0);
            w.WriteNumber("roughnessFactor", roughness);
            w.WriteEndObject();
        });
        return m_Materials.Count - 1;
    }

    public int Mesh(string name, IReadOnlyList<Primitive> primitives)
    {
        // The list is copied but the Primitive objects are shared, so a field changed before ToGlb
        // still shows in the output.
        var copy = new List<Primitive>(primitives);
        m_Meshes.Add(w =>
        {
            w.WriteString("name", name);
            w.WriteStartArray("primitives");
            foreach (Primitive p in copy)
            {
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                Attribute(w, "POSITION", p.Position);
                Attribute(w, "NORMAL", p.Normal);
                Attribute(w, "JOINTS_0", p.Joints);
                Attribute(w, "WEIGHTS_0", p.Weights);
                w.WriteEndObject();
                if (p.Indices >= 0)
                {
                    w.WriteNumber("indices", p.Indices);
                }

                if (p.Material >= 0)
                {
                    w.WriteNumber("material", p.Material);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
        return m_Meshes.Count - 1;
    }

    /// <summary>Adds a node (translation and rotation in glTF axes); returns its index.</summary>
    public int Node(string name, Vector3 translation, IReadOnlyList<int>? children = null, int mesh = -1, int skin = -1)
    {
        // Copied, so the caller may reuse its list. Children are node indices and may refer to
        // nodes added later, as they are only written as numbers.
        int[] kids = children is null ? Array.Empty<int>() : new List<int>(children).ToArray();
        m_Nodes.Add(w =>
        {
            w.WriteString("name", name);
            // A zero translation is left out, which the importer reads back as zero. Rotation and
            // scale are not written at all, so they keep their glTF defaults.
            if (translation != Vector3.zero)
            {
                Numbers(w, "translation", new[] { translation.x, translation.y, translation.z });
            }

            if (kids.Length > 0)
            {
                w.WriteStartArray("children");
                foreach (int k in kids)
                {
                    w.WriteNumberValue(k);
                }

                w.WriteEndArray();
            }

            if (mesh >= 0)
            {
                w.WriteNumber("mesh", mesh);
            }

            if (skin >= 0)
            {
                w.WriteNumber("skin", skin);
            }
        });
        return m_Nodes.Count - 1;
    }

    /// <summary>Reserves a node index to be filled by <see cref="Node"/> in order; for children declared before their parents.</summary>
    public int NextNode => m_Nodes.Count;

    /// <summary>
    /// The node must not be a child of another one, or the importer rejects the scene. Nodes that
    /// no root leads to are written but stay outside the scene.
    /// </summary>
    public void SceneRoot(int node) => m_SceneNodes.Add(node);

    /// <summary>
    /// Joint order matters: the values of a JOINTS_0 accessor are positions in this array, not node
    /// indices, and the inverse bind matrices follow the same order. Both other arguments are
    /// written as given, with no value that leaves them out.
    /// </summary>
    public int Skin(int[] joints, int inverseBindMatrices, int skeleton)
    {
        m_Skins.Add(w =>
        {
            w.WriteStartArray("joints");
            foreach (int j in joints)
            {
                w.WriteNumberValue(j);
            }

            w.WriteEndArray();
            w.WriteNumber("inverseBindMatrices", inverseBindMatrices);
            w.WriteNumber("skeleton", skeleton);
        });
        return m_Skins.Count - 1;
    }

    /// <summary>Adds an animation; <paramref name="extras"/> (raw JSON) rides along for the importer.</summary>
    public void Animation(string name, IReadOnlyList<Channel> channels, string? extras = null)
    {
        // As in Mesh, the list is copied and the Channel objects are shared until ToGlb.
        var copy = new List<Channel>(channels);
        m_Animations.Add(w =>
        {
            w.WriteString("name", name);
            w.WriteStartArray("samplers");
            foreach (Channel c in copy)
            {
                w.WriteStartObject();
                w.WriteNumber("input", c.Input);
                w.WriteNumber("output", c.Output);
                w.WriteString("interpolation", c.Interpolation);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("channels");
            for (int i = 0; i < copy.Count; i++)
            {
                w.WriteStartObject();
                // Each channel got a sampler of its own above, in the same order, so the two share
                // an index.
                w.WriteNumber("sampler", i);
                w.WriteStartObject("target");
                w.WriteNumber("node", copy[i].Node);
                w.WriteString("path", copy[i].Path);
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            if (extras != null)
            {
                w.WritePropertyName("extras");
                // The text is put in as it stands, but the writer checks that it is JSON, so
                // malformed extras fail in ToGlb and not here.
                w.WriteRawValue(extras);
            }
        });
    }

    /// <summary>
    /// Runs the stored delegates and assembles the file. Nothing is cleared, so more items can be
    /// added afterwards and a later call writes them along with the earlier ones.
    /// </summary>
    public byte[] ToGlb()
    {
        // Chunks in a .glb must have a length divisible by 4. The padding comes before the JSON is
        // written, so that the buffer's byteLength there matches the binary chunk.
        while (m_Bin.Length % 4 != 0)
        {
            m_Bin.WriteByte(0);
        }

        using var jsonStream = new MemoryStream();
        // The writer holds output back until it is flushed; disposing it at the end of this block
        // completes jsonStream before ToArray reads it.
        using (var w = new Utf8JsonWriter(jsonStream))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Engine.Assets.Build.GltfWriter");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            foreach (int n in m_SceneNodes)
            {
                w.WriteNumberValue(n);
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            Objects(w, "nodes", m_Nodes);
            Objects(w, "meshes", m_Meshes);
            Objects(w, "materials", m_Materials);
            Objects(w, "skins", m_Skins);
            Objects(w, "animations", m_Animations);
            Objects(w, "accessors", m_Accessors);
            w.WriteStartArray("bufferViews");
            // Written in the order View added them, which keeps the view indices held by the
            // accessors correct.
            foreach ((int offset, int length) in m_Views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            w.WriteNumber("byteLength", m_Bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        byte[] json = jsonStream.ToArray();
        // Rounds up to the next multiple of 4: 13 becomes 16, and 16 stays 16.
        int jsonLength = (json.Length + 3) & ~3;
        int binLength = (int)m_Bin.Length;
        // 12 bytes of file header, then two chunks, each with 8 bytes of length and type before
        // its data.
        var glb = new byte[12 + 8 + jsonLength + 8 + binLength];
        Span<byte> s = glb;
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        // The total covers the whole file, header included, while the chunk lengths count only
        // their data with its padding.
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        json.CopyTo(s[20..]);
        // The JSON chunk is padded with spaces.
        s.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        // The JSON data starts at 20, after the file header and the first chunk's header, so the
        // second chunk begins right behind the padded JSON.
        int at = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 4)..], 0x004E4942);
        m_Bin.ToArray().CopyTo(s[(at + 8)..]);
        return glb;
    }

    /// <summary>
    /// Span&lt;byte&gt; is a ref struct, which a generic parameter accepts only when declared to
    /// allow it; a named delegate has no such limit.
    /// </summary>
    private delegate void Fill(Span<byte> span);

    /// <summary>
    /// Appends length bytes to the buffer and returns the index of the view over them. The delegate
    /// runs before this returns, so the data is taken from the caller's array at once.
    /// </summary>
    private int View(int length, Fill fill)
    {
        // Starts the view at a multiple of 4, the alignment that float data needs. Three unsigned
        // shorts take 6 bytes, so the next view starts at 8, while the recorded length stays 6.
        while (m_Bin.Length % 4 != 0)
        {
            m_Bin.WriteByte(0);
        }

        int offset = (int)m_Bin.Length;
        var bytes = new byte[length];
        fill(bytes);
        m_Bin.Write(bytes);
        m_Views.Add((offset, length));
        return m_Views.Count - 1;
    }

    /// <summary>
    /// The delegate writes only the properties; Objects puts the braces around them.
    /// </summary>
    private int Accessor(Action<Utf8JsonWriter> body)
    {
        m_Accessors.Add(body);
        return m_Accessors.Count - 1;
    }

    private static void Objects(Utf8JsonWriter w, string name, List<Action<Utf8JsonWriter>> items)
    {
        // An empty list leaves the property out instead of writing an empty array.
        if (items.Count == 0)
        {
            return;
        }

        w.WriteStartArray(name);
        foreach (Action<Utf8JsonWriter> item in items)
        {
            w.WriteStartObject();
            item(w);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void Attribute(Utf8JsonWriter w, string name, int accessor)
    {
        // Negative means the primitive lacks this attribute; 0 is a real accessor index and is
        // written.
        if (accessor >= 0)
        {
            w.WriteNumber(name, accessor);
        }
    }

    private static void Numbers(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}

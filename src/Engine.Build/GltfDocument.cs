/*
 * Turns the bytes of a model file into checked JSON and typed number arrays. Parse splits a binary
 * container if there is one, checks the JSON's outer shape and creates the object. Callers then
 * look items up by array name and index, and read accessors through ReadFloats or ReadIndices,
 * which go from accessor to buffer view to buffer. Buffers are loaded at the first buffer view
 * read, so missing data shows up there and not in Parse. Item arrays, buffers and the running
 * total of numbers read are kept in fields without locking, so an instance belongs to one thread
 * at a time.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

/// <summary>
/// A glTF 2.0 file, text (.gltf) or binary (.glb), with its buffers loaded: embedded base64 data, the binary
/// chunk, or regular files beside it (relative paths whose real path, after links, stays inside the file's folder).
/// Every index, offset and length is checked before use, and the numbers read from accessors stay within the
/// budget of <see cref="ImportLimits"/>; problems throw <see cref="GltfException"/> naming the place ("accessors[3].count").
/// </summary>
internal sealed class GltfDocument : IDisposable
{
    /// <summary>
    /// Compared with the first four bytes, read little-endian, to tell a binary file from plain
    /// JSON text. The two chunk types below are read in the same byte order.
    /// </summary>
    private const uint GLB_MAGIC = 0x46546C67;
    private const uint CHUNK_JSON = 0x4E4F534A;
    private const uint CHUNK_BIN = 0x004E4942;

    // The extensions a file may require that this reader copes with (by ignoring their extra data).
    private static readonly HashSet<string> s_Supported = new(StringComparer.Ordinal) { "KHR_materials_emissive_strength" };

    /// <summary>
    /// Owned by this object. Every JsonElement handed out by Root, Item and Items points into it
    /// and stops working after Dispose.
    /// </summary>
    private readonly JsonDocument m_Json;
    /// <summary>
    /// Null for a text file, and for a binary one whose second chunk is absent or of another type.
    /// Otherwise it is a slice of the file's bytes, usable as buffer 0.
    /// </summary>
    private readonly ReadOnlyMemory<byte>? m_Bin;
    private readonly string? m_Folder;
    /// <summary>
    /// Filled by Items, one entry per array name at its first lookup. The JSON does not change
    /// afterwards, so entries never go stale.
    /// </summary>
    private readonly Dictionary<string, JsonElement[]> m_Arrays = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Buffers is first used. If loading throws, it stays null and the next use tries
    /// again.
    /// </summary>
    private byte[][]? m_Buffers;
    /// <summary>
    /// Total of the numbers handed out by ReadFloats over the life of the document. Reading the
    /// same accessor twice counts twice, and ReadIndices counts too because it reads through
    /// ReadFloats.
    /// </summary>
    private long m_ValuesRead;

    /// <summary>
    /// Reached through Parse alone, which has checked the root object, the version and the required
    /// extensions by then. From here on the new object owns the JSON document.
    /// </summary>
    private GltfDocument(JsonDocument json, ReadOnlyMemory<byte>? bin, string? folder, ImportLimits limits)
    {
        m_Json = json;
        m_Bin = bin;
        m_Folder = folder;
        Limits = limits;
    }

    // Loaded on first use, so a file's structure is checked before its data is looked for.
    private byte[][] Buffers => m_Buffers ??= LoadBuffers(m_Json.RootElement, m_Bin, m_Folder, Limits.MaxFileBytes);

    public JsonElement Root => m_Json.RootElement;

    public ImportLimits Limits { get; }

    /// <summary>Top-level array items looked at: each once to index its array, then once per lookup.</summary>
    public long Visits { get; private set; }

    /// <summary>Reads a file's bytes; <paramref name="folder"/> is where its external buffers are (null: none allowed).</summary>
    public static GltfDocument Parse(byte[] file, string? folder, ImportLimits? limits = null)
    {
        // A text file is JSON from end to end; for a binary one SplitGlb replaces this with the
        // slice of its first chunk.
        ReadOnlyMemory<byte> json = file;
        ReadOnlyMemory<byte>? bin = null;
        // The length test comes first because reading a 32-bit number from fewer than four bytes
        // throws. A shorter file goes on as text and is left to the JSON parser.
        if (file.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GLB_MAGIC)
        {
            SplitGlb(file, out json, out bin);
        }

        // Strings are decoded lazily; bad UTF-8 would otherwise surface deep inside the reader.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            throw new GltfException("holds text that is not valid UTF-8");
        }

        JsonDocument document;
        try
        {
            // The parsed document keeps using this memory instead of copying it, so the caller
            // must not change the file array while the GltfDocument is in use.
            document = JsonDocument.Parse(json, AssetEncoding.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new GltfException($"is not valid JSON: {e.Message}", e);
        }

        // Until the constructor takes it over, the document belongs to this method, so any failure
        // in this block has to release it.
        try
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new GltfException("the top level must be a JSON object");
            }

            JsonElement asset = GltfJson.Object(root, "asset", "", required: true);
            string version = GltfJson.String(asset, "version", "asset", required: true)!;
            // The dot is part of the test: "2.0" and "2.1" pass, while "2" and "20.0" are refused.
            if (!version.StartsWith("2.", StringComparison.Ordinal))
            {
                throw new GltfException($"asset.version is \"{version}\"; only glTF 2.x is read");
            }

            int i = 0;
            foreach (JsonElement required in GltfJson.Array(root, "extensionsRequired", "").EnumerateArray())
            {
                // The kind is tested first because GetString throws its own exception type on a
                // number or an object, and callers expect GltfException. The counter i serves only
                // to name the position in that message.
                string name = required.ValueKind == JsonValueKind.String ? required.GetString()! : throw new GltfException($"extensionsRequired[{i}] must be a string");
                if (!s_Supported.Contains(name))
                {
                    throw new GltfException($"requires extension {name}, which is not supported");
                }

                i++;
            }

            // The result is dropped: the call is made for its checks on the array itself. The
            // entries are examined later, by LoadBuffers.
            GltfJson.Array(root, "buffers", string.Empty);
            return new GltfDocument(document, bin, folder, limits ?? ImportLimits.Default);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Float and int arrays already returned stay usable, since they are separate copies; JSON
    /// elements do not.
    /// </summary>
    public void Dispose() => m_Json.Dispose();

    /// <summary>Number of items in a top-level array ("nodes", "meshes" ...).</summary>
    public int Count(string name) => GltfJson.Array(Root, name, "").GetArrayLength();

    /// <summary>Item <paramref name="index"/> of a top-level array, which must be an object.</summary>
    public JsonElement Item(string name, int index)
    {
        JsonElement[] items = Items(name);
        // The casts fold both bounds into one comparison: -1 becomes 4294967295, which is never
        // below the length.
        if ((uint)index >= (uint)items.Length)
        {
            throw new GltfException($"{name}[{index}] does not exist (there are {items.Length})");
        }

        Visits++;
        JsonElement item = items[index];
        // Items caches entries of any JSON kind, so the object check is made here, at each lookup.
        // Callers can read properties from the result without testing it again.
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new GltfException($"{name}[{index}] must be an object");
        }

        return item;
    }

    /// <summary>
    /// The items of a top-level array, enumerated once: indexing a JSON array walks it from the start, so item
    /// lookups by index over a large array ("nodes", "accessors") would be quadratic.
    /// </summary>
    public JsonElement[] Items(string name)
    {
        // The cached array itself is returned, not a copy, so callers must treat it as read-only.
        if (!m_Arrays.TryGetValue(name, out JsonElement[]? items))
        {
            JsonElement array = GltfJson.Array(Root, name, "");
            items = new JsonElement[array.GetArrayLength()];
            int i = 0;
            foreach (JsonElement item in array.EnumerateArray())
            {
                items[i++] = item;
            }

            // Added only when the array is first indexed. With 1000 nodes each looked up once,
            // Visits ends at 2000: 1000 here and 1000 in Item.
            Visits += items.Length;
            m_Arrays[name] = items;
        }

        return items;
    }

    /// <summary>Type of an accessor ("SCALAR", "VEC3", ...) and its count, checked.</summary>
    public (string Type, int Count) AccessorShape(int index)
    {
        JsonElement a = Item("accessors", index);
        string path = $"accessors[{index}]";
        string type = GltfJson.String(a, "type", path, required: true)!;
        // Components gives 0 for a name it does not know, so this doubles as the test for a valid
        // type.
        if (Components(type) == 0)
        {
            throw new GltfException($"{path}.type \"{type}\" is not an accessor type");
        }

        int count = GltfJson.Int(a, "count", path, required: true)!.Value;
        // ReadFloats relies on this lower bound: its size formula uses count - 1, which must not
        // go negative.
        if (count < 1)
        {
            throw new GltfException($"{path}.count must be at least 1");
        }

        return (type, count);
    }

    /// <summary>
    /// An accessor's values as floats (normalised integers scaled to [0, 1] or [-1, 1], others as they are),
    /// <c>count × components</c> long, after checking its type is one of <paramref name="types"/>.
    /// </summary>
    public float[] ReadFloats(int index, string use, params string[] types)
    {
        string path = $"accessors[{index}]";
        (string type, int count) = AccessorShape(index);
        // With no types given nothing matches and every accessor is refused, so a caller has to
        // name at least one; ReadIndices fills in "SCALAR" for that reason.
        if (Array.IndexOf(types, type) < 0)
        {
            throw new GltfException($"{path} is {type}, but {use} needs {string.Join(" or ", types)}");
        }

        JsonElement a = Item("accessors", index);
        int componentType = GltfJson.Int(a, "componentType", path, required: true)!.Value;
        int size = ComponentSize(componentType);
        if (size == 0)
        {
            throw new GltfException($"{path}.componentType {componentType} is not a component type");
        }

        bool normalized = GltfJson.Bool(a, "normalized", path) ?? false;
        int components = Components(type);
        // Computed as long, because a count near the int limit times 16 components would overflow
        // an int.
        long total = (long)count * components;
        // Compares with what is left of the budget, so m_ValuesRead never passes it. With a budget
        // of 100 and 90 already read, four VEC3 (12 numbers) are refused and three (9) are
        // accepted.
        if (total > Limits.MaxAccessorValues - m_ValuesRead)
        {
            throw new GltfException($"{path} has {count} elements; the model's accessors would hold more than the budget of {Limits.MaxAccessorValues} numbers");
        }

        int? view = GltfJson.Int(a, "bufferView", path);
        int rows = Rows(type);
        // Matrix columns start on 4-byte boundaries, so small components leave padding. A MAT3 of
        // bytes has 3-byte columns padded to 4, hence 12 bytes per element; with floats a column
        // is 12 bytes and needs none. Vectors and scalars are never padded.
        int column = type.StartsWith("MAT", StringComparison.Ordinal) ? Align4(rows * size) : rows * size;
        // A scalar or vector counts as a single column, since Rows returns its component count;
        // MAT3 gives 9 / 3 = 3.
        int columns = components / rows;
        int element = column * columns;
        int offset = GltfJson.Int(a, "byteOffset", path) ?? 0;
        int? stride = null;
        ReadOnlySpan<byte> bytes = default;
        // Without a stride the elements lie back to back, so the distance between them is the
        // element size.
        int step = element;
        if (view != null)
        {
            // Everything is checked before anything is allocated or read.
            bytes = ViewBytes(view.Value, out stride, path);
            step = stride ?? element;
            // A shorter stride would make neighbouring elements overlap.
            if (stride != null && stride.Value < element)
            {
                throw new GltfException($"{path}: the buffer view's stride {stride} is shorter than an element ({element} bytes)");
            }

            // The size is 1, 2 or 4 here, as 0 was refused above, so the remainder cannot divide
            // by zero.
            if (offset < 0 || offset % size != 0)
            {
                throw new GltfException($"{path}.byteOffset {offset} is not a multiple of its component size");
            }

            // The last element needs its own bytes but not a full stride. Three float VEC3 at
            // stride 16 and offset 0 need 0 + 16 × 2 + 12 = 44 bytes, not 48. The sum is a long;
            // once it is known to fit the view, the int arithmetic in the read loop cannot
            // overflow.
            long needed = offset + (long)step * (count - 1) + element;
            if (needed > bytes.Length)
            {
                throw new GltfException($"{path} needs {needed} bytes of buffer view {view}, which has {bytes.Length}");
            }
        }

        // Charged after the checks above and before the allocation, so an accessor refused by them
        // uses up no budget.
        m_ValuesRead += total;
        // A new array holds zeros, and those are the values of an accessor without a buffer view.
        // Sparse entries may then replace some of them.
        var values = new float[total];
        if (view != null)
        {
            int k = 0;
            for (int e = 0; e < count; e++)
            {
                int at = offset + e * step;
                for (int c = 0; c < columns; c++)
                {
                    for (int r = 0; r < rows; r++)
                    {
                        // Output runs column by column with the padding left out. For a MAT3 of
                        // bytes, column 1 and row 2 is read at at + 1 × 4 + 2 = at + 6 and lands
                        // in the element's slot 5.
                        values[k++] = Component(bytes.Slice(at + c * column + r * size, size), componentType, normalized);
                    }
                }
            }
        }

        // Must follow the dense read, because sparse entries overwrite base values, and precede
        // the finite check, so that replaced values are checked as well.
        if (GltfJson.Object(a, "sparse", path, required: false) is { ValueKind: JsonValueKind.Object } sparse)
        {
            ApplySparse(sparse, path + ".sparse", values, count, components, componentType, normalized);
        }

        foreach (float v in values)
        {
            // Only float components can be NaN or infinite; integers pass by their nature. Callers
            // can therefore compute with the result without testing for either.
            if (!float.IsFinite(v))
            {
                throw new GltfException($"{path} holds a value that is not a finite number");
            }
        }

        return values;
    }

    /// <summary>An accessor of unsigned integers (indices, joints) as ints, checked to be below <paramref name="limit"/>.</summary>
    public int[] ReadIndices(int index, string use, int limit, params string[] types)
    {
        string path = $"accessors[{index}]";
        JsonElement a = Item("accessors", index);
        int componentType = GltfJson.Int(a, "componentType", path, required: true)!.Value;
        // Byte, short and int, all unsigned. Signed and float components are refused here, before
        // any buffer is touched.
        if (componentType is not (5121 or 5123 or 5125))
        {
            throw new GltfException($"{path}: {use} must be unsigned bytes, shorts or ints, not component type {componentType}");
        }

        // Normalising would turn a byte index of 255 into 1.0 and lose the integer.
        if (GltfJson.Bool(a, "normalized", path) == true)
        {
            throw new GltfException($"{path}: {use} cannot be normalised");
        }

        // The element type, layout, bounds and budget are all checked by ReadFloats, so indices
        // use the same budget as other data.
        float[] raw = ReadFloats(index, use, types.Length == 0 ? new[] { "SCALAR" } : types);
        var result = new int[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            float v = raw[i];
            // The limit is exclusive: with a limit of 4 the values 0 to 3 pass. For the usual case
            // of indexing an array, pass its length.
            if (v < 0 || v >= limit)
            {
                throw new GltfException($"{path}: {use} value {v} at {i} is out of range (must be below {limit})");
            }

            result[i] = (int)v;
        }

        return result;
    }

    /// <summary>The bytes of a buffer view (for images stored in the buffer).</summary>
    public ReadOnlySpan<byte> ViewBytes(int index, out int? stride, string from)
    {
        JsonElement v;
        try
        {
            v = Item("bufferViews", index);
        }
        catch (GltfException e)
        {
            // Puts the referring place in front, because the view's own message does not say who
            // asked for it: "accessors[3]: bufferViews[9] does not exist (there are 4)".
            throw new GltfException($"{from}: {e.Message}");
        }

        string path = $"bufferViews[{index}]";
        int buffer = GltfJson.Int(v, "buffer", path, required: true)!.Value;
        // The first call loads every buffer of the file, so a problem in one this view does not
        // use can also surface here.
        byte[][] buffers = Buffers;
        if ((uint)buffer >= (uint)buffers.Length)
        {
            throw new GltfException($"{path}.buffer {buffer} does not exist (there are {buffers.Length})");
        }

        int offset = GltfJson.Int(v, "byteOffset", path) ?? 0;
        int length = GltfJson.Int(v, "byteLength", path, required: true)!.Value;
        // Stays null when absent, which ReadFloats takes to mean tightly packed elements.
        stride = GltfJson.Int(v, "byteStride", path);
        if (offset < 0 || length < 1)
        {
            throw new GltfException($"{path}: byteOffset must not be negative and byteLength must be at least 1");
        }

        if (stride is { } s && (s < 4 || s > 252 || s % 4 != 0))
        {
            throw new GltfException($"{path}.byteStride {s} must be a multiple of 4 from 4 to 252");
        }

        byte[] data = buffers[buffer];
        // Added as long, since two valid ints can sum past the int range and wrap to a negative
        // number that would pass the test.
        if ((long)offset + length > data.Length)
        {
            throw new GltfException($"{path} spans bytes {offset} to {(long)offset + length} of buffer {buffer}, which has {data.Length}");
        }

        // A window onto the loaded buffer, not a copy.
        return data.AsSpan(offset, length);
    }

    /// <summary>
    /// Overwrites chosen elements of values in place, taking target indices from one buffer view
    /// and replacement components from another. ReadFloats has already checked componentType and
    /// charged the array to the budget, so nothing is added to it here.
    /// </summary>
    private void ApplySparse(JsonElement sparse, string path, float[] values, int count, int components, int componentType, bool normalized)
    {
        int n = GltfJson.Int(sparse, "count", path, required: true)!.Value;
        // The upper bound keeps the work within the accessor's own size, but does not rule out
        // repeated indices; for those the later entry wins.
        if (n < 1 || n > count)
        {
            throw new GltfException($"{path}.count must be from 1 to the accessor's count");
        }

        JsonElement indices = GltfJson.Object(sparse, "indices", path, required: true);
        JsonElement vals = GltfJson.Object(sparse, "values", path, required: true);
        int indexType = GltfJson.Int(indices, "componentType", path + ".indices", required: true)!.Value;
        int indexSize = indexType switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => 0 };
        if (indexSize == 0)
        {
            throw new GltfException($"{path}.indices.componentType {indexType} must be an unsigned type");
        }

        // Strides are discarded: indices and replacement values are both read back to back from
        // their byte offsets.
        ReadOnlySpan<byte> ib = ViewBytes(GltfJson.Int(indices, "bufferView", path + ".indices", required: true)!.Value, out _, path);
        int io = GltfJson.Int(indices, "byteOffset", path + ".indices") ?? 0;
        ReadOnlySpan<byte> vb = ViewBytes(GltfJson.Int(vals, "bufferView", path + ".values", required: true)!.Value, out _, path);
        int vo = GltfJson.Int(vals, "byteOffset", path + ".values") ?? 0;
        int size = ComponentSize(componentType);
        // The casts make both products long, so large counts cannot wrap. Passing this once covers
        // every slice taken in the loop below.
        if (io < 0 || vo < 0 || io + (long)n * indexSize > ib.Length || vo + (long)n * components * size > vb.Length)
        {
            throw new GltfException($"{path} reaches past its buffer views");
        }

        for (int i = 0; i < n; i++)
        {
            uint target = indexSize switch
            {
                1 => ib[io + i],
                2 => BinaryPrimitives.ReadUInt16LittleEndian(ib[(io + i * 2)..]),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(ib[(io + i * 4)..]),
            };
            // Checked for each entry as it is reached. With count 10, target 9 is the last one
            // allowed.
            if (target >= (uint)count)
            {
                throw new GltfException($"{path}: index {target} is out of range (count {count})");
            }

            for (int c = 0; c < components; c++)
            {
                // Both sides are laid out by element. For a VEC3, entry i = 1 aimed at target 5
                // reads source components 3 to 5 and writes values[15] to values[17].
                values[target * components + c] = Component(vb.Slice(vo + (i * components + c) * size, size), componentType, normalized);
            }
        }
    }

    private static void SplitGlb(byte[] file, out ReadOnlyMemory<byte> json, out ReadOnlyMemory<byte>? bin)
    {
        // The smallest possible layout: a 12-byte file header and the 8-byte header of the first
        // chunk.
        if (file.Length < 20)
        {
            throw new GltfException("binary glTF is shorter than its header");
        }

        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        if (version != 2)
        {
            throw new GltfException($"binary glTF version {version}; only 2 is read");
        }

        // From here the header's length is the limit, not the file's, so bytes after it are
        // ignored. As it is no more than the array's length, the int casts in the loop cannot
        // overflow.
        if (length > file.Length || length < 20)
        {
            throw new GltfException($"binary glTF header gives {length} bytes, the file has {file.Length}");
        }

        json = default;
        bin = null;
        // Chunks start after the 12-byte header. A long is used because a chunk size may be any
        // 32-bit unsigned value, and adding it must not wrap.
        long at = 12;
        int chunk = 0;
        // Fewer than 8 bytes left cannot hold a chunk header, so they end the walk without an
        // error.
        while (at + 8 <= length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 4));
            if (at + 8 + size > length)
            {
                throw new GltfException($"binary glTF chunk {chunk} runs past the end of the file");
            }

            // A slice of the file array, not a copy. The bounds check above has to come first, as
            // it also keeps size within the int range.
            var data = new ReadOnlyMemory<byte>(file, (int)at + 8, (int)size);
            if (chunk == 0)
            {
                if (type != CHUNK_JSON)
                {
                    throw new GltfException("binary glTF must start with a JSON chunk");
                }

                json = data;
            }
            else if (chunk == 1 && type == CHUNK_BIN)
            {
                // The binary chunk counts only in second place; other chunks are stepped over.
                bin = data;
            }

            at += 8 + size;
            chunk++;
        }

        if (chunk == 0)
        {
            throw new GltfException("binary glTF has no JSON chunk");
        }
    }

    /// <summary>
    /// Loads all buffers in order and stops at the first bad one. It is called through the Buffers
    /// property, which keeps the result.
    /// </summary>
    private static byte[][] LoadBuffers(JsonElement root, ReadOnlyMemory<byte>? bin, string? folder, long maxFileBytes)
    {
        JsonElement array = GltfJson.Array(root, "buffers", "");
        var buffers = new byte[array.GetArrayLength()][];
        for (int i = 0; i < buffers.Length; i++)
        {
            string path = $"buffers[{i}]";
            JsonElement b = array[i];
            if (b.ValueKind != JsonValueKind.Object)
            {
                throw new GltfException($"{path} must be an object");
            }

            int length = GltfJson.Int(b, "byteLength", path, required: true)!.Value;
            if (length < 1)
            {
                throw new GltfException($"{path}.byteLength must be at least 1");
            }

            string? uri = GltfJson.String(b, "uri", path);
            byte[] data;
            if (uri is null)
            {
                // Only the first buffer may leave out its uri and stand for the binary chunk. A
                // later one without a uri is refused even if that chunk exists.
                if (i != 0 || bin is null)
                {
                    throw new GltfException($"{path} has no uri and there is no binary chunk for it");
                }

                data = bin.Value.ToArray();
            }
            else
            {
                data = ReadUri(uri, folder, path, maxFileBytes);
            }

            // More data than declared is accepted and kept whole, as a binary chunk is padded to a
            // multiple of 4: a buffer of 10 bytes arrives in a chunk of 12.
            if (data.Length < length)
            {
                throw new GltfException($"{path} should hold {length} bytes but has {data.Length}");
            }

            buffers[i] = data;
        }

        return buffers;
    }

    /// <summary>
    /// The bytes a uri names: a base64 data uri, or a regular file of at most <paramref name="maxFileBytes"/> bytes
    /// beside the glTF file. The folder check is made on the real paths, so a link inside the folder cannot lead
    /// out of it, and only regular files are opened, so a pipe or a device can neither block nor flood the import.
    /// </summary>
    public static byte[] ReadUri(string uri, string? folder, string path, long maxFileBytes)
    {
        // Embedded data is handled before any path logic and needs no folder. The text before the
        // first comma must end in ";base64", as in "data:application/octet-stream;base64,".
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            int comma = uri.IndexOf(',');
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
            {
                throw new GltfException($"{path}.uri is a data uri without base64 data");
            }

            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw new GltfException($"{path}.uri holds bad base64 data");
            }
        }

        // Decoded before the path checks, so they see the name that will really be opened:
        // "my%20mesh.bin" becomes "my mesh.bin", and an escaped slash or colon counts as a real
        // one.
        string relative = Uri.UnescapeDataString(uri);
        if (relative.Contains('\0'))
        {
            // The system would cut the path short there.
            throw new GltfException($"{path}.uri \"{uri.Replace("\0", "\\0", StringComparison.Ordinal)}\" holds a NUL character");
        }

        // Only files next to (or below) the glTF file: no schemes, absolute paths or climbing out.
        if (folder is null || relative.Length == 0 || relative.Contains(':') || Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\'))
        {
            // A null folder ends here for every uri that is not embedded data. The colon test
            // covers both schemes and drive letters.
            throw new GltfException($"{path}.uri \"{uri}\" is not a file beside the glTF file");
        }

        // Backslashes become slashes so that both spellings split into the same path elements. The
        // path returned is the one measured and opened below.
        string? real = LocalFile.Inside(folder, relative.Replace('\\', '/'), mustExist: true, out LocalFileRefusal refusal);
        switch (refusal)
        {
            case LocalFileRefusal.None:
                break;
            case LocalFileRefusal.Outside:
                throw new GltfException($"{path}.uri \"{uri}\" leads outside the glTF file's folder");
            case LocalFileRefusal.OutsideThroughLink:
                throw new GltfException($"{path}.uri \"{uri}\" leads outside the glTF file's folder (through a link)");
            case LocalFileRefusal.Missing:
                throw new GltfException($"{path}.uri \"{uri}\" cannot be read: the file is missing");
            case LocalFileRefusal.NotRegular:
                throw new GltfException($"{path}.uri \"{uri}\" is not a regular file");
            default:
                throw new GltfException($"{path}.uri \"{uri}\" is not a usable path");
        }

        if (real is null || !LocalFile.TryStat(real, out _, out long size))
        {
            throw new GltfException($"{path}.uri \"{uri}\" cannot be read: the file is missing");
        }

        // Checked before the allocation, which is sized from this number.
        if (size > maxFileBytes)
        {
            throw new GltfException($"{path}.uri \"{uri}\" holds {size} bytes, more than the budget of {maxFileBytes}");
        }

        try
        {
            using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.Read);
            var data = new byte[size];
            int done = 0;
            while (done < data.Length)
            {
                // A single read may return fewer bytes than asked for, so reading goes on at the
                // offset reached until the array is full or a read returns 0, the end of the file.
                int read = RandomAccess.Read(file, data.AsSpan(done), done);
                if (read == 0)
                {
                    break;
                }

                done += read;
            }

            // A file that shrank since it was looked at gives what it still holds; one that grew, no more than was checked.
            return done == data.Length ? data : data.AsSpan(0, done).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can vanish between the size check and the opening, so a missing file is
            // reported here in the same words as above.
            throw new GltfException($"{path}.uri \"{uri}\" cannot be read: {(e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message)}");
        }
    }

    /// <summary>
    /// The 0 for an unknown name is relied on: AccessorShape uses it to refuse the type.
    /// </summary>
    public static int Components(string type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => 0,
    };

    private static int Rows(string type) => type switch
    {
        "MAT2" => 2,
        "MAT3" => 3,
        "MAT4" => 4,
        _ => Components(type),
    };

    /// <summary>
    /// Rounds up to a multiple of 4: 3 gives 4, 4 stays 4, 6 gives 8.
    /// </summary>
    private static int Align4(int n) => (n + 3) & ~3;

    /// <summary>
    /// Size in bytes, with 0 for an unknown code, which ReadFloats turns into an error before the
    /// size is used.
    /// </summary>
    private static int ComponentSize(int componentType) => componentType switch
    {
        5120 or 5121 => 1,
        5122 or 5123 => 2,
        5125 or 5126 => 4,
        _ => 0,
    };

    /// <summary>
    /// Decodes one little-endian component. The slice must be exactly as long as ComponentSize
    /// says, and the code must be one it knows, because the default branch reads anything else as a
    /// float.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> b, int componentType, bool normalized)
    {
        switch (componentType)
        {
            case 5120:
                sbyte sb = (sbyte)b[0];
                // The signed range has one more negative value than positive: -128 / 127 is about
                // -1.008, so it is clamped to -1. The same holds for -32768 in the short case.
                return normalized ? MathF.Max(sb / 127f, -1f) : sb;
            case 5121:
                return normalized ? b[0] / 255f : b[0];
            case 5122:
                short s = BinaryPrimitives.ReadInt16LittleEndian(b);
                return normalized ? MathF.Max(s / 32767f, -1f) : s;
            case 5123:
                ushort us = BinaryPrimitives.ReadUInt16LittleEndian(b);
                return normalized ? us / 65535f : us;
            case 5125:
                return BinaryPrimitives.ReadUInt32LittleEndian(b);
            default:
                return BinaryPrimitives.ReadSingleLittleEndian(b);
        }
    }
}

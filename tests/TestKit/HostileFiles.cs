using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Build;

namespace TestKit;

/// <summary>
/// Small files that lie about their sizes, counts and offsets, the way a hostile user or a broken server would:
/// each is a few hundred bytes or a few kilobytes, and each would cost gigabytes if a reader believed it.
/// </summary>
public static class HostileFiles
{
    /// <summary>
    /// Lua that defines <c>zbomb(mib)</c> (raw deflate, window bits -15: n copies of a sync-flushed block of 1 MiB of
    /// zeros, then a final empty block) and <c>lbomb(n)</c> (an LZ4 frame of n copies of one independent block of
    /// 4 MiB of zeros): a kilobyte or so per mebibyte they decode to. Needs the "zlib" and "lz4" modules.
    /// </summary>
    public const string LUA_BOMBS = """
        local zlib, lz4 = require('zlib'), require('lz4')
        function zbomb(mib) return zlib.deflate(9, -15)(('\0'):rep(1 << 20), 'sync'):rep(mib) .. '\3\0' end
        function lbomb(blocks)
          local f = lz4.compress(('\0'):rep(4 << 20), { block_size = 4194304, block_independent = true, content_checksum = false })
          local size = string.unpack('<I4', f, 8)
          return f:sub(1, 7) .. f:sub(8, 11 + size):rep(blocks) .. '\0\0\0\0'
        end
        """;

    /// <summary>The declared vertex count of <see cref="GltfHugeVertexCount"/>'s first case: 22 369 620 × VEC3 fills 256 MiB of floats.</summary>
    public const int HUGE_VERTEX_COUNT = 22_369_620;

    /// <summary>
    /// A glTF whose one mesh's POSITION is an accessor without a buffer view (all zeros by the format) of
    /// <paramref name="count"/> VEC3 elements: about 400 bytes that declare any number of vertices.
    /// </summary>
    public static string GltfHugeVertexCount(int count) =>
        "{\"asset\": {\"version\": \"2.0\"}, \"scene\": 0, \"scenes\": [{\"nodes\": [0]}], \"nodes\": [{\"mesh\": 0}],"
        + " \"meshes\": [{\"primitives\": [{\"attributes\": {\"POSITION\": 0}}]}],"
        + $" \"accessors\": [{{\"componentType\": 5126, \"count\": {count}, \"type\": \"VEC3\", \"min\": [0, 0, 0], \"max\": [0, 0, 0]}}]}}";

    /// <summary>A glTF of <paramref name="count"/> nodes in one chain; leaf first puts the deepest node at index 0.</summary>
    public static string GltfNodeChain(int count, bool leafFirst)
    {
        var nodes = new StringBuilder(count * 20);
        for (int i = 0; i < count; i++)
        {
            int child = leafFirst ? i - 1 : i + 1;
            nodes.Append(i > 0 ? "," : string.Empty).Append(child >= 0 && child < count ? "{\"children\": [" + child + "]}" : "{}");
        }

        return "{\"asset\": {\"version\": \"2.0\"}, \"nodes\": [" + nodes + "]}";
    }

    /// <summary>A glTF whose one triangle's positions come from the buffer file <paramref name="uri"/> (36 bytes needed).</summary>
    public static string GltfWithBufferUri(string uri) =>
        "{\"asset\": {\"version\": \"2.0\"}, \"nodes\": [{\"mesh\": 0}], \"meshes\": [{\"primitives\": [{\"attributes\": {\"POSITION\": 0}}]}],"
        + " \"accessors\": [{\"bufferView\": 0, \"componentType\": 5126, \"count\": 3, \"type\": \"VEC3\"}],"
        + " \"bufferViews\": [{\"buffer\": 0, \"byteLength\": 36}],"
        + " \"buffers\": [{\"byteLength\": 36, \"uri\": \"" + uri + "\"}]}";

    /// <summary>A walkable square of two triangles, in the ".mesh" form a navigation source names.</summary>
    public const string NAV_GROUND_MESH = """
        {"vertices": [{"x": 0, "y": 0, "z": 0}, {"x": 0, "y": 0, "z": 10}, {"x": 10, "y": 0, "z": 10}, {"x": 10, "y": 0, "z": 0}],
         "triangles": [0, 1, 2, 0, 2, 3]}
        """;

    /// <summary>A navigation source (".navsource") that bakes the one mesh file <paramref name="meshPath"/>.</summary>
    public static string NavSource(string meshPath) => "{\"meshes\": [{\"path\": \"" + meshPath + "\"}]}";

    /// <summary>
    /// <paramref name="bytes"/> written to <paramref name="outside"/>, and a link to it at <paramref name="link"/> (its
    /// folder made): an entry that looks as if it lay in the link's folder while the file lies elsewhere.
    /// </summary>
    public static void LinkedEntry(string link, string outside, byte[] bytes)
    {
        File.WriteAllBytes(outside, bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, outside);
    }

    /// <summary>A named pipe at <paramref name="path"/>: opening it for reading waits for a writer that never comes.</summary>
    public static void MakeFifo(string path)
    {
        using Process process = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new IOException("mkfifo failed for " + path);
        }
    }

    /// <summary>
    /// A zlib stream (about a kilobyte per MiB) that inflates to <paramref name="mebibytes"/> MiB of zeros: one
    /// sync-flushed deflate chunk of 1 MiB of zeros repeated, then a final empty block and the right Adler-32.
    /// </summary>
    public static byte[] ZlibBomb(int mebibytes)
    {
        byte[] chunk;
        using (var raw = new MemoryStream())
        {
            using (var deflate = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflate.Write(new byte[1 << 20]);
                deflate.Flush();
                chunk = raw.ToArray();
            }
        }

        using var output = new MemoryStream();
        output.WriteByte(0x78);
        output.WriteByte(0x9C);
        for (int i = 0; i < mebibytes; i++)
        {
            output.Write(chunk);
        }

        // Final block, fixed codes, end of block at once.
        output.WriteByte(0x03);
        output.WriteByte(0x00);
        long length = (long)mebibytes << 20;
        uint adler = ((uint)(length % 65521) << 16) | 1u;
        Span<byte> trailer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(trailer, adler);
        output.Write(trailer);
        return output.ToArray();
    }

    /// <summary>
    /// A 64-byte bundle header, checksum right, whose table offset plus table length overflows a signed 64-bit
    /// integer: a sum checked without care passes the layout check and a 2 GiB table is allocated.
    /// </summary>
    public static byte[] BundleWithOverflowingTable() => BundleHeader(0x7FFFFFFF80000010UL, 0x7FFFFFF0UL, 64, 64);

    /// <summary>
    /// A bundle of a header with these fields (checksum right) followed by zeros up to <paramref name="length"/>
    /// bytes (at least the header's 64).
    /// </summary>
    public static byte[] BundleHeader(ulong tableOffset, ulong tableLength, ulong dataOffset, ulong length, uint assets = 0)
    {
        var bundle = new byte[Math.Max(64, (int)Math.Min(length, 1 << 20))];
        Span<byte> h = bundle.AsSpan(0, 64);
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x4C44424E);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 64);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], Crc32.HashToUInt32(bundle.AsSpan(64, (int)Math.Min(tableLength, (ulong)(bundle.Length - 64)))));
        BinaryPrimitives.WriteUInt64LittleEndian(h[16..], tableOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], tableLength);
        BinaryPrimitives.WriteUInt64LittleEndian(h[32..], dataOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(h[40..], length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], assets);
        BinaryPrimitives.WriteUInt32LittleEndian(h[60..], Crc32.HashToUInt32(h[..60]));
        return bundle;
    }

    /// <summary>
    /// A zip holding <paramref name="entryName"/> (<paramref name="content"/>, deflated or stored) after the stored
    /// <paramref name="others"/>, whose declared sizes in the entry's local and central headers are then replaced:
    /// <paramref name="uncompressed"/>, and <paramref name="compressed"/> when given.
    /// </summary>
    public static byte[] ZipWithDeclaredSizes(string entryName, byte[] content, bool deflate, uint uncompressed, uint? compressed = null, IReadOnlyDictionary<string, byte[]>? others = null)
    {
        byte[] zip;
        using (var stream = new MemoryStream())
        {
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (KeyValuePair<string, byte[]> other in others ?? new Dictionary<string, byte[]>())
                {
                    using Stream o = archive.CreateEntry(other.Key, CompressionLevel.NoCompression).Open();
                    o.Write(other.Value);
                }

                using Stream s = archive.CreateEntry(entryName, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open();
                s.Write(content);
            }

            zip = stream.ToArray();
        }

        byte[] name = Encoding.UTF8.GetBytes(entryName);
        for (int at = 0; at + 46 <= zip.Length; at++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at));
            if (signature == 0x02014B50 && zip.AsSpan(at + 46).StartsWith(name) && BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28)) == name.Length)
            {
                int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + 42));
                Patch(zip, local + 18, local + 22, uncompressed, compressed);
                Patch(zip, at + 20, at + 24, uncompressed, compressed);
            }
        }

        return zip;
    }

    /// <summary>Where the camera stands in <see cref="VisibilityFixture"/>: inside the cell at (40, 0, 40), in bucket 3.</summary>
    public static Engine.Vector3 VisibilityCamera => new(45f, 5f, 45f);

    /// <summary>
    /// A sound visibility file: 8 × 8 cells of 10 units from the origin, 10 high, 4 cells a bucket, 2 × 2 buckets,
    /// 2 bytes a cell (renderer bits: byte 0 = the cell's column, byte 1 = its row), 4 cells a chunk at
    /// <paramref name="level"/>, culling layer 30.
    /// </summary>
    public static VisibilityBakeFile VisibilityFixture(int level = 3)
    {
        var cells = new List<(Engine.Vector3, byte[])>();
        for (int z = 0; z < 8; z++)
        {
            for (int x = 0; x < 8; x++)
            {
                cells.Add((new Engine.Vector3(x * 10f, 0f, z * 10f), new[] { (byte)x, (byte)z }));
            }
        }

        var header = new VisibilityBakeFile { CellsPerBucket = 4, NumBucketInX = 2, NumBucketInZ = 2, VisibilityDataLength = 2, CameraCullingLayer = 30 };
        return VisibilityFileWriter.Bake(header, cells, level, cellsPerChunk: 4);
    }

    /// <summary>The camera's cell in <paramref name="file"/> (bucket 3, corner (40, 0, 40)).</summary>
    public static VisibilityBakeCell VisibilityCameraCell(VisibilityBakeFile file) =>
        file.Buckets![3].Cells!.Find(c => c.MinX == 40f && c.MinZ == 40f)!;

    /// <summary>
    /// Damaged forms of <see cref="VisibilityFixture"/>, each of which must leave the camera at
    /// <see cref="VisibilityCamera"/> in no cell: sizes and counts of 0 or below, vectors short or absent, a chunk
    /// index or data offset past its chunk, a level-2 block, a block recording more than its chunk's size, a block
    /// longer than its bytes, and the file cut short.
    /// </summary>
    public static Dictionary<string, byte[]> VisibilityCorruptFiles()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        void Add(string name, Action<VisibilityBakeFile> damage)
        {
            VisibilityBakeFile f = VisibilityFixture();
            damage(f);
            files[name] = VisibilityFileWriter.Write(f);
        }

        Add("short bucket vector", f => f.Buckets!.RemoveAt(3));
        Add("absent bucket vector", f => f.Buckets = null);
        Add("absent cells", f => f.Buckets![3].Cells = null);
        Add("absent chunks", f => f.Buckets![3].Chunks = null);
        Add("chunk index past the chunks", f => VisibilityCameraCell(f).ChunkIndex = 200);
        Add("data offset past the chunk", f => VisibilityCameraCell(f).DataOffset = 65000);
        Add("data offset plus length past the chunk", f => VisibilityCameraCell(f).DataOffset = 7);
        Add("level 2 block", f => Block(f)[0] = (byte)((Block(f)[0] & ~0x0C) | (2 << 2)));
        Add("recorded size above the chunk's size", f => f.Buckets![3].Chunks![VisibilityCameraCell(f).ChunkIndex].UncompressedSize = 7);
        Add("block longer than its bytes", f => f.Buckets![3].Chunks![VisibilityCameraCell(f).ChunkIndex].Data = Block(f)[..^3]);
        Add("zero cell size", f => f.CellSizeXZ = 0f);
        Add("negative cell size", f => f.CellSizeXZ = -10f);
        Add("not a number cell size", f => f.CellSizeXZ = float.NaN);
        Add("zero cells per bucket", f => f.CellsPerBucket = 0);
        Add("negative cells per bucket", f => f.CellsPerBucket = -4);
        Add("zero buckets in x", f => f.NumBucketInX = 0);
        Add("negative buckets in z", f => f.NumBucketInZ = -2);
        Add("zero data length", f => f.VisibilityDataLength = 0);
        Add("negative data length", f => f.VisibilityDataLength = -2);
        Add("data length past the chunk", f => f.VisibilityDataLength = 40000);
        byte[] sound = VisibilityFileWriter.Write(VisibilityFixture());
        files["truncated file"] = sound[..(sound.Length / 2)];
        files["root offset past the end"] = new byte[] { 6, 0xF0, 0xFF, 0xFF, 0x7F };
        files["version byte only"] = new byte[] { 6 };
        return files;
    }

    /// <summary>
    /// <paramref name="count"/> copies of <see cref="VisibilityFixture"/>'s bytes, each with one byte changed at a
    /// seeded random place. The same array comes back each time, restored before the next change.
    /// </summary>
    public static IEnumerable<byte[]> VisibilityByteFlips(int seed, int count)
    {
        byte[] bytes = VisibilityFileWriter.Write(VisibilityFixture());
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int at = random.Next(1, bytes.Length);
            byte old = bytes[at];
            bytes[at] ^= (byte)random.Next(1, 256);
            yield return bytes;
            bytes[at] = old;
        }
    }

    private static byte[] Block(VisibilityBakeFile f) => f.Buckets![3].Chunks![VisibilityCameraCell(f).ChunkIndex].Data;

    private static void Patch(byte[] zip, int compressedAt, int uncompressedAt, uint uncompressed, uint? compressed)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(uncompressedAt), uncompressed);
        if (compressed is uint c)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(compressedAt), c);
        }
    }
}

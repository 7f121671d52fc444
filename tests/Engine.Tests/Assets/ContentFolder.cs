/*
 * Gives a test its own directory under the system temp path, with a content folder to fill and an
 * output path for the bundler. Tests chain Add calls, pass Content and Output to the bundler, and
 * dispose the object to delete the whole tree. TinyPng builds an image in memory for tests that
 * need one.
 */
using System;
using System.IO;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A throw-away content folder that tests fill with files and build with the bundler.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The fresh GUID keeps folders of parallel or repeated runs apart.
        Root = Path.Combine(Path.GetTempPath(), "asset-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        // Content exists from the start; Output is just a path here and is not created.
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    public ContentFolder Add(string relativePath, string text) => Add(relativePath, Encoding.UTF8.GetBytes(text));

    public ContentFolder Add(string relativePath, byte[] bytes)
    {
        // The path should be relative, because Path.Combine drops Content when its second part is
        // rooted. Parent folders are made as needed, and a file already there is overwritten.
        string path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>
    /// A failed delete that raises IOException, such as for a file in use or a folder already gone,
    /// does not fail the test; other exceptions pass through.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A valid 2x1 RGBA PNG (real chunks with correct checksums).</summary>
    public static byte[] TinyPng()
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(ms, "IHDR", new byte[] { 0, 0, 0, 2, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
        byte[] raw = { 0, 255, 0, 0, 255, 0, 0, 255, 255 };
        using var z = new MemoryStream();
        // Disposing the compressor writes the end of the stream, so it must close before ToArray.
        // The last argument keeps the memory stream open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true))
        {
            zs.Write(raw);
        }

        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Bitwise CRC-32 over both arrays as if they were joined, since the running value carries from
    /// one to the next.
    /// </summary>
    private static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte[] part in new[] { a, b })
        {
            foreach (byte x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
            }
        }

        return ~c;
    }
}

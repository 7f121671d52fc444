using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Nemora.Tests.core;

/// <summary>Damages a zip on purpose: raises an entry's recorded uncompressed size, so a read of it comes up short.</summary>
internal static class ZipSizes
{
    private const uint CENTRAL = 0x02014b50;

    public static void Inflate(string zipPath, string entryName, int extra)
    {
        byte[] zip = File.ReadAllBytes(zipPath);
        byte[] name = Encoding.UTF8.GetBytes(entryName);
        for (int at = 0; at + 46 <= zip.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) != CENTRAL)
            {
                continue;
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            if (!zip.AsSpan(at + 46, nameLength).SequenceEqual(name))
            {
                continue;
            }

            int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + 42));
            Add(zip, at + 24, extra);
            Add(zip, local + 22, extra);
            File.WriteAllBytes(zipPath, zip);
            return;
        }

        throw new InvalidOperationException($"{entryName} is not in {zipPath}");
    }

    private static void Add(byte[] zip, int at, int extra)
    {
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at));
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), size + (uint)extra);
    }
}

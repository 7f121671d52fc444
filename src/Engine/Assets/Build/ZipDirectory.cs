using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine.Assets.Build;

/// <summary>
/// Reads the central directory of a zip archive and resolves each entry's data offset from its local header,
/// so a stored entry can be opened as a byte range of the archive file.
/// </summary>
public static class ZipDirectory
{
    private const int END_RECORD_SIZE = 22;
    private const int MAX_COMMENT = ushort.MaxValue;

    /// <summary>Entries of the archive file at <paramref name="path"/>, in central directory order.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static IReadOnlyList<ZipEntryInfo> Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        return Read(stream);
    }

    /// <summary>Entries of the archive held in a seekable stream (offsets from the stream's start).</summary>
    /// <exception cref="InvalidDataException">The stream is not a readable zip archive.</exception>
    public static IReadOnlyList<ZipEntryInfo> Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanRead)
        {
            throw new ArgumentException("The stream must be readable and seekable.", nameof(stream));
        }

        long length = stream.Length;
        if (length < END_RECORD_SIZE)
        {
            throw new InvalidDataException("Not a zip archive: too short.");
        }

        int tailLength = (int)Math.Min(length, END_RECORD_SIZE + MAX_COMMENT);
        byte[] tail = ReadAt(stream, length - tailLength, tailLength);
        int end = -1;
        for (int i = tailLength - END_RECORD_SIZE; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == 0x06054B50
                && i + END_RECORD_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) == tailLength)
            {
                end = i;
                break;
            }
        }

        if (end < 0)
        {
            throw new InvalidDataException("Not a zip archive: no end of central directory record.");
        }

        ReadOnlySpan<byte> record = tail.AsSpan(end, END_RECORD_SIZE);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        uint directorySize = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        uint directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        if (count == 0xFFFF || directoryOffset == uint.MaxValue)
        {
            throw new InvalidDataException("Zip64 archives are not supported.");
        }

        if ((long)directoryOffset + directorySize > length)
        {
            throw new InvalidDataException("Zip central directory lies outside the file.");
        }

        byte[] directory = ReadAt(stream, directoryOffset, (int)directorySize);
        var entries = new List<ZipEntryInfo>(count);
        int pos = 0;
        Span<byte> local = stackalloc byte[30];
        for (int n = 0; n < count; n++)
        {
            if (pos + 46 > directory.Length || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(pos)) != 0x02014B50)
            {
                throw new InvalidDataException($"Zip central directory entry {n} is damaged.");
            }

            ReadOnlySpan<byte> h = directory.AsSpan(pos);
            var method = (ZipCompression)BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
            uint uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            uint headerOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
            if (pos + 46 + nameLength > directory.Length)
            {
                throw new InvalidDataException($"Zip central directory entry {n} is damaged.");
            }

            string name = Encoding.UTF8.GetString(directory, pos + 46, nameLength);
            pos += 46 + nameLength + extraLength + commentLength;

            if ((long)headerOffset + 30 > length)
            {
                throw new InvalidDataException($"Zip entry \"{name}\" points outside the file.");
            }

            stream.Position = headerOffset;
            stream.ReadExactly(local);
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034B50)
            {
                throw new InvalidDataException($"Zip entry \"{name}\" has no local header.");
            }

            long dataOffset = headerOffset + 30L
                + BinaryPrimitives.ReadUInt16LittleEndian(local[26..])
                + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
            if (dataOffset + compressed > length)
            {
                throw new InvalidDataException($"Zip entry \"{name}\" runs past the end of the file.");
            }

            entries.Add(new ZipEntryInfo(name, method, headerOffset, dataOffset, compressed, uncompressed, crc));
        }

        return entries;
    }

    /// <summary>The entry named <paramref name="name"/> (ordinal), or null.</summary>
    public static ZipEntryInfo? Find(IReadOnlyList<ZipEntryInfo> entries, string name)
    {
        foreach (ZipEntryInfo entry in entries)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private static byte[] ReadAt(Stream stream, long offset, int count)
    {
        var buffer = new byte[count];
        stream.Position = offset;
        stream.ReadExactly(buffer);
        return buffer;
    }
}

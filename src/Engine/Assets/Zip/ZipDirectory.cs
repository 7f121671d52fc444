using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Zip;

/// <summary>
/// The central directory of a zip archive: the whole of a file, a byte range of one (an archive stored inside a
/// package), or a seekable stream. Reads zip64 archives and archives behind a prefix (a self-extracting stub).
/// Each entry's data offset comes from its local header, whose extra field may differ from the central one, so a
/// stored entry can be read as a byte range of the file.
/// </summary>
public sealed class ZipDirectory
{
    private const uint LOCAL_HEADER_SIG = 0x04034B50;
    private const uint CENTRAL_HEADER_SIG = 0x02014B50;
    private const uint END_SIG = 0x06054B50;
    private const uint ZIP64_END_SIG = 0x06064B50;
    private const uint ZIP64_LOCATOR_SIG = 0x07064B50;
    private const int END_SIZE = 22;
    private const int ZIP64_END_SIZE = 56;
    private const int ZIP64_LOCATOR_SIZE = 20;
    private const int CENTRAL_HEADER_SIZE = 46;
    private const int LOCAL_HEADER_SIZE = 30;
    private const int MAX_COMMENT = ushort.MaxValue;
    private const int HOST_MSDOS = 0;
    private const int HOST_UNIX = 3;
    private const int UNIX_TYPE_MASK = 0xF000;
    private const int UNIX_SYMLINK = 0xA000;

    // Deflate makes at most 258 bytes of one length-distance pair of at least two bits: about 1032 to 1.
    private const int DEFLATE_MAX_RATIO = 1032;

    private readonly ZipEntryInfo[] m_Entries;
    private readonly Dictionary<string, int> m_ByName;

    private ZipDirectory(ZipEntryInfo[] entries)
    {
        m_Entries = entries;
        m_ByName = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            // A name given twice finds its first entry.
            m_ByName.TryAdd(entries[i].Name, i);
        }
    }

    /// <summary>Every entry, in central directory order.</summary>
    public IReadOnlyList<ZipEntryInfo> Entries => m_Entries;

    public int Count => m_Entries.Length;

    /// <summary>The entry named <paramref name="name"/> ('/' separated, ordinal, directories without their trailing '/').</summary>
    public bool TryGet(string name, out ZipEntryInfo entry)
    {
        if (m_ByName.TryGetValue(name, out int index))
        {
            entry = m_Entries[index];
            return true;
        }

        entry = default;
        return false;
    }

    /// <summary>The entry named <paramref name="name"/>, or null.</summary>
    public ZipEntryInfo? Find(string name) => TryGet(name, out ZipEntryInfo entry) ? entry : null;

    /// <summary>The entry named <paramref name="name"/> (ordinal) in a list of entries, or null.</summary>
    public static ZipEntryInfo? Find(IReadOnlyList<ZipEntryInfo> entries, string name)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (ZipEntryInfo entry in entries)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The directory of the archive file at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static ZipDirectory Read(string path)
    {
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return Read(file, 0, RandomAccess.GetLength(file));
    }

    /// <summary>The directory of the archive held in a readable, seekable stream (offsets from the stream's start).</summary>
    /// <exception cref="InvalidDataException">The stream is not a readable zip archive.</exception>
    public static ZipDirectory Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanRead)
        {
            throw new ArgumentException("The stream must be readable and seekable.", nameof(stream));
        }

        return Parse(new Source(null, stream, 0), stream.Length);
    }

    /// <summary>
    /// The directory of the archive in [<paramref name="start"/>, <paramref name="start"/> + <paramref name="length"/>)
    /// of an open file. Offsets of the entries count from <paramref name="start"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The range is not a readable zip archive.</exception>
    public static ZipDirectory Read(SafeFileHandle file, long start, long length)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return Parse(new Source(file, null, start), length);
    }

    /// <summary>As <see cref="Read(SafeFileHandle, long, long)"/>, but null with the reason instead of an exception.</summary>
    public static ZipDirectory? TryRead(SafeFileHandle file, long start, long length, out string? error)
    {
        try
        {
            error = null;
            return Read(file, start, length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static ZipDirectory Parse(Source source, long length)
    {
        if (length < END_SIZE)
        {
            throw new InvalidDataException("Not a zip archive: too short.");
        }

        int tailLength = (int)Math.Min(length, END_SIZE + MAX_COMMENT);
        long tailStart = length - tailLength;
        long recordPos = -1;
        long count = 0, directorySize = 0, directoryOffset = 0;
        byte[] tail = ArrayPool<byte>.Shared.Rent(tailLength);
        try
        {
            source.ReadExactly(tail.AsSpan(0, tailLength), tailStart);
            for (int i = tailLength - END_SIZE; i >= 0; i--)
            {
                ReadOnlySpan<byte> end = tail.AsSpan(i, END_SIZE);
                if (BinaryPrimitives.ReadUInt32LittleEndian(end) == END_SIG
                    && i + END_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(end[20..]) <= tailLength)
                {
                    recordPos = tailStart + i;
                    count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
                    directorySize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
                    directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
                    break;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }

        if (recordPos < 0)
        {
            throw new InvalidDataException("Not a zip archive: no end of central directory record.");
        }

        if (count == 0xFFFF || directorySize == 0xFFFFFFFF || directoryOffset == 0xFFFFFFFF)
        {
            ReadZip64End(source, length, ref recordPos, out count, out directorySize, out directoryOffset);
        }

        // Data in front of the archive (a self-extracting stub) shifts every recorded offset by the same amount.
        long shift = recordPos - (directoryOffset + directorySize);
        if (shift < 0 || directorySize > int.MaxValue || count > directorySize / CENTRAL_HEADER_SIZE)
        {
            throw new InvalidDataException("Zip central directory lies outside the archive.");
        }

        var entries = new ZipEntryInfo[count];
        byte[] directory = ArrayPool<byte>.Shared.Rent((int)Math.Max(directorySize, 1));
        Span<byte> local = stackalloc byte[LOCAL_HEADER_SIZE];
        try
        {
            int size = (int)directorySize;
            source.ReadExactly(directory.AsSpan(0, size), shift + directoryOffset);
            int pos = 0;
            for (int n = 0; n < entries.Length; n++)
            {
                ReadOnlySpan<byte> h = directory.AsSpan(pos, size - pos);
                if (h.Length < CENTRAL_HEADER_SIZE || BinaryPrimitives.ReadUInt32LittleEndian(h) != CENTRAL_HEADER_SIG)
                {
                    throw new InvalidDataException($"Zip central directory entry {n} is damaged.");
                }

                int madeBy = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
                int flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
                var method = (ZipCompression)BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
                uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
                long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
                long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
                int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
                int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
                uint attributes = BinaryPrimitives.ReadUInt32LittleEndian(h[38..]);
                long headerOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
                int total = CENTRAL_HEADER_SIZE + nameLength + extraLength + commentLength;
                if (h.Length < total)
                {
                    throw new InvalidDataException($"Zip central directory entry {n} is damaged.");
                }

                ReadZip64Extra(h.Slice(CENTRAL_HEADER_SIZE + nameLength, extraLength), ref uncompressed, ref compressed, ref headerOffset);
                pos += total;

                int host = madeBy >> 8;
                string name = Encoding.UTF8.GetString(h.Slice(CENTRAL_HEADER_SIZE, nameLength));
                if (host == HOST_MSDOS)
                {
                    name = name.Replace('\\', '/');
                }

                bool isDirectory = name.EndsWith('/');
                name = name.TrimEnd('/');
                bool isSymlink = host == HOST_UNIX && ((attributes >> 16) & UNIX_TYPE_MASK) == UNIX_SYMLINK;
                bool encrypted = (flags & 1) != 0;

                // An entry whose local header cannot be found keeps its place with no data offset.
                long at = shift + headerOffset;
                long dataOffset = -1;
                bool damaged = !isDirectory && !SizesAgree(method, encrypted, compressed, uncompressed, length);
                if (!isDirectory && headerOffset <= length - LOCAL_HEADER_SIZE - shift && source.TryReadExactly(local, at)
                    && BinaryPrimitives.ReadUInt32LittleEndian(local) == LOCAL_HEADER_SIG)
                {
                    long data = at + LOCAL_HEADER_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(local[26..])
                        + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
                    if (compressed <= length && data <= length - compressed)
                    {
                        dataOffset = data;
                    }
                    else
                    {
                        damaged = true;
                    }
                }

                entries[n] = new ZipEntryInfo(name, method, at, dataOffset, compressed, uncompressed, crc, encrypted, isDirectory, isSymlink, damaged);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(directory);
        }

        return new ZipDirectory(entries);
    }

    /// <summary>Whether an entry's two declared sizes can be true of an archive of <paramref name="length"/> bytes.</summary>
    private static bool SizesAgree(ZipCompression method, bool encrypted, long compressed, long uncompressed, long length)
    {
        if (compressed > length)
        {
            return false;
        }

        return method switch
        {
            ZipCompression.Stored => encrypted || compressed == uncompressed,
            ZipCompression.Deflated => uncompressed / DEFLATE_MAX_RATIO <= compressed,
            _ => true,
        };
    }

    private static void ReadZip64End(Source source, long length, ref long recordPos, out long count, out long directorySize, out long directoryOffset)
    {
        long locatorPos = recordPos - ZIP64_LOCATOR_SIZE;
        Span<byte> locator = stackalloc byte[ZIP64_LOCATOR_SIZE];
        if (locatorPos < 0 || !source.TryReadExactly(locator, locatorPos) || BinaryPrimitives.ReadUInt32LittleEndian(locator) != ZIP64_LOCATOR_SIG)
        {
            throw new InvalidDataException("Zip64 end of central directory locator is missing.");
        }

        Span<byte> record = stackalloc byte[ZIP64_END_SIZE];
        // The recorded position is off by any data in front of the archive; the record usually sits right before the locator.
        ulong recorded = BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]);
        foreach (long at in (ReadOnlySpan<long>)[recorded > long.MaxValue ? -1 : (long)recorded, locatorPos - ZIP64_END_SIZE])
        {
            if (at >= 0 && at + ZIP64_END_SIZE <= length && source.TryReadExactly(record, at)
                && BinaryPrimitives.ReadUInt32LittleEndian(record) == ZIP64_END_SIG)
            {
                ulong c = BinaryPrimitives.ReadUInt64LittleEndian(record[32..]);
                ulong s = BinaryPrimitives.ReadUInt64LittleEndian(record[40..]);
                ulong o = BinaryPrimitives.ReadUInt64LittleEndian(record[48..]);
                if (c > (ulong)length || s > (ulong)length || o > (ulong)length)
                {
                    break;
                }

                recordPos = at;
                count = (long)c;
                directorySize = (long)s;
                directoryOffset = (long)o;
                return;
            }
        }

        throw new InvalidDataException("Zip64 end of central directory record is damaged.");
    }

    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long headerOffset)
    {
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int fieldLength = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + fieldLength > extra.Length)
            {
                return;
            }

            if (id == 0x0001)
            {
                // Only the values whose 32-bit field is saturated are present, in this order.
                ReadOnlySpan<byte> field = extra.Slice(4, fieldLength);
                ReadSaturated(ref field, ref uncompressed);
                ReadSaturated(ref field, ref compressed);
                ReadSaturated(ref field, ref headerOffset);
                return;
            }

            extra = extra[(4 + fieldLength)..];
        }
    }

    private static void ReadSaturated(ref ReadOnlySpan<byte> field, ref long value)
    {
        if (value != 0xFFFFFFFF || field.Length < 8)
        {
            return;
        }

        ulong wide = BinaryPrimitives.ReadUInt64LittleEndian(field);
        value = wide > long.MaxValue ? long.MaxValue : (long)wide;
        field = field[8..];
    }

    /// <summary>Where the archive's bytes come from: a range of an open file, or a stream.</summary>
    private readonly struct Source(SafeFileHandle? file, Stream? stream, long start)
    {
        public void ReadExactly(Span<byte> buffer, long offset)
        {
            if (!TryReadExactly(buffer, offset))
            {
                throw new InvalidDataException("Zip archive is cut short.");
            }
        }

        public bool TryReadExactly(Span<byte> buffer, long offset)
        {
            if (stream != null)
            {
                stream.Position = offset;
                return stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
            }

            int done = 0;
            while (done < buffer.Length)
            {
                int read = RandomAccess.Read(file!, buffer[done..], start + offset + done);
                if (read == 0)
                {
                    return false;
                }

                done += read;
            }

            return true;
        }
    }
}

/*
 * Builds a lookup from entry name to sizes, flags and data offset, using positioned reads on an
 * open file handle. TryRead calls Read, which works from the back of the zip: it finds the end
 * record, lets ReadZip64End replace its values when a field is saturated, then walks the central
 * directory and checks the local header of each plain stored entry. Positions, including the data
 * offsets handed out, count from the start of the zip's range, so the range's start must be added
 * to reach a file position. A broken directory yields null with an error text, while a broken
 * local header costs only that entry its offset.
 */
using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Nemora;

/// <summary>
/// The central directory of a zip that lies in a byte range of a real file: entry names to data offsets.
/// Data offsets are read from the local headers, whose extra fields may differ from the central ones.
/// </summary>
internal sealed class ZipIndex
{
    /// <summary>
    /// Signatures are compared as little-endian integers, so this one lies in the file as the bytes
    /// 50 4B 03 04.
    /// </summary>
    private const uint LOCAL_HEADER_SIG = 0x04034b50;
    private const uint CENTRAL_HEADER_SIG = 0x02014b50;
    private const uint END_SIG = 0x06054b50;
    private const uint ZIP64_END_SIG = 0x06064b50;
    private const uint ZIP64_LOCATOR_SIG = 0x07064b50;
    private const int END_SIZE = 22;
    private const int ZIP64_END_SIZE = 56;
    private const int ZIP64_LOCATOR_SIZE = 20;
    private const int CENTRAL_HEADER_SIZE = 46;
    private const int LOCAL_HEADER_SIZE = 30;
    /// <summary>
    /// The comment length is a 16-bit field, so the end record starts at most 22 + 65535 = 65557
    /// bytes before the end of the zip.
    /// </summary>
    private const int MAX_COMMENT = 0xFFFF;
    private const int HOST_MSDOS = 0;
    private const int HOST_UNIX = 3;
    private const int UNIX_TYPE_MASK = 0xF000;
    private const int UNIX_SYMLINK = 0xA000;

    /// <summary>
    /// Keys use ordinal comparison and carry no trailing slash, for directories too.
    /// </summary>
    private readonly Dictionary<string, ZipIndexEntry> m_Entries;

    private ZipIndex(Dictionary<string, ZipIndexEntry> entries)
    {
        m_Entries = entries;
    }

    public int Count => m_Entries.Count;

    /// <summary>
    /// The name must match in exact case and without a trailing slash: an entry stored as "maps/"
    /// is found as "maps".
    /// </summary>
    public bool TryGet(string name, out ZipIndexEntry entry) => m_Entries.TryGetValue(name, out entry);

    /// <summary>Reads the index of the zip in [start, start + length) of the file; null when it is not a readable zip.</summary>
    public static ZipIndex? TryRead(SafeFileHandle file, long start, long length, out string? error)
    {
        // Only I/O and access failures become an error text; other exceptions reach the caller.
        try
        {
            return Read(file, start, length, out error);
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static ZipIndex? Read(SafeFileHandle file, long start, long length, out string? error)
    {
        error = null;
        if (length < END_SIZE)
        {
            error = "too short for a zip";
            return null;
        }

        int tailLength = (int)Math.Min(length, END_SIZE + MAX_COMMENT);
        // A rented array can be longer than asked for, so later code bounds itself by tailLength
        // rather than by the array's length.
        byte[] tail = ArrayPool<byte>.Shared.Rent(tailLength);
        long recordPos;
        long count;
        long cdSize;
        long cdOffset;
        try
        {
            long tailStart = length - tailLength;
            if (!ReadExactly(file, tail.AsSpan(0, tailLength), start + tailStart))
            {
                error = "truncated";
                return null;
            }
            int endAt = -1;
            // Scans backwards from where a record without a comment would begin, so the signature
            // nearest the end wins and the 22 fixed bytes always fit in the slice.
            for (int i = tailLength - END_SIZE; i >= 0; i--)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == END_SIG)
                {
                    endAt = i;
                    break;
                }
            }
            if (endAt < 0)
            {
                error = "no end of central directory";
                return null;
            }
            ReadOnlySpan<byte> end = tail.AsSpan(endAt, END_SIZE);
            recordPos = tailStart + endAt;
            count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
            cdSize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
            cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);

            // A saturated field means that the real value is in the zip64 record. On success
            // recordPos moves to that record, because the shift below is measured from the record
            // that directly follows the central directory.
            if (count == 0xFFFF || cdSize == 0xFFFFFFFF || cdOffset == 0xFFFFFFFF)
            {
                if (!ReadZip64End(file, start, length, recordPos, ref recordPos, ref count, ref cdSize, ref cdOffset))
                {
                    error = "bad zip64 end of central directory";
                    return null;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }

        // Data in front of the zip (a self-extracting stub) shifts every recorded offset by the same amount.
        long shift = recordPos - (cdOffset + cdSize);
        // With the record at 1500, a recorded offset of 1000 and a size of 400, the shift is 100.
        // A negative shift means the directory would run past its end record. An entry takes at
        // least 46 bytes, so the count limit keeps a false count from forcing a huge dictionary,
        // and the size limit lets both values be cast to int.
        if (shift < 0 || cdSize > length || cdSize > int.MaxValue || count > cdSize / CENTRAL_HEADER_SIZE)
        {
            error = "central directory out of range";
            return null;
        }

        var entries = new Dictionary<string, ZipIndexEntry>((int)count, StringComparer.Ordinal);
        byte[] cd = ArrayPool<byte>.Shared.Rent((int)Math.Max(cdSize, 1));
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns.
        Span<byte> local = stackalloc byte[LOCAL_HEADER_SIZE];
        try
        {
            if (!ReadExactly(file, cd.AsSpan(0, (int)cdSize), start + shift + cdOffset))
            {
                error = "truncated central directory";
                return null;
            }
            int pos = 0;
            for (long n = 0; n < count; n++)
            {
                ReadOnlySpan<byte> h = cd.AsSpan(pos, (int)cdSize - pos);
                if (h.Length < CENTRAL_HEADER_SIZE || BinaryPrimitives.ReadUInt32LittleEndian(h) != CENTRAL_HEADER_SIG)
                {
                    error = "bad central directory entry";
                    return null;
                }
                ushort madeBy = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
                ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
                ushort method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
                long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
                long size = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
                int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
                int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
                uint attributes = BinaryPrimitives.ReadUInt32LittleEndian(h[38..]);
                long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
                int total = CENTRAL_HEADER_SIZE + nameLength + extraLength + commentLength;
                if (h.Length < total)
                {
                    error = "bad central directory entry";
                    return null;
                }
                ReadOnlySpan<byte> rawName = h.Slice(CENTRAL_HEADER_SIZE, nameLength);
                // Must run before localOffset is used below, as a saturated offset is only a
                // marker.
                ReadZip64Extra(h.Slice(CENTRAL_HEADER_SIZE + nameLength, extraLength), ref size, ref compressed, ref localOffset);
                pos += total;

                // The high byte names the host system that sets the meaning of the name and
                // attributes: 0x0314 gives 3, Unix.
                int host = madeBy >> 8;
                string name = Encoding.UTF8.GetString(rawName);
                if (host == HOST_MSDOS)
                {
                    name = name.Replace('\\', '/');
                }
                // Taken before the trim, because the trailing slash is what marks a directory
                // here.
                bool isDirectory = name.EndsWith('/');
                name = name.TrimEnd('/');
                // Unix hosts keep the file mode in the upper 16 bits: 0xA1FF0000 gives 0xA1FF,
                // which masks to 0xA000, a symbolic link.
                bool isSymlink = host == HOST_UNIX && ((attributes >> 16) & UNIX_TYPE_MASK) == UNIX_SYMLINK;
                bool encrypted = (flags & 1) != 0;

                // Stays -1 for compressed, encrypted, directory and link entries, and when the
                // local header or data range fails its check; the entry is still indexed.
                long dataOffset = -1;
                if (method == 0 && !encrypted && !isDirectory && !isSymlink)
                {
                    long at = shift + localOffset;
                    if (at >= 0 && at + LOCAL_HEADER_SIZE <= length && ReadExactly(file, local, start + at)
                        && BinaryPrimitives.ReadUInt32LittleEndian(local) == LOCAL_HEADER_SIG)
                    {
                        // The name and extra lengths come from the local header: at 100, with a
                        // name of 8 and an extra of 4, the data begins at 142.
                        long data = at + LOCAL_HEADER_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(local[26..])
                            + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
                        if (data + compressed <= length)
                        {
                            dataOffset = data;
                        }
                    }
                }
                // The first entry of a name wins, so Count can be lower than the recorded count.
                entries.TryAdd(name, new ZipIndexEntry(dataOffset, compressed, size, method, encrypted, isDirectory, isSymlink));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cd);
        }
        return new ZipIndex(entries);
    }

    /// <summary>
    /// The locator is sought directly before endPos. The ref values change only once a record with
    /// the right signature is found.
    /// </summary>
    private static bool ReadZip64End(SafeFileHandle file, long start, long length, long endPos, ref long recordPos, ref long count, ref long cdSize, ref long cdOffset)
    {
        long locatorPos = endPos - ZIP64_LOCATOR_SIZE;
        if (locatorPos < 0)
        {
            return false;
        }
        Span<byte> locator = stackalloc byte[ZIP64_LOCATOR_SIZE];
        if (!ReadExactly(file, locator, start + locatorPos) || BinaryPrimitives.ReadUInt32LittleEndian(locator) != ZIP64_LOCATOR_SIG)
        {
            return false;
        }
        Span<byte> record = stackalloc byte[ZIP64_END_SIZE];
        // The recorded position is off by any data in front of the zip; the record usually sits right before the locator.
        long recorded = (long)BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]);
        // Tries the recorded position first, then the place right before the locator; the first
        // one bearing the signature decides.
        foreach (long at in (ReadOnlySpan<long>)[recorded, locatorPos - ZIP64_END_SIZE])
        {
            if (at >= 0 && at + ZIP64_END_SIZE <= length && ReadExactly(file, record, start + at)
                && BinaryPrimitives.ReadUInt32LittleEndian(record) == ZIP64_END_SIG)
            {
                recordPos = at;
                count = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[32..]);
                cdSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[40..]);
                cdOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[48..]);
                // Values above long.MaxValue turn negative in the casts and are rejected here.
                return count >= 0 && cdSize >= 0 && cdOffset >= 0;
            }
        }
        return false;
    }

    /// <summary>
    /// The zip64 block holds only the values that are saturated in the header, in the order size,
    /// compressed, offset. If just size and offset are saturated, bytes 0 to 7 are the size and 8
    /// to 15 the offset, so the slice advances only after a value is taken.
    /// </summary>
    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long localOffset)
    {
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int fieldLength = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            // A block that claims more bytes than remain ends the search, leaving the values as
            // they were.
            if (4 + fieldLength > extra.Length)
            {
                return;
            }
            if (id == 0x0001)
            {
                ReadOnlySpan<byte> field = extra.Slice(4, fieldLength);
                if (size == 0xFFFFFFFF && field.Length >= 8)
                {
                    size = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                    field = field[8..];
                }
                if (compressed == 0xFFFFFFFF && field.Length >= 8)
                {
                    compressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                    field = field[8..];
                }
                if (localOffset == 0xFFFFFFFF && field.Length >= 8)
                {
                    localOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                }
                return;
            }
            extra = extra[(4 + fieldLength)..];
        }
    }

    /// <summary>
    /// One read may return fewer bytes than asked, so it loops until the buffer is full; zero bytes
    /// means the file ended first. The offset counts from the start of the file, not of the zip.
    /// </summary>
    private static bool ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int read = RandomAccess.Read(file, buffer[done..], offset + done);
            if (read == 0)
            {
                return false;
            }
            done += read;
        }
        return true;
    }
}

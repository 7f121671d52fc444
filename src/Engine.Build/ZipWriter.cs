/*
 * Writes a zip archive front to back without ever seeking, so the output only has to be writable.
 * AddEntry checks and compresses an entry in memory, writes its local header, name, padding and
 * data, and remembers what the central directory must repeat. Finish writes that directory and the
 * end record from the remembered entries, after which no entry can be added; Dispose calls it if
 * the caller hasn't. Every byte goes through the private Write, whose running position supplies
 * the offsets stored in the archive. WriteSorted wraps the whole sequence for a ready set of
 * entries.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Zip;

namespace Engine.Assets.Build;

/// <summary>
/// Writes zip archives byte for byte reproducibly: entries go out in the order they are added with a fixed
/// timestamp (1980-01-01 00:00), no host attributes and no data descriptors. Stored entries can be aligned so
/// that their data starts at a multiple of <see cref="Alignment"/> from the archive's start.
/// </summary>
public sealed class ZipWriter : IDisposable
{
    // DOS date of 1980-01-01 (year 0, month 1, day 1); time 00:00:00.
    private const ushort DOS_DATE = (1 << 5) | 1;
    private const ushort DOS_TIME = 0;
    /// <summary>
    /// Bit 11 of the general purpose flags declares the entry name to be UTF-8.
    /// </summary>
    private const ushort FLAG_UTF8 = 1 << 11;
    /// <summary>
    /// The zip version needed to extract, times ten: 1.0 is enough for stored data, deflate needs
    /// 2.0.
    /// </summary>
    private const ushort VERSION_STORED = 10;
    private const ushort VERSION_DEFLATED = 20;
    private const ushort ALIGNMENT_EXTRA_ID = 0xA11C;
    /// <summary>
    /// Sizes of the fixed part of each record; name and extra field come on top of the first two.
    /// </summary>
    private const int LOCAL_HEADER_SIZE = 30;
    private const int CENTRAL_HEADER_SIZE = 46;
    private const int END_RECORD_SIZE = 22;

    private readonly Stream m_Output;
    private readonly bool m_LeaveOpen;
    /// <summary>
    /// Kept in the order written, because Finish walks this list to build the central directory.
    /// </summary>
    private readonly List<Entry> m_Entries = new();
    private readonly HashSet<string> m_Names = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts bytes written since the archive began, not the stream's own position, so offsets and
    /// alignment hold relative to the archive even when the stream already had content.
    /// </summary>
    private long m_Position;
    private bool m_Finished;
    private int m_Alignment = 1;

    /// <summary>Starts an archive at the stream's current position.</summary>
    public ZipWriter(Stream output, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanWrite)
        {
            throw new ArgumentException("The output stream is not writable.", nameof(output));
        }

        m_Output = output;
        m_LeaveOpen = leaveOpen;
    }

    /// <summary>Byte alignment of the data of stored entries added from now on (1 = none; a power of two).</summary>
    public int Alignment
    {
        get => m_Alignment;
        set
        {
            // A power of two has a single bit set, so value & (value - 1) is 0: 16 & 15 gives 0,
            // while 24 & 23 gives 16 and is refused. The upper limit keeps the padding, at most
            // 32768 + 3 bytes, within the header's 16-bit extra length.
            if (value < 1 || value > 0x8000 || (value & (value - 1)) != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Alignment must be a power of two from 1 to 32768.");
            }

            m_Alignment = value;
        }
    }

    /// <summary>Entries written so far, in archive order.</summary>
    public IReadOnlyList<ZipEntryInfo> Entries
    {
        get
        {
            // Builds a new array on each call, so a list taken earlier doesn't grow with later
            // entries; hold on to it rather than calling this in a loop.
            var list = new ZipEntryInfo[m_Entries.Count];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = m_Entries[i].Info;
            }

            return list;
        }
    }

    /// <summary>Writes one entry and returns where its data landed.</summary>
    public ZipEntryInfo AddEntry(string name, ReadOnlySpan<byte> data, ZipCompression compression = ZipCompression.Stored)
    {
        // Finishing closes the archive to new entries, since the directory already follows the
        // last one. All the checks from here to the size limit run before the first byte is
        // written, so a refused entry leaves nothing in the output.
        ObjectDisposedException.ThrowIf(m_Finished, this);
        ValidateName(name);
        if (!m_Names.Add(name))
        {
            throw new ArgumentException($"Duplicate zip entry name \"{name}\".", nameof(name));
        }

        if (compression != ZipCompression.Stored && compression != ZipCompression.Deflated)
        {
            throw new ArgumentOutOfRangeException(nameof(compression), compression, "Unknown zip compression.");
        }

        // The checksum covers the original bytes, not the compressed ones, as the zip format
        // requires.
        uint crc = Crc32.HashToUInt32(data);
        // Compressing in memory first makes the final size known before the header is written,
        // which is why no data descriptor is needed after the data.
        byte[]? deflated = compression == ZipCompression.Deflated ? Deflate(data) : null;
        ReadOnlySpan<byte> payload = deflated ?? data;
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"Zip entry name \"{name}\" is too long.", nameof(name));
        }

        int padding = 0;
        if (compression == ZipCompression.Stored && m_Alignment > 1)
        {
            long dataStart = m_Position + LOCAL_HEADER_SIZE + nameBytes.Length;
            // The outer remainder turns a full step into 0 when the data is aligned already. At
            // position 0 with a 5-byte name, data would start at 35; alignment 16 gives 16 - 3 =
            // 13 bytes of padding, and data starts at 48.
            padding = (int)((m_Alignment - (dataStart % m_Alignment)) % m_Alignment);
            // The padding is an extra-field record of its own, so it needs room for the record's 4-byte header.
            while (padding != 0 && padding < 4)
            {
                padding += m_Alignment;
            }
        }

        long headerOffset = m_Position;
        // The sum is done in 64 bits because headerOffset is a long. Passing this test is what
        // makes the 32-bit casts of sizes and offsets lossless.
        if (headerOffset + LOCAL_HEADER_SIZE + nameBytes.Length + padding + payload.Length > uint.MaxValue)
        {
            throw new IOException("Zip archive is larger than 4 GiB.");
        }

        // The name is encoded as UTF-8 either way; for plain ASCII the bytes are the same, so the
        // flag can stay off.
        ushort flags = IsAscii(name) ? (ushort)0 : FLAG_UTF8;
        ushort version = compression == ZipCompression.Deflated ? VERSION_DEFLATED : VERSION_STORED;

        Span<byte> header = stackalloc byte[LOCAL_HEADER_SIZE];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034B50);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], (ushort)compression);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], DOS_TIME);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], DOS_DATE);
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[22..], (uint)data.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header[26..], (ushort)nameBytes.Length);
        // The extra length must equal the bytes written after the name, as readers add it to find
        // where the data starts.
        BinaryPrimitives.WriteUInt16LittleEndian(header[28..], (ushort)padding);
        Write(header);
        Write(nameBytes);
        byte[] extra = Array.Empty<byte>();
        if (padding > 0)
        {
            // The record is a 2-byte id, a 2-byte length that excludes these 4 bytes, and zeros:
            // 13 bytes of padding give a length of 9.
            extra = new byte[padding];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, ALIGNMENT_EXTRA_ID);
            BinaryPrimitives.WriteUInt16LittleEndian(extra.AsSpan(2), (ushort)(padding - 4));
            Write(extra);
        }

        // Taken after header, name and padding have gone out, so it is the first byte of the data
        // itself.
        long dataOffset = m_Position;
        Write(payload);

        var info = new ZipEntryInfo(name, compression, headerOffset, dataOffset, payload.Length, data.Length, crc);
        m_Entries.Add(new Entry(info, nameBytes, extra, flags, version));
        return info;
    }

    /// <summary>Writes the central directory and the end record; the archive is complete after this.</summary>
    public void Finish()
    {
        if (m_Finished)
        {
            return;
        }

        // The end record counts entries in 16 bits, and the value 65535 is reserved there to point
        // readers to zip64 records, which this class doesn't write.
        if (m_Entries.Count > ushort.MaxValue - 1)
        {
            throw new IOException("Zip archive has more than 65534 entries.");
        }

        long directoryOffset = m_Position;
        Span<byte> header = stackalloc byte[CENTRAL_HEADER_SIZE];
        foreach (Entry entry in m_Entries)
        {
            ZipEntryInfo info = entry.Info;
            // The buffer is reused for each entry and some fields are never set below, so it is
            // cleared to keep those at zero.
            header.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x02014B50);
            BinaryPrimitives.WriteUInt16LittleEndian(header[4..], entry.Version);
            BinaryPrimitives.WriteUInt16LittleEndian(header[6..], entry.Version);
            BinaryPrimitives.WriteUInt16LittleEndian(header[8..], entry.Flags);
            BinaryPrimitives.WriteUInt16LittleEndian(header[10..], (ushort)info.Compression);
            BinaryPrimitives.WriteUInt16LittleEndian(header[12..], DOS_TIME);
            BinaryPrimitives.WriteUInt16LittleEndian(header[14..], DOS_DATE);
            BinaryPrimitives.WriteUInt32LittleEndian(header[16..], info.Crc32);
            BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)info.CompressedSize);
            BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)info.UncompressedSize);
            BinaryPrimitives.WriteUInt16LittleEndian(header[28..], (ushort)entry.NameBytes.Length);
            // The padding record is repeated here so tools that compare both headers see them agree.
            BinaryPrimitives.WriteUInt16LittleEndian(header[30..], (ushort)entry.Extra.Length);
            // Comment, disk, internal and external attributes stay zero.
            BinaryPrimitives.WriteUInt32LittleEndian(header[42..], (uint)info.LocalHeaderOffset);
            Write(header);
            Write(entry.NameBytes);
            Write(entry.Extra);
        }

        // Measured before the end record goes out, because the directory size must not include it.
        long directorySize = m_Position - directoryOffset;
        if (directoryOffset > uint.MaxValue || directorySize > uint.MaxValue)
        {
            throw new IOException("Zip archive is larger than 4 GiB.");
        }

        Span<byte> end = stackalloc byte[END_RECORD_SIZE];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054B50);
        // The count appears twice: entries on this disk and entries in total, equal for an archive
        // in one piece. The disk numbers and the comment length stay zero.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)m_Entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)m_Entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)directorySize);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)directoryOffset);
        Write(end);
        m_Output.Flush();
        // Set last, once everything has been written and flushed; from then on Finish returns at
        // once and AddEntry throws.
        m_Finished = true;
    }

    /// <summary>Finishes the archive (if not yet) and closes the stream unless asked to leave it open.</summary>
    public void Dispose()
    {
        try
        {
            Finish();
        }
        finally
        {
            // Runs even when Finish throws, so a failed archive doesn't keep the stream open.
            if (!m_LeaveOpen)
            {
                m_Output.Dispose();
            }
        }
    }

    /// <summary>Writes a whole archive with its entries in ordinal name order.</summary>
    /// <param name="output">Destination; left open.</param>
    /// <param name="entries">Entry names and bytes.</param>
    /// <param name="compressionOf">Per-entry choice; stored when null.</param>
    /// <param name="alignment">Alignment of stored data.</param>
    public static IReadOnlyList<ZipEntryInfo> WriteSorted(
        Stream output,
        IEnumerable<KeyValuePair<string, byte[]>> entries,
        Func<string, ZipCompression>? compressionOf = null,
        int alignment = 1)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // Sorts a copy, so the caller's collection keeps its order. Ordinal comparison doesn't
        // depend on the machine's culture, which keeps the archive the same everywhere. The sort
        // isn't stable, but equal names can't slip through in either order: AddEntry refuses the
        // second.
        var sorted = new List<KeyValuePair<string, byte[]>>(entries);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var writer = new ZipWriter(output, leaveOpen: true) { Alignment = alignment };
        foreach (KeyValuePair<string, byte[]> entry in sorted)
        {
            writer.AddEntry(entry.Key, entry.Value, compressionOf?.Invoke(entry.Key) ?? ZipCompression.Stored);
        }

        // Finishes here so that the directory is written before the entries are returned; the
        // Dispose at the end of the method then finds nothing left to write.
        writer.Finish();
        return writer.Entries;
    }

    private static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read, because DeflateStream writes its
        // final block only when disposed. leaveOpen keeps the buffer usable after that.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return buffer.ToArray();
    }

    private static void ValidateName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            throw new ArgumentException("Zip entry name is empty.", nameof(name));
        }

        if (name.Contains('\\') || name.Contains('\0') || name[0] == '/')
        {
            throw new ArgumentException($"Zip entry name \"{name}\" must be a relative '/'-separated path.", nameof(name));
        }

        // Compares whole path parts, so "a/../b" is refused while "a..b" passes.
        foreach (string part in name.Split('/'))
        {
            if (part == "..")
            {
                throw new ArgumentException($"Zip entry name \"{name}\" leaves the archive root.", nameof(name));
            }
        }
    }

    /// <summary>
    /// True only for printable ASCII, 0x20 to 0x7E; a control character or 0x7F also makes AddEntry
    /// set the UTF-8 flag.
    /// </summary>
    private static bool IsAscii(string s)
    {
        foreach (char c in s)
        {
            if (c > 0x7E || c < 0x20)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The one way bytes may reach the output: writing to the stream directly would leave the
    /// position behind and make every later offset and alignment wrong.
    /// </summary>
    private void Write(ReadOnlySpan<byte> bytes)
    {
        m_Output.Write(bytes);
        m_Position += bytes.Length;
    }

    /// <summary>
    /// What Finish needs to repeat an entry's local header in the central directory; keeping the
    /// encoded name, padding, flags and version avoids working them out twice and having them
    /// differ.
    /// </summary>
    private readonly record struct Entry(ZipEntryInfo Info, byte[] NameBytes, byte[] Extra, ushort Flags, ushort Version);
}

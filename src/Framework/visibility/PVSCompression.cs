using System;
using System.Buffers.Binary;

namespace Nemora.OcclusionCulling;

/// <summary>
/// Decompresses one QuickLZ block (levels 1 and 3) of a visibility chunk. Every size the block declares is checked
/// against the bytes there and against the output budget before anything is read or written; a damaged block is
/// refused with -1 and never reads or writes outside its arrays.
/// </summary>
public static class PVSCompression
{
    /// <summary>Default budget of one block's output: the largest chunk the format can record.</summary>
    public const int MAX_OUTPUT = 65535;

    private const int HASH_VALUES = 4096;
    private const int CWORD_LEN = 4;

    // The last bytes of a block are always literals, so the matching loop stops this far from the end.
    private const int UNCONDITIONAL_MATCHLEN = 6;
    private const int UNCOMPRESSED_END = 4;

    private static readonly byte[] s_BitLut = { 4, 0, 1, 0, 2, 0, 1, 0, 3, 0, 1, 0, 2, 0, 1, 0 };

    // Level 1 rebuilds the compressor's hash table as it goes; per-thread scratch, reset at each call.
    [ThreadStatic]
    private static int[]? s_HashTable;

    /// <summary>The header's length (3 or 9), or 0 when the segment is too short for it.</summary>
    public static int SizeHeader(ArraySegment<byte> block)
    {
        if (block.Count < 1)
        {
            return 0;
        }
        int header = (block[0] & 2) == 2 ? 9 : 3;
        return block.Count < header ? 0 : header;
    }

    /// <summary>The decompressed size the block records, or -1 when the header is not there.</summary>
    public static long SizeDecompressed(ArraySegment<byte> block)
    {
        int header = SizeHeader(block);
        if (header == 0)
        {
            return -1;
        }
        return header == 9 ? BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(5, 4)) : block[2];
    }

    /// <summary>The whole block's size as its header records it (header included), or -1.</summary>
    public static long SizeCompressed(ArraySegment<byte> block)
    {
        int header = SizeHeader(block);
        if (header == 0)
        {
            return -1;
        }
        return header == 9 ? BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(1, 4)) : block[1];
    }

    /// <summary>
    /// Decompresses the block at the segment's start into <paramref name="uncompressedData"/> from index 0, which
    /// must already hold the block's decompressed size. Returns that size, or -1 for a damaged block, a level other
    /// than 1 and 3, or an output above <paramref name="maxOutput"/> or the array.
    /// </summary>
    public static int DecompressMemory(ArraySegment<byte> compressedData, ref byte[] uncompressedData, int maxOutput = MAX_OUTPUT)
    {
        if (compressedData.Array == null || uncompressedData == null)
        {
            return -1;
        }
        int header = SizeHeader(compressedData);
        if (header == 0)
        {
            return -1;
        }
        byte flags = compressedData[0];
        int level = (flags >> 2) & 3;
        if (level != 1 && level != 3)
        {
            return -1;
        }
        long compressedSize = SizeCompressed(compressedData);
        long size = SizeDecompressed(compressedData);
        if (compressedSize < header || compressedSize > compressedData.Count || size > maxOutput || size > uncompressedData.Length)
        {
            return -1;
        }
        ReadOnlySpan<byte> src = compressedData.AsSpan(0, (int)compressedSize);
        Span<byte> dst = uncompressedData.AsSpan(0, (int)size);
        if ((flags & 1) == 0)
        {
            if (size > compressedSize - header)
            {
                return -1;
            }
            src.Slice(header, (int)size).CopyTo(dst);
            return (int)size;
        }
        return Decompress(src, header, dst, level) ? (int)size : -1;
    }

    private static bool Decompress(ReadOnlySpan<byte> src, int s, Span<byte> dst, int level)
    {
        int size = dst.Length;
        int d = 0;
        int lastMatchStart = size - 1 - UNCONDITIONAL_MATCHLEN - UNCOMPRESSED_END;
        int lastHashed = -1;
        int[]? hash = null;
        if (level == 1)
        {
            hash = s_HashTable ??= new int[HASH_VALUES];
            Array.Fill(hash, -1);
        }
        uint cword = 1;
        while (true)
        {
            if (cword == 1)
            {
                if (src.Length - s < CWORD_LEN)
                {
                    return false;
                }
                cword = BinaryPrimitives.ReadUInt32LittleEndian(src.Slice(s, CWORD_LEN));
                s += CWORD_LEN;
            }
            uint fetch = Fetch(src, s);
            if ((cword & 1) == 1)
            {
                cword >>= 1;
                int matchLength;
                int from;
                if (level == 1)
                {
                    from = hash![(int)((fetch >> 4) & 0xfff)];
                    if ((fetch & 0xf) != 0)
                    {
                        matchLength = (int)(fetch & 0xf) + 2;
                        s += 2;
                    }
                    else
                    {
                        matchLength = (int)((fetch >> 16) & 0xff);
                        s += 3;
                    }
                }
                else
                {
                    uint offset;
                    if ((fetch & 3) == 0)
                    {
                        offset = (fetch & 0xff) >> 2;
                        matchLength = 3;
                        s++;
                    }
                    else if ((fetch & 2) == 0)
                    {
                        offset = (fetch & 0xffff) >> 2;
                        matchLength = 3;
                        s += 2;
                    }
                    else if ((fetch & 1) == 0)
                    {
                        offset = (fetch & 0xffff) >> 6;
                        matchLength = (int)((fetch >> 2) & 15) + 3;
                        s += 2;
                    }
                    else if ((fetch & 127) != 3)
                    {
                        offset = (fetch >> 7) & 0x1ffff;
                        matchLength = (int)((fetch >> 2) & 0x1f) + 2;
                        s += 3;
                    }
                    else
                    {
                        offset = fetch >> 15;
                        matchLength = (int)((fetch >> 7) & 255) + 3;
                        s += 4;
                    }
                    from = offset == 0 || offset > d ? -1 : d - (int)offset;
                }
                if (s > src.Length || from < 0 || from >= d || matchLength < 3 || matchLength > size - d)
                {
                    return false;
                }
                // Byte by byte: a match may overlap the bytes it writes (runs).
                for (int i = 0; i < matchLength; i++)
                {
                    dst[d + i] = dst[from + i];
                }
                d += matchLength;
                if (hash != null)
                {
                    UpdateHash(dst, hash, ref lastHashed, d - matchLength);
                    lastHashed = d - 1;
                }
            }
            else if (d < lastMatchStart)
            {
                int n = s_BitLut[cword & 0xf];
                if (n > src.Length - s || n > size - d)
                {
                    return false;
                }
                src.Slice(s, n).CopyTo(dst.Slice(d));
                cword >>= n;
                d += n;
                s += n;
                if (hash != null)
                {
                    UpdateHash(dst, hash, ref lastHashed, d - 3);
                }
            }
            else
            {
                while (d < size)
                {
                    if (cword == 1)
                    {
                        s += CWORD_LEN;
                        cword = 1u << 31;
                    }
                    if (s >= src.Length)
                    {
                        return false;
                    }
                    dst[d++] = src[s++];
                    cword >>= 1;
                }
                return true;
            }
        }
    }

    // Up to four bytes at s, zeros past the end: a code never needs more than it holds, and the caller checks
    // the advanced position against the block.
    private static uint Fetch(ReadOnlySpan<byte> src, int s)
    {
        if (src.Length - s >= 4)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(src.Slice(s, 4));
        }
        uint v = 0;
        for (int i = 0; s + i < src.Length; i++)
        {
            v |= (uint)src[s + i] << (8 * i);
        }
        return v;
    }

    private static void UpdateHash(ReadOnlySpan<byte> dst, int[] hash, ref int lastHashed, int max)
    {
        while (lastHashed < max)
        {
            lastHashed++;
            hash[HashAt(dst, lastHashed)] = lastHashed;
        }
    }

    /// <summary>The level-1 hash of the three bytes at <paramref name="at"/>.</summary>
    internal static int HashAt(ReadOnlySpan<byte> data, int at)
    {
        uint v = (uint)(data[at] | data[at + 1] << 8 | data[at + 2] << 16);
        return (int)(((v >> 12) ^ v) & 0xfff);
    }
}

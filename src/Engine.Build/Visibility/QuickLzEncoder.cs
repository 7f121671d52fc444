/*
 * Packs bytes into literals and back-references, then wraps them in a header that states both
 * sizes. Compress calls Encode for the body and keeps it or the raw data. Encode puts a four-byte
 * control word before each group of up to 31 items, one flag per item, set for a match and clear
 * for a literal. Level 1 matches name a hash slot, so Update must fill the table in step with the
 * decompressor; level 3 matches carry the distance itself.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Engine.Assets.Build;

/// <summary>
/// Writes one QuickLZ block at level 1 or 3 (3- or 9-byte header, control words of 31 flags). Level 1 keeps the
/// same hash table the decompressor rebuilds, so every match it writes is one the decompressor finds again.
/// </summary>
public static class QuickLzEncoder
{
    /// <summary>
    /// Must agree with the 12-bit mask in Hash and the 12 bits a level 1 match gives the slot.
    /// </summary>
    private const int HASH_VALUES = 4096;
    private const int TAIL = 10;

    /// <summary>The block for <paramref name="data"/>; stored uncompressed when that is not larger, unless <paramref name="forceCompressed"/>.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data, int level, bool forceCompressed = false)
    {
        if (level != 1 && level != 3)
        {
            throw new ArgumentOutOfRangeException(nameof(level), "Only levels 1 and 3 are written.");
        }
        List<byte> body = Encode(data, level);
        bool compressed = forceCompressed || body.Count < data.Length;
        int payload = compressed ? body.Count : data.Length;
        // Both sizes must fit in one byte: a payload of 252 makes a 255-byte block, while 253
        // needs the long header.
        bool shortHeader = payload + 3 <= 255 && data.Length <= 255;
        int header = shortHeader ? 3 : 9;
        var block = new byte[header + payload];
        // Bit 0 marks compressed data, bit 1 the long header, and bits 2 and 3 hold the level. A
        // compressed level 3 block with a long header starts with 0x4F.
        block[0] = (byte)(0x40 | (level << 2) | (shortHeader ? 0 : 2) | (compressed ? 1 : 0));
        if (shortHeader)
        {
            block[1] = (byte)block.Length;
            block[2] = (byte)data.Length;
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(1), (uint)block.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(5), (uint)data.Length);
        }
        if (compressed)
        {
            body.CopyTo(block, header);
        }
        else
        {
            data.CopyTo(block.AsSpan(header));
        }
        return block;
    }

    private static List<byte> Encode(ReadOnlySpan<byte> data, int level)
    {
        int n = data.Length;
        var output = new List<byte>(n + n / 8 + 16);
        int cwordAt = 0;
        output.AddRange(new byte[4]);
        // The top bit is a sentinel that moves down one place per item and reaches bit 0 after 31,
        // which means the word is full. The final shift then puts the first item's flag in bit 0.
        uint cword = 1u << 31;
        int lastMatchStart = n - 1 - TAIL;
        int[] hash = new int[HASH_VALUES];
        // Position 0 is a real entry, so -1 marks an empty slot.
        Array.Fill(hash, -1);
        int lastHashed = -1;
        var recent = new Dictionary<int, int>();
        int p = 0;
        while (p <= lastMatchStart)
        {
            if ((cword & 1) == 1)
            {
                WriteCword(output, cwordAt, (cword >> 1) | (1u << 31));
                cwordAt = output.Count;
                output.AddRange(new byte[4]);
                cword = 1u << 31;
            }
            // Keeps a match from reaching into the last four bytes, which are therefore written as
            // literals.
            int maxLength = n - p - 4;
            int length = 0;
            if (level == 1)
            {
                // Position p - 3 is the last whose three hashed bytes all precede p, so the
                // decompressor can have the same entries by now.
                Update(data, hash, ref lastHashed, p - 3);
                int h = Hash(data, p);
                int o = hash[h];
                if (o >= 0 && o < p)
                {
                    length = MatchLength(data, o, p, Math.Min(255, maxLength));
                }
                if (length >= 3)
                {
                    // Lengths 3 to 17 go in the low four bits as 1 to 15. Zero there marks the
                    // longer form with the length in a third byte: slot 0x123 with length 20 gives
                    // 0x141230.
                    if (length < 18)
                    {
                        Write(output, (uint)((h << 4) | (length - 2)), 2);
                    }
                    else
                    {
                        Write(output, (uint)((h << 4) | (length << 16)), 3);
                    }
                    Update(data, hash, ref lastHashed, p);
                    // Positions inside the match after its start are skipped. After a match at 100
                    // of length 20, the next one hashed is 120.
                    lastHashed = p + length - 1;
                }
            }
            else
            {
                int key = data[p] | data[p + 1] << 8 | data[p + 2] << 16;
                // The distance field of the longest forms has 17 bits, hence the limit.
                if (recent.TryGetValue(key, out int o) && p - o <= 0x1ffff)
                {
                    length = MatchLength(data, o, p, Math.Min(258, maxLength));
                }
                if (length >= 3)
                {
                    WriteLevel3(output, p - o, length);
                }
                recent[key] = p;
            }
            if (length >= 3)
            {
                cword = (cword >> 1) | (1u << 31);
                p += length;
            }
            else
            {
                output.Add(data[p]);
                cword >>= 1;
                p++;
            }
        }
        while (p < n)
        {
            if ((cword & 1) == 1)
            {
                WriteCword(output, cwordAt, (cword >> 1) | (1u << 31));
                cwordAt = output.Count;
                output.AddRange(new byte[4]);
                cword = 1u << 31;
            }
            output.Add(data[p++]);
            cword >>= 1;
        }
        // Moves the sentinel down past the unused flags, leaving them clear. Empty input still
        // yields one four-byte control word here.
        while ((cword & 1) != 1)
        {
            cword >>= 1;
        }
        WriteCword(output, cwordAt, (cword >> 1) | (1u << 31));
        return output;
    }

    /// <summary>
    /// The low two bits tell the forms apart, and the shortest that fits is used. Distance 100 with
    /// length 10 takes the third: 28 + 6400 + 2 = 0x191E.
    /// </summary>
    private static void WriteLevel3(List<byte> output, int offset, int length)
    {
        if (length == 3 && offset <= 63)
        {
            Write(output, (uint)(offset << 2), 1);
        }
        else if (length == 3 && offset <= 16383)
        {
            Write(output, (uint)((offset << 2) | 1), 2);
        }
        else if (length <= 18 && offset <= 1023)
        {
            Write(output, (uint)(((length - 3) << 2) | (offset << 6) | 2), 2);
        }
        else if (length <= 33)
        {
            // Storing length - 2 keeps these five bits from being zero, since zero is what marks
            // the four-byte form below.
            Write(output, (uint)(((length - 2) << 2) | (offset << 7) | 3), 3);
        }
        else
        {
            Write(output, (uint)(((length - 3) << 7) | (offset << 15) | 3), 4);
        }
    }

    private static int MatchLength(ReadOnlySpan<byte> data, int from, int at, int max)
    {
        int length = 0;
        // The source may run past the current position, so a repeating run can match itself.
        while (length < max && data[from + length] == data[at + length])
        {
            length++;
        }
        return length;
    }

    private static void Update(ReadOnlySpan<byte> data, int[] hash, ref int lastHashed, int max)
    {
        while (lastHashed < max)
        {
            lastHashed++;
            hash[Hash(data, lastHashed)] = lastHashed;
        }
    }

    private static int Hash(ReadOnlySpan<byte> data, int at)
    {
        uint v = (uint)(data[at] | data[at + 1] << 8 | data[at + 2] << 16);
        // Folds the upper 12 bits onto the lower 12: bytes 0x61, 0x62, 0x63 give 0x636 ^ 0x261 =
        // 0x457.
        return (int)(((v >> 12) ^ v) & 0xfff);
    }

    private static void Write(List<byte> output, uint value, int bytes)
    {
        for (int i = 0; i < bytes; i++)
        {
            output.Add((byte)(value >> (8 * i)));
        }
    }

    /// <summary>
    /// Fills the four bytes reserved earlier, as the flags are known only once their items are
    /// written.
    /// </summary>
    private static void WriteCword(List<byte> output, int at, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            output[at + i] = (byte)(value >> (8 * i));
        }
    }
}

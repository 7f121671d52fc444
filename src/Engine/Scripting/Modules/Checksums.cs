using System;

namespace Engine.Scripting.Modules;

/// <summary>
/// The engine's CRC-32 (the reflected IEEE polynomial, slicing by eight over one table) and Adler-32, incremental,
/// with the combine operations. Callable from any thread.
/// </summary>
public static class Checksums
{
    private const uint ADLER_BASE = 65521;
    private const int ADLER_NMAX = 5552;

    private static readonly uint[] s_Table = BuildTable();

    /// <summary>The eight slicing tables of 256 entries, one after another: table k's entry n is (table k - 1's entry n &gt;&gt; 8) xor table 0's entry of its low byte.</summary>
    public static ReadOnlySpan<uint> Crc32Table => s_Table;

    private static uint[] BuildTable()
    {
        var table = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        for (int n = 0; n < 256; n++)
        {
            for (int k = 1; k < 8; k++)
            {
                uint prev = table[(k - 1) * 256 + n];
                table[k * 256 + n] = (prev >> 8) ^ table[prev & 0xFF];
            }
        }
        return table;
    }

    /// <summary>Continues <paramref name="crc"/> (0 to start) over <paramref name="data"/>.</summary>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] t = s_Table;
        uint c = ~crc;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = c ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            uint b = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            c = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
        }
        for (; i < data.Length; i++)
        {
            c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        }
        return ~c;
    }

    /// <summary>Continues <paramref name="adler"/> (1 to start) over <paramref name="data"/>.</summary>
    public static uint Adler32(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF;
        uint b = adler >> 16;
        while (data.Length > 0)
        {
            int n = Math.Min(data.Length, ADLER_NMAX);
            for (int i = 0; i < n; i++)
            {
                a += data[i];
                b += a;
            }
            a %= ADLER_BASE;
            b %= ADLER_BASE;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>The CRC of the concatenation of two pieces, from their CRCs and the second one's length.</summary>
    public static uint Crc32Combine(uint crc1, uint crc2, long length2)
    {
        if (length2 <= 0)
        {
            return crc1;
        }
        Span<uint> even = stackalloc uint[32];
        Span<uint> odd = stackalloc uint[32];
        odd[0] = 0xEDB88320u;
        uint row = 1;
        for (int n = 1; n < 32; n++)
        {
            odd[n] = row;
            row <<= 1;
        }
        Square(even, odd);
        Square(odd, even);
        do
        {
            Square(even, odd);
            if ((length2 & 1) != 0)
            {
                crc1 = Times(even, crc1);
            }
            length2 >>= 1;
            if (length2 == 0)
            {
                break;
            }
            Square(odd, even);
            if ((length2 & 1) != 0)
            {
                crc1 = Times(odd, crc1);
            }
            length2 >>= 1;
        }
        while (length2 != 0);
        return crc1 ^ crc2;
    }

    private static uint Times(ReadOnlySpan<uint> matrix, uint vector)
    {
        uint sum = 0;
        for (int i = 0; vector != 0; i++, vector >>= 1)
        {
            if ((vector & 1) != 0)
            {
                sum ^= matrix[i];
            }
        }
        return sum;
    }

    private static void Square(Span<uint> result, ReadOnlySpan<uint> matrix)
    {
        for (int n = 0; n < 32; n++)
        {
            result[n] = Times(matrix, matrix[n]);
        }
    }

    /// <summary>The Adler-32 of the concatenation of two pieces.</summary>
    public static uint Adler32Combine(uint adler1, uint adler2, long length2)
    {
        if (length2 < 0)
        {
            return 0xFFFFFFFFu;
        }
        uint rem = (uint)(length2 % ADLER_BASE);
        uint sum1 = adler1 & 0xFFFF;
        uint sum2 = (uint)((ulong)rem * sum1 % ADLER_BASE);
        sum1 += (adler2 & 0xFFFF) + ADLER_BASE - 1;
        sum2 += ((adler1 >> 16) & 0xFFFF) + ((adler2 >> 16) & 0xFFFF) + ADLER_BASE - rem;
        if (sum1 >= ADLER_BASE)
        {
            sum1 -= ADLER_BASE;
        }
        if (sum1 >= ADLER_BASE)
        {
            sum1 -= ADLER_BASE;
        }
        if (sum2 >= ADLER_BASE << 1)
        {
            sum2 -= ADLER_BASE << 1;
        }
        if (sum2 >= ADLER_BASE)
        {
            sum2 -= ADLER_BASE;
        }
        return sum1 | (sum2 << 16);
    }
}

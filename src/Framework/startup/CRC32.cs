using System;
using System.Runtime.CompilerServices;

namespace Nemora;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, register starting all ones, final complement), fed
/// incrementally. One computation at a time per instance; main thread only.
/// </summary>
public class CRC32
{
    private const uint POLYNOMIAL = 0xEDB88320u;

    /// <summary>The classic byte table of the reflected polynomial.</summary>
    public static readonly uint[] crcTable = new uint[256];

    /// <summary>Slicing-by-4 table 1: entry n is (table 0's entry n &gt;&gt; 8) xor table 0's entry of its low byte.</summary>
    public static readonly uint[] crcTable1 = new uint[256];

    /// <summary>Slicing-by-4 table 2, built from table 1 the same way.</summary>
    public static readonly uint[] crcTable2 = new uint[256];

    /// <summary>Slicing-by-4 table 3, built from table 2 the same way.</summary>
    public static readonly uint[] crcTable3 = new uint[256];

    // The vectorised standard implementation does the work; mHash mirrors its register after every call.
    private readonly System.IO.Hashing.Crc32 m_Crc = new();

    /// <summary>The running register (no final complement applied).</summary>
    public uint mHash = 0xFFFFFFFFu;

    static CRC32()
    {
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? POLYNOMIAL ^ (c >> 1) : c >> 1;
            }
            crcTable[n] = c;
        }
        for (int n = 0; n < 256; n++)
        {
            crcTable1[n] = (crcTable[n] >> 8) ^ crcTable[crcTable[n] & 0xFF];
            crcTable2[n] = (crcTable1[n] >> 8) ^ crcTable[crcTable1[n] & 0xFF];
            crcTable3[n] = (crcTable2[n] >> 8) ^ crcTable[crcTable2[n] & 0xFF];
        }
    }

    /// <summary>Starts a new computation.</summary>
    public void Reset()
    {
        m_Crc.Reset();
        mHash = 0xFFFFFFFFu;
    }

    /// <summary>Runs the first <paramref name="count"/> bytes of <paramref name="bytes"/> through the register, in place.</summary>
    public void Update(byte[] bytes, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        if (count == 0)
        {
            return;
        }
        m_Crc.Append(new ReadOnlySpan<byte>(bytes, 0, count));
        mHash = ~m_Crc.GetCurrentHashAsUInt32();
    }

    /// <summary>The CRC so far: the complement of the register. The register is kept, so more bytes may follow.</summary>
    public uint Final() => ~mHash;

    /// <summary>Runs the first <paramref name="bytesLenght"/> bytes through the raw register <paramref name="crc"/> (no complements).</summary>
    public static unsafe uint GetCRC32(uint crc, byte[] bytes, int bytesLenght)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytesLenght, bytes.Length);
        if (bytesLenght <= 0)
        {
            return crc;
        }
        fixed (uint* t0 = crcTable, t1 = crcTable1, t2 = crcTable2, t3 = crcTable3)
        fixed (byte* p = bytes)
        {
            return CalculateCRC32(t0, t1, t2, t3, crc, p, bytesLenght);
        }
    }

    /// <summary>The raw register update over <paramref name="bytesLenght"/> bytes at <paramref name="bytesPointer"/>, four bytes per table step.</summary>
    public static unsafe uint CalculateCRC32(uint* table0, uint* table1, uint* table2, uint* table3, uint crc, byte* bytesPointer, int bytesLenght)
    {
        if (bytesLenght <= 0)
        {
            return crc;
        }
        byte* p = bytesPointer;
        long left = bytesLenght;
        while (((nuint)p & 3) != 0 && left > 0)
        {
            crc = table0[(crc ^ *p++) & 0xFF] ^ (crc >> 8);
            left--;
        }
        while (left >= 32)
        {
            for (int i = 0; i < 8; i++)
            {
                crc = WordStep(table0, table1, table2, table3, crc, p);
                p += 4;
            }
            left -= 32;
        }
        while (left >= 4)
        {
            crc = WordStep(table0, table1, table2, table3, crc, p);
            p += 4;
            left -= 4;
        }
        while (left > 0)
        {
            crc = table0[(crc ^ *p++) & 0xFF] ^ (crc >> 8);
            left--;
        }
        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint WordStep(uint* table0, uint* table1, uint* table2, uint* table3, uint crc, byte* p)
    {
        // The word is little-endian whatever the machine: assemble it byte by byte.
        uint w = (uint)p[0] | ((uint)p[1] << 8) | ((uint)p[2] << 16) | ((uint)p[3] << 24);
        crc ^= w;
        return table3[crc & 0xFF] ^ table2[(crc >> 8) & 0xFF] ^ table1[(crc >> 16) & 0xFF] ^ table0[crc >> 24];
    }
}

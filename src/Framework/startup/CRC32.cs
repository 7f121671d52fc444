using System;
using Engine.Scripting.Modules;

namespace Nemora;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, register starting all ones, final complement), fed
/// incrementally. One computation at a time per instance; main thread only.
/// </summary>
public class CRC32
{
    /// <summary>The classic byte table of the reflected polynomial (the engine's table 0).</summary>
    public static readonly uint[] crcTable = Checksums.Crc32Table[..256].ToArray();

    /// <summary>Slicing table 1: entry n is (table 0's entry n &gt;&gt; 8) xor table 0's entry of its low byte.</summary>
    public static readonly uint[] crcTable1 = Checksums.Crc32Table[256..512].ToArray();

    /// <summary>Slicing table 2, built from table 1 the same way.</summary>
    public static readonly uint[] crcTable2 = Checksums.Crc32Table[512..768].ToArray();

    /// <summary>Slicing table 3, built from table 2 the same way.</summary>
    public static readonly uint[] crcTable3 = Checksums.Crc32Table[768..1024].ToArray();

    // The vectorised standard implementation does the work; mHash mirrors its register after every call.
    private readonly System.IO.Hashing.Crc32 m_Crc = new();

    /// <summary>The running register (no final complement applied).</summary>
    public uint mHash = 0xFFFFFFFFu;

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

    /// <summary>
    /// The raw register update over <paramref name="bytesLenght"/> bytes at <paramref name="bytesPointer"/>, by the
    /// engine's table CRC. The tables passed are the ones above, kept for callers; the engine reads its own copy.
    /// </summary>
    public static unsafe uint CalculateCRC32(uint* table0, uint* table1, uint* table2, uint* table3, uint crc, byte* bytesPointer, int bytesLenght)
    {
        if (bytesLenght <= 0)
        {
            return crc;
        }
        // The engine's CRC takes and gives the complemented register.
        return ~Checksums.Crc32(~crc, new ReadOnlySpan<byte>(bytesPointer, bytesLenght));
    }
}

using System;
using System.Buffers.Binary;

namespace TestKit;

/// <summary>Deterministic file content: every 8-byte word differs, so misplaced or repeated blocks show.</summary>
public static class TestContent
{
    /// <summary>Fills <paramref name="dest"/> with the pattern bytes that start at <paramref name="offset"/>.</summary>
    public static void Fill(Span<byte> dest, long offset, int seed)
    {
        Span<byte> word = stackalloc byte[8];
        int i = 0;
        while (i < dest.Length)
        {
            long pos = offset + i;
            long wordIndex = pos >> 3;
            int inWord = (int)(pos & 7);
            BinaryPrimitives.WriteUInt64LittleEndian(word, Mix((ulong)wordIndex, seed));
            int n = Math.Min(8 - inWord, dest.Length - i);
            word.Slice(inWord, n).CopyTo(dest.Slice(i));
            i += n;
        }
    }

    /// <summary>The pattern bytes [offset, offset + length).</summary>
    public static byte[] Bytes(long offset, int length, int seed)
    {
        var b = new byte[length];
        Fill(b, offset, seed);
        return b;
    }

    /// <summary>Index of the first byte of <paramref name="data"/> that differs from the pattern at <paramref name="offset"/>, or -1.</summary>
    public static long FirstMismatch(ReadOnlySpan<byte> data, long offset, int seed)
    {
        Span<byte> expected = stackalloc byte[4096];
        for (int i = 0; i < data.Length; i += expected.Length)
        {
            int n = Math.Min(expected.Length, data.Length - i);
            Fill(expected.Slice(0, n), offset + i, seed);
            int k = data.Slice(i, n).CommonPrefixLength(expected.Slice(0, n));
            if (k < n)
            {
                return i + k;
            }
        }
        return -1;
    }

    private static ulong Mix(ulong x, int seed)
    {
        x += 0x9E3779B97F4A7C15UL * (ulong)(seed + 1);
        x ^= x >> 33;
        x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33;
        x *= 0xC4CEB9FE1A85EC53UL;
        x ^= x >> 33;
        return x;
    }
}

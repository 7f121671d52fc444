using System;
using System.Buffers.Binary;

namespace Engine.Scripting.Modules;

/// <summary>Protocol buffer wire primitives over a <see cref="ByteWriter"/>.</summary>
internal static class PbWire
{
    public const int VARINT = 0;
    public const int FIXED64 = 1;
    public const int LEN = 2;
    public const int START_GROUP = 3;
    public const int END_GROUP = 4;
    public const int FIXED32 = 5;

    public static void Varint(ByteWriter w, ulong v)
    {
        Span<byte> s = w.GetSpan(10);
        int n = 0;
        while (v >= 0x80)
        {
            s[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        s[n++] = (byte)v;
        w.Advance(n);
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }

    public static void Tag(ByteWriter w, int number, int wireType) => Varint(w, ((ulong)(uint)number << 3) | (uint)wireType);

    public static void Fixed32(ByteWriter w, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(w.Extend(4), v);

    public static void Fixed64(ByteWriter w, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(w.Extend(8), v);

    public static void Bytes(ByteWriter w, ReadOnlySpan<byte> bytes)
    {
        Varint(w, (ulong)bytes.Length);
        w.WriteBytes(bytes);
    }

    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>Puts the length of everything written since <paramref name="start"/> in front of it.</summary>
    public static void EndLength(ByteWriter w, int start)
    {
        int length = w.Count - start;
        int n = VarintSize((ulong)length);
        w.Extend(n);
        Span<byte> all = w.WrittenMutable;
        all.Slice(start, length).CopyTo(all[(start + n)..]);
        ulong v = (ulong)length;
        int i = start;
        while (v >= 0x80)
        {
            all[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        all[i] = (byte)v;
    }
}

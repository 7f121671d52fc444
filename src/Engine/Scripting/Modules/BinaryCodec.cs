using System;
using System.Buffers.Binary;

namespace Engine.Scripting.Modules;

/// <summary>Fixed-size integers and floats in either byte order, for the packing modules.</summary>
internal static class BinaryCodec
{
    /// <summary>Writes the low <paramref name="size"/> bytes of <paramref name="value"/>.</summary>
    public static void WriteInteger(Span<byte> dest, long value, int size, bool little)
    {
        ulong v = (ulong)value;
        for (int i = 0; i < size; i++)
        {
            dest[little ? i : size - 1 - i] = (byte)v;
            v >>= 8;
        }
    }

    public static long ReadInteger(ReadOnlySpan<byte> src, int size, bool little, bool signed)
    {
        ulong v = 0;
        for (int i = 0; i < size; i++)
        {
            v = (v << 8) | src[little ? size - 1 - i : i];
        }
        if (signed && size < 8)
        {
            int shift = 64 - size * 8;
            return (long)(v << shift) >> shift;
        }
        return (long)v;
    }

    /// <summary>True when <paramref name="value"/> fits <paramref name="size"/> bytes as a signed or unsigned number.</summary>
    public static bool Fits(long value, int size)
    {
        if (size >= 8)
        {
            return true;
        }
        long min = -(1L << (size * 8 - 1));
        long max = (1L << (size * 8)) - 1;
        return value >= min && value <= max;
    }

    public static void WriteFloat(Span<byte> dest, float value, bool little)
    {
        if (little)
        {
            BinaryPrimitives.WriteSingleLittleEndian(dest, value);
        }
        else
        {
            BinaryPrimitives.WriteSingleBigEndian(dest, value);
        }
    }

    public static void WriteDouble(Span<byte> dest, double value, bool little)
    {
        if (little)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(dest, value);
        }
        else
        {
            BinaryPrimitives.WriteDoubleBigEndian(dest, value);
        }
    }

    public static float ReadFloat(ReadOnlySpan<byte> src, bool little)
    {
        return little ? BinaryPrimitives.ReadSingleLittleEndian(src) : BinaryPrimitives.ReadSingleBigEndian(src);
    }

    public static double ReadDouble(ReadOnlySpan<byte> src, bool little)
    {
        return little ? BinaryPrimitives.ReadDoubleLittleEndian(src) : BinaryPrimitives.ReadDoubleBigEndian(src);
    }

    /// <summary>
    /// An integer argument for packing: integers as they are, floats truncated toward zero; the value must fit
    /// <paramref name="size"/> bytes.
    /// </summary>
    public static unsafe long PackInteger(IntPtr L, int index, int size, string function)
    {
        int ok;
        long n = LuaApi.lua_tointegerx(L, index, &ok);
        if (ok == 0)
        {
            double d = Args.Number(L, index, function);
            if (double.IsNaN(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
            {
                throw Args.Bad(function, index, "number has no integer representation");
            }
            n = (long)Math.Truncate(d);
        }
        if (!Fits(n, size))
        {
            throw Args.Bad(function, index, $"integer {n} does not fit in {size} byte(s)");
        }
        return n;
    }
}

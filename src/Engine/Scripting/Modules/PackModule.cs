using System;

namespace Engine.Scripting.Modules;

// Module "pack": binary packing with repeat counts. The functions live in the module table; the standard
// string.pack and string.unpack are left alone.
//
//   pack.pack(fmt, v1, v2, ...)        -> string
//   pack.unpack(data, fmt [, init])    -> next position, v1, v2, ...
//       Unpacking stops quietly where the data runs out: fewer values come back, and the position says how far
//       it got.
//
// Format letters, each optionally followed by a repeat count N (numbers: N values; "A": N bytes when unpacking):
//   "z" zero-terminated string, "p" string after a 1-byte length, "P" after a 2-byte length, "a" after an
//   8-byte length, "A" raw string (unpacking without a count takes the rest of the data), "f" float, "d" double, "n" Lua number (double), "c" signed char, "b" unsigned
//   char, "h" short, "H" unsigned short, "i" int (4), "I" unsigned int, "l" long (8), "L" unsigned long,
//   "<" little endian, ">" big endian, "=" native (little). Spaces are ignored. Integers must fit their size.
internal sealed class PackModule : NativeModule
{
    private readonly ByteWriter m_Out = new(64);

    public PackModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        module.Function("pack", Pack, 1);
        module.Function("unpack", Unpack);
    }

    private static int NumberSize(byte c) => c switch
    {
        (byte)'c' or (byte)'b' => 1,
        (byte)'h' or (byte)'H' => 2,
        (byte)'i' or (byte)'I' or (byte)'f' => 4,
        (byte)'l' or (byte)'L' or (byte)'d' or (byte)'n' => 8,
        _ => 0,
    };

    private static int LengthSize(byte c) => c switch
    {
        (byte)'p' => 1,
        (byte)'P' => 2,
        (byte)'a' => 8,
        _ => 0,
    };

    private static int Count(ReadOnlySpan<byte> fmt, ref int pos, out bool given, string function, int formatArg)
    {
        given = false;
        long n = 0;
        while (pos < fmt.Length && char.IsAsciiDigit((char)fmt[pos]))
        {
            given = true;
            n = n * 10 + (fmt[pos++] - '0');
            if (n > int.MaxValue)
            {
                throw Args.Bad(function, formatArg, "count in format is too large");
            }
        }
        return given ? (int)n : 1;
    }

    private int Pack(IntPtr L)
    {
        const string FN = "pack.pack";
        ReadOnlySpan<byte> fmt = Args.Bytes(L, 1, FN);
        m_Out.Reset();
        bool little = true;
        int arg = 2;
        int pos = 0;
        while (pos < fmt.Length)
        {
            byte c = fmt[pos++];
            int n = Count(fmt, ref pos, out _, FN, 1);
            switch (c)
            {
                case (byte)' ':
                    break;
                case (byte)'<':
                case (byte)'=':
                    little = true;
                    break;
                case (byte)'>':
                    little = false;
                    break;
                case (byte)'z':
                    {
                        ReadOnlySpan<byte> s = Args.Bytes(L, arg, FN);
                        if (s.IndexOf((byte)0) >= 0)
                        {
                            throw Args.Bad(FN, arg, "string contains zeros");
                        }
                        arg++;
                        m_Out.WriteBytes(s);
                        m_Out.Put(0);
                        break;
                    }
                case (byte)'A':
                    m_Out.WriteBytes(Args.Bytes(L, arg++, FN));
                    break;
                case (byte)'p':
                case (byte)'P':
                case (byte)'a':
                    {
                        int ls = LengthSize(c);
                        ReadOnlySpan<byte> s = Args.Bytes(L, arg, FN);
                        if (!BinaryCodec.Fits(s.Length, ls) || (ls < 8 && s.Length >= 1L << (ls * 8)))
                        {
                            throw Args.Bad(FN, arg, $"string too long for a {ls}-byte length");
                        }
                        arg++;
                        BinaryCodec.WriteInteger(m_Out.Extend(ls), s.Length, ls, little);
                        m_Out.WriteBytes(s);
                        break;
                    }
                default:
                    {
                        int size = NumberSize(c);
                        if (size == 0)
                        {
                            throw Args.Bad(FN, 1, $"invalid format option '{(char)c}'");
                        }
                        for (int k = 0; k < n; k++, arg++)
                        {
                            if (c == 'f')
                            {
                                BinaryCodec.WriteFloat(m_Out.Extend(4), (float)Args.Number(L, arg, FN), little);
                            }
                            else if (c == 'd' || c == 'n')
                            {
                                BinaryCodec.WriteDouble(m_Out.Extend(8), Args.Number(L, arg, FN), little);
                            }
                            else
                            {
                                long v = BinaryCodec.PackInteger(L, arg, size, FN);
                                BinaryCodec.WriteInteger(m_Out.Extend(size), v, size, little);
                            }
                        }
                        break;
                    }
            }
        }
        m_Out.PushTo(L);
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        const string FN = "pack.unpack";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        ReadOnlySpan<byte> fmt = Args.Bytes(L, 2, FN);
        long init = Args.OptInteger(L, 3, FN, 1);
        if (init < 1 || init > data.Length + 1L)
        {
            throw Args.Bad(FN, 3, "initial position out of string");
        }
        int i = (int)init - 1;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        bool little = true;
        int pos = 0;
        while (pos < fmt.Length)
        {
            byte c = fmt[pos++];
            int n = Count(fmt, ref pos, out bool given, FN, 2);
            Args.EnsureStack(L, Math.Min(n, data.Length - i + 1) + 2, FN);
            switch (c)
            {
                case (byte)' ':
                    continue;
                case (byte)'<':
                case (byte)'=':
                    little = true;
                    continue;
                case (byte)'>':
                    little = false;
                    continue;
                case (byte)'A':
                    {
                        int len = given ? n : data.Length - i;
                        if ((long)i + len > data.Length)
                        {
                            goto done;
                        }
                        LuaStack.PushBytes(L, data.Slice(i, len));
                        i += len;
                        continue;
                    }
                case (byte)'z':
                    {
                        int end = i < data.Length ? data[i..].IndexOf((byte)0) : -1;
                        if (end < 0)
                        {
                            goto done;
                        }
                        LuaStack.PushBytes(L, data.Slice(i, end));
                        i += end + 1;
                        continue;
                    }
                case (byte)'p':
                case (byte)'P':
                case (byte)'a':
                    {
                        int ls = LengthSize(c);
                        if ((long)i + ls > data.Length)
                        {
                            goto done;
                        }
                        long len = BinaryCodec.ReadInteger(data.Slice(i, ls), ls, little, false);
                        // By subtraction: a length near 2^63 would wrap a sum round to a small one.
                        if (len < 0 || len > data.Length - i - ls)
                        {
                            goto done;
                        }
                        i += ls;
                        LuaStack.PushBytes(L, data.Slice(i, (int)len));
                        i += (int)len;
                        continue;
                    }
            }
            int size = NumberSize(c);
            if (size == 0)
            {
                LuaApi.lua_settop(L, top);
                throw Args.Bad(FN, 2, $"invalid format option '{(char)c}'");
            }
            for (int k = 0; k < n; k++)
            {
                if ((long)i + size > data.Length)
                {
                    goto done;
                }
                ReadOnlySpan<byte> src = data.Slice(i, size);
                switch (c)
                {
                    case (byte)'f':
                        LuaApi.lua_pushnumber(L, BinaryCodec.ReadFloat(src, little));
                        break;
                    case (byte)'d':
                    case (byte)'n':
                        LuaApi.lua_pushnumber(L, BinaryCodec.ReadDouble(src, little));
                        break;
                    default:
                        bool signed = c == 'c' || c == 'h' || c == 'i' || c == 'l';
                        LuaApi.lua_pushinteger(L, BinaryCodec.ReadInteger(src, size, little, signed));
                        break;
                }
                i += size;
            }
        }
    done:
        LuaApi.lua_pushinteger(L, i + 1);
        ModuleApi.lua_copy(L, -1, top + 1);
        LuaApi.Pop(L, 1);
        return LuaApi.lua_gettop(L) - top;
    }
}

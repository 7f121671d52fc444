using System;

namespace Engine.Scripting.Modules;

// Module "struct": C structures to and from strings.
//
//   struct.pack(fmt, v1, v2, ...)  -> string
//   struct.unpack(fmt, data [, init]) -> v1, v2, ..., next position
//   struct.size(fmt)               -> size in bytes (formats with 's' or 'c0' have none: error)
//
// Format: "<" little endian, ">" big endian, "=" native (little), "![n]" alignment n (power of two, default 8;
// items are padded to min(their size, n)), "x" one zero byte / skipped byte, "b"/"B" signed/unsigned char,
// "h"/"H" short (2), "l"/"L" long (8), "T" size_t (8), "i[n]"/"I[n]" int of n bytes (1..8, default 4),
// "f" float, "d" double, "s" zero-terminated string, "cn" string of exactly n bytes (pack takes the first n bytes
// of a longer string; "c0" packs the whole string and unpacks as many bytes as the previous value read, which
// it consumes), " " ignored. Integers must fit their size (as signed or unsigned); unpacked unsigned 8-byte values
// above the integer range wrap to negative integers.
internal sealed class StructModule : NativeModule
{
    private const int MAX_ALIGN = 8;

    private readonly ByteWriter m_Out = new(64);

    public StructModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        module.Function("pack", Pack, 1);
        module.Function("unpack", Unpack);
        module.Function("size", Size, 1);
    }

    private ref struct Format
    {
        public ReadOnlySpan<byte> Text;
        public int Pos;
        public bool Little;
        public int Align;
        public string Function;

        public Format(ReadOnlySpan<byte> text, string function)
        {
            Text = text;
            Pos = 0;
            Little = true;
            Align = 1;
            Function = function;
        }

        public bool Next(out byte option, out int size)
        {
            while (Pos < Text.Length)
            {
                byte c = Text[Pos++];
                switch (c)
                {
                    case (byte)' ':
                        continue;
                    case (byte)'<':
                    case (byte)'=':
                        Little = true;
                        continue;
                    case (byte)'>':
                        Little = false;
                        continue;
                    case (byte)'!':
                        {
                            int a = Number(MAX_ALIGN);
                            if (a <= 0 || (a & (a - 1)) != 0)
                            {
                                throw Args.Bad(Function, 1, $"alignment {a} is not a power of 2");
                            }
                            Align = a;
                            continue;
                        }
                    case (byte)'x':
                    case (byte)'b':
                    case (byte)'B':
                        size = 1;
                        break;
                    case (byte)'h':
                    case (byte)'H':
                        size = 2;
                        break;
                    case (byte)'l':
                    case (byte)'L':
                    case (byte)'T':
                    case (byte)'d':
                        size = 8;
                        break;
                    case (byte)'f':
                        size = 4;
                        break;
                    case (byte)'i':
                    case (byte)'I':
                        size = Number(4);
                        if (size < 1 || size > 8)
                        {
                            throw Args.Bad(Function, 1, $"integral size {size} is out of limits [1, 8]");
                        }
                        break;
                    case (byte)'c':
                        size = Number(1);
                        break;
                    case (byte)'s':
                        size = 0;
                        break;
                    default:
                        throw Args.Bad(Function, 1, $"invalid format option '{(char)c}'");
                }
                option = c;
                return true;
            }
            option = 0;
            size = 0;
            return false;
        }

        private int Number(int fallback)
        {
            if (Pos >= Text.Length || !char.IsAsciiDigit((char)Text[Pos]))
            {
                return fallback;
            }
            long n = 0;
            while (Pos < Text.Length && char.IsAsciiDigit((char)Text[Pos]))
            {
                n = n * 10 + (Text[Pos++] - '0');
                if (n > int.MaxValue)
                {
                    throw Args.Bad(Function, 1, "size in format is too large");
                }
            }
            return (int)n;
        }

        public readonly int Padding(long length, byte option, int size)
        {
            if (size <= 1 || option == 'c')
            {
                return 0;
            }
            int a = Math.Min(size, Align);
            return (int)((a - (length & (a - 1))) & (a - 1));
        }
    }

    private int Pack(IntPtr L)
    {
        const string FN = "struct.pack";
        var fmt = new Format(Args.Bytes(L, 1, FN), FN);
        m_Out.Reset();
        int arg = 2;
        while (fmt.Next(out byte opt, out int size))
        {
            int pad = fmt.Padding(m_Out.Count, opt, size);
            m_Out.Extend(pad).Clear();
            switch (opt)
            {
                case (byte)'x':
                    m_Out.Put(0);
                    break;
                case (byte)'b':
                case (byte)'B':
                case (byte)'h':
                case (byte)'H':
                case (byte)'l':
                case (byte)'L':
                case (byte)'T':
                case (byte)'i':
                case (byte)'I':
                    {
                        long v = BinaryCodec.PackInteger(L, arg++, size, FN);
                        BinaryCodec.WriteInteger(m_Out.Extend(size), v, size, fmt.Little);
                        break;
                    }
                case (byte)'f':
                    BinaryCodec.WriteFloat(m_Out.Extend(4), (float)Args.Number(L, arg++, FN), fmt.Little);
                    break;
                case (byte)'d':
                    BinaryCodec.WriteDouble(m_Out.Extend(8), Args.Number(L, arg++, FN), fmt.Little);
                    break;
                case (byte)'c':
                    {
                        ReadOnlySpan<byte> s = Args.Bytes(L, arg, FN);
                        if (size == 0)
                        {
                            size = s.Length;
                        }
                        if (s.Length < size)
                        {
                            throw Args.Bad(FN, arg, $"string too short (need {size} bytes, got {s.Length})");
                        }
                        arg++;
                        m_Out.WriteBytes(s[..size]);
                        break;
                    }
                case (byte)'s':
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
            }
        }
        m_Out.PushTo(L);
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        const string FN = "struct.unpack";
        var fmt = new Format(Args.Bytes(L, 1, FN), FN);
        ReadOnlySpan<byte> data = Args.Bytes(L, 2, FN);
        long init = Args.OptInteger(L, 3, FN, 1);
        if (init < 1 || init > data.Length + 1L)
        {
            throw Args.Bad(FN, 3, "initial position out of string");
        }
        int pos = (int)init - 1;
        int top = LuaApi.lua_gettop(L);
        while (fmt.Next(out byte opt, out int size))
        {
            pos += fmt.Padding(pos, opt, size);
            if (opt == 'c' && size == 0)
            {
                int last = LuaApi.lua_gettop(L);
                if (last <= top || LuaApi.lua_type(L, last) != LuaApi.LUA_TNUMBER)
                {
                    throw Args.Bad(FN, 1, "format 'c0' needs a previous size");
                }
                long n = LuaApi.lua_isinteger(L, last) != 0 ? Args.Integer(L, last, FN) : (long)Args.Number(L, last, FN);
                LuaApi.Pop(L, 1);
                if (n < 0 || n > data.Length - pos)
                {
                    throw Args.Bad(FN, 2, "data string too short");
                }
                size = (int)n;
            }
            if (opt != 's' && (long)pos + size > data.Length)
            {
                throw Args.Bad(FN, 2, "data string too short");
            }
            Args.EnsureStack(L, 2, FN);
            switch (opt)
            {
                case (byte)'x':
                    break;
                case (byte)'b':
                case (byte)'h':
                case (byte)'l':
                case (byte)'i':
                    LuaApi.lua_pushinteger(L, BinaryCodec.ReadInteger(data.Slice(pos, size), size, fmt.Little, true));
                    break;
                case (byte)'B':
                case (byte)'H':
                case (byte)'L':
                case (byte)'T':
                case (byte)'I':
                    LuaApi.lua_pushinteger(L, BinaryCodec.ReadInteger(data.Slice(pos, size), size, fmt.Little, false));
                    break;
                case (byte)'f':
                    LuaApi.lua_pushnumber(L, BinaryCodec.ReadFloat(data.Slice(pos, 4), fmt.Little));
                    break;
                case (byte)'d':
                    LuaApi.lua_pushnumber(L, BinaryCodec.ReadDouble(data.Slice(pos, 8), fmt.Little));
                    break;
                case (byte)'c':
                    LuaStack.PushBytes(L, data.Slice(pos, size));
                    break;
                case (byte)'s':
                    {
                        int end = pos < data.Length ? data[pos..].IndexOf((byte)0) : -1;
                        if (end < 0)
                        {
                            throw Args.Bad(FN, 2, "unfinished string in data");
                        }
                        LuaStack.PushBytes(L, data.Slice(pos, end));
                        size = end + 1;
                        break;
                    }
            }
            pos += size;
        }
        LuaApi.lua_pushinteger(L, pos + 1);
        return LuaApi.lua_gettop(L) - top;
    }

    private static int Size(IntPtr L)
    {
        const string FN = "struct.size";
        var fmt = new Format(Args.Bytes(L, 1, FN), FN);
        long pos = 0;
        while (fmt.Next(out byte opt, out int size))
        {
            if (opt == 's' || (opt == 'c' && size == 0))
            {
                throw Args.Bad(FN, 1, "options 's' and 'c0' have no fixed size");
            }
            pos += fmt.Padding(pos, opt, size) + size;
        }
        LuaApi.lua_pushinteger(L, pos);
        return 1;
    }
}

using System;
using System.Collections.Generic;

namespace Engine.Scripting.Modules;

/// <summary>
/// The wire format mini-language of pb.pack/pb.unpack, buffer:pack and slice:unpack. Letters: v varint, d fixed32,
/// q fixed64, s length-delimited bytes, c raw bytes (unpack: count from the next extra argument), b bool varint,
/// f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64, J sint64, U uint64, X fixed64,
/// Y sfixed64; pack only: "(" ... ")" a length-delimited group of what is between, "#" a varint length put in
/// front of the bytes from the offset in the next argument (1-based) to the end; unpack only: "@" the position,
/// "*" move to the position in the next extra argument, "+" move by it. Spaces are ignored.
/// </summary>
internal static unsafe class PbFormat
{
    [ThreadStatic]
    private static Stack<int>? s_Open;

    public static void Pack(IntPtr L, ReadOnlySpan<byte> fmt, int formatArg, int firstValue, ByteWriter w, string function)
    {
        Stack<int> open = s_Open ??= new Stack<int>();
        open.Clear();
        int arg = firstValue;
        foreach (byte c in fmt)
        {
            switch (c)
            {
                case (byte)' ':
                    continue;
                case (byte)'(':
                    open.Push(w.Count);
                    continue;
                case (byte)')':
                    if (open.Count == 0)
                    {
                        throw Args.Bad(function, formatArg, "unbalanced ')' in format");
                    }
                    PbWire.EndLength(w, open.Pop());
                    continue;
                case (byte)'#':
                    {
                        // A length in front of what the buffer holds from the given offset on.
                        long at = Args.Integer(L, arg, function);
                        if (at < 1 || at > w.Count + 1)
                        {
                            throw Args.Bad(function, arg, $"offset {at} out of range [1, {w.Count + 1}]");
                        }
                        arg++;
                        PbWire.EndLength(w, (int)at - 1);
                        continue;
                    }
                case (byte)'s':
                    PbWire.Bytes(w, Args.Bytes(L, arg++, function));
                    continue;
                case (byte)'c':
                    w.WriteBytes(Args.Bytes(L, arg++, function));
                    continue;
                case (byte)'b':
                    if (LuaApi.lua_type(L, arg) != LuaApi.LUA_TBOOLEAN)
                    {
                        throw Args.Bad(function, arg, $"boolean expected, got {Args.TypeName(L, arg)}");
                    }
                    PbWire.Varint(w, (ulong)LuaApi.lua_toboolean(L, arg++));
                    continue;
                case (byte)'f':
                    PbWire.Fixed32(w, BitConverter.SingleToUInt32Bits((float)Args.Number(L, arg++, function)));
                    continue;
                case (byte)'F':
                    PbWire.Fixed64(w, BitConverter.DoubleToUInt64Bits(Args.Number(L, arg++, function)));
                    continue;
            }
            long v;
            switch (c)
            {
                case (byte)'v':
                case (byte)'I':
                case (byte)'U':
                    PbWire.Varint(w, (ulong)Integer(L, arg++, function, long.MinValue, long.MaxValue));
                    break;
                case (byte)'i':
                    PbWire.Varint(w, (ulong)Integer(L, arg++, function, int.MinValue, int.MaxValue));
                    break;
                case (byte)'u':
                    PbWire.Varint(w, (ulong)Integer(L, arg++, function, 0, uint.MaxValue));
                    break;
                case (byte)'j':
                    PbWire.Varint(w, PbWire.ZigZag(Integer(L, arg++, function, int.MinValue, int.MaxValue)));
                    break;
                case (byte)'J':
                    PbWire.Varint(w, PbWire.ZigZag(Integer(L, arg++, function, long.MinValue, long.MaxValue)));
                    break;
                case (byte)'d':
                    v = Integer(L, arg++, function, int.MinValue, uint.MaxValue);
                    PbWire.Fixed32(w, (uint)v);
                    break;
                case (byte)'x':
                    PbWire.Fixed32(w, (uint)Integer(L, arg++, function, 0, uint.MaxValue));
                    break;
                case (byte)'y':
                    PbWire.Fixed32(w, (uint)(int)Integer(L, arg++, function, int.MinValue, int.MaxValue));
                    break;
                case (byte)'q':
                case (byte)'X':
                case (byte)'Y':
                    PbWire.Fixed64(w, (ulong)Integer(L, arg++, function, long.MinValue, long.MaxValue));
                    break;
                default:
                    throw Args.Bad(function, formatArg, $"invalid format option '{(char)c}'");
            }
        }
        if (open.Count != 0)
        {
            open.Clear();
            throw Args.Bad(function, formatArg, "unbalanced '(' in format");
        }
    }

    private static long Integer(IntPtr L, int index, string function, long min, long max)
    {
        long v;
        if (LuaApi.lua_type(L, index) == LuaApi.LUA_TSTRING && PbCodec.TryParseInteger(Args.RawBytes(L, index), out long parsed))
        {
            v = parsed;
        }
        else
        {
            v = Args.Integer(L, index, function);
        }
        if (v < min || v > max)
        {
            throw Args.Bad(function, index, $"integer {v} out of range");
        }
        return v;
    }

    /// <summary>Unpacks values from <paramref name="data"/> at <paramref name="pos"/> (0-based, updated); returns how many it pushed.</summary>
    public static int Unpack(IntPtr L, ReadOnlySpan<byte> fmt, int formatArg, int firstExtra, ReadOnlySpan<byte> data, ref int pos, string function)
    {
        var r = new PbReader(data) { Pos = pos };
        int extra = firstExtra;
        int pushed = 0;
        foreach (byte c in fmt)
        {
            Args.EnsureStack(L, 2, function);
            switch (c)
            {
                case (byte)' ':
                    continue;
                case (byte)'@':
                    LuaApi.lua_pushinteger(L, r.Pos + 1);
                    break;
                case (byte)'*':
                case (byte)'+':
                    {
                        long to = Args.Integer(L, extra++, function);
                        long p = c == '*' ? to - 1 : r.Pos + to;
                        if (p < 0 || p > data.Length)
                        {
                            throw Args.Bad(function, extra - 1, "position out of range");
                        }
                        r.Pos = (int)p;
                        continue;
                    }
                case (byte)'c':
                    {
                        long n = Args.Integer(L, extra++, function);
                        if (n < 0 || n > data.Length - r.Pos)
                        {
                            throw r.Error($"cannot read {n} bytes");
                        }
                        LuaStack.PushBytes(L, r.Take((int)n));
                        break;
                    }
                case (byte)'s':
                    LuaStack.PushBytes(L, r.LengthDelimited(out _));
                    break;
                case (byte)'v':
                case (byte)'I':
                case (byte)'U':
                    LuaApi.lua_pushinteger(L, (long)r.Varint());
                    break;
                case (byte)'i':
                    LuaApi.lua_pushinteger(L, (int)r.Varint());
                    break;
                case (byte)'u':
                    LuaApi.lua_pushinteger(L, (uint)r.Varint());
                    break;
                case (byte)'j':
                    LuaApi.lua_pushinteger(L, (int)PbWire.UnZigZag((uint)r.Varint()));
                    break;
                case (byte)'J':
                    LuaApi.lua_pushinteger(L, PbWire.UnZigZag(r.Varint()));
                    break;
                case (byte)'b':
                    LuaApi.lua_pushboolean(L, r.Varint() != 0 ? 1 : 0);
                    break;
                case (byte)'d':
                case (byte)'x':
                    LuaApi.lua_pushinteger(L, r.Fixed32());
                    break;
                case (byte)'y':
                    LuaApi.lua_pushinteger(L, (int)r.Fixed32());
                    break;
                case (byte)'q':
                case (byte)'X':
                case (byte)'Y':
                    LuaApi.lua_pushinteger(L, (long)r.Fixed64());
                    break;
                case (byte)'f':
                    LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32()));
                    break;
                case (byte)'F':
                    LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64()));
                    break;
                default:
                    throw Args.Bad(function, formatArg, $"invalid format option '{(char)c}'");
            }
            pushed++;
        }
        pos = r.Pos;
        return pushed;
    }

    /// <summary>The format letter of a field type name ("int32" -> "i"), or null.</summary>
    public static string? LetterOf(string type) => type switch
    {
        "int32" => "i",
        "int64" => "I",
        "uint32" => "u",
        "uint64" => "U",
        "sint32" => "j",
        "sint64" => "J",
        "fixed32" => "x",
        "fixed64" => "X",
        "sfixed32" => "y",
        "sfixed64" => "Y",
        "bool" => "b",
        "float" => "f",
        "double" => "F",
        "string" or "bytes" or "message" => "s",
        "enum" => "v",
        _ => null,
    };

    public static string ToHex(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return string.Empty;
        }
        var chars = new char[data.Length * 3 - 1];
        for (int i = 0; i < data.Length; i++)
        {
            if (i > 0)
            {
                chars[i * 3 - 1] = ' ';
            }
            chars[i * 3] = "0123456789ABCDEF"[data[i] >> 4];
            chars[i * 3 + 1] = "0123456789ABCDEF"[data[i] & 15];
        }
        return new string(chars);
    }

    /// <summary>Hex digits to bytes, whitespace ignored; null for other characters or an odd count.</summary>
    public static byte[]? FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        int half = -1;
        foreach (byte c in text)
        {
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r')
            {
                continue;
            }
            int v = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (v < 0)
            {
                return null;
            }
            if (half < 0)
            {
                half = v;
            }
            else
            {
                bytes.Add((byte)(half * 16 + v));
                half = -1;
            }
        }
        return half < 0 ? bytes.ToArray() : null;
    }
}

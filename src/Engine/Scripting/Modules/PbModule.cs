using System;
using System.Collections.Generic;
using System.IO;
using Google.Protobuf.Reflection;

namespace Engine.Scripting.Modules;

// Module "pb": protocol buffers by message type name, without generated code.
//
//   pb.load(data) -> true | false, message        add the files of a binary FileDescriptorSet (imports resolve
//                                                 against files loaded before and the well-known types)
//   pb.loadfile(path) -> true | false, message
//   pb.encode(type, table) -> bytes               fields in number order, map entries in key order; implicit
//                                                 (proto3) fields holding their zero value are left out
//   pb.decode(type, bytes [, table]) -> table     malformed data is an error naming the offset
//   pb.clear([type])                              forget every type (or one)
//   pb.type(name) -> full name, basename, "message" | "enum" | "map"   (nil when unknown)
//   pb.types() -> iterator of full name, basename, kind
//   pb.field(type, name) -> name, number, type, default, label, packed, oneof name
//   pb.fields(type) -> iterator of the same
//   pb.enum(enum type, name | number) -> number | name
//   pb.defaults(type [, table]) -> table of the default of every singular scalar field (filled into table)
//   pb.option(name) -> true                        enum_as_name (default) | enum_as_value | int64_as_number
//       (default) | int64_as_string | int64_as_hexstring (64-bit values beyond 32 bits as "#123" / "#0x7B") |
//       auto_default_values (default: implicit fields get defaults) | no_default_values | use_default_values |
//       encode_default_values | no_encode_default_values (default) | decode_default_array |
//       no_decode_default_array (default) | decode_default_message | no_decode_default_message (default)
//   pb.pack(fmt, ...) -> bytes;  pb.unpack(bytes, fmt, ...) -> values   (formats: see PbFormat)
//   pb.typefmt(type name) -> format letter;  pb.tohex(bytes) -> "0A 0B";  pb.fromhex(text) -> bytes
// Names take or omit the leading dot (".pkg.Msg" or "pkg.Msg"). Decoding sets t[oneof] = the name of the member
// that was set. Integers may be given as Lua integers, integral floats or decimal / hex strings ("#" allowed).
internal sealed class PbModule : NativeModule
{
    private readonly PbRegistry m_Registry = new();
    private readonly PbOptions m_Options = new();
    private readonly PbCodec m_Codec;
    private readonly ByteWriter m_Out = new(1024);

    public PbModule(LuaEnv env)
        : base(env)
    {
        m_Codec = new PbCodec(m_Options);
    }

    protected override void Build(ModuleBuilder module)
    {
        module.Function("load", Load, 2);
        module.Function("loadfile", LoadFile, 2);
        module.Function("encode", Encode, 1);
        module.Function("decode", Decode, 1);
        module.Function("clear", Clear, 0);
        module.Function("type", TypeInfo, 3);
        module.Function("types", Types, 3);
        module.Function("field", FieldInfo, 7);
        module.Function("fields", Fields, 3);
        module.Function("enum", EnumValue, 1);
        module.Function("defaults", Defaults, 1);
        module.Function("option", Option, 1);
        module.Function("pack", Pack, 1);
        module.Function("unpack", Unpack);
        module.Function("typefmt", TypeFormat, 1);
        module.Function("tohex", ToHex, 1);
        module.Function("fromhex", FromHex, 1);
        module.Function("__snapshot", SnapshotNext);
    }

    private PbType Type(IntPtr L, int index, string function, bool message = true)
    {
        PbType? t = m_Registry.Find(Args.Bytes(L, index, function));
        if (t == null)
        {
            throw Args.Fail(function, $"type '{Args.String(L, index, function)}' does not exist");
        }
        if (message && t.IsEnum)
        {
            throw Args.Fail(function, $"'{t.FullName}' is an enum, not a message");
        }
        return t;
    }

    private int Load(IntPtr L) => LoadBytes(L, Args.Bytes(L, 1, "pb.load"));

    private int LoadBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        try
        {
            m_Registry.Load(data);
        }
        catch (LuaScriptError e)
        {
            LuaApi.lua_pushboolean(L, 0);
            LuaStack.PushString(L, e.Message);
            return 2;
        }
        LuaApi.lua_pushboolean(L, 1);
        return 1;
    }

    private int LoadFile(IntPtr L)
    {
        string path = Args.String(L, 1, "pb.loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.lua_pushboolean(L, 0);
            LuaStack.PushString(L, $"{path}: {e.Message}");
            return 2;
        }
        return LoadBytes(L, data);
    }

    private int Encode(IntPtr L)
    {
        const string FN = "pb.encode";
        PbType type = Type(L, 1, FN);
        Args.Table(L, 2, FN);
        m_Out.Reset();
        try
        {
            m_Codec.Encode(L, type, 2, m_Out, 0);
        }
        catch (LuaScriptError e) when (e is not LuaArgumentError)
        {
            throw Args.Fail(FN, e.Message);
        }
        m_Out.PushTo(L);
        return 1;
    }

    private int Decode(IntPtr L)
    {
        const string FN = "pb.decode";
        PbType type = Type(L, 1, FN);
        ReadOnlySpan<byte> data = Args.OptBytes(L, 2, FN, default);
        if (Args.OptTable(L, 3, FN))
        {
            LuaApi.lua_settop(L, 3);
        }
        else
        {
            LuaApi.lua_settop(L, 2);
            LuaApi.lua_createtable(L, 0, 0);
        }
        try
        {
            m_Codec.Decode(L, type, data, 0, 3, 0);
        }
        catch (LuaScriptError e)
        {
            throw Args.Fail(FN, e.Message);
        }
        LuaApi.lua_settop(L, 3);
        return 1;
    }

    private int Clear(IntPtr L)
    {
        if (Args.IsNoneOrNil(L, 1))
        {
            m_Registry.Clear();
        }
        else
        {
            m_Registry.Remove(Args.String(L, 1, "pb.clear"));
        }
        return 0;
    }

    private int TypeInfo(IntPtr L)
    {
        PbType? t = m_Registry.Find(Args.String(L, 1, "pb.type"));
        if (t == null)
        {
            return 0;
        }
        LuaStack.PushString(L, t.FullName);
        LuaStack.PushString(L, t.Name);
        LuaStack.PushString(L, t.Kind);
        return 3;
    }

    private int Types(IntPtr L)
    {
        var list = new List<PbType>(m_Registry.Types);
        list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        PushSnapshotIterator(L);
        LuaApi.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            LuaApi.lua_createtable(L, 3, 0);
            LuaStack.PushString(L, list[i].FullName);
            LuaApi.lua_rawseti(L, -2, 1);
            LuaStack.PushString(L, list[i].Name);
            LuaApi.lua_rawseti(L, -2, 2);
            LuaStack.PushString(L, list[i].Kind);
            LuaApi.lua_rawseti(L, -2, 3);
            LuaApi.lua_pushinteger(L, 3);
            LuaApi.lua_rawseti(L, -2, 0);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        LuaApi.lua_pushnil(L);
        return 3;
    }

    private void PushField(IntPtr L, PbField f)
    {
        LuaApi.lua_checkstack(L, 8);
        LuaStack.PushString(L, f.Name);
        LuaApi.lua_pushinteger(L, f.Number);
        LuaStack.PushString(L, f.IsMap ? f.Target!.FullName : f.TypeName);
        if (f.Repeated || f.Type == FieldType.Message)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            m_Codec.PushDefault(L, f);
        }
        LuaStack.PushString(L, f.IsMap ? "map" : f.Label);
        LuaApi.lua_pushboolean(L, f.Packed ? 1 : 0);
        LuaStack.PushString(L, f.Oneof);
    }

    private int FieldInfo(IntPtr L)
    {
        PbType t = Type(L, 1, "pb.field");
        string name = Args.String(L, 2, "pb.field");
        if (!t.FieldsByName.TryGetValue(name, out PbField? f))
        {
            return 0;
        }
        PushField(L, f);
        return 7;
    }

    private int Fields(IntPtr L)
    {
        PbType t = Type(L, 1, "pb.fields");
        PushSnapshotIterator(L);
        LuaApi.lua_createtable(L, t.Fields.Length, 0);
        int list = LuaApi.lua_gettop(L);
        for (int i = 0; i < t.Fields.Length; i++)
        {
            LuaApi.lua_createtable(L, 7, 1);
            int entry = LuaApi.lua_gettop(L);
            PushField(L, t.Fields[i]);
            for (int k = 7; k >= 1; k--)
            {
                LuaApi.lua_rawseti(L, entry, k);
            }
            LuaApi.lua_pushinteger(L, 7);
            LuaApi.lua_rawseti(L, entry, 0);
            LuaApi.lua_rawseti(L, list, i + 1);
        }
        LuaApi.lua_pushnil(L);
        return 3;
    }

    private void PushSnapshotIterator(IntPtr L)
    {
        // The module table is cached in the registry; its hidden iterator walks snapshot tables.
        Open(L);
        LuaStack.PushString(L, "__snapshot");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    // Iterator over a snapshot list: state[0] is the position; each entry holds its values at 1..entry[0].
    private static unsafe int SnapshotNext(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE)
        {
            throw Args.Bad("pb iterator", 1, "table expected");
        }
        LuaApi.lua_rawgeti(L, 1, 0);
        long i = LuaApi.lua_tointegerx(L, -1, null) + 1;
        LuaApi.Pop(L, 1);
        LuaApi.lua_pushinteger(L, i);
        LuaApi.lua_rawseti(L, 1, 0);
        if (LuaApi.lua_rawgeti(L, 1, i) != LuaApi.LUA_TTABLE)
        {
            return 0;
        }
        int entry = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, entry, 0);
        int n = (int)LuaApi.lua_tointegerx(L, -1, null);
        LuaApi.Pop(L, 1);
        LuaApi.lua_checkstack(L, n);
        for (int k = 1; k <= n; k++)
        {
            LuaApi.lua_rawgeti(L, entry, k);
        }
        return n;
    }

    private unsafe int EnumValue(IntPtr L)
    {
        const string FN = "pb.enum";
        PbType t = Type(L, 1, FN, false);
        if (!t.IsEnum)
        {
            throw Args.Fail(FN, $"'{t.FullName}' is not an enum");
        }
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER)
        {
            long v = Args.Integer(L, 2, FN);
            if (v >= int.MinValue && v <= int.MaxValue && t.NamesByValue.TryGetValue((int)v, out string? name))
            {
                LuaStack.PushString(L, name);
                return 1;
            }
            return 0;
        }
        string key = Args.String(L, 2, FN);
        if (t.ValuesByName.TryGetValue(key, out int value))
        {
            LuaApi.lua_pushinteger(L, value);
            return 1;
        }
        return 0;
    }

    private int Defaults(IntPtr L)
    {
        const string FN = "pb.defaults";
        PbType t = Type(L, 1, FN);
        if (Args.OptTable(L, 2, FN))
        {
            LuaApi.lua_settop(L, 2);
        }
        else
        {
            LuaApi.lua_settop(L, 1);
            LuaApi.lua_createtable(L, 0, t.Fields.Length);
        }
        m_Codec.FillDefaults(L, t, 2, true);
        return 1;
    }

    private int Option(IntPtr L)
    {
        const string FN = "pb.option";
        string name = Args.String(L, 1, FN);
        switch (name)
        {
            case "enum_as_name": m_Options.EnumAsName = true; break;
            case "enum_as_value": m_Options.EnumAsName = false; break;
            case "int64_as_number": m_Options.Int64Mode = 0; break;
            case "int64_as_string": m_Options.Int64Mode = 1; break;
            case "int64_as_hexstring": m_Options.Int64Mode = 2; break;
            case "auto_default_values": m_Options.DefaultsMode = 0; break;
            case "no_default_values": m_Options.DefaultsMode = 1; break;
            case "use_default_values": m_Options.DefaultsMode = 2; break;
            case "encode_default_values": m_Options.EncodeDefaults = true; break;
            case "no_encode_default_values": m_Options.EncodeDefaults = false; break;
            case "decode_default_array": m_Options.DecodeDefaultArray = true; break;
            case "no_decode_default_array": m_Options.DecodeDefaultArray = false; break;
            case "decode_default_message": m_Options.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": m_Options.DecodeDefaultMessage = false; break;
            default: throw Args.Bad(FN, 1, $"unknown option '{name}'");
        }
        LuaApi.lua_pushboolean(L, 1);
        return 1;
    }

    private int Pack(IntPtr L)
    {
        ReadOnlySpan<byte> fmt = Args.Bytes(L, 1, "pb.pack");
        m_Out.Reset();
        PbFormat.Pack(L, fmt, 1, 2, m_Out, "pb.pack");
        m_Out.PushTo(L);
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        const string FN = "pb.unpack";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        ReadOnlySpan<byte> fmt = Args.Bytes(L, 2, FN);
        int pos = 0;
        try
        {
            return PbFormat.Unpack(L, fmt, 2, 3, data, ref pos, FN);
        }
        catch (PbDecodeException e)
        {
            throw Args.Fail(FN, e.Message);
        }
    }

    private static int TypeFormat(IntPtr L)
    {
        string? letter = PbFormat.LetterOf(Args.String(L, 1, "pb.typefmt"));
        if (letter == null)
        {
            return 0;
        }
        LuaStack.PushString(L, letter);
        return 1;
    }

    private static int ToHex(IntPtr L)
    {
        LuaStack.PushString(L, PbFormat.ToHex(Args.Bytes(L, 1, "pb.tohex")));
        return 1;
    }

    private static int FromHex(IntPtr L)
    {
        byte[]? bytes = PbFormat.FromHex(Args.Bytes(L, 1, "pb.fromhex"));
        if (bytes == null)
        {
            throw Args.Bad("pb.fromhex", 1, "not a hex string");
        }
        LuaStack.PushBytes(L, bytes);
        return 1;
    }
}

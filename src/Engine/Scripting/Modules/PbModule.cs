using System;
using System.Collections.Generic;
using System.IO;
using Google.Protobuf.Reflection;

namespace Engine.Scripting.Modules;

// Module "pb": protocol buffers by message type name, without generated code.
//
//   pb.load(data) -> true, offset | false, offset  add the types of a binary FileDescriptorSet; offset: the bytes
//       read (all of them), or where the data went wrong (then nothing is changed). Names resolve by name, so
//       loads may come in any order and files may import one another; a type named before it is loaded is an
//       empty message until then. Descriptor fields this reader does not know are skipped.
//   pb.loadfile(path) -> as pb.load (false and a message when the file cannot be read)
//   pb.encode(type, table [, buffer]) -> bytes (or the buffer, appended to)   fields in number order, map entries
//       in key order; implicit (proto3) fields holding their zero value are left out; groups are written as
//       groups
//   pb.decode(type, data [, table]) -> table       data: a string, pb.Slice or pb.Buffer; malformed data is an
//       error naming the offset
//   Values of the wrong Lua type are bad arguments: "bad argument #2 to 'pb.encode' (string expected at field
//       'name', got number)"; data that does not match the type names the field: "type mismatch for field 'id' at
//       offset 2, varint expected for type int32, got bytes", as the library words them.
//   pb.pack(type, ...) -> bytes                    a message from its fields' values in field-number order
//   pb.unpack(data, type) -> values                the fields of a message in field-number order
//   pb.pack(fmt, ...) -> bytes;  pb.unpack(data, fmt, ...) -> values   when the name is not a loaded type: the
//       pb.buffer / pb.slice formats (see PbFormat)
//   pb.clear([type [, field]])                      forget every type, one type, or one field (name or number)
//   pb.type(name) -> full name, basename, "message" | "enum" | "map"   (nothing when unknown)
//   pb.types() -> iterator of full name, basename, kind   (in name order; given an unknown name it ends)
//   pb.field(type, name | number) -> name, number, type, default, label, oneof name, oneof index
//       label "optional" | "required" | "repeated" | "packed"; the oneof index counts the message's oneofs from 0
//   pb.fields(type) -> iterator of the same (of an enum: name, value)
//   pb.enum(enum type, name | number) -> number | name
//   pb.defaults(type [, table | nil]) -> table   the type's default table: proto2 declared defaults, and in proto3
//       the zero value of each singular field without presence (no repeated, message or oneof fields). A
//       second argument sets the table (nil drops it, so the next call builds it again). "*map" and "*array"
//       name the metatables given to decoded maps and arrays (none unless set).
//   pb.hook(type [, function | nil]) -> old       decode hook: with "enable_hooks", called with each decoded
//       message table of the type; a value it returns replaces the table
//   pb.encode_hook(type [, function | nil]) -> old   encode hook: with "enable_enchooks", called with each message
//       or enum value of the type before it is encoded; a value it returns is encoded instead
//   pb.option(name) -> true                        enum_as_name (default) | enum_as_value | int64_as_number
//       (default) | int64_as_string | int64_as_hexstring (64-bit values beyond 32 bits as "#123" / "#0x7B") |
//       auto_default_values (default: proto3 gets defaults) | no_default_values | use_default_values |
//       use_default_metatable (decoded messages get pb.defaults(type) as metatable, with __index = itself) |
//       enable_hooks | disable_hooks (default) | enable_enchooks | disable_enchooks (default) |
//       encode_default_values | no_encode_default_values (default) | decode_default_array |
//       no_decode_default_array (default) | decode_default_message | no_decode_default_message (default) |
//       encode_order | no_encode_order (fields are always written in number order)
//   pb.state() -> state;  pb.state(state | nil) -> old state   the types, hooks and default tables live in a
//       state; nil starts an empty one. Options are the module's, shared by every state.
//   pb.typefmt(type name) -> format letter;  pb.tohex(bytes) -> "0A 0B";  pb.fromhex(text) -> bytes
//   pb.io.read([path]) -> bytes (standard input without a path);  pb.io.write(...) -> true (standard output);
//   pb.io.dump(path, ...) -> true   binary file access; failures give nil and a message. "pb.io" is reached
//       through pb (it is not a module of its own here).
// Names take or omit the leading dot (".pkg.Msg" or "pkg.Msg"). Decoding sets t[oneof] = the name of the member
// that was set. Integers may be given as Lua integers, integral floats or decimal / hex strings ("#" allowed).
// Unknown type names are argument errors: "type 'x' does not exists", as the library words it.
// Untrusted data is bounded where the library is not: messages (and groups) nested deeper than 100 levels, and
// descriptors nested deeper than 100 messages, are errors rather than a native stack overflow.
// Left out: the pure-Lua schema compiler "protoc" (not a native module; descriptor sets come built).
internal sealed class PbModule : NativeModule
{
    public const int HOOK = 0;
    public const int ENCODE_HOOK = 1;
    public const int DEFAULTS = 2;

    private static readonly BoxType s_State = new("pb.State");

    private readonly ByteWriter m_Out = new(1024);
    private PbOptions m_Options = null!;
    private PbCodec m_Codec = null!;
    private PbRegistry m_Registry = new();

    public PbModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        IntPtr L = module.State;
        m_Options = PbOptions.Of(Env, L);
        m_Codec = new PbCodec(m_Options) { Registry = m_Registry };
        s_State.Register(Env, L, default, default);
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
        module.Function("hook", L => Hook(L, HOOK, "pb.hook"), 1);
        module.Function("encode_hook", L => Hook(L, ENCODE_HOOK, "pb.encode_hook"), 1);
        module.Function("option", Option, 1);
        module.Function("state", State, 1);
        module.Function("pack", Pack, 1);
        module.Function("unpack", Unpack);
        module.Function("typefmt", TypeFormat, 1);
        module.Function("tohex", ToHex, 1);
        module.Function("fromhex", FromHex, 1);
        module.Function("__types", TypesNext, 3);
        module.Function("__fields", FieldsNext);
        LuaApi.lua_createtable(L, 0, 3);
        AddFunction(L, "read", PbIo.Read);
        AddFunction(L, "write", PbIo.Write);
        AddFunction(L, "dump", PbIo.Dump);
        module.SetFromStack("io");
    }

    private void AddFunction(IntPtr L, string name, LuaCallback function)
    {
        LuaStack.PushString(L, name);
        Env.PushWrapped(L, new CallbackCallable(function), -1);
        LuaApi.lua_rawset(L, -3);
    }

    private static LuaScriptError NoType(string function, int index, string name) => Args.Bad(function, index, $"type '{name}' does not exists");

    private PbType Type(IntPtr L, int index, string function, bool message = true)
    {
        PbType? t = m_Registry.Find(Args.Bytes(L, index, function));
        if (t == null)
        {
            throw NoType(function, index, Args.String(L, index, function));
        }
        if (message && t.IsEnum)
        {
            throw Args.Bad(function, index, $"'{t.FullName}' is an enum, not a message");
        }
        return t;
    }

    private int Load(IntPtr L) => LoadBytes(L, PbData.Of(L, 1, "pb.load"));

    private int LoadBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        bool ok = m_Registry.Load(data, out int offset);
        LuaApi.lua_pushboolean(L, ok ? 1 : 0);
        LuaApi.lua_pushinteger(L, offset);
        return 2;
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
        ByteWriter? target = PbBufferModule.BufferType.Test<ByteWriter>(L, 3);
        ByteWriter w = target ?? m_Out;
        int before = w.Count;
        if (target == null)
        {
            m_Out.Reset();
        }
        try
        {
            m_Codec.EncodeMessage(L, type, 2, w);
        }
        catch (PbValueError e)
        {
            w.Truncate(before);
            throw Args.Bad(FN, 2, e.Message);
        }
        catch (LuaScriptError e) when (e is not ModuleArgumentError)
        {
            w.Truncate(before);
            throw Args.Fail(FN, e.Message);
        }
        if (target != null)
        {
            LuaApi.lua_settop(L, 3);
            return 1;
        }
        m_Out.PushTo(L);
        return 1;
    }

    private int Decode(IntPtr L)
    {
        const string FN = "pb.decode";
        PbType type = Type(L, 1, FN);
        ReadOnlySpan<byte> data = Args.IsNoneOrNil(L, 2) ? default : PbData.Of(L, 2, FN);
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
            m_Codec.DecodeMessage(L, type, data, 3);
        }
        catch (PbDecodeException)
        {
            // Malformed data: the library's own text, at the caller's line.
            throw;
        }
        catch (LuaScriptError e)
        {
            throw Args.Fail(FN, e.Message);
        }
        return 1;
    }

    private unsafe int Clear(IntPtr L)
    {
        const string FN = "pb.clear";
        if (Args.IsNoneOrNil(L, 1))
        {
            foreach (int r in m_Registry.Clear())
            {
                LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, r);
            }
            return 0;
        }
        if (Args.IsNoneOrNil(L, 2))
        {
            m_Registry.Remove(Args.String(L, 1, FN));
            return 0;
        }
        PbType? t = m_Registry.Find(Args.Bytes(L, 1, FN));
        if (t == null)
        {
            return 0;
        }
        PbField? f = FindField(L, t, 2, FN);
        if (f != null)
        {
            t.RemoveField(f);
        }
        return 0;
    }

    private static PbField? FindField(IntPtr L, PbType t, int index, string function)
    {
        PbField? f;
        if (LuaApi.lua_type(L, index) == LuaApi.LUA_TNUMBER)
        {
            long n = Args.Integer(L, index, function);
            return n >= int.MinValue && n <= int.MaxValue && t.FieldsByNumber.TryGetValue((int)n, out f) ? f : null;
        }
        return t.FieldsByName.TryGetValue(Args.String(L, index, function), out f) ? f : null;
    }

    private int TypeInfo(IntPtr L)
    {
        PbType? t = m_Registry.Find(Args.Bytes(L, 1, "pb.type"));
        if (t == null)
        {
            return 0;
        }
        LuaStack.PushString(L, t.FullName);
        LuaStack.PushString(L, t.Name);
        LuaStack.PushString(L, t.Kind);
        return 3;
    }

    private void PushHidden(IntPtr L, string name)
    {
        Open(L);
        LuaStack.PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    private int Types(IntPtr L)
    {
        PushHidden(L, "__types");
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        return 3;
    }

    // The types iterator: the type after the given name, in name order; an unknown name ends the loop.
    private int TypesNext(IntPtr L)
    {
        List<PbType> list = m_Registry.Sorted;
        int next = 0;
        if (!Args.IsNoneOrNil(L, 2))
        {
            PbType? last = m_Registry.Find(Args.Bytes(L, 2, "pb.types"));
            next = last == null ? list.Count : m_Registry.SortedIndexOf(last) + 1;
        }
        if (next >= list.Count)
        {
            return 0;
        }
        LuaStack.PushString(L, list[next].FullName);
        LuaStack.PushString(L, list[next].Name);
        LuaStack.PushString(L, list[next].Kind);
        return 3;
    }

    private int PushField(IntPtr L, PbField f)
    {
        LuaApi.lua_checkstack(L, 8);
        LuaStack.PushString(L, f.Name);
        LuaApi.lua_pushinteger(L, f.Number);
        LuaStack.PushString(L, f.TypeName);
        if (f.Repeated || f.Type is FieldType.Message or FieldType.Group)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            m_Codec.PushDefault(L, f);
        }
        LuaStack.PushString(L, f.Label);
        if (f.Oneof == null)
        {
            return 5;
        }
        LuaStack.PushString(L, f.Oneof);
        LuaApi.lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    private int FieldInfo(IntPtr L)
    {
        const string FN = "pb.field";
        PbType t = Type(L, 1, FN);
        PbField? f = FindField(L, t, 2, FN);
        return f == null ? 0 : PushField(L, f);
    }

    private int Fields(IntPtr L)
    {
        PbType t = Type(L, 1, "pb.fields", false);
        PushHidden(L, "__fields");
        LuaStack.PushString(L, t.FullName);
        LuaApi.lua_pushnil(L);
        return 3;
    }

    // The fields iterator: state is the type name, control the last field (or enum value) name.
    private int FieldsNext(IntPtr L)
    {
        const string FN = "pb.fields";
        PbType? t = m_Registry.Find(Args.Bytes(L, 1, FN));
        if (t == null)
        {
            return 0;
        }
        bool first = Args.IsNoneOrNil(L, 2);
        string? last = first ? null : Args.String(L, 2, FN);
        if (t.IsEnum)
        {
            int at = first ? 0 : t.Values.FindIndex(v => v.Name == last) + 1;
            if ((at <= 0 && !first) || at >= t.Values.Count)
            {
                return 0;
            }
            LuaStack.PushString(L, t.Values[at].Name);
            LuaApi.lua_pushinteger(L, t.Values[at].Value);
            return 2;
        }
        int i = first ? 0 : Array.FindIndex(t.Fields, f => f.Name == last) + 1;
        if ((i <= 0 && !first) || i >= t.Fields.Length)
        {
            return 0;
        }
        return PushField(L, t.Fields[i]);
    }

    private unsafe int EnumValue(IntPtr L)
    {
        const string FN = "pb.enum";
        PbType t = Type(L, 1, FN, false);
        if (!t.IsEnum)
        {
            throw Args.Bad(FN, 1, $"'{t.FullName}' is not an enum");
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
        string name = Args.String(L, 1, FN);
        if (name == "*map" || name == "*array")
        {
            ref int slot = ref name == "*map" ? ref m_Codec.MapMetatable : ref m_Codec.ArrayMetatable;
            return SetOrGet(L, ref slot, FN);
        }
        PbType t = Type(L, 1, FN);
        if (LuaApi.lua_gettop(L) >= 2)
        {
            m_Registry.Refs.TryGetValue((t, DEFAULTS), out int old);
            int slot = old == 0 ? LuaApi.LUA_NOREF : old;
            SetOrGet(L, ref slot, FN);
            m_Registry.Refs[(t, DEFAULTS)] = slot;
            m_Registry.BuiltDefaults.Remove(t);
            return 1;
        }
        m_Codec.PushDefaultTable(L, t);
        return 1;
    }

    /// <summary>Replaces a registry reference by argument 2 (nil clears it); pushes the old value.</summary>
    private static int SetOrGet(IntPtr L, ref int slot, string function)
    {
        if (slot != LuaApi.LUA_NOREF && slot != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, slot);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }
        if (LuaApi.lua_gettop(L) < 3)
        {
            return 1;
        }
        int old = slot;
        if (Args.IsNoneOrNil(L, 2))
        {
            slot = LuaApi.LUA_NOREF;
        }
        else
        {
            Args.Table(L, 2, function);
            LuaApi.lua_pushvalue(L, 2);
            slot = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        if (old != LuaApi.LUA_NOREF && old != 0)
        {
            LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, old);
        }
        return 1;
    }

    private int Hook(IntPtr L, int kind, string function)
    {
        PbType t = Type(L, 1, function, kind == HOOK);
        m_Registry.Refs.TryGetValue((t, kind), out int old);
        if (old != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, old);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }
        if (LuaApi.lua_gettop(L) < 3)
        {
            return 1;
        }
        if (Args.IsNoneOrNil(L, 2))
        {
            m_Registry.Refs.Remove((t, kind));
        }
        else
        {
            if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TFUNCTION)
            {
                throw Args.Bad(function, 2, $"function expected, got {Args.TypeName(L, 2)}");
            }
            LuaApi.lua_pushvalue(L, 2);
            m_Registry.Refs[(t, kind)] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        if (old != 0)
        {
            LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, old);
        }
        return 1;
    }

    private int State(IntPtr L)
    {
        PbRegistry old = m_Registry;
        if (LuaApi.lua_gettop(L) >= 1)
        {
            m_Registry = Args.IsNoneOrNil(L, 1) ? new PbRegistry() : s_State.Check<PbRegistry>(L, 1, "pb.state");
            m_Codec.Registry = m_Registry;
        }
        LuaApi.lua_settop(L, 0);
        s_State.Push(L, old);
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
            case "use_default_metatable": m_Options.DefaultsMode = 3; break;
            case "enable_hooks": m_Options.Hooks = true; break;
            case "disable_hooks": m_Options.Hooks = false; break;
            case "enable_enchooks": m_Options.EncodeHooks = true; break;
            case "disable_enchooks": m_Options.EncodeHooks = false; break;
            case "encode_default_values": m_Options.EncodeDefaults = true; break;
            case "no_encode_default_values": m_Options.EncodeDefaults = false; break;
            case "decode_default_array": m_Options.DecodeDefaultArray = true; break;
            case "no_decode_default_array": m_Options.DecodeDefaultArray = false; break;
            case "decode_default_message": m_Options.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": m_Options.DecodeDefaultMessage = false; break;
            case "encode_order": break;
            case "no_encode_order": break;
            default: throw Args.Bad(FN, 1, $"unknown option '{name}'");
        }
        if (name.StartsWith("enum_as_", StringComparison.Ordinal) || name.StartsWith("int64_as_", StringComparison.Ordinal))
        {
            m_Codec.ForgetBuiltDefaults(L);
        }
        LuaApi.lua_pushboolean(L, 1);
        return 1;
    }

    private int Pack(IntPtr L)
    {
        const string FN = "pb.pack";
        ReadOnlySpan<byte> first = Args.Bytes(L, 1, FN);
        PbType? type = m_Registry.Find(first);
        m_Out.Reset();
        if (type != null && !type.IsEnum)
        {
            try
            {
                m_Codec.EncodeFlat(L, type, 2, m_Out);
            }
            catch (LuaScriptError e) when (e is not ModuleArgumentError)
            {
                throw Args.Fail(FN, e.Message);
            }
        }
        else
        {
            PbFormat.Pack(L, first, 1, 2, m_Out, FN);
        }
        m_Out.PushTo(L);
        return 1;
    }

    private int Unpack(IntPtr L)
    {
        const string FN = "pb.unpack";
        ReadOnlySpan<byte> data = PbData.Of(L, 1, FN);
        PbType? type = m_Registry.Find(Args.Bytes(L, 2, FN));
        try
        {
            if (type != null && !type.IsEnum)
            {
                return m_Codec.DecodeFlat(L, type, data);
            }
            int pos = 0;
            return PbFormat.Unpack(L, Args.Bytes(L, 2, FN), 2, 3, data, ref pos, FN);
        }
        catch (LuaScriptError e) when (e is not ModuleArgumentError)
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
        LuaStack.PushString(L, PbFormat.ToHex(PbData.Of(L, 1, "pb.tohex")));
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

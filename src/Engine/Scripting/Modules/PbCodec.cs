using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Engine.Scripting.Modules;

/// <summary>
/// Encodes Lua tables to protocol buffer bytes and back by the compiled types. Fields are written in field-number
/// order and map entries in key order, so equal tables give equal bytes. Reads of the script's tables are raw.
/// </summary>
internal sealed unsafe class PbCodec
{
    private const int MAX_DEPTH = 100;

    private readonly PbOptions m_Options;
    private readonly List<(int Kind, long Integer, byte[]? Text)> m_Keys = new();

    public PbCodec(PbOptions options)
    {
        m_Options = options;
    }

    /// <summary>The state whose hooks and default tables apply.</summary>
    public PbRegistry Registry { get; set; } = null!;

    /// <summary>Registry references of the metatables for decoded maps and arrays (pb.defaults "*map" / "*array").</summary>
    public int MapMetatable = LuaApi.LUA_NOREF;

    public int ArrayMetatable = LuaApi.LUA_NOREF;

    // ---- hooks ----

    /// <summary>Calls the hook of <paramref name="kind"/> for the type on the value at <paramref name="index"/>,
    /// replacing the value by what the hook returns (nil keeps it).</summary>
    private void RunHook(IntPtr L, PbType type, int kind, int index)
    {
        if (!Registry.Refs.TryGetValue((type, kind), out int hook))
        {
            return;
        }
        LuaApi.lua_checkstack(L, 3);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, hook);
        LuaApi.lua_pushvalue(L, index);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != LuaApi.LUA_OK)
        {
            string message = LuaStack.ToString(L, -1) ?? "error in hook";
            LuaApi.Pop(L, 1);
            throw new LuaScriptError($"hook of '{type.FullName}' failed: {message}");
        }
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL)
        {
            ModuleApi.lua_copy(L, -1, index);
        }
        LuaApi.Pop(L, 1);
    }

    /// <summary>What a decoded message table gets last: the default metatable and the decode hook.</summary>
    private void FinishMessage(IntPtr L, PbType type, int index)
    {
        if (m_Options.DefaultsMode == 3)
        {
            PushDefaultTable(L, type);
            LuaStack.PushString(L, "__index");
            if (LuaApi.lua_rawget(L, -2) == LuaApi.LUA_TNIL)
            {
                LuaStack.PushString(L, "__index");
                LuaApi.lua_pushvalue(L, -3);
                LuaApi.lua_rawset(L, -4);
            }
            LuaApi.Pop(L, 1);
            LuaApi.lua_setmetatable(L, index);
        }
        if (m_Options.Hooks)
        {
            RunHook(L, type, PbModule.HOOK, index);
        }
    }

    // ---- encode ----

    /// <summary>Encodes the message table at <paramref name="table"/>, its encode hook first.</summary>
    public void EncodeMessage(IntPtr L, PbType type, int table, ByteWriter w)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_pushvalue(L, table);
        int value = top + 1;
        if (m_Options.EncodeHooks)
        {
            RunHook(L, type, PbModule.ENCODE_HOOK, value);
            if (LuaApi.lua_type(L, value) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_settop(L, top);
                throw new LuaScriptError($"encode hook of '{type.FullName}' gave a {LuaStack.TypeName(L, value)}, not a table");
            }
        }
        Encode(L, type, value, w, 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>pb.pack by type: the fields' values are the arguments from <paramref name="first"/> on.</summary>
    public void EncodeFlat(IntPtr L, PbType type, int first, ByteWriter w)
    {
        int top = LuaApi.lua_gettop(L);
        PbField[] fields = type.Fields;
        for (int i = 0; i < fields.Length && first + i <= top; i++)
        {
            if (LuaApi.lua_type(L, first + i) != LuaApi.LUA_TNIL)
            {
                EncodeField(L, fields[i], first + i, w, 0);
            }
        }
    }

    public void Encode(IntPtr L, PbType type, int table, ByteWriter w, int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw new LuaScriptError("message nested too deeply (a table that contains itself?)");
        }
        LuaApi.lua_checkstack(L, 8);
        foreach (PbField f in type.Fields)
        {
            LuaStack.PushString(L, f.Name);
            int t = LuaApi.lua_rawget(L, table);
            int value = LuaApi.lua_gettop(L);
            if (t != LuaApi.LUA_TNIL)
            {
                EncodeField(L, f, value, w, depth);
            }
            LuaApi.lua_settop(L, value - 1);
        }
    }

    private void EncodeField(IntPtr L, PbField f, int value, ByteWriter w, int depth)
    {
        if (f.IsMap)
        {
            EncodeMap(L, f, value, w, depth);
        }
        else if (f.Repeated)
        {
            EncodeRepeated(L, f, value, w, depth);
        }
        else if (f.HasPresence || m_Options.EncodeDefaults || !IsDefault(L, f, value))
        {
            PbWire.Tag(w, f.Number, f.WireType);
            EncodeValue(L, f, value, w, depth);
        }
    }

    /// <summary>A value of the wrong Lua type for a field: an argument error, worded as the library words it.</summary>
    private static LuaScriptError FieldError(PbField f, string expected, IntPtr L, int index)
    {
        return new PbValueError($"{expected} expected at field '{f.Name}', got {LuaStack.TypeName(L, index)}");
    }

    private void EncodeRepeated(IntPtr L, PbField f, int list, ByteWriter w, int depth)
    {
        if (LuaApi.lua_type(L, list) != LuaApi.LUA_TTABLE)
        {
            throw FieldError(f, "table", L, list);
        }
        long n = (long)LuaApi.lua_rawlen(L, list);
        if (n == 0)
        {
            return;
        }
        int start = 0;
        if (f.Packed)
        {
            PbWire.Tag(w, f.Number, PbWire.LEN);
            start = w.Count;
        }
        for (long i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, list, i);
            if (!f.Packed)
            {
                PbWire.Tag(w, f.Number, f.WireType);
            }
            EncodeValue(L, f, LuaApi.lua_gettop(L), w, depth);
            LuaApi.Pop(L, 1);
        }
        if (f.Packed)
        {
            PbWire.EndLength(w, start);
        }
    }

    private void EncodeMap(IntPtr L, PbField f, int map, ByteWriter w, int depth)
    {
        if (LuaApi.lua_type(L, map) != LuaApi.LUA_TTABLE)
        {
            throw FieldError(f, "table", L, map);
        }
        (PbField keyField, PbField valueField) = EntryFields(f.Target!);
        int first = m_Keys.Count;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, map) != 0)
        {
            LuaApi.Pop(L, 1);
            int kt = LuaApi.lua_type(L, -1);
            if (kt == LuaApi.LUA_TSTRING)
            {
                m_Keys.Add((2, 0, Args.RawBytes(L, -1).ToArray()));
            }
            else if (kt == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, -1) != 0)
            {
                m_Keys.Add((1, LuaApi.lua_tointegerx(L, -1, null), null));
            }
            else if (kt == LuaApi.LUA_TBOOLEAN)
            {
                m_Keys.Add((0, LuaApi.lua_toboolean(L, -1), null));
            }
            else
            {
                m_Keys.RemoveRange(first, m_Keys.Count - first);
                LuaApi.Pop(L, 1);
                throw new LuaScriptError($"invalid key of type {LuaStack.TypeName(kt)} in map field '{f.Name}'");
            }
        }
        m_Keys.Sort(first, m_Keys.Count - first, KeyOrder.Instance);
        int end = m_Keys.Count;
        try
        {
            for (int i = first; i < end; i++)
            {
                (int kind, long integer, byte[]? text) = m_Keys[i];
                if (kind == 2)
                {
                    LuaStack.PushBytes(L, text);
                }
                else if (kind == 1)
                {
                    LuaApi.lua_pushinteger(L, integer);
                }
                else
                {
                    LuaApi.lua_pushboolean(L, (int)integer);
                }
                int key = LuaApi.lua_gettop(L);
                LuaApi.lua_pushvalue(L, key);
                LuaApi.lua_rawget(L, map);
                int value = key + 1;
                PbWire.Tag(w, f.Number, PbWire.LEN);
                int start = w.Count;
                PbWire.Tag(w, 1, keyField.WireType);
                EncodeValue(L, keyField, key, w, depth);
                PbWire.Tag(w, 2, valueField.WireType);
                EncodeValue(L, valueField, value, w, depth);
                PbWire.EndLength(w, start);
                LuaApi.lua_settop(L, key - 1);
            }
        }
        finally
        {
            m_Keys.RemoveRange(first, m_Keys.Count - first);
        }
    }

    private static (PbField Key, PbField Value) EntryFields(PbType entry)
    {
        if (!entry.FieldsByNumber.TryGetValue(1, out PbField? key) || !entry.FieldsByNumber.TryGetValue(2, out PbField? value))
        {
            throw new LuaScriptError($"map entry type '{entry.FullName}' has no key and value fields");
        }
        return (key, value);
    }

    private sealed class KeyOrder : IComparer<(int Kind, long Integer, byte[]? Text)>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare((int Kind, long Integer, byte[]? Text) a, (int Kind, long Integer, byte[]? Text) b)
        {
            if (a.Kind != b.Kind)
            {
                return a.Kind.CompareTo(b.Kind);
            }
            return a.Kind == 2 ? a.Text.AsSpan().SequenceCompareTo(b.Text) : a.Integer.CompareTo(b.Integer);
        }
    }

    private bool IsDefault(IntPtr L, PbField f, int index)
    {
        switch (f.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                return LuaApi.lua_type(L, index) == LuaApi.LUA_TSTRING && LuaApi.lua_rawlen(L, index) == 0;
            case FieldType.Bool:
                return LuaApi.lua_type(L, index) == LuaApi.LUA_TBOOLEAN && LuaApi.lua_toboolean(L, index) == 0;
            case FieldType.Message:
            case FieldType.Group:
                return false;
            case FieldType.Enum:
                if (LuaApi.lua_type(L, index) == LuaApi.LUA_TSTRING)
                {
                    return f.Target!.ValuesByName.TryGetValue(LuaStack.ToString(L, index)!, out int v) && v == 0;
                }
                break;
        }
        return LuaApi.lua_type(L, index) == LuaApi.LUA_TNUMBER && LuaApi.lua_tonumberx(L, index, null) == 0;
    }

    private void EncodeValue(IntPtr L, PbField f, int index, ByteWriter w, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Int32:
                PbWire.Varint(w, (ulong)Integer(L, f, index, int.MinValue, int.MaxValue));
                break;
            case FieldType.Int64:
            case FieldType.UInt64:
                PbWire.Varint(w, (ulong)Integer(L, f, index, long.MinValue, long.MaxValue));
                break;
            case FieldType.UInt32:
                PbWire.Varint(w, (ulong)Integer(L, f, index, 0, uint.MaxValue));
                break;
            case FieldType.SInt32:
                PbWire.Varint(w, PbWire.ZigZag(Integer(L, f, index, int.MinValue, int.MaxValue)));
                break;
            case FieldType.SInt64:
                PbWire.Varint(w, PbWire.ZigZag(Integer(L, f, index, long.MinValue, long.MaxValue)));
                break;
            case FieldType.Fixed32:
                PbWire.Fixed32(w, (uint)Integer(L, f, index, 0, uint.MaxValue));
                break;
            case FieldType.SFixed32:
                PbWire.Fixed32(w, (uint)(int)Integer(L, f, index, int.MinValue, int.MaxValue));
                break;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                PbWire.Fixed64(w, (ulong)Integer(L, f, index, long.MinValue, long.MaxValue));
                break;
            case FieldType.Bool:
                if (LuaApi.lua_type(L, index) != LuaApi.LUA_TBOOLEAN)
                {
                    throw FieldError(f, "boolean", L, index);
                }
                PbWire.Varint(w, (ulong)LuaApi.lua_toboolean(L, index));
                break;
            case FieldType.Float:
                PbWire.Fixed32(w, BitConverter.SingleToUInt32Bits((float)Number(L, f, index)));
                break;
            case FieldType.Double:
                PbWire.Fixed64(w, BitConverter.DoubleToUInt64Bits(Number(L, f, index)));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (LuaApi.lua_type(L, index) != LuaApi.LUA_TSTRING)
                {
                    throw FieldError(f, "string", L, index);
                }
                PbWire.Bytes(w, Args.RawBytes(L, index));
                break;
            case FieldType.Enum:
                if (m_Options.EncodeHooks && Registry.Refs.ContainsKey((f.Target!, PbModule.ENCODE_HOOK)))
                {
                    LuaApi.lua_pushvalue(L, index);
                    RunHook(L, f.Target!, PbModule.ENCODE_HOOK, LuaApi.lua_gettop(L));
                    PbWire.Varint(w, (ulong)EnumValue(L, f, LuaApi.lua_gettop(L)));
                    LuaApi.Pop(L, 1);
                    break;
                }
                PbWire.Varint(w, (ulong)EnumValue(L, f, index));
                break;
            case FieldType.Message:
            case FieldType.Group:
                {
                    int top = LuaApi.lua_gettop(L);
                    if (m_Options.EncodeHooks)
                    {
                        LuaApi.lua_pushvalue(L, index);
                        index = top + 1;
                        RunHook(L, f.Target!, PbModule.ENCODE_HOOK, index);
                    }
                    if (LuaApi.lua_type(L, index) != LuaApi.LUA_TTABLE)
                    {
                        throw FieldError(f, "table", L, index);
                    }
                    if (f.Type == FieldType.Group)
                    {
                        // The start tag is the caller's; the group ends with its own end tag.
                        Encode(L, f.Target!, index, w, depth + 1);
                        PbWire.Tag(w, f.Number, PbWire.END_GROUP);
                    }
                    else
                    {
                        int start = w.Count;
                        Encode(L, f.Target!, index, w, depth + 1);
                        PbWire.EndLength(w, start);
                    }
                    LuaApi.lua_settop(L, top);
                    break;
                }
        }
    }

    private static long EnumValue(IntPtr L, PbField f, int index)
    {
        if (LuaApi.lua_type(L, index) == LuaApi.LUA_TSTRING)
        {
            string name = LuaStack.ToString(L, index)!;
            if (f.Target!.ValuesByName.TryGetValue(name, out int v))
            {
                return v;
            }
            throw new LuaScriptError($"unknown value '{name}' of enum '{f.Target.FullName}' for field '{f.Name}'");
        }
        return Integer(L, f, index, int.MinValue, int.MaxValue);
    }

    private static double Number(IntPtr L, PbField f, int index)
    {
        int ok;
        double d = LuaApi.lua_type(L, index) == LuaApi.LUA_TNUMBER ? LuaApi.lua_tonumberx(L, index, &ok) : 0;
        if (LuaApi.lua_type(L, index) != LuaApi.LUA_TNUMBER)
        {
            throw FieldError(f, "number", L, index);
        }
        return d;
    }

    /// <summary>An integer: a Lua integer, a float with an integral value, or a decimal/hex string ("#" allowed).</summary>
    private static long Integer(IntPtr L, PbField f, int index, long min, long max)
    {
        long v;
        int t = LuaApi.lua_type(L, index);
        if (t == LuaApi.LUA_TNUMBER)
        {
            int ok;
            v = LuaApi.lua_tointegerx(L, index, &ok);
            if (ok == 0)
            {
                throw new LuaScriptError($"number has no integer representation for field '{f.Name}'");
            }
        }
        else if (t == LuaApi.LUA_TSTRING)
        {
            if (!TryParseInteger(Args.RawBytes(L, index), out v))
            {
                throw new LuaScriptError($"integer expected for field '{f.Name}', got string '{LuaStack.ToString(L, index)}'");
            }
        }
        else
        {
            throw FieldError(f, "number", L, index);
        }
        if (v < min || v > max)
        {
            throw new LuaScriptError($"integer {v} out of range for field '{f.Name}' ({f.TypeName})");
        }
        return v;
    }

    public static bool TryParseInteger(ReadOnlySpan<byte> text, out long value)
    {
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }
        bool negative = text.Length > 0 && text[0] == '-';
        if (negative)
        {
            text = text[1..];
        }
        ulong u;
        bool ok;
        if (text.Length > 2 && text[0] == '0' && (text[1] == 'x' || text[1] == 'X'))
        {
            ok = ulong.TryParse(Encoding.ASCII.GetString(text[2..]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u);
        }
        else
        {
            ok = ulong.TryParse(Encoding.ASCII.GetString(text), NumberStyles.None, CultureInfo.InvariantCulture, out u);
        }
        value = negative ? -(long)u : (long)u;
        return ok && text.Length > 0;
    }

    // ---- decode ----

    /// <summary>Decodes a whole message into the table at <paramref name="table"/> (the hook's result replaces it).</summary>
    public void DecodeMessage(IntPtr L, PbType type, ReadOnlySpan<byte> data, int table)
    {
        Decode(L, type, data, 0, table, 0);
        FinishMessage(L, type, table);
    }

    /// <summary>pb.unpack by type: pushes the fields' values in field-number order; returns their count.</summary>
    public int DecodeFlat(IntPtr L, PbType type, ReadOnlySpan<byte> data)
    {
        LuaApi.lua_createtable(L, 0, 0);
        int table = LuaApi.lua_gettop(L);
        Decode(L, type, data, 0, table, 0);
        PbField[] fields = type.Fields;
        Args.EnsureStack(L, fields.Length + 1, "pb.unpack");
        foreach (PbField f in fields)
        {
            LuaStack.PushString(L, f.Name);
            LuaApi.lua_rawget(L, table);
        }
        return fields.Length;
    }

    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="table"/>.</summary>
    public void Decode(IntPtr L, PbType type, ReadOnlySpan<byte> data, int baseOffset, int table, int depth)
    {
        var r = new PbReader(data, baseOffset);
        DecodeFields(L, type, ref r, table, depth, 0);
    }

    /// <summary>Reads fields to the end of the data, or with <paramref name="group"/> up to that group's end tag.</summary>
    private void DecodeFields(IntPtr L, PbType type, ref PbReader r, int table, int depth, int group)
    {
        if (depth > MAX_DEPTH)
        {
            throw new PbDecodeException($"message nested too deeply at offset {r.Offset}");
        }
        LuaApi.lua_checkstack(L, 8);
        while (true)
        {
            if (r.AtEnd)
            {
                if (group != 0)
                {
                    throw r.Error("unterminated group");
                }
                break;
            }
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number <= 0 || tag >> 3 > int.MaxValue)
            {
                throw r.Error("invalid field number");
            }
            if (wire == PbWire.END_GROUP)
            {
                if (number != group)
                {
                    throw r.Error("mismatched end of group");
                }
                break;
            }
            if (!type.FieldsByNumber.TryGetValue(number, out PbField? f))
            {
                r.Skip(wire, number);
                continue;
            }
            if (f.IsMap)
            {
                Expect(ref r, f, wire, PbWire.LEN);
                ReadOnlySpan<byte> entry = r.LengthDelimited(out int at);
                PushField(L, f.Name, table, MapMetatable);
                DecodeMapEntry(L, f.Target!, entry, at, LuaApi.lua_gettop(L), depth);
                LuaApi.Pop(L, 1);
            }
            else if (f.Repeated)
            {
                PushField(L, f.Name, table, ArrayMetatable);
                int list = LuaApi.lua_gettop(L);
                long n = (long)LuaApi.lua_rawlen(L, list);
                if (wire == PbWire.LEN && f.IsPackable)
                {
                    ReadOnlySpan<byte> packed = r.LengthDelimited(out int at);
                    var pr = new PbReader(packed, at);
                    while (!pr.AtEnd)
                    {
                        PushValue(L, f, ref pr, depth);
                        LuaApi.lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(ref r, f, wire, f.WireType);
                    PushValue(L, f, ref r, depth);
                    LuaApi.lua_rawseti(L, list, n + 1);
                }
                LuaApi.Pop(L, 1);
            }
            else
            {
                Expect(ref r, f, wire, f.WireType);
                if (f.Type is FieldType.Message or FieldType.Group)
                {
                    // A repeated occurrence of a message field merges into the first.
                    PushField(L, f.Name, table, LuaApi.LUA_NOREF);
                    int sub = LuaApi.lua_gettop(L);
                    if (f.Type == FieldType.Group)
                    {
                        DecodeFields(L, f.Target!, ref r, sub, depth + 1, f.Number);
                    }
                    else
                    {
                        ReadOnlySpan<byte> bytes = r.LengthDelimited(out int at);
                        Decode(L, f.Target!, bytes, at, sub, depth + 1);
                    }
                    FinishMessage(L, f.Target!, sub);
                    LuaStack.PushString(L, f.Name);
                    LuaApi.lua_pushvalue(L, sub);
                    LuaApi.lua_rawset(L, table);
                    LuaApi.Pop(L, 1);
                }
                else
                {
                    LuaStack.PushString(L, f.Name);
                    PushValue(L, f, ref r, depth);
                    LuaApi.lua_rawset(L, table);
                }
                if (f.Oneof != null)
                {
                    LuaStack.PushString(L, f.Oneof);
                    LuaStack.PushString(L, f.Name);
                    LuaApi.lua_rawset(L, table);
                }
            }
        }
        FillDefaults(L, type, table, false);
    }

    private static void Expect(ref PbReader r, PbField f, int wire, int expected)
    {
        if (wire != expected)
        {
            string type = f.Type switch
            {
                FieldType.Message => "message",
                FieldType.Group => "group",
                FieldType.Enum => "enum",
                _ => f.TypeName,
            };
            throw new PbDecodeException($"type mismatch for field '{f.Name}' at offset {r.Offset}, {WireName(expected)} expected for type {type}, got {WireName(wire)}");
        }
    }

    private static string WireName(int wire) => wire switch
    {
        PbWire.VARINT => "varint",
        PbWire.FIXED64 => "64bit",
        PbWire.LEN => "bytes",
        PbWire.START_GROUP => "gstart",
        PbWire.END_GROUP => "gend",
        PbWire.FIXED32 => "32bit",
        _ => "wire type " + wire,
    };

    /// <summary>Pushes t[name], creating a table there (with the metatable of the reference) when it holds none.</summary>
    private static void PushField(IntPtr L, string name, int table, int metatable)
    {
        LuaStack.PushString(L, name);
        if (LuaApi.lua_rawget(L, table) == LuaApi.LUA_TTABLE)
        {
            return;
        }
        LuaApi.Pop(L, 1);
        LuaApi.lua_createtable(L, 0, 0);
        if (metatable != LuaApi.LUA_NOREF)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, metatable);
            LuaApi.lua_setmetatable(L, -2);
        }
        LuaStack.PushString(L, name);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    private void DecodeMapEntry(IntPtr L, PbType entry, ReadOnlySpan<byte> data, int baseOffset, int map, int depth)
    {
        (PbField keyField, PbField valueField) = EntryFields(entry);
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        int key = top + 1;
        int value = top + 2;
        var r = new PbReader(data, baseOffset);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number == 1 || number == 2)
            {
                PbField f = number == 1 ? keyField : valueField;
                Expect(ref r, f, wire, f.WireType);
                if (f.Type == FieldType.Message)
                {
                    if (LuaApi.lua_type(L, value) != LuaApi.LUA_TTABLE)
                    {
                        LuaApi.lua_createtable(L, 0, 0);
                        ModuleApi.lua_copy(L, -1, value);
                        LuaApi.Pop(L, 1);
                    }
                    ReadOnlySpan<byte> sub = r.LengthDelimited(out int at);
                    Decode(L, f.Target!, sub, at, value, depth + 1);
                }
                else
                {
                    PushValue(L, f, ref r, depth);
                    ModuleApi.lua_copy(L, -1, number == 1 ? key : value);
                    LuaApi.Pop(L, 1);
                }
            }
            else
            {
                r.Skip(wire, number);
            }
        }
        if (LuaApi.lua_type(L, key) == LuaApi.LUA_TNIL)
        {
            PushDefault(L, keyField);
            ModuleApi.lua_copy(L, -1, key);
            LuaApi.Pop(L, 1);
        }
        if (LuaApi.lua_type(L, value) == LuaApi.LUA_TNIL)
        {
            if (valueField.Type == FieldType.Message)
            {
                LuaApi.lua_createtable(L, 0, 0);
                FillDefaults(L, valueField.Target!, LuaApi.lua_gettop(L), false);
            }
            else
            {
                PushDefault(L, valueField);
            }
            ModuleApi.lua_copy(L, -1, value);
            LuaApi.Pop(L, 1);
        }
        if (valueField.Type == FieldType.Message)
        {
            FinishMessage(L, valueField.Target!, value);
        }
        LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, top);
    }

    private void PushValue(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Int32:
                LuaApi.lua_pushinteger(L, (int)r.Varint());
                break;
            case FieldType.UInt32:
                LuaApi.lua_pushinteger(L, (uint)r.Varint());
                break;
            case FieldType.SInt32:
                LuaApi.lua_pushinteger(L, (int)PbWire.UnZigZag((uint)r.Varint()));
                break;
            case FieldType.Int64:
            case FieldType.UInt64:
                PushInt64(L, (long)r.Varint(), f.Type == FieldType.UInt64);
                break;
            case FieldType.SInt64:
                PushInt64(L, PbWire.UnZigZag(r.Varint()), false);
                break;
            case FieldType.Fixed32:
                LuaApi.lua_pushinteger(L, r.Fixed32());
                break;
            case FieldType.SFixed32:
                LuaApi.lua_pushinteger(L, (int)r.Fixed32());
                break;
            case FieldType.Fixed64:
                PushInt64(L, (long)r.Fixed64(), true);
                break;
            case FieldType.SFixed64:
                PushInt64(L, (long)r.Fixed64(), false);
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(L, r.Varint() != 0 ? 1 : 0);
                break;
            case FieldType.Float:
                LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32()));
                break;
            case FieldType.Double:
                LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64()));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaStack.PushBytes(L, r.LengthDelimited(out _));
                break;
            case FieldType.Enum:
                PushEnum(L, f.Target!, (int)r.Varint());
                break;
            case FieldType.Message:
                {
                    ReadOnlySpan<byte> sub = r.LengthDelimited(out int at);
                    LuaApi.lua_createtable(L, 0, 0);
                    Decode(L, f.Target!, sub, at, LuaApi.lua_gettop(L), depth + 1);
                    FinishMessage(L, f.Target!, LuaApi.lua_gettop(L));
                    break;
                }
            case FieldType.Group:
                LuaApi.lua_createtable(L, 0, 0);
                DecodeFields(L, f.Target!, ref r, LuaApi.lua_gettop(L), depth + 1, f.Number);
                FinishMessage(L, f.Target!, LuaApi.lua_gettop(L));
                break;
        }
    }

    private void PushEnum(IntPtr L, PbType type, int value)
    {
        if (m_Options.EnumAsName && type.NamesByValue.TryGetValue(value, out string? name))
        {
            LuaStack.PushString(L, name);
        }
        else
        {
            LuaApi.lua_pushinteger(L, value);
        }
    }

    private void PushInt64(IntPtr L, long v, bool unsigned) => PushInt64(L, v, unsigned, m_Options);

    /// <summary>A 64-bit value as the int64 option says: an integer, or beyond 32 bits "#123" / "#0x7B".</summary>
    public static void PushInt64(IntPtr L, long v, bool unsigned, PbOptions options)
    {
        bool small = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (options.Int64Mode == 0 || small)
        {
            LuaApi.lua_pushinteger(L, v);
            return;
        }
        string text = options.Int64Mode == 2
            ? (v < 0 && !unsigned ? "#-0x" + ((ulong)-v).ToString("X", CultureInfo.InvariantCulture) : "#0x" + ((ulong)v).ToString("X", CultureInfo.InvariantCulture))
            : "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
        LuaStack.PushString(L, text);
    }

    // ---- defaults ----

    /// <summary>The fields a type's default table lists: declared defaults, and proto3's implicit zero values.</summary>
    private static bool Listed(PbType type, PbField f) => !f.Repeated && f.Oneof == null && f.Type is not (FieldType.Message or FieldType.Group)
        && (f.DefaultText != null || (type.Proto3 && !f.HasPresence));

    /// <summary>Pushes the type's default table, built on first use and kept in the state.</summary>
    public void PushDefaultTable(IntPtr L, PbType type)
    {
        if (Registry.Refs.TryGetValue((type, PbModule.DEFAULTS), out int r) && r != LuaApi.LUA_NOREF)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, r);
            return;
        }
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 0, type.Fields.Length);
        foreach (PbField f in type.Fields)
        {
            if (Listed(type, f))
            {
                LuaStack.PushString(L, f.Name);
                PushDefault(L, f);
                LuaApi.lua_rawset(L, -3);
            }
        }
        LuaApi.lua_pushvalue(L, -1);
        Registry.Refs[(type, PbModule.DEFAULTS)] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        Registry.BuiltDefaults.Add(type);
    }

    /// <summary>Drops the default tables built under other enum or 64-bit options.</summary>
    public void ForgetBuiltDefaults(IntPtr L)
    {
        foreach (PbType t in Registry.BuiltDefaults)
        {
            if (Registry.Refs.Remove((t, PbModule.DEFAULTS), out int r))
            {
                LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, r);
            }
        }
        Registry.BuiltDefaults.Clear();
    }

    /// <summary>Sets missing fields of the table to their defaults, as the options say.</summary>
    public void FillDefaults(IntPtr L, PbType type, int table, bool all)
    {
        int mode = m_Options.DefaultsMode;
        LuaApi.lua_checkstack(L, 6);
        if (mode == 2 || (mode == 0 && type.Proto3))
        {
            // Copied from the type's default table, so a table set with pb.defaults is what fills in.
            PushDefaultTable(L, type);
            int defaults = LuaApi.lua_gettop(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, defaults) != 0)
            {
                LuaApi.lua_pushvalue(L, -2);
                if (LuaApi.lua_rawget(L, table) == LuaApi.LUA_TNIL)
                {
                    LuaApi.Pop(L, 1);
                    LuaApi.lua_pushvalue(L, -2);
                    LuaApi.lua_pushvalue(L, -2);
                    LuaApi.lua_rawset(L, table);
                }
                else
                {
                    LuaApi.Pop(L, 1);
                }
                LuaApi.Pop(L, 1);
            }
            LuaApi.Pop(L, 1);
        }
        if (!m_Options.DecodeDefaultArray && !m_Options.DecodeDefaultMessage)
        {
            return;
        }
        foreach (PbField f in type.Fields)
        {
            bool wanted = f.Repeated
                ? m_Options.DecodeDefaultArray
                : f.Type is FieldType.Message or FieldType.Group && m_Options.DecodeDefaultMessage && f.Oneof == null;
            if (!wanted)
            {
                continue;
            }
            LuaStack.PushString(L, f.Name);
            if (LuaApi.lua_rawget(L, table) != LuaApi.LUA_TNIL)
            {
                LuaApi.Pop(L, 1);
                continue;
            }
            LuaApi.Pop(L, 1);
            LuaStack.PushString(L, f.Name);
            LuaApi.lua_createtable(L, 0, 0);
            if (!f.Repeated)
            {
                FillDefaults(L, f.Target!, LuaApi.lua_gettop(L), false);
            }
            LuaApi.lua_rawset(L, table);
        }
    }

    /// <summary>Pushes a scalar field's default: the declared one, else zero, false, "" or the first enum value.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        string? text = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
                LuaApi.lua_pushnumber(L, text == null ? 0.0 : ParseDouble(text));
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case FieldType.String:
                LuaStack.PushString(L, text ?? string.Empty);
                break;
            case FieldType.Bytes:
                LuaStack.PushBytes(L, text == null ? default : Unescape(text));
                break;
            case FieldType.Enum:
                if (text != null && f.Target!.ValuesByName.TryGetValue(text, out int named))
                {
                    PushEnum(L, f.Target, named);
                }
                else
                {
                    PushEnum(L, f.Target!, f.Target!.FirstValue);
                }
                break;
            case FieldType.Message:
            case FieldType.Group:
                LuaApi.lua_pushnil(L);
                break;
            default:
                {
                    long v = 0;
                    if (text != null && !TryParseInteger(Encoding.ASCII.GetBytes(text), out v))
                    {
                        v = 0;
                    }
                    if (f.Type is FieldType.Int64 or FieldType.UInt64 or FieldType.SInt64 or FieldType.Fixed64 or FieldType.SFixed64)
                    {
                        PushInt64(L, v, f.Type is FieldType.UInt64 or FieldType.Fixed64);
                    }
                    else
                    {
                        LuaApi.lua_pushinteger(L, v);
                    }
                    break;
                }
        }
    }

    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0,
    };

    /// <summary>The C escapes that descriptors use for bytes defaults.</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            char e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'x':
                    {
                        int v = 0;
                        int k = 0;
                        while (k < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                        {
                            v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                            k++;
                        }
                        bytes.Add((byte)v);
                        break;
                    }
                default:
                    if (e >= '0' && e <= '7')
                    {
                        int v = e - '0';
                        for (int k = 0; k < 2 && i + 1 < text.Length && text[i + 1] >= '0' && text[i + 1] <= '7'; k++)
                        {
                            v = v * 8 + (text[++i] - '0');
                        }
                        bytes.Add((byte)v);
                    }
                    else
                    {
                        bytes.Add((byte)e);
                    }
                    break;
            }
        }
        return bytes.ToArray();
    }
}

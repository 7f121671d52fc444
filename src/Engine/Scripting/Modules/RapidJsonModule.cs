using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Scripting.Modules;

// Module "rapidjson": JSON text to and from Lua values.
//
//   rapidjson.encode(value [, option]) -> string
//       option: pretty (indent by 4 spaces), sort_keys, empty_table_as_array. A table is an array when its
//       metatable says __jsontype = "array", or when its keys are exactly 1..n; an empty table is an object unless
//       marked or empty_table_as_array is set. Object keys must be strings or numbers. Integers are written as
//       integers, floats always with a fraction or exponent (1.0), so the distinction survives a round trip.
//       NaN, infinities, functions, cycles and invalid UTF-8 are errors.
//   rapidjson.decode(text) -> value, or nil and a message for malformed JSON
//       objects and arrays come back as tables marked with __jsontype; null as rapidjson.null; numbers without
//       fraction or exponent that fit 64 bits as integers, all others as floats.
//   rapidjson.load(path) -> value, or nil and a message;  rapidjson.dump(value, path [, option]) -> true, or nil
//       and a message (a value that cannot be encoded is an error)
//   rapidjson.null          the null value (a function; rapidjson.null() returns it)
//   rapidjson.array([t]) / rapidjson.object([t]) -> t marked as array / object (a new table without t)
//   rapidjson.isarray(v) / rapidjson.isobject(v) -> boolean (by the mark)
internal sealed class RapidJsonModule : NativeModule
{
    private const int MAX_DEPTH = 1000;

    private readonly ByteWriter m_Out = new(1024);
    private readonly HashSet<IntPtr> m_Path = new();
    private readonly List<(byte[] Name, bool IsInteger, long Integer)> m_Keys = new();
    private readonly Stack<Frame> m_Frames = new();
    private Utf8JsonWriter? m_Writer;
    private Utf8JsonWriter? m_PrettyWriter;
    private byte[] m_Scratch = new byte[256];
    private int m_NullRef = LuaApi.LUA_NOREF;
    private int m_ArrayRef = LuaApi.LUA_NOREF;
    private int m_ObjectRef = LuaApi.LUA_NOREF;

    public RapidJsonModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        IntPtr L = module.State;
        Env.PushWrapped(L, new CallbackCallable(Null), 1);
        LuaApi.lua_pushvalue(L, -1);
        m_NullRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        module.SetFromStack("null");
        m_ArrayRef = MarkTable(L, "array");
        m_ObjectRef = MarkTable(L, "object");
        module.Function("encode", Encode, 1);
        module.Function("decode", Decode, 2);
        module.Function("load", Load, 2);
        module.Function("dump", Dump, 2);
        module.Function("array", Array, 1);
        module.Function("object", Object, 1);
        module.Function("isarray", IsArray, 1);
        module.Function("isobject", IsObject, 1);
        module.String("_NAME", "rapidjson");
        module.String("_VERSION", "0.7.1");
    }

    private static int MarkTable(IntPtr L, string kind)
    {
        LuaApi.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__jsontype");
        LuaStack.PushString(L, kind);
        LuaApi.lua_rawset(L, -3);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private int Null(IntPtr L)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_NullRef);
        return 1;
    }

    private bool IsNull(IntPtr L, int index)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_NullRef);
        bool same = LuaApi.lua_rawequal(L, index, -1) != 0;
        LuaApi.Pop(L, 1);
        return same;
    }

    // ---- marks ----

    private int Mark(IntPtr L, int markRef, string function)
    {
        if (Args.IsNoneOrNil(L, 1))
        {
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_createtable(L, 0, 0);
        }
        else
        {
            Args.Table(L, 1, function);
            LuaApi.lua_settop(L, 1);
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, markRef);
        LuaApi.lua_setmetatable(L, 1);
        return 1;
    }

    private int Array(IntPtr L) => Mark(L, m_ArrayRef, "rapidjson.array");

    private int Object(IntPtr L) => Mark(L, m_ObjectRef, "rapidjson.object");

    private static int IsArray(IntPtr L)
    {
        LuaApi.lua_pushboolean(L, MarkOf(L, 1) == "array" ? 1 : 0);
        return 1;
    }

    private static int IsObject(IntPtr L)
    {
        LuaApi.lua_pushboolean(L, MarkOf(L, 1) == "object" ? 1 : 0);
        return 1;
    }

    /// <summary>The __jsontype of a table's metatable (raw read), or null.</summary>
    private static string? MarkOf(IntPtr L, int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.LUA_TTABLE || LuaApi.lua_getmetatable(L, index) == 0)
        {
            return null;
        }
        LuaStack.PushString(L, "__jsontype");
        LuaApi.lua_rawget(L, -2);
        string? mark = LuaApi.lua_type(L, -1) == LuaApi.LUA_TSTRING ? LuaStack.ToString(L, -1) : null;
        LuaApi.Pop(L, 2);
        return mark;
    }

    // ---- encode ----

    private readonly struct EncodeOptions
    {
        public readonly bool Pretty;
        public readonly bool SortKeys;
        public readonly bool EmptyAsArray;

        public EncodeOptions(IntPtr L, int index, string function)
        {
            if (Args.OptTable(L, index, function))
            {
                Pretty = Args.BoolField(L, index, "pretty");
                SortKeys = Args.BoolField(L, index, "sort_keys");
                EmptyAsArray = Args.BoolField(L, index, "empty_table_as_array");
            }
            else
            {
                Pretty = SortKeys = EmptyAsArray = false;
            }
        }
    }

    private void EncodeToBuffer(IntPtr L, int index, EncodeOptions options, string function)
    {
        m_Out.Reset();
        m_Path.Clear();
        // Two writers, kept and reset for each call: plain and pretty.
        ref Utf8JsonWriter? cached = ref options.Pretty ? ref m_PrettyWriter : ref m_Writer;
        cached ??= new Utf8JsonWriter((IBufferWriter<byte>)m_Out, new JsonWriterOptions
        {
            Indented = options.Pretty,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = true,
        });
        Utf8JsonWriter writer = cached;
        writer.Reset((IBufferWriter<byte>)m_Out);
        try
        {
            WriteValue(L, writer, LuaApi.lua_absindex(L, index), options, 0, function);
            writer.Flush();
        }
        catch (ArgumentException e)
        {
            throw Args.Fail(function, "cannot encode: " + e.Message);
        }
        finally
        {
            m_Path.Clear();
            m_Keys.Clear();
        }
    }

    private unsafe void WriteValue(IntPtr L, Utf8JsonWriter w, int index, EncodeOptions options, int depth, string function)
    {
        switch (LuaApi.lua_type(L, index))
        {
            case LuaApi.LUA_TNIL:
                w.WriteNullValue();
                break;
            case LuaApi.LUA_TBOOLEAN:
                w.WriteBooleanValue(LuaApi.lua_toboolean(L, index) != 0);
                break;
            case LuaApi.LUA_TNUMBER:
                WriteNumber(L, w, index, function);
                break;
            case LuaApi.LUA_TSTRING:
                w.WriteStringValue(Utf8Text(Args.RawBytes(L, index), function));
                break;
            case LuaApi.LUA_TTABLE:
                WriteTable(L, w, index, options, depth, function);
                break;
            case LuaApi.LUA_TLIGHTUSERDATA when LuaApi.lua_touserdata(L, index) == null:
                w.WriteNullValue();
                break;
            default:
                if (IsNull(L, index))
                {
                    w.WriteNullValue();
                    break;
                }
                throw Args.Fail(function, $"cannot encode a {Args.TypeName(L, index)} value");
        }
    }

    private unsafe void WriteNumber(IntPtr L, Utf8JsonWriter w, int index, string function)
    {
        if (LuaApi.lua_isinteger(L, index) != 0)
        {
            w.WriteNumberValue(LuaApi.lua_tointegerx(L, index, null));
            return;
        }
        double d = LuaApi.lua_tonumberx(L, index, null);
        if (!double.IsFinite(d))
        {
            throw Args.Fail(function, "cannot encode NaN or infinity");
        }
        Span<byte> text = stackalloc byte[40];
        d.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        if (text[..n].IndexOfAny((byte)'.', (byte)'E') < 0)
        {
            text[n++] = (byte)'.';
            text[n++] = (byte)'0';
        }
        w.WriteRawValue(text[..n], skipInputValidation: true);
    }

    private unsafe void WriteTable(IntPtr L, Utf8JsonWriter w, int index, EncodeOptions options, int depth, string function)
    {
        if (depth >= MAX_DEPTH)
        {
            throw Args.Fail(function, "nesting too deep");
        }
        IntPtr id = (IntPtr)LuaApi.lua_topointer(L, index);
        if (!m_Path.Add(id))
        {
            throw Args.Fail(function, "cannot encode a table that contains itself");
        }
        LuaApi.lua_checkstack(L, 6);
        string? mark = MarkOf(L, index);
        long length = 0;
        bool array = mark == "array" || (mark != "object" && IsSequence(L, index, options.EmptyAsArray, out length));
        if (array)
        {
            if (mark == "array")
            {
                length = (long)LuaApi.lua_rawlen(L, index);
            }
            w.WriteStartArray();
            for (long i = 1; i <= length; i++)
            {
                LuaApi.lua_rawgeti(L, index, i);
                WriteValue(L, w, LuaApi.lua_gettop(L), options, depth + 1, function);
                LuaApi.Pop(L, 1);
            }
            w.WriteEndArray();
        }
        else if (options.SortKeys)
        {
            WriteSortedObject(L, w, index, options, depth, function);
        }
        else
        {
            w.WriteStartObject();
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, index) != 0)
            {
                WriteKey(L, w, function);
                WriteValue(L, w, LuaApi.lua_gettop(L), options, depth + 1, function);
                LuaApi.Pop(L, 1);
            }
            w.WriteEndObject();
        }
        m_Path.Remove(id);
    }

    // The writer would put replacement characters in place of bad bytes: refuse rather than change the text.
    private static ReadOnlySpan<byte> Utf8Text(ReadOnlySpan<byte> text, string function)
    {
        if (!Utf8.IsValid(text))
        {
            throw Args.Fail(function, "cannot encode a string that is not valid UTF-8");
        }
        return text;
    }

    /// <summary>True when the keys are exactly 1..n (n > 0, or any empty table when asked).</summary>
    private static unsafe bool IsSequence(IntPtr L, int index, bool emptyAsArray, out long length)
    {
        long count = 0;
        long max = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, index) != 0)
        {
            LuaApi.Pop(L, 1);
            if (LuaApi.lua_isinteger(L, -1) == 0)
            {
                LuaApi.Pop(L, 1);
                length = 0;
                return false;
            }
            long k = LuaApi.lua_tointegerx(L, -1, null);
            if (k < 1)
            {
                LuaApi.Pop(L, 1);
                length = 0;
                return false;
            }
            count++;
            max = Math.Max(max, k);
        }
        length = count;
        return count == 0 ? emptyAsArray : max == count;
    }

    /// <summary>Writes the key at -2 (a copy is converted, so the traversal key stays untouched).</summary>
    private unsafe void WriteKey(IntPtr L, Utf8JsonWriter w, string function)
    {
        int t = LuaApi.lua_type(L, -2);
        if (t == LuaApi.LUA_TSTRING)
        {
            w.WritePropertyName(Utf8Text(Args.RawBytes(L, -2), function));
            return;
        }
        if (t != LuaApi.LUA_TNUMBER)
        {
            throw Args.Fail(function, $"table keys must be strings or numbers, got a {LuaStack.TypeName(t)}");
        }
        Span<byte> text = stackalloc byte[40];
        int n;
        if (LuaApi.lua_isinteger(L, -2) != 0)
        {
            LuaApi.lua_tointegerx(L, -2, null).TryFormat(text, out n, default, CultureInfo.InvariantCulture);
        }
        else
        {
            LuaApi.lua_tonumberx(L, -2, null).TryFormat(text, out n, "R", CultureInfo.InvariantCulture);
        }
        w.WritePropertyName(text[..n]);
    }

    private unsafe void WriteSortedObject(IntPtr L, Utf8JsonWriter w, int index, EncodeOptions options, int depth, string function)
    {
        int first = m_Keys.Count;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, index) != 0)
        {
            LuaApi.Pop(L, 1);
            int t = LuaApi.lua_type(L, -1);
            if (t == LuaApi.LUA_TSTRING)
            {
                m_Keys.Add((Utf8Text(Args.RawBytes(L, -1), function).ToArray(), false, 0));
            }
            else if (t == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, -1) != 0)
            {
                long k = LuaApi.lua_tointegerx(L, -1, null);
                m_Keys.Add((Encoding.ASCII.GetBytes(k.ToString(CultureInfo.InvariantCulture)), true, k));
            }
            else
            {
                m_Keys.RemoveRange(first, m_Keys.Count - first);
                throw Args.Fail(function, $"table keys must be strings or integers when sorting, got a {LuaStack.TypeName(t)}");
            }
        }
        m_Keys.Sort(first, m_Keys.Count - first, KeyOrder.Instance);
        w.WriteStartObject();
        int end = m_Keys.Count;
        for (int i = first; i < end; i++)
        {
            (byte[] name, bool isInteger, long integer) = m_Keys[i];
            if (isInteger)
            {
                LuaApi.lua_pushinteger(L, integer);
            }
            else
            {
                LuaStack.PushBytes(L, name);
            }
            LuaApi.lua_rawget(L, index);
            w.WritePropertyName(name);
            WriteValue(L, w, LuaApi.lua_gettop(L), options, depth + 1, function);
            LuaApi.Pop(L, 1);
        }
        w.WriteEndObject();
        m_Keys.RemoveRange(first, m_Keys.Count - first);
    }

    private sealed class KeyOrder : IComparer<(byte[] Name, bool IsInteger, long Integer)>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare((byte[] Name, bool IsInteger, long Integer) a, (byte[] Name, bool IsInteger, long Integer) b)
        {
            return a.Name.AsSpan().SequenceCompareTo(b.Name);
        }
    }

    private int Encode(IntPtr L)
    {
        const string FN = "rapidjson.encode";
        Args.Check(L, 1, FN);
        var options = new EncodeOptions(L, 2, FN);
        LuaApi.lua_settop(L, 1);
        EncodeToBuffer(L, 1, options, FN);
        m_Out.PushTo(L);
        return 1;
    }

    private int Dump(IntPtr L)
    {
        const string FN = "rapidjson.dump";
        Args.Check(L, 1, FN);
        string path = Args.String(L, 2, FN);
        var options = new EncodeOptions(L, 3, FN);
        LuaApi.lua_settop(L, 1);
        EncodeToBuffer(L, 1, options, FN);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(m_Out.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.lua_pushnil(L);
            LuaStack.PushString(L, $"{path}: {e.Message}");
            return 2;
        }
        LuaApi.lua_pushboolean(L, 1);
        return 1;
    }

    // ---- decode ----

    private int Decode(IntPtr L)
    {
        ReadOnlySpan<byte> text = Args.Bytes(L, 1, "rapidjson.decode");
        return DecodeToStack(L, text);
    }

    private int Load(IntPtr L)
    {
        const string FN = "rapidjson.load";
        string path = Args.String(L, 1, FN);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.lua_pushnil(L);
            LuaStack.PushString(L, $"{path}: {e.Message}");
            return 2;
        }
        return DecodeToStack(L, bytes);
    }

    private struct Frame
    {
        public int Table;
        public bool IsArray;
        public long Count;
    }

    private int DecodeToStack(IntPtr L, ReadOnlySpan<byte> text)
    {
        int top = LuaApi.lua_gettop(L);
        // A UTF-8 byte order mark is allowed before the text.
        if (text.StartsWith("\xEF\xBB\xBF"u8))
        {
            text = text[3..];
        }
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MAX_DEPTH });
        Stack<Frame> frames = m_Frames;
        frames.Clear();
        try
        {
            bool done = false;
            while (reader.Read())
            {
                LuaApi.lua_checkstack(L, 4);
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        {
                            bool array = reader.TokenType == JsonTokenType.StartArray;
                            LuaApi.lua_createtable(L, array ? 4 : 0, array ? 0 : 4);
                            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, array ? m_ArrayRef : m_ObjectRef);
                            LuaApi.lua_setmetatable(L, -2);
                            frames.Push(new Frame { Table = LuaApi.lua_gettop(L), IsArray = array });
                            continue;
                        }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        PushString(L, ref reader);
                        continue;
                    case JsonTokenType.String:
                        PushString(L, ref reader);
                        break;
                    case JsonTokenType.Number:
                        PushNumber(L, ref reader);
                        break;
                    case JsonTokenType.True:
                        LuaApi.lua_pushboolean(L, 1);
                        break;
                    case JsonTokenType.False:
                        LuaApi.lua_pushboolean(L, 0);
                        break;
                    case JsonTokenType.Null:
                        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_NullRef);
                        break;
                    default:
                        continue;
                }
                // A complete value is on top: store it in its container, or it is the result.
                if (frames.Count == 0)
                {
                    done = true;
                    continue;
                }
                Frame f = frames.Pop();
                if (f.IsArray)
                {
                    LuaApi.lua_rawseti(L, f.Table, ++f.Count);
                }
                else
                {
                    LuaApi.lua_rawset(L, f.Table);
                }
                frames.Push(f);
            }
            if (!done)
            {
                throw new JsonException("the text holds no JSON value");
            }
        }
        catch (JsonException e)
        {
            LuaApi.lua_settop(L, top);
            LuaApi.lua_pushnil(L);
            LuaStack.PushString(L, e.Message);
            return 2;
        }
        return 1;
    }

    private void PushString(IntPtr L, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            LuaStack.PushBytes(L, reader.ValueSpan);
            return;
        }
        if (m_Scratch.Length < reader.ValueSpan.Length)
        {
            m_Scratch = new byte[Math.Max(reader.ValueSpan.Length, m_Scratch.Length * 2)];
        }
        int n = reader.CopyString(m_Scratch);
        LuaStack.PushBytes(L, m_Scratch.AsSpan(0, n));
    }

    private static void PushNumber(IntPtr L, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long integer))
        {
            LuaApi.lua_pushinteger(L, integer);
            return;
        }
        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw new JsonException($"number {Encoding.ASCII.GetString(raw)} is too big for a double");
        }
        LuaApi.lua_pushnumber(L, d);
    }
}

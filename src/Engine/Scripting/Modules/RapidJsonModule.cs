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
//       option: pretty (indent by 4 spaces), sort_keys, empty_table_as_array, max_depth (how deeply tables may
//       nest: default 128, at most 1000, which also bounds untrusted data). A table is an array when its metatable
//       says __jsontype = "array", or, without a __jsontype, when its length is above 0 (elements 1..#t are
//       written, holes as null); an empty table is an object unless marked or empty_table_as_array is set. An
//       object holds the string keys only: other keys and their values are left out. Integers, and floats with an
//       integral value within the 64-bit range, are written as integers ("1" for 1.0); other floats in shortest
//       round-trip form ("0.5", "1e-7", "1.5e300"). NaN, infinities, functions, cycles and invalid UTF-8 are errors.
//   rapidjson.decode(text) -> value, or nil and a message for malformed JSON ("The document is empty." for an
//       empty or blank text); a leading UTF-8 byte-order mark is skipped.
//       objects and arrays come back as tables marked with __jsontype; null as rapidjson.null; numbers without
//       fraction or exponent that fit 64 bits as integers, all others as floats. Nesting deeper than 1000 levels
//       is malformed (untrusted data).
//   rapidjson.load(path) -> value, or nil and a message;  rapidjson.dump(value, path [, option]) -> true, or nil
//       and a message (a value that cannot be encoded is an error)
//   rapidjson.null          the null value (a function; rapidjson.null() returns it)
//   rapidjson.array([t]) / rapidjson.object([t]) -> t marked as array / object (a new table without t); a table
//       with a metatable keeps it and gets __jsontype set in it
//   rapidjson.isarray(v) / rapidjson.isobject(v) -> boolean (by the mark)
// Argument errors name the function as the stock auxiliary library does ("bad argument #1 to 'encode' (...)").
// Left out: rapidjson.Document, rapidjson.SchemaDocument and rapidjson.SchemaValidator (JSON pointers and
// schemas); no framework or demo script uses them.
internal sealed class RapidJsonModule : NativeModule
{
    private const int MAX_DEPTH = 1000;
    private const int DEFAULT_ENCODE_DEPTH = 128;
    private const string EMPTY_DOCUMENT = "The document is empty.";

    private readonly ByteWriter m_Out = new(1024);
    private readonly ByteWriter m_Pretty = new(1024);
    private readonly HashSet<IntPtr> m_Path = new();
    private readonly List<byte[]> m_Keys = new();
    private readonly Stack<Frame> m_Frames = new();
    private Utf8JsonWriter? m_Writer;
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
        module.Function("encode", StockNames.Wrap(Encode), 1);
        module.Function("decode", StockNames.Wrap(Decode), 2);
        module.Function("load", StockNames.Wrap(Load), 2);
        module.Function("dump", StockNames.Wrap(Dump), 2);
        module.Function("array", StockNames.Wrap(Array), 1);
        module.Function("object", StockNames.Wrap(Object), 1);
        module.Function("isarray", StockNames.Wrap(IsArray), 1);
        module.Function("isobject", StockNames.Wrap(IsObject), 1);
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

    private int Mark(IntPtr L, int markRef, string kind, string function)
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
        if (LuaApi.lua_getmetatable(L, 1) != 0 && !IsSharedMark(L, 2))
        {
            // A metatable of the script's own keeps everything it has and gains the mark.
            LuaStack.PushString(L, "__jsontype");
            LuaStack.PushString(L, kind);
            LuaApi.lua_rawset(L, 2);
            LuaApi.lua_settop(L, 1);
            return 1;
        }
        // The shared mark tables are never changed: swap one for the other.
        LuaApi.lua_settop(L, 1);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, markRef);
        LuaApi.lua_setmetatable(L, 1);
        return 1;
    }

    private bool IsSharedMark(IntPtr L, int index)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_ArrayRef);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_ObjectRef);
        bool shared = LuaApi.lua_rawequal(L, index, -1) != 0 || LuaApi.lua_rawequal(L, index, -2) != 0;
        LuaApi.Pop(L, 2);
        return shared;
    }

    private int Array(IntPtr L) => Mark(L, m_ArrayRef, "array", "rapidjson.array");

    private int Object(IntPtr L) => Mark(L, m_ObjectRef, "object", "rapidjson.object");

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
        // Compared as bytes: the two marks are constants, and encoding must not make a string per table.
        string? mark = null;
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TSTRING)
        {
            ReadOnlySpan<byte> text = Args.RawBytes(L, -1);
            mark = text.SequenceEqual("array"u8) ? "array" : text.SequenceEqual("object"u8) ? "object" : "";
        }
        LuaApi.Pop(L, 2);
        return mark;
    }

    // ---- encode ----

    private readonly struct EncodeOptions
    {
        public readonly bool Pretty;
        public readonly bool SortKeys;
        public readonly bool EmptyAsArray;
        public readonly int MaxDepth;

        public unsafe EncodeOptions(IntPtr L, int index, string function)
        {
            MaxDepth = DEFAULT_ENCODE_DEPTH;
            if (Args.OptTable(L, index, function))
            {
                Pretty = Args.BoolField(L, index, "pretty");
                SortKeys = Args.BoolField(L, index, "sort_keys");
                EmptyAsArray = Args.BoolField(L, index, "empty_table_as_array");
                if (Args.Field(L, index, "max_depth") != LuaApi.LUA_TNIL)
                {
                    int ok;
                    long depth = LuaApi.lua_tointegerx(L, -1, &ok);
                    if (ok == 0 || depth < 1 || depth > MAX_DEPTH)
                    {
                        throw Args.Bad(function, index, $"max_depth must be an integer in [1, {MAX_DEPTH}]");
                    }
                    MaxDepth = (int)depth;
                }
                LuaApi.Pop(L, 1);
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
        // One compact writer, kept and reset for each call; pretty output indents its text afterwards.
        m_Writer ??= new Utf8JsonWriter((IBufferWriter<byte>)m_Out, new JsonWriterOptions
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = true,
        });
        Utf8JsonWriter writer = m_Writer;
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

    /// <summary>The encoded text of the last <see cref="EncodeToBuffer"/>, indented when asked.</summary>
    private ReadOnlySpan<byte> EncodedText(EncodeOptions options)
    {
        if (!options.Pretty)
        {
            return m_Out.WrittenSpan;
        }
        m_Pretty.Reset();
        JsonText.Indent(m_Out.WrittenSpan, m_Pretty);
        return m_Pretty.WrittenSpan;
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
        // An integral float that fits 64 bits is written as the integer it holds.
        if (Math.Floor(d) == d && d >= -9223372036854775808.0 && d < 9223372036854775808.0)
        {
            w.WriteNumberValue((long)d);
            return;
        }
        Span<byte> text = stackalloc byte[48];
        int n = JsonText.FormatDouble(d, text);
        w.WriteRawValue(text[..n], skipInputValidation: true);
    }

    private unsafe void WriteTable(IntPtr L, Utf8JsonWriter w, int index, EncodeOptions options, int depth, string function)
    {
        if (depth >= options.MaxDepth)
        {
            throw Args.Fail(function, $"nesting too deep (max_depth {options.MaxDepth})");
        }
        IntPtr id = (IntPtr)LuaApi.lua_topointer(L, index);
        if (!m_Path.Add(id))
        {
            throw Args.Fail(function, "cannot encode a table that contains itself");
        }
        LuaApi.lua_checkstack(L, 6);
        string? mark = MarkOf(L, index);
        long length = (long)LuaApi.lua_rawlen(L, index);
        bool array = mark == "array" || (mark != "object" && (length > 0 || (options.EmptyAsArray && IsEmpty(L, index))));
        if (array)
        {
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
                if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING)
                {
                    w.WritePropertyName(Utf8Text(Args.RawBytes(L, -2), function));
                    WriteValue(L, w, LuaApi.lua_gettop(L), options, depth + 1, function);
                }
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

    private static bool IsEmpty(IntPtr L, int index)
    {
        LuaApi.lua_pushnil(L);
        if (LuaApi.lua_next(L, index) == 0)
        {
            return true;
        }
        LuaApi.Pop(L, 2);
        return false;
    }

    private unsafe void WriteSortedObject(IntPtr L, Utf8JsonWriter w, int index, EncodeOptions options, int depth, string function)
    {
        int first = m_Keys.Count;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, index) != 0)
        {
            LuaApi.Pop(L, 1);
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TSTRING)
            {
                m_Keys.Add(Utf8Text(Args.RawBytes(L, -1), function).ToArray());
            }
        }
        m_Keys.Sort(first, m_Keys.Count - first, KeyOrder.Instance);
        w.WriteStartObject();
        int end = m_Keys.Count;
        for (int i = first; i < end; i++)
        {
            byte[] name = m_Keys[i];
            LuaStack.PushBytes(L, name);
            LuaApi.lua_rawget(L, index);
            w.WritePropertyName(name);
            WriteValue(L, w, LuaApi.lua_gettop(L), options, depth + 1, function);
            LuaApi.Pop(L, 1);
        }
        w.WriteEndObject();
        m_Keys.RemoveRange(first, m_Keys.Count - first);
    }

    private sealed class KeyOrder : IComparer<byte[]>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare(byte[]? a, byte[]? b) => a.AsSpan().SequenceCompareTo(b);
    }

    private int Encode(IntPtr L)
    {
        const string FN = "rapidjson.encode";
        Args.Check(L, 1, FN);
        var options = new EncodeOptions(L, 2, FN);
        LuaApi.lua_settop(L, 1);
        EncodeToBuffer(L, 1, options, FN);
        LuaStack.PushBytes(L, EncodedText(options));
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
            file.Write(EncodedText(options));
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
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            text = text[3..];
        }
        if (text.IndexOfAnyExcept(" \t\n\r"u8) < 0)
        {
            LuaApi.lua_pushnil(L);
            LuaStack.PushString(L, EMPTY_DOCUMENT);
            return 2;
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
                throw new JsonException(EMPTY_DOCUMENT);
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

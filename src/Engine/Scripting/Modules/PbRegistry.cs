using System;
using System.Collections.Generic;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Engine.Scripting.Modules;

/// <summary>
/// The types of one state, read straight from serialized descriptor sets. Names resolve by name alone, so loads
/// may come in any order, files may import one another, and a type named before it is loaded exists as an empty
/// message. Descriptor fields this reader does not know are skipped. A load is all or nothing: malformed data
/// changes no type.
/// </summary>
internal sealed class PbRegistry
{
    private static readonly ByteString[] s_WellKnown =
    {
        AnyReflection.Descriptor.SerializedData, DurationReflection.Descriptor.SerializedData,
        EmptyReflection.Descriptor.SerializedData, FieldMaskReflection.Descriptor.SerializedData,
        StructReflection.Descriptor.SerializedData, TimestampReflection.Descriptor.SerializedData,
        WrappersReflection.Descriptor.SerializedData,
    };

    private readonly Dictionary<string, PbType> m_Types = new(StringComparer.Ordinal);
    private readonly List<PbType> m_Sorted = new();
    private readonly Dictionary<PbType, int> m_SortedIndex = new();
    private bool m_SortedValid;
    private bool m_WellKnownLoaded;

    /// <summary>The loaded types (not those only named by fields).</summary>
    public IEnumerable<PbType> Types
    {
        get
        {
            foreach (PbType t in m_Types.Values)
            {
                if (t.Defined)
                {
                    yield return t;
                }
            }
        }
    }

    /// <summary>Per-type script values of this state (hooks, default tables), by registry reference.</summary>
    public Dictionary<(PbType Type, int Kind), int> Refs { get; } = new();

    /// <summary>The default tables the codec built itself (not set by scripts): made again when options change.</summary>
    public HashSet<PbType> BuiltDefaults { get; } = new();

    /// <summary>Finds a type by its UTF-8 name without making a string (names longer than 255 bytes do).</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 255)
        {
            return Find(Encoding.UTF8.GetString(utf8));
        }
        Span<char> name = stackalloc char[257];
        name[0] = '.';
        int n = Encoding.UTF8.GetChars(utf8, name[1..]);
        Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> lookup = m_Types.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name.Slice(1, n), out PbType? t) && t.Defined)
        {
            return t;
        }
        return n > 0 && name[1] != '.' && lookup.TryGetValue(name[..(n + 1)], out t) && t.Defined ? t : null;
    }

    /// <summary>Finds a type by full name, with or without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (m_Types.TryGetValue(name, out PbType? t) && t.Defined)
        {
            return t;
        }
        return name.Length > 0 && name[0] != '.' && m_Types.TryGetValue("." + name, out t) && t.Defined ? t : null;
    }

    /// <summary>The loaded types in name order (kept until the types change), for the types iterator.</summary>
    public List<PbType> Sorted
    {
        get
        {
            if (!m_SortedValid)
            {
                m_Sorted.Clear();
                m_Sorted.AddRange(Types);
                m_Sorted.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
                m_SortedIndex.Clear();
                for (int i = 0; i < m_Sorted.Count; i++)
                {
                    m_SortedIndex[m_Sorted[i]] = i;
                }
                m_SortedValid = true;
            }
            return m_Sorted;
        }
    }

    /// <summary>The position of a loaded type in <see cref="Sorted"/>, or -1.</summary>
    public int SortedIndexOf(PbType type)
    {
        _ = Sorted;
        return m_SortedIndex.TryGetValue(type, out int i) ? i : -1;
    }

    /// <summary>Forgets every type; returns the registry references (hooks, default tables) to release.</summary>
    public List<int> Clear()
    {
        var refs = new List<int>(Refs.Values);
        Refs.Clear();
        BuiltDefaults.Clear();
        m_Types.Clear();
        m_SortedValid = false;
        m_WellKnownLoaded = false;
        return refs;
    }

    /// <summary>Forgets one type; fields that name it see an empty message from then on.</summary>
    public bool Remove(string name)
    {
        PbType? t = Find(name);
        if (t == null)
        {
            return false;
        }
        t.Defined = false;
        t.ClearFields();
        t.ClearValues();
        m_SortedValid = false;
        return true;
    }

    private PbType Get(string fullName, bool isEnum)
    {
        if (!m_Types.TryGetValue(fullName, out PbType? t))
        {
            int dot = fullName.LastIndexOf('.');
            t = new PbType(fullName, fullName[(dot + 1)..], isEnum);
            m_Types[fullName] = t;
        }
        return t;
    }

    /// <summary>
    /// Adds the files of a serialized FileDescriptorSet. Returns false with the offset where the data went wrong;
    /// true with the offset read (the whole data).
    /// </summary>
    public bool Load(ReadOnlySpan<byte> data, out int offset)
    {
        var files = new List<FileDesc>();
        var r = new PbReader(data);
        try
        {
            while (!r.AtEnd)
            {
                (int number, int wire) = Tag(ref r);
                if (number == 1 && wire == PbWire.LEN)
                {
                    files.Add(ReadFile(r.LengthDelimited(out int at), at));
                }
                else
                {
                    r.Skip(wire, number);
                }
            }
        }
        catch (PbDecodeException)
        {
            offset = r.Pos;
            return false;
        }
        Apply(files);
        m_SortedValid = false;
        offset = data.Length;
        return true;
    }

    // ---- reading descriptors ----

    private sealed class FieldDesc
    {
        public string Name = "";
        public int Number;
        public int Label = 1;
        public int Type;
        public string? TypeName;
        public string? Extendee;
        public string? Default;
        public bool? Packed;
        public int OneofIndex = -1;
        public bool Proto3Optional;
    }

    private sealed class MessageDesc
    {
        public string Name = "";
        public readonly List<FieldDesc> Fields = new();
        public readonly List<FieldDesc> Extensions = new();
        public readonly List<MessageDesc> Nested = new();
        public readonly List<EnumDesc> Enums = new();
        public readonly List<string> Oneofs = new();
        public bool MapEntry;
    }

    private sealed class EnumDesc
    {
        public string Name = "";
        public readonly List<(string Name, int Value)> Values = new();
    }

    private sealed class FileDesc
    {
        public string Package = "";
        public string Syntax = "";
        public readonly List<MessageDesc> Messages = new();
        public readonly List<EnumDesc> Enums = new();
        public readonly List<FieldDesc> Extensions = new();
    }

    private static (int Number, int Wire) Tag(ref PbReader r)
    {
        ulong tag = r.Varint();
        if (tag >> 3 == 0 || tag >> 3 > int.MaxValue)
        {
            throw r.Error("invalid field number");
        }
        return ((int)(tag >> 3), (int)(tag & 7));
    }

    private static string Text(ref PbReader r) => Encoding.UTF8.GetString(r.LengthDelimited(out _));

    private static FileDesc ReadFile(ReadOnlySpan<byte> data, int at)
    {
        var f = new FileDesc();
        var r = new PbReader(data, at);
        while (!r.AtEnd)
        {
            (int n, int w) = Tag(ref r);
            switch (n)
            {
                case 2 when w == PbWire.LEN: f.Package = Text(ref r); break;
                case 4 when w == PbWire.LEN: f.Messages.Add(ReadMessage(r.LengthDelimited(out int m), m)); break;
                case 5 when w == PbWire.LEN: f.Enums.Add(ReadEnum(r.LengthDelimited(out int e), e)); break;
                case 7 when w == PbWire.LEN: f.Extensions.Add(ReadField(r.LengthDelimited(out int x), x)); break;
                case 12 when w == PbWire.LEN: f.Syntax = Text(ref r); break;
                default: r.Skip(w, n); break;
            }
        }
        return f;
    }

    private static MessageDesc ReadMessage(ReadOnlySpan<byte> data, int at, int depth = 0)
    {
        if (depth > 100)
        {
            throw new PbDecodeException($"messages nested too deeply at offset {at}");
        }
        var m = new MessageDesc();
        var r = new PbReader(data, at);
        while (!r.AtEnd)
        {
            (int n, int w) = Tag(ref r);
            switch (n)
            {
                case 1 when w == PbWire.LEN: m.Name = Text(ref r); break;
                case 2 when w == PbWire.LEN: m.Fields.Add(ReadField(r.LengthDelimited(out int f), f)); break;
                case 3 when w == PbWire.LEN: m.Nested.Add(ReadMessage(r.LengthDelimited(out int s), s, depth + 1)); break;
                case 4 when w == PbWire.LEN: m.Enums.Add(ReadEnum(r.LengthDelimited(out int e), e)); break;
                case 6 when w == PbWire.LEN: m.Extensions.Add(ReadField(r.LengthDelimited(out int x), x)); break;
                case 7 when w == PbWire.LEN: m.MapEntry = ReadBoolOption(r.LengthDelimited(out int o), o, 7) ?? false; break;
                case 8 when w == PbWire.LEN: m.Oneofs.Add(ReadName(r.LengthDelimited(out int d), d)); break;
                default: r.Skip(w, n); break;
            }
        }
        return m;
    }

    private static FieldDesc ReadField(ReadOnlySpan<byte> data, int at)
    {
        var f = new FieldDesc();
        var r = new PbReader(data, at);
        while (!r.AtEnd)
        {
            (int n, int w) = Tag(ref r);
            switch (n)
            {
                case 1 when w == PbWire.LEN: f.Name = Text(ref r); break;
                case 2 when w == PbWire.LEN: f.Extendee = Text(ref r); break;
                case 3 when w == PbWire.VARINT: f.Number = (int)r.Varint(); break;
                case 4 when w == PbWire.VARINT: f.Label = (int)r.Varint(); break;
                case 5 when w == PbWire.VARINT: f.Type = (int)r.Varint(); break;
                case 6 when w == PbWire.LEN: f.TypeName = Text(ref r); break;
                case 7 when w == PbWire.LEN: f.Default = Text(ref r); break;
                case 8 when w == PbWire.LEN: f.Packed = ReadBoolOption(r.LengthDelimited(out int o), o, 2); break;
                case 9 when w == PbWire.VARINT: f.OneofIndex = (int)r.Varint(); break;
                case 17 when w == PbWire.VARINT: f.Proto3Optional = r.Varint() != 0; break;
                default: r.Skip(w, n); break;
            }
        }
        return f;
    }

    private static EnumDesc ReadEnum(ReadOnlySpan<byte> data, int at)
    {
        var e = new EnumDesc();
        var r = new PbReader(data, at);
        while (!r.AtEnd)
        {
            (int n, int w) = Tag(ref r);
            if (n == 1 && w == PbWire.LEN)
            {
                e.Name = Text(ref r);
            }
            else if (n == 2 && w == PbWire.LEN)
            {
                var vr = new PbReader(r.LengthDelimited(out int vat), vat);
                string name = "";
                int value = 0;
                while (!vr.AtEnd)
                {
                    (int vn, int vw) = Tag(ref vr);
                    if (vn == 1 && vw == PbWire.LEN)
                    {
                        name = Text(ref vr);
                    }
                    else if (vn == 2 && vw == PbWire.VARINT)
                    {
                        value = (int)vr.Varint();
                    }
                    else
                    {
                        vr.Skip(vw, vn);
                    }
                }
                e.Values.Add((name, value));
            }
            else
            {
                r.Skip(w, n);
            }
        }
        return e;
    }

    private static string ReadName(ReadOnlySpan<byte> data, int at)
    {
        var r = new PbReader(data, at);
        string name = "";
        while (!r.AtEnd)
        {
            (int n, int w) = Tag(ref r);
            if (n == 1 && w == PbWire.LEN)
            {
                name = Text(ref r);
            }
            else
            {
                r.Skip(w, n);
            }
        }
        return name;
    }

    /// <summary>A boolean field of an options message (MessageOptions.map_entry, FieldOptions.packed).</summary>
    private static bool? ReadBoolOption(ReadOnlySpan<byte> data, int at, int number)
    {
        var r = new PbReader(data, at);
        bool? value = null;
        while (!r.AtEnd)
        {
            (int n, int w) = Tag(ref r);
            if (n == number && w == PbWire.VARINT)
            {
                value = r.Varint() != 0;
            }
            else
            {
                r.Skip(w, n);
            }
        }
        return value;
    }

    // ---- applying ----

    private void Apply(List<FileDesc> files)
    {
        // Types first, so that fields can name any type of this load; then fields and extensions.
        var pending = new List<(PbType Type, MessageDesc Desc, string Scope, bool Proto3)>();
        foreach (FileDesc file in files)
        {
            string scope = file.Package.Length == 0 ? "" : "." + file.Package;
            bool proto3 = file.Syntax == "proto3";
            foreach (EnumDesc e in file.Enums)
            {
                DefineEnum(scope, e);
            }
            foreach (MessageDesc m in file.Messages)
            {
                DefineMessage(scope, m, proto3, pending);
            }
        }
        foreach ((PbType type, MessageDesc desc, string scope, bool proto3) in pending)
        {
            type.ClearFields();
            foreach (FieldDesc f in desc.Fields)
            {
                type.AddField(Compile(f, type.FullName, desc, proto3));
            }
        }
        foreach ((PbType type, MessageDesc desc, string scope, bool proto3) in pending)
        {
            foreach (FieldDesc x in desc.Extensions)
            {
                Extend(x, type.FullName, proto3);
            }
        }
        foreach (FileDesc file in files)
        {
            string scope = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (FieldDesc x in file.Extensions)
            {
                Extend(x, scope, file.Syntax == "proto3");
            }
        }
        LoadWellKnownWhenNamed();
    }

    // Types of the standard library files that fields name are there without loading them.
    private void LoadWellKnownWhenNamed()
    {
        if (m_WellKnownLoaded)
        {
            return;
        }
        foreach (PbType t in m_Types.Values)
        {
            if (!t.Defined && t.FullName.StartsWith(".google.protobuf.", StringComparison.Ordinal))
            {
                m_WellKnownLoaded = true;
                var files = new List<FileDesc>();
                foreach (ByteString bytes in s_WellKnown)
                {
                    files.Add(ReadFile(bytes.Span, 0));
                }
                Apply(files);
                return;
            }
        }
    }

    private void DefineEnum(string scope, EnumDesc e)
    {
        PbType t = Get(scope + "." + e.Name, true);
        t.IsEnum = true;
        t.Defined = true;
        t.ClearFields();
        t.ClearValues();
        foreach ((string name, int value) in e.Values)
        {
            t.Values.Add((name, value));
            t.ValuesByName[name] = value;
            t.NamesByValue.TryAdd(value, name);
        }
    }

    private void DefineMessage(string scope, MessageDesc m, bool proto3, List<(PbType, MessageDesc, string, bool)> pending)
    {
        string full = scope + "." + m.Name;
        PbType t = Get(full, false);
        t.IsEnum = false;
        t.Defined = true;
        t.IsMapEntry = m.MapEntry;
        t.Proto3 = proto3;
        t.ClearValues();
        pending.Add((t, m, scope, proto3));
        foreach (EnumDesc e in m.Enums)
        {
            DefineEnum(full, e);
        }
        foreach (MessageDesc nested in m.Nested)
        {
            DefineMessage(full, nested, proto3, pending);
        }
    }

    private void Extend(FieldDesc x, string scope, bool proto3)
    {
        if (x.Extendee == null)
        {
            return;
        }
        PbType target = Get(Resolve(x.Extendee, scope), false);
        target.AddField(Compile(x, scope, null, proto3));
    }

    /// <summary>A type name as written in a descriptor: absolute (".pkg.T") or relative to the scope it is in.</summary>
    private string Resolve(string name, string scope)
    {
        if (name.StartsWith('.'))
        {
            return name;
        }
        string s = scope;
        while (true)
        {
            string candidate = s + "." + name;
            if (m_Types.ContainsKey(candidate) || s.Length == 0)
            {
                return candidate;
            }
            s = s[..s.LastIndexOf('.')];
        }
    }

    private PbField Compile(FieldDesc d, string scope, MessageDesc? owner, bool proto3)
    {
        FieldType type = d.Type switch
        {
            1 => FieldType.Double,
            2 => FieldType.Float,
            3 => FieldType.Int64,
            4 => FieldType.UInt64,
            5 => FieldType.Int32,
            6 => FieldType.Fixed64,
            7 => FieldType.Fixed32,
            8 => FieldType.Bool,
            9 => FieldType.String,
            10 => FieldType.Group,
            12 => FieldType.Bytes,
            13 => FieldType.UInt32,
            14 => FieldType.Enum,
            15 => FieldType.SFixed32,
            16 => FieldType.SFixed64,
            17 => FieldType.SInt32,
            18 => FieldType.SInt64,
            _ => FieldType.Message,
        };
        PbType? target = null;
        if (d.TypeName != null && type is FieldType.Message or FieldType.Group or FieldType.Enum)
        {
            string full = Resolve(d.TypeName, scope);
            if (d.Type == 0 && m_Types.TryGetValue(full, out PbType? known) && known.IsEnum)
            {
                type = FieldType.Enum;
            }
            target = Get(full, type == FieldType.Enum);
        }
        bool repeated = d.Label == 3;
        bool realOneof = d.OneofIndex >= 0 && !d.Proto3Optional && owner != null && d.OneofIndex < owner.Oneofs.Count;
        var f = new PbField(d.Name, d.Number, type)
        {
            Repeated = repeated,
            Required = d.Label == 2,
            Target = target,
            Oneof = realOneof ? owner!.Oneofs[d.OneofIndex] : null,
            OneofIndex = realOneof ? d.OneofIndex : -1,
            DefaultText = d.Default,
        };
        f.HasPresence = !repeated && (!proto3 || d.Proto3Optional || realOneof || type is FieldType.Message or FieldType.Group);
        f.Packed = repeated && f.IsPackable && (d.Packed ?? proto3);
        return f;
    }
}

using System;
using System.Collections.Generic;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Engine.Scripting.Modules;

/// <summary>
/// The types of one VM: every file loaded so far (later loads may refer to earlier ones; a file loaded again
/// replaces the old one). Each load builds all files again with the descriptor library, which resolves and checks
/// the references, and compiles the types for the codec.
/// </summary>
internal sealed class PbRegistry
{
    private static readonly Dictionary<string, ByteString> s_WellKnown = new()
    {
        ["google/protobuf/any.proto"] = AnyReflection.Descriptor.SerializedData,
        ["google/protobuf/duration.proto"] = DurationReflection.Descriptor.SerializedData,
        ["google/protobuf/empty.proto"] = EmptyReflection.Descriptor.SerializedData,
        ["google/protobuf/field_mask.proto"] = FieldMaskReflection.Descriptor.SerializedData,
        ["google/protobuf/struct.proto"] = StructReflection.Descriptor.SerializedData,
        ["google/protobuf/timestamp.proto"] = TimestampReflection.Descriptor.SerializedData,
        ["google/protobuf/wrappers.proto"] = WrappersReflection.Descriptor.SerializedData,
        ["google/protobuf/descriptor.proto"] = DescriptorReflection.Descriptor.SerializedData,
    };

    private readonly List<FileDescriptorProto> m_Files = new();
    private readonly Dictionary<string, PbType> m_Types = new(StringComparer.Ordinal);

    public IEnumerable<PbType> Types => m_Types.Values;

    /// <summary>Finds a type by its UTF-8 name without making a string (names longer than 255 bytes do).</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 255)
        {
            return Find(System.Text.Encoding.UTF8.GetString(utf8));
        }
        Span<char> name = stackalloc char[257];
        name[0] = '.';
        int n = System.Text.Encoding.UTF8.GetChars(utf8, name[1..]);
        Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> lookup = m_Types.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name.Slice(1, n), out PbType? t))
        {
            return t;
        }
        return n > 0 && name[1] != '.' && lookup.TryGetValue(name[..(n + 1)], out t) ? t : null;
    }

    /// <summary>Finds a type by full name, with or without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (m_Types.TryGetValue(name, out PbType? t))
        {
            return t;
        }
        return name.Length > 0 && name[0] != '.' && m_Types.TryGetValue("." + name, out t) ? t : null;
    }

    public void Clear()
    {
        m_Files.Clear();
        m_Types.Clear();
    }

    public bool Remove(string name)
    {
        PbType? t = Find(name);
        return t != null && m_Types.Remove(t.FullName);
    }

    /// <summary>Adds the files of a serialized descriptor set; throws with a readable message when it is unusable.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaScriptError("not a descriptor set: " + e.Message);
        }
        var files = new List<FileDescriptorProto>(m_Files);
        foreach (FileDescriptorProto f in set.File)
        {
            int at = files.FindIndex(x => x.Name == f.Name);
            if (at >= 0)
            {
                files[at] = f;
            }
            else
            {
                files.Add(f);
            }
        }
        IReadOnlyList<FileDescriptor> built = Build(files);
        m_Files.Clear();
        m_Files.AddRange(files);
        m_Types.Clear();
        var pending = new List<(PbType Type, MessageDescriptor Descriptor)>();
        foreach (FileDescriptor file in built)
        {
            foreach (EnumDescriptor e in file.EnumTypes)
            {
                AddEnum(e);
            }
            foreach (MessageDescriptor m in file.MessageTypes)
            {
                AddMessage(m, pending);
            }
        }
        foreach ((PbType type, MessageDescriptor descriptor) in pending)
        {
            CompileFields(type, descriptor);
        }
    }

    private static IReadOnlyList<FileDescriptor> Build(List<FileDescriptorProto> files)
    {
        // The descriptor library wants every file after its dependencies.
        var byName = new Dictionary<string, FileDescriptorProto>();
        foreach (FileDescriptorProto f in files)
        {
            byName[f.Name] = f;
        }
        var ordered = new List<ByteString>();
        var state = new Dictionary<string, int>();
        void Visit(string name, string from)
        {
            state.TryGetValue(name, out int s);
            if (s == 2)
            {
                return;
            }
            if (s == 1)
            {
                throw new LuaScriptError($"import cycle through '{name}'");
            }
            state[name] = 1;
            if (byName.TryGetValue(name, out FileDescriptorProto? f))
            {
                foreach (string dep in f.Dependency)
                {
                    Visit(dep, name);
                }
                ordered.Add(f.ToByteString());
            }
            else if (s_WellKnown.TryGetValue(name, out ByteString? known))
            {
                ordered.Add(known);
            }
            else
            {
                throw new LuaScriptError($"'{from}' imports '{name}', which is not loaded");
            }
            state[name] = 2;
        }
        foreach (FileDescriptorProto f in files)
        {
            Visit(f.Name, f.Name);
        }
        try
        {
            return FileDescriptor.BuildFromByteStrings(ordered);
        }
        catch (Exception e) when (e is DescriptorValidationException or InvalidProtocolBufferException or ArgumentException or InvalidOperationException)
        {
            throw new LuaScriptError("invalid descriptor: " + e.Message);
        }
    }

    private void AddEnum(EnumDescriptor e)
    {
        var t = new PbType("." + e.FullName, e.Name, true);
        for (int i = 0; i < e.Values.Count; i++)
        {
            EnumValueDescriptor v = e.Values[i];
            if (i == 0)
            {
                t.FirstValue = v.Number;
            }
            t.ValuesByName[v.Name] = v.Number;
            t.NamesByValue.TryAdd(v.Number, v.Name);
        }
        m_Types[t.FullName] = t;
    }

    private void AddMessage(MessageDescriptor m, List<(PbType, MessageDescriptor)> pending)
    {
        var t = new PbType("." + m.FullName, m.Name, false) { IsMapEntry = m.IsMapEntry };
        m_Types[t.FullName] = t;
        pending.Add((t, m));
        foreach (EnumDescriptor e in m.EnumTypes)
        {
            AddEnum(e);
        }
        foreach (MessageDescriptor nested in m.NestedTypes)
        {
            AddMessage(nested, pending);
        }
    }

    private void CompileFields(PbType type, MessageDescriptor m)
    {
        IList<FieldDescriptor> fields = m.Fields.InFieldNumberOrder();
        var compiled = new PbField[fields.Count];
        for (int i = 0; i < fields.Count; i++)
        {
            FieldDescriptor d = fields[i];
            var f = new PbField(d.Name, d.FieldNumber, d.FieldType)
            {
                Repeated = d.IsRepeated,
                IsMap = d.IsMap,
                Required = d.IsRequired,
                HasPresence = d.HasPresence,
                Oneof = d.RealContainingOneof?.Name,
            };
            f.Packed = f.Repeated && f.IsPackable && d.IsPacked;
            if (d.FieldType is FieldType.Message or FieldType.Group)
            {
                f.Target = m_Types["." + d.MessageType.FullName];
            }
            else if (d.FieldType == FieldType.Enum)
            {
                f.Target = m_Types["." + d.EnumType.FullName];
            }
            FieldDescriptorProto proto = d.ToProto();
            if (proto.HasDefaultValue)
            {
                f.DefaultText = proto.DefaultValue;
            }
            compiled[i] = f;
            type.FieldsByName[f.Name] = f;
            type.FieldsByNumber[f.Number] = f;
        }
        type.Fields = compiled;
    }
}

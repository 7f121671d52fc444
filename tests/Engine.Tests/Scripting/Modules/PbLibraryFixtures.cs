using System.Collections.Generic;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Engine.Tests.Scripting.Modules;

/// <summary>
/// Small descriptor sets for the library-behaviour suite: an extension of a nested type, two files that import
/// each other (loaded one at a time), a proto3 message with packed and map fields, proto2 groups, and a file
/// whose descriptors carry fields no reader knows.
/// </summary>
internal static class PbLibraryFixtures
{
    private static FieldDescriptorProto Field(string name, int number, T type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null)
        {
            f.TypeName = typeName;
        }
        return f;
    }

    private static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>ext.Outer.Inner, extended from inside another message and from the file (by a relative name).</summary>
    public static byte[] NestedExtend()
    {
        var file = new FileDescriptorProto { Name = "ext.proto", Package = "ext", Syntax = "proto2" };
        var outer = new DescriptorProto { Name = "Outer" };
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("a", 1, T.Int32));
        inner.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 });
        outer.NestedType.Add(inner);
        file.MessageType.Add(outer);
        var holder = new DescriptorProto { Name = "Holder" };
        FieldDescriptorProto note = Field("note", 100, T.String);
        note.Extendee = ".ext.Outer.Inner";
        holder.Extension.Add(note);
        file.MessageType.Add(holder);
        FieldDescriptorProto extra = Field("extra", 101, T.Sint32);
        extra.Extendee = "Outer.Inner";
        file.Extension.Add(extra);
        return Set(file);
    }

    /// <summary>mut.A (a.proto) and mut.B (b.proto) import each other; each comes in a set of its own.</summary>
    public static byte[] MutualA()
    {
        var a = new FileDescriptorProto { Name = "mut/a.proto", Package = "mut", Syntax = "proto3" };
        a.Dependency.Add("mut/b.proto");
        var m = new DescriptorProto { Name = "A" };
        m.Field.Add(Field("b", 1, T.Message, ".mut.B"));
        m.Field.Add(Field("tag", 2, T.String));
        a.MessageType.Add(m);
        return Set(a);
    }

    public static byte[] MutualB()
    {
        var b = new FileDescriptorProto { Name = "mut/b.proto", Package = "mut", Syntax = "proto3" };
        b.Dependency.Add("mut/a.proto");
        var m = new DescriptorProto { Name = "B" };
        m.Field.Add(Field("a", 1, T.Message, ".mut.A"));
        m.Field.Add(Field("n", 2, T.Int32));
        m.Field.Add(Field("kind", 3, T.Enum, ".mut.Kind"));
        b.MessageType.Add(m);
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "SOME", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "MANY", Number = 2 });
        b.EnumType.Add(kind);
        return Set(b);
    }

    /// <summary>pm.PM: repeated int32 nums (packed, proto3), map&lt;string, int32&gt; counts, map&lt;int32, PM&gt; kids.</summary>
    public static byte[] PackedAndMap()
    {
        var file = new FileDescriptorProto { Name = "pm.proto", Package = "pm", Syntax = "proto3" };
        var pm = new DescriptorProto { Name = "PM" };
        pm.Field.Add(Field("nums", 1, T.Int32, null, Label.Repeated));
        pm.Field.Add(Field("counts", 2, T.Message, ".pm.PM.CountsEntry", Label.Repeated));
        pm.Field.Add(Field("kids", 3, T.Message, ".pm.PM.KidsEntry", Label.Repeated));
        pm.Field.Add(Field("name", 4, T.String));
        foreach ((string name, T key, T value, string? valueType) in new[] { ("CountsEntry", T.String, T.Int32, (string?)null), ("KidsEntry", T.Int32, T.Message, ".pm.PM") })
        {
            var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
            entry.Field.Add(Field("key", 1, key));
            entry.Field.Add(Field("value", 2, value, valueType));
            pm.NestedType.Add(entry);
        }
        file.MessageType.Add(pm);
        return Set(file);
    }

    /// <summary>g.G (proto2): optional group Item = 1 { optional int32 x = 2; }, repeated group Row = 3 { optional string s = 4; }.</summary>
    public static byte[] Groups()
    {
        var file = new FileDescriptorProto { Name = "g.proto", Package = "g", Syntax = "proto2" };
        var g = new DescriptorProto { Name = "G" };
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("x", 2, T.Int32));
        var row = new DescriptorProto { Name = "Row" };
        row.Field.Add(Field("s", 4, T.String));
        g.NestedType.Add(item);
        g.NestedType.Add(row);
        g.Field.Add(Field("item", 1, T.Group, ".g.G.Item"));
        g.Field.Add(Field("row", 3, T.Group, ".g.G.Row", Label.Repeated));
        g.Field.Add(Field("id", 5, T.Int32));
        file.MessageType.Add(g);
        return Set(file);
    }

    /// <summary>u.U with fields no descriptor reader knows, in the file, the message and a field.</summary>
    public static byte[] UnknownFields()
    {
        var field = FieldDescriptorProto.Parser.ParseFrom(Concat(Field("v", 1, T.Int32).ToByteArray(), Unknown(900)));
        var message = new DescriptorProto { Name = "U" };
        message.Field.Add(field);
        message = DescriptorProto.Parser.ParseFrom(Concat(message.ToByteArray(), Unknown(901)));
        var file = new FileDescriptorProto { Name = "u.proto", Package = "u", Syntax = "proto3" };
        file.MessageType.Add(message);
        file = FileDescriptorProto.Parser.ParseFrom(Concat(file.ToByteArray(), Unknown(902)));
        return Set(file);
    }

    // A varint, a length-delimited and a fixed32 value under a field number nobody uses.
    private static byte[] Unknown(int number)
    {
        var o = new List<byte>();
        void Varint(ulong v)
        {
            while (v >= 0x80)
            {
                o.Add((byte)(v | 0x80));
                v >>= 7;
            }
            o.Add((byte)v);
        }
        Varint((ulong)number << 3);
        Varint(7);
        Varint(((ulong)number << 3) | 2);
        Varint(3);
        o.AddRange("new"u8.ToArray());
        Varint(((ulong)number << 3) | 5);
        o.AddRange(new byte[] { 1, 2, 3, 4 });
        return o.ToArray();
    }

    private static byte[] Concat(byte[] a, byte[] b)
    {
        var all = new byte[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }
}

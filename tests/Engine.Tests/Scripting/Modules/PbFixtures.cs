using System;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Engine.Tests.Scripting.Modules;

/// <summary>
/// A descriptor set written by hand (a proto3 file with every field kind and a proto2 file with declared defaults),
/// and the bytes the protobuf library's own writer gives for the message that pb_suite.lua builds.
/// </summary>
internal static class PbFixtures
{
    private static FieldDescriptorProto Field(string name, int number, T type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName != null)
        {
            f.TypeName = typeName;
        }
        return f;
    }

    private static DescriptorProto MapEntry(string name, T keyType, T valueType, string? valueTypeName = null)
    {
        var m = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        m.Field.Add(Field("key", 1, keyType));
        m.Field.Add(Field("value", 2, valueType, valueTypeName));
        return m;
    }

    public static byte[] DescriptorSet()
    {
        var all = new FileDescriptorProto { Name = "test/all.proto", Package = "test", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        all.EnumType.Add(color);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("id", 1, T.Int32));
        inner.Field.Add(Field("label", 2, T.String));
        all.MessageType.Add(inner);

        var kinds = new DescriptorProto { Name = "AllKinds" };
        (string, T)[] scalars =
        {
            ("f_double", T.Double), ("f_float", T.Float), ("f_int64", T.Int64), ("f_uint64", T.Uint64), ("f_int32", T.Int32),
            ("f_fixed64", T.Fixed64), ("f_fixed32", T.Fixed32), ("f_bool", T.Bool), ("f_string", T.String), ("f_bytes", T.Bytes),
            ("f_uint32", T.Uint32), ("f_sfixed32", T.Sfixed32), ("f_sfixed64", T.Sfixed64), ("f_sint32", T.Sint32), ("f_sint64", T.Sint64),
        };
        for (int i = 0; i < scalars.Length; i++)
        {
            kinds.Field.Add(Field(scalars[i].Item1, i + 1, scalars[i].Item2));
        }
        kinds.Field.Add(Field("f_enum", 16, T.Enum, ".test.Color"));
        kinds.Field.Add(Field("f_inner", 17, T.Message, ".test.Inner"));
        kinds.Field.Add(Field("r_inner", 18, T.Message, ".test.Inner", Label.Repeated));
        kinds.Field.Add(Field("r_packed", 19, T.Int32, null, Label.Repeated));
        FieldDescriptorProto unpacked = Field("r_unpacked", 20, T.Sint64, null, Label.Repeated);
        unpacked.Options = new FieldOptions { Packed = false };
        kinds.Field.Add(unpacked);
        kinds.Field.Add(Field("r_string", 21, T.String, null, Label.Repeated));
        kinds.NestedType.Add(MapEntry("MStrEntry", T.String, T.Int32));
        kinds.NestedType.Add(MapEntry("MInnerEntry", T.Int32, T.Message, ".test.Inner"));
        kinds.Field.Add(Field("m_str", 22, T.Message, ".test.AllKinds.MStrEntry", Label.Repeated));
        kinds.Field.Add(Field("m_inner", 23, T.Message, ".test.AllKinds.MInnerEntry", Label.Repeated));
        kinds.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        kinds.OneofDecl.Add(new OneofDescriptorProto { Name = "_p_opt" });
        FieldDescriptorProto text = Field("o_text", 24, T.String);
        text.OneofIndex = 0;
        FieldDescriptorProto oneInner = Field("o_inner", 25, T.Message, ".test.Inner");
        oneInner.OneofIndex = 0;
        FieldDescriptorProto optional = Field("p_opt", 26, T.Int32);
        optional.OneofIndex = 1;
        optional.Proto3Optional = true;
        kinds.Field.Add(text);
        kinds.Field.Add(oneInner);
        kinds.Field.Add(optional);
        kinds.Field.Add(Field("r_enum", 27, T.Enum, ".test.Color", Label.Repeated));
        all.MessageType.Add(kinds);

        var legacy = new FileDescriptorProto { Name = "test/legacy.proto", Package = "test.old", Syntax = "proto2" };
        legacy.Dependency.Add("test/all.proto");
        var mode = new EnumDescriptorProto { Name = "Mode" };
        mode.Value.Add(new EnumValueDescriptorProto { Name = "SLOW", Number = 1 });
        mode.Value.Add(new EnumValueDescriptorProto { Name = "FAST", Number = 2 });
        legacy.EnumType.Add(mode);
        var old = new DescriptorProto { Name = "Legacy" };
        FieldDescriptorProto a = Field("a", 1, T.Int32);
        a.DefaultValue = "42";
        FieldDescriptorProto s = Field("s", 2, T.String);
        s.DefaultValue = "hi";
        FieldDescriptorProto m = Field("m", 3, T.Enum, ".test.old.Mode");
        m.DefaultValue = "FAST";
        FieldDescriptorProto d = Field("d", 4, T.Double);
        d.DefaultValue = "1.5";
        FieldDescriptorProto b = Field("b", 5, T.Bool);
        b.DefaultValue = "true";
        old.Field.Add(a);
        old.Field.Add(s);
        old.Field.Add(m);
        old.Field.Add(d);
        old.Field.Add(b);
        old.Field.Add(Field("req", 6, T.Int32, null, Label.Required));
        old.Field.Add(Field("plain", 7, T.Int32, null, Label.Repeated));
        old.Field.Add(Field("color", 8, T.Enum, ".test.Color"));
        legacy.MessageType.Add(old);

        var set = new FileDescriptorSet();
        set.File.Add(all);
        set.File.Add(legacy);
        return set.ToByteArray();
    }

    /// <summary>A set holding the descriptor format's own schema, as tools that compile .proto text in Lua load it.</summary>
    public static byte[] DescriptorProtoSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        return set.ToByteArray();
    }

    private static byte[] Message(Action<CodedOutputStream> write)
    {
        var ms = new System.IO.MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    private static void Sub(CodedOutputStream o, int number, byte[] bytes)
    {
        o.WriteTag(number, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(bytes));
    }

    private static byte[] Inner(int id, string label) => Message(o =>
    {
        if (id != 0)
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(id);
        }
        if (label.Length > 0)
        {
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString(label);
        }
    });

    /// <summary>The AllKinds message of pb_suite.lua, field by field in number order.</summary>
    public static byte[] AllKinds() => Message(o =>
    {
        o.WriteTag(1, WireFormat.WireType.Fixed64);
        o.WriteDouble(3.5);
        o.WriteTag(2, WireFormat.WireType.Fixed32);
        o.WriteFloat(-1.25f);
        o.WriteTag(3, WireFormat.WireType.Varint);
        o.WriteInt64(-9000000000L);
        o.WriteTag(4, WireFormat.WireType.Varint);
        o.WriteUInt64(ulong.MaxValue);
        o.WriteTag(5, WireFormat.WireType.Varint);
        o.WriteInt32(-7);
        o.WriteTag(6, WireFormat.WireType.Fixed64);
        o.WriteFixed64(1234567890123UL);
        o.WriteTag(7, WireFormat.WireType.Fixed32);
        o.WriteFixed32(4000000000U);
        o.WriteTag(8, WireFormat.WireType.Varint);
        o.WriteBool(true);
        o.WriteTag(9, WireFormat.WireType.LengthDelimited);
        o.WriteString("héllo");
        o.WriteTag(10, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(0, 1, 2, 255));
        o.WriteTag(11, WireFormat.WireType.Varint);
        o.WriteUInt32(uint.MaxValue);
        o.WriteTag(12, WireFormat.WireType.Fixed32);
        o.WriteSFixed32(-5);
        o.WriteTag(13, WireFormat.WireType.Fixed64);
        o.WriteSFixed64(-6);
        o.WriteTag(14, WireFormat.WireType.Varint);
        o.WriteSInt32(-100);
        o.WriteTag(15, WireFormat.WireType.Varint);
        o.WriteSInt64(long.MinValue);
        o.WriteTag(16, WireFormat.WireType.Varint);
        o.WriteEnum(2);
        Sub(o, 17, Inner(1, "one"));
        Sub(o, 18, Inner(2, ""));
        Sub(o, 18, Inner(0, "three"));
        Sub(o, 19, Message(p =>
        {
            p.WriteInt32(1);
            p.WriteInt32(-1);
            p.WriteInt32(300);
        }));
        o.WriteTag(20, WireFormat.WireType.Varint);
        o.WriteSInt64(5);
        o.WriteTag(20, WireFormat.WireType.Varint);
        o.WriteSInt64(-5);
        o.WriteTag(21, WireFormat.WireType.LengthDelimited);
        o.WriteString("a");
        o.WriteTag(21, WireFormat.WireType.LengthDelimited);
        o.WriteString("");
        foreach ((string key, int value) in new[] { ("a", 1), ("b", 2) })
        {
            Sub(o, 22, Message(e =>
            {
                e.WriteTag(1, WireFormat.WireType.LengthDelimited);
                e.WriteString(key);
                e.WriteTag(2, WireFormat.WireType.Varint);
                e.WriteInt32(value);
            }));
        }
        foreach ((int key, byte[] value) in new[] { (-1, Inner(0, "neg")), (2, Inner(20, "")) })
        {
            Sub(o, 23, Message(e =>
            {
                e.WriteTag(1, WireFormat.WireType.Varint);
                e.WriteInt32(key);
                Sub(e, 2, value);
            }));
        }
        Sub(o, 25, Inner(9, ""));
        o.WriteTag(26, WireFormat.WireType.Varint);
        o.WriteInt32(0);
        Sub(o, 27, Message(p =>
        {
            p.WriteEnum(1);
            p.WriteEnum(2);
        }));
    });

    /// <summary>The proto2 Legacy message { req = 7, plain = { 1, 2 } }: repeated fields of proto2 are not packed.</summary>
    public static byte[] Legacy() => Message(o =>
    {
        o.WriteTag(6, WireFormat.WireType.Varint);
        o.WriteInt32(7);
        o.WriteTag(7, WireFormat.WireType.Varint);
        o.WriteInt32(1);
        o.WriteTag(7, WireFormat.WireType.Varint);
        o.WriteInt32(2);
    });
}

using Google.Protobuf.Reflection;

namespace Engine.Scripting.Modules;

/// <summary>A message field as the codec needs it, compiled once from its descriptor.</summary>
internal sealed class PbField
{
    public PbField(string name, int number, FieldType type)
    {
        Name = name;
        Number = number;
        Type = type;
    }

    public string Name { get; }

    public int Number { get; }

    public FieldType Type { get; }

    public bool Repeated { get; set; }

    public bool Packed { get; set; }

    /// <summary>A repeated field of a map-entry message (known once the entry type is loaded).</summary>
    public bool IsMap => Repeated && Type == FieldType.Message && Target is { IsMapEntry: true };

    /// <summary>Written only when present in the table (proto2 fields, proto3 optional, oneof members, messages).</summary>
    public bool HasPresence { get; set; }

    public bool Required { get; set; }

    /// <summary>The message or map-entry type for message fields, the enum type for enum fields.</summary>
    public PbType? Target { get; set; }

    /// <summary>The name of the real oneof holding the field (not proto3's synthetic ones).</summary>
    public string? Oneof { get; set; }

    /// <summary>The oneof's index among the message's oneofs (-1: none).</summary>
    public int OneofIndex { get; set; } = -1;

    /// <summary>The declared default (proto2 <c>[default = ...]</c>) in descriptor text form.</summary>
    public string? DefaultText { get; set; }

    public int WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        FieldType.Group => 3,
        _ => 0,
    };

    /// <summary>Scalars and enums: the types that can be packed.</summary>
    public bool IsPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>The type name scripts see: the scalar's name, or the full name of the message or enum.</summary>
    public string TypeName => Type switch
    {
        FieldType.Message or FieldType.Enum or FieldType.Group => Target?.FullName ?? "?",
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.UInt64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Bytes => "bytes",
        FieldType.UInt32 => "uint32",
        FieldType.SFixed32 => "sfixed32",
        FieldType.SFixed64 => "sfixed64",
        FieldType.SInt32 => "sint32",
        FieldType.SInt64 => "sint64",
        _ => "?",
    };

    /// <summary>The label scripts see: "packed" for packed repeated fields.</summary>
    public string Label => Packed ? "packed" : Repeated ? "repeated" : Required ? "required" : "optional";
}

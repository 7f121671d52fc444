using System.Collections.Generic;

namespace Engine.Scripting.Modules;

/// <summary>A loaded message or enum type, by its full name with a leading dot (".pkg.Msg").</summary>
internal sealed class PbType
{
    public PbType(string fullName, string name, bool isEnum)
    {
        FullName = fullName;
        Name = name;
        IsEnum = isEnum;
    }

    public string FullName { get; }

    public string Name { get; }

    public bool IsEnum { get; }

    public bool IsMapEntry { get; set; }

    /// <summary>Fields in field-number order (the order they are written in).</summary>
    public PbField[] Fields { get; set; } = System.Array.Empty<PbField>();

    public Dictionary<string, PbField> FieldsByName { get; } = new();

    public Dictionary<int, PbField> FieldsByNumber { get; } = new();

    public Dictionary<string, int> ValuesByName { get; } = new();

    public Dictionary<int, string> NamesByValue { get; } = new();

    /// <summary>The first declared enum value: an enum field's default.</summary>
    public int FirstValue { get; set; }

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";
}

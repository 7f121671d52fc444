using System.Collections.Generic;

namespace Engine.Scripting.Modules;

/// <summary>
/// A message or enum type, by its full name with a leading dot (".pkg.Msg"). A type that fields name before any
/// load defines it exists as an empty message until then, so loads may come in any order.
/// </summary>
internal sealed class PbType
{
    private PbField[] m_Fields = System.Array.Empty<PbField>();

    public PbType(string fullName, string name, bool isEnum)
    {
        FullName = fullName;
        Name = name;
        IsEnum = isEnum;
    }

    public string FullName { get; }

    public string Name { get; }

    public bool IsEnum { get; set; }

    public bool IsMapEntry { get; set; }

    /// <summary>False while the type is only named by fields, not loaded.</summary>
    public bool Defined { get; set; }

    /// <summary>A proto3 type: fields without presence hold zero values, repeated scalars pack by default.</summary>
    public bool Proto3 { get; set; }

    /// <summary>Fields in field-number order (the order they are written in).</summary>
    public PbField[] Fields => m_Fields;

    public Dictionary<string, PbField> FieldsByName { get; } = new();

    public Dictionary<int, PbField> FieldsByNumber { get; } = new();

    public Dictionary<string, int> ValuesByName { get; } = new();

    public Dictionary<int, string> NamesByValue { get; } = new();

    /// <summary>Enum values in declaration order.</summary>
    public List<(string Name, int Value)> Values { get; } = new();

    /// <summary>The first declared enum value: an enum field's default.</summary>
    public int FirstValue => Values.Count > 0 ? Values[0].Value : 0;

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    /// <summary>Adds a field, replacing one of the same number or name.</summary>
    public void AddField(PbField f)
    {
        if (FieldsByNumber.TryGetValue(f.Number, out PbField? old) || FieldsByName.TryGetValue(f.Name, out old))
        {
            RemoveField(old);
        }
        FieldsByName[f.Name] = f;
        FieldsByNumber[f.Number] = f;
        Rebuild();
    }

    public void RemoveField(PbField f)
    {
        FieldsByName.Remove(f.Name);
        FieldsByNumber.Remove(f.Number);
        Rebuild();
    }

    public void ClearFields()
    {
        FieldsByName.Clear();
        FieldsByNumber.Clear();
        m_Fields = System.Array.Empty<PbField>();
    }

    public void ClearValues()
    {
        Values.Clear();
        ValuesByName.Clear();
        NamesByValue.Clear();
    }

    private void Rebuild()
    {
        var list = new PbField[FieldsByNumber.Count];
        FieldsByNumber.Values.CopyTo(list, 0);
        System.Array.Sort(list, static (a, b) => a.Number.CompareTo(b.Number));
        m_Fields = list;
    }
}

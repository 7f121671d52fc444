using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>The typed key-value table shared by the preference stores.</summary>
internal sealed class PrefsTable
{
    internal enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Value(int v)
        {
            Kind = Kind.Int;
            Int = v;
            Float = 0f;
            String = null;
        }

        public Value(float v)
        {
            Kind = Kind.Float;
            Int = 0;
            Float = v;
            String = null;
        }

        public Value(string v)
        {
            Kind = Kind.String;
            Int = 0;
            Float = 0f;
            String = v;
        }
    }

    private readonly Dictionary<string, Value> m_Values = new();

    public int Count => m_Values.Count;

    public Dictionary<string, Value> Values => m_Values;

    public bool Has(string key) => m_Values.ContainsKey(key);

    public bool TryGetInt(string key, out int value)
    {
        if (m_Values.TryGetValue(key, out Value v) && v.Kind == Kind.Int)
        {
            value = v.Int;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (m_Values.TryGetValue(key, out Value v) && v.Kind == Kind.Float)
        {
            value = v.Float;
            return true;
        }
        value = 0f;
        return false;
    }

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        if (m_Values.TryGetValue(key, out Value v) && v.Kind == Kind.String)
        {
            value = v.String!;
            return true;
        }
        value = null;
        return false;
    }

    public void Set(string key, Value value) => m_Values[key] = value;

    public bool Delete(string key) => m_Values.Remove(key);

    public void Clear() => m_Values.Clear();
}

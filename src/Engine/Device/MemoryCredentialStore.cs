using System;
using System.Collections.Generic;

namespace Engine.Device;

/// <summary>A credential store that lives in memory only, for tests.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    public string? Get(string key) => m_Values.TryGetValue(key, out string? value) ? value : null;

    public bool Set(string key, string value)
    {
        m_Values[key] = value ?? string.Empty;
        return true;
    }

    public bool Delete(string key)
    {
        m_Values.Remove(key);
        return true;
    }
}

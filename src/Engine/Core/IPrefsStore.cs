using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Backing store of <see cref="Prefs"/>. Values are typed: a key holds an int, a float or a string.</summary>
public interface IPrefsStore
{
    /// <summary>True when the key holds a value.</summary>
    bool HasKey(string key);

    /// <summary>Reads an int; false when the key is missing or holds another type.</summary>
    bool TryGetInt(string key, out int value);

    /// <summary>Reads a float; false when the key is missing or holds another type.</summary>
    bool TryGetFloat(string key, out float value);

    /// <summary>Reads a string; false when the key is missing or holds another type.</summary>
    bool TryGetString(string key, [NotNullWhen(true)] out string? value);

    /// <summary>Stores an int, replacing any value of the key.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float, replacing any value of the key.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string, replacing any value of the key.</summary>
    void SetString(string key, string value);

    /// <summary>Removes the key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes changes to lasting storage; failures are logged, never thrown.</summary>
    void Save();
}

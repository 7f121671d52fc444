using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Backing store of <see cref="Prefs"/>. Values are typed: a key holds an int, a float or a string.</summary>
public interface IPrefsStore
{
    bool HasKey(string key);

    bool TryGetInt(string key, out int value);

    bool TryGetFloat(string key, out float value);

    bool TryGetString(string key, [NotNullWhen(true)] out string? value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes changes to lasting storage; failures are logged, never thrown.</summary>
    void Save();
}

/*
 * Forwards preference reads, writes and deletions to one PrefsTable owned by the instance. Setters
 * reach the table at once, without waiting for Save, which only raises a counter that a test can
 * check.
 */
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>A preference store that lives in memory only, for tests.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly PrefsTable m_Table = new();

    /// <summary>Number of times <see cref="Save"/> was called.</summary>
    public int saveCount { get; private set; }

    public bool HasKey(string key) => m_Table.Has(key);

    public bool TryGetInt(string key, out int value) => m_Table.TryGetInt(key, out value);

    public bool TryGetFloat(string key, out float value) => m_Table.TryGetFloat(key, out value);

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value) => m_Table.TryGetString(key, out value);

    /// <summary>
    /// The three setters differ only in the argument's static type, which picks the
    /// PrefsTable.Value constructor; widening an int to float here would change which one runs.
    /// </summary>
    public void SetInt(string key, int value) => m_Table.Set(key, new PrefsTable.Value(value));

    public void SetFloat(string key, float value) => m_Table.Set(key, new PrefsTable.Value(value));

    public void SetString(string key, string value) => m_Table.Set(key, new PrefsTable.Value(value));

    public void DeleteKey(string key) => m_Table.Delete(key);

    public void DeleteAll() => m_Table.Clear();

    public void Save() => saveCount++;
}

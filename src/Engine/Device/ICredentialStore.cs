namespace Engine.Device;

/// <summary>
/// The platform's protected storage of account secrets (a passport, a password), by key. Values are texts; a key
/// never set reads as null. Main thread only.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The value under <paramref name="key"/>, or null when none is stored.</summary>
    string? Get(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; false when it could not be kept (logged, never with the value).</summary>
    bool Set(string key, string value);

    /// <summary>Removes <paramref name="key"/>; false when the removal could not be kept.</summary>
    bool Delete(string key);
}

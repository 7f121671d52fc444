using System;

namespace Engine;

/// <summary>The preference store of the current host: typed values by key, kept between runs.</summary>
public static class Prefs
{
    private static IPrefsStore Store => EngineHost.Require().PrefsStore;

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.HasKey(key);
    }

    /// <summary>The int stored under the key, or the default (also when the key holds another type).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGetInt(key, out int v) ? v : defaultValue;
    }

    /// <summary>The float stored under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGetFloat(key, out float v) ? v : defaultValue;
    }

    /// <summary>The string stored under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGetString(key, out string? v) ? v : defaultValue;
    }

    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.SetInt(key, value);
    }

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.SetFloat(key, value);
    }

    /// <summary>Stores a string under the key.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Store.SetString(key, value);
    }

    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.DeleteKey(key);
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes changes to disk now (the host also saves when the application pauses or quits).</summary>
    public static void Save() => Store.Save();
}

using System;

namespace Engine;

/// <summary>The preference store of the current host: typed values by key, kept between runs.</summary>
public static class Prefs
{
    private static IPrefsStore Store => EngineHost.Require().PrefsStore;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.HasKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGetInt(key, out int v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGetFloat(key, out float v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGetString(key, out string? v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.SetFloat(key, value);
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Store.SetString(key, value);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.DeleteKey(key);
    }

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes changes to disk now (the host also saves when the application pauses or quits).</summary>
    public static void Save() => Store.Save();
}

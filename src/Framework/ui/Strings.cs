using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The localised strings of the current language: one data asset at <see cref="ASSET_PATH"/> whose entry i of
/// <see cref="Values"/> is the text of entry i of <see cref="Keys"/>. A key that is not in the table reads as
/// itself, so an untranslated label shows its key rather than nothing.
/// </summary>
public sealed class Strings : DataAsset
{
    public const string ASSET_PATH = "assets/strings/strings.asset";

    private const string LOG_PREFIX = "[Strings] ";

    public List<string> Keys = new();

    public List<string> Values = new();

    [NonSerialized]
    private Dictionary<string, string>? m_Map;

    /// <summary>The shared table: loaded on first use, kept until the next <see cref="Reload"/>.</summary>
    public static Strings Instance
    {
        get
        {
            StringsState state = HostSlots.Require().Get<StringsState>();
            if (state.Instance is null || state.Instance.IsDestroyed)
            {
                Reload();
            }
            return state.Instance!;
        }
    }

    /// <summary>The table from key to text, built from the two lists.</summary>
    public Dictionary<string, string> Map => m_Map ??= BuildMap();

    /// <summary>Loads the table again through the resource manager; a missing or unloadable asset gives an empty one.</summary>
    public static void Reload()
    {
        StringsState state = HostSlots.Require().Get<StringsState>();
        state.Instance = null;
        Strings? loaded = null;
        if (ResourceManager.IsInitialized)
        {
            Engine.Object? asset = ResourceManager.LoadAsset(ASSET_PATH, typeof(Strings));
            if (asset is not null)
            {
                // The table stays in use; the bundle need not.
                ResourceManager.UnloadSyncLoadedBundle(ASSET_PATH);
            }
            loaded = asset as Strings;
        }
        loaded ??= CreateInstance<Strings>();
        loaded.m_Map = loaded.BuildMap();
        state.Instance = loaded;
    }

    /// <summary>The text of <paramref name="key"/>, or the key itself when the table has none.</summary>
    public string Get(string key)
    {
        if (key is not null && Map.TryGetValue(key, out string? value))
        {
            return value;
        }
        return key!;
    }

    /// <summary>Replaces both lists and rebuilds the table; labels change only when they resolve their keys again.</summary>
    public void UpdateData(List<string> keys, List<string> values)
    {
        Keys = keys ?? new List<string>();
        Values = values ?? new List<string>();
        m_Map = BuildMap();
    }

    /// <summary>Kept for scripts; the table needs no sorting.</summary>
    public void SortingData()
    {
    }

    // A bad table keeps its good rows: one error per repeated key (the first occurrence wins) and one for a short
    // list of values, instead of every label falling back to its key.
    private Dictionary<string, string> BuildMap()
    {
        List<string> keys = Keys ?? new List<string>();
        List<string> values = Values ?? new List<string>();
        var map = new Dictionary<string, string>(keys.Count, StringComparer.Ordinal);
        if (values.Count < keys.Count)
        {
            Logger.LogError(LOG_PREFIX + "Values has " + values.Count + " entries for " + keys.Count + " keys; the keys without a value are left out");
        }
        int rows = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < rows; i++)
        {
            string key = keys[i];
            if (key is null)
            {
                Logger.LogError(LOG_PREFIX + "Key " + i + " is empty; its row is left out");
                continue;
            }
            if (!map.TryAdd(key, values[i] ?? string.Empty))
            {
                Logger.LogError(LOG_PREFIX + "Key \"" + key + "\" is repeated at row " + i + "; its first row is kept");
            }
        }
        return map;
    }
}

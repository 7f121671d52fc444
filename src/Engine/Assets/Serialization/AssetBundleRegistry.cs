using System;
using System.Collections.Generic;

namespace Engine.Assets.Serialization;

/// <summary>The bundles loaded now, by name (main thread).</summary>
internal static class AssetBundleRegistry
{
    private static readonly Dictionary<string, AssetBundle> s_Loaded = new(StringComparer.Ordinal);
    private static EngineHost? s_Host;

    public static int Count
    {
        get
        {
            Sync();
            return s_Loaded.Count;
        }
    }

    public static AssetBundle? Find(string name)
    {
        Sync();
        return s_Loaded.TryGetValue(name, out AssetBundle? b) ? b : null;
    }

    /// <summary>A loaded bundle holding the scene <paramref name="path"/>, or null.</summary>
    public static AssetBundle? FindWithScene(string path)
    {
        Sync();
        foreach (AssetBundle bundle in s_Loaded.Values)
        {
            foreach (string scene in bundle.GetAllScenePaths())
            {
                if (string.Equals(scene, path, StringComparison.Ordinal))
                {
                    return bundle;
                }
            }
        }

        return null;
    }

    /// <summary>The bundle of that name, or else a loaded variant of it ("name.variant").</summary>
    public static AssetBundle? FindForReference(string name)
    {
        Sync();
        if (s_Loaded.TryGetValue(name, out AssetBundle? exact))
        {
            return exact;
        }

        AssetBundle? variant = null;
        foreach (KeyValuePair<string, AssetBundle> pair in s_Loaded)
        {
            string key = pair.Key;
            if (key.Length > name.Length + 1 && key[name.Length] == '.' && key.StartsWith(name, StringComparison.Ordinal)
                && key.IndexOf('.', name.Length + 1) < 0 && key.IndexOf('/', name.Length + 1) < 0)
            {
                // Several variants loaded at once: take the first by name so the choice does not depend on load order.
                if (variant is null || string.CompareOrdinal(key, variant.name) < 0)
                {
                    variant = pair.Value;
                }
            }
        }

        return variant;
    }

    public static bool TryAdd(AssetBundle bundle)
    {
        Sync();
        return s_Loaded.TryAdd(bundle.name, bundle);
    }

    public static void Remove(AssetBundle bundle)
    {
        if (s_Loaded.TryGetValue(bundle.name, out AssetBundle? current) && ReferenceEquals(current, bundle))
        {
            s_Loaded.Remove(bundle.name);
        }
    }

    public static AssetBundle[] All()
    {
        Sync();
        var all = new AssetBundle[s_Loaded.Count];
        s_Loaded.Values.CopyTo(all, 0);
        Array.Sort(all, static (a, b) => string.CompareOrdinal(a.name, b.name));
        return all;
    }

    // Bundles belong to the host they were loaded under: when another host takes over, the old ones are released.
    private static void Sync()
    {
        EngineHost? host = EngineHost.Current;
        if (ReferenceEquals(host, s_Host))
        {
            return;
        }

        s_Host = host;
        AssetTracker.Reset();
        if (s_Loaded.Count == 0)
        {
            return;
        }

        var stale = new List<AssetBundle>(s_Loaded.Values);
        s_Loaded.Clear();
        foreach (AssetBundle bundle in stale)
        {
            bundle.Unload(false);
        }

        // Their assets were orphaned by the unload above; they belong to the old host too.
        AssetTracker.Reset();
    }
}

using System;
using System.Collections.Generic;

namespace Engine.Assets.Serialization;

/// <summary>
/// The bundles loaded now, by name (main thread), and the assets their unloads left behind, kept in the host's slot
/// store: the bundles go when their host goes. Without a host a bundle loads unregistered.
/// </summary>
internal static class AssetBundleRegistry
{
    public static int Count => Find()?.Loaded.Count ?? 0;

    public static AssetBundle? Find(string name) =>
        Find() is { } state && state.Loaded.TryGetValue(name, out AssetBundle? b) ? b : null;

    /// <summary>A loaded bundle holding the scene <paramref name="path"/>, or null.</summary>
    public static AssetBundle? FindWithScene(string path)
    {
        if (Find() is not { } state)
        {
            return null;
        }

        foreach (AssetBundle bundle in state.Loaded.Values)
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
        if (Find() is not { } state)
        {
            return null;
        }

        if (state.Loaded.TryGetValue(name, out AssetBundle? exact))
        {
            return exact;
        }

        AssetBundle? variant = null;
        foreach (KeyValuePair<string, AssetBundle> pair in state.Loaded)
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

    public static bool TryAdd(AssetBundle bundle) =>
        HostSlots.Current is not { } slots || slots.Get<State>().Loaded.TryAdd(bundle.name, bundle);

    public static void Remove(AssetBundle bundle)
    {
        if (Find() is { } state && state.Loaded.TryGetValue(bundle.name, out AssetBundle? current) && ReferenceEquals(current, bundle))
        {
            state.Loaded.Remove(bundle.name);
        }
    }

    public static AssetBundle[] All()
    {
        if (Find() is not { } state)
        {
            return Array.Empty<AssetBundle>();
        }

        var all = new AssetBundle[state.Loaded.Count];
        state.Loaded.Values.CopyTo(all, 0);
        Array.Sort(all, static (a, b) => string.CompareOrdinal(a.name, b.name));
        return all;
    }

    /// <summary>The current host's registry if it has one; never makes one.</summary>
    internal static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    /// <summary>One host's loaded bundles and the orphans of their unloads (see <see cref="AssetTracker"/>).</summary>
    internal sealed class State : IDisposable
    {
        public readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);
        public readonly List<WeakReference<Object>> Orphans = new();
        public readonly List<GameObject> OrphanTemplates = new();

        // The host goes: its bundles let go of their files; their assets were the host's and are forgotten.
        public void Dispose()
        {
            var stale = new List<AssetBundle>(Loaded.Values);
            Loaded.Clear();
            foreach (AssetBundle bundle in stale)
            {
                bundle.Unload(false);
            }

            Orphans.Clear();
            OrphanTemplates.Clear();
        }
    }
}

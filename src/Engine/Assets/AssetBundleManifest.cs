using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The build's list of bundles: every bundle's direct and complete (transitive) dependencies, its CRC-32 and
/// variant. It is the asset "AssetBundleManifest" of the bundle "main". A variant bundle is named
/// "base.variant" and holds the same asset names as its base would.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string ASSET_NAME = "AssetBundleManifest";

    /// <summary>Name of the manifest bundle.</summary>
    public const string BUNDLE_NAME = "main";

    [SerializeField]
    private List<Entry> m_Bundles = new();

    private Dictionary<string, Entry>? m_Index;

    /// <summary>Every bundle of the build, in ordinal order.</summary>
    public string[] GetAllAssetBundles()
    {
        var names = new string[m_Bundles.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = m_Bundles[i].name;
        }

        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>Every variant bundle ("base.variant"), in ordinal order.</summary>
    public string[] GetAllAssetBundlesWithVariant()
    {
        var names = new List<string>();
        foreach (Entry entry in m_Bundles)
        {
            if (!string.IsNullOrEmpty(entry.variant))
            {
                names.Add(entry.name);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    /// <summary>The bundles <paramref name="assetBundleName"/> needs directly and through them, dependencies first; empty when unknown.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        return Find(assetBundleName) is { } entry ? (string[])entry.allDependencies.Clone() : Array.Empty<string>();
    }

    /// <summary>The bundles that <paramref name="assetBundleName"/>'s own assets refer to.</summary>
    public string[] GetDirectDependencies(string assetBundleName)
    {
        return Find(assetBundleName) is { } entry ? (string[])entry.dependencies.Clone() : Array.Empty<string>();
    }

    /// <summary>CRC-32 of the bundle's file as built, or 0 when unknown.</summary>
    public uint GetAssetBundleCrc(string assetBundleName) => Find(assetBundleName)?.crc ?? 0;

    /// <summary>Builds a manifest (used by the bundler); transitive lists are computed here.</summary>
    internal static AssetBundleManifest Create(IEnumerable<(string Name, string Variant, string[] Dependencies, uint Crc)> bundles)
    {
        var manifest = new AssetBundleManifest { name = ASSET_NAME };
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach ((string name, string variant, string[] dependencies, uint crc) in bundles)
        {
            string[] sorted = (string[])dependencies.Clone();
            Array.Sort(sorted, StringComparer.Ordinal);
            manifest.m_Bundles.Add(new Entry { name = name, variant = variant, dependencies = sorted, crc = crc });
            direct[name] = sorted;
        }

        manifest.m_Bundles.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        foreach (Entry entry in manifest.m_Bundles)
        {
            entry.allDependencies = Transitive(entry.name, direct);
        }

        return manifest;
    }

    // Depth-first, dependencies before the bundles that need them, each once; cycles are cut.
    private static string[] Transitive(string root, Dictionary<string, string[]> direct)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { root };
        Visit(root);
        return order.ToArray();

        void Visit(string name)
        {
            if (!direct.TryGetValue(name, out string[]? dependencies))
            {
                return;
            }

            foreach (string dependency in dependencies)
            {
                if (seen.Add(dependency))
                {
                    Visit(dependency);
                    order.Add(dependency);
                }
            }
        }
    }

    private Entry? Find(string name)
    {
        if (name is null)
        {
            return null;
        }

        if (m_Index is null || m_Index.Count != m_Bundles.Count)
        {
            var index = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (Entry entry in m_Bundles)
            {
                index[entry.name] = entry;
            }

            m_Index = index;
        }

        return m_Index.TryGetValue(name, out Entry? found) ? found : null;
    }

    [Serializable]
    internal sealed class Entry
    {
        public string name = string.Empty;
        public string variant = string.Empty;
        public string[] dependencies = Array.Empty<string>();
        public string[] allDependencies = Array.Empty<string>();
        public uint crc;
    }
}

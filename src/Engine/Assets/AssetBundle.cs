using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Hashing;
using System.Threading.Tasks;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// A loaded bundle: a table of named, typed assets and scene paths read from a range of a real file (in place,
/// payloads read on demand) or from memory. Assets load by name and type, each once; a second load of a bundle
/// whose name is already loaded is refused.
/// </summary>
public sealed partial class AssetBundle : Object
{
    private readonly BundleTable m_Table;
    private readonly Object?[] m_Loaded;
    private WeakReference<Object>?[]? m_Weak;
    private readonly string m_Description;
    private IBundleSource? m_Source;
    private bool m_Unloaded;

    private AssetBundle(IBundleSource source, BundleTable table)
    {
        m_Source = source;
        m_Table = table;
        m_Loaded = new Object?[table.Assets.Length];
        m_Description = source.Description;
        base.name = table.Name;
    }

    /// <summary>True when the bundle holds scenes.</summary>
    public bool isStreamedSceneAssetBundle => m_Table.Scenes.Length > 0;

    /// <summary>Bundles this bundle's assets refer to, as recorded when it was built.</summary>
    internal IReadOnlyList<string> Dependencies => m_Table.Dependencies;

    internal bool IsUnloaded => m_Unloaded;

    /// <summary>Loads a bundle that lies in the file <paramref name="path"/> from byte <paramref name="offset"/> on.</summary>
    /// <param name="path">A real file.</param>
    /// <param name="crc">CRC-32 the bundle's bytes must have; 0 skips the check.</param>
    /// <param name="offset">Where the bundle starts in the file.</param>
    /// <returns>The bundle, or null after a logged error.</returns>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        return Finish(OpenFile(path, crc, offset));
    }

    /// <summary>Reads the bundle in the background; see <see cref="LoadFromFile"/>.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        return new AssetBundleCreateRequest(() => OpenFile(path, crc, offset));
    }

    /// <summary>Loads a bundle held in <paramref name="binary"/>; the array is used in place and must not change.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        return Finish(OpenMemory(binary, crc));
    }

    /// <summary>Reads the bundle held in <paramref name="binary"/> in the background.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        return new AssetBundleCreateRequest(() => OpenMemory(binary, crc));
    }

    /// <summary>Every bundle loaded now, by name.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => AssetBundleRegistry.All();

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle bundle in AssetBundleRegistry.All())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>Names of the assets, in the bundle's order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new List<string>(m_Table.Assets.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleEntry entry in m_Table.Assets)
        {
            if (seen.Add(entry.Name))
            {
                names.Add(entry.Name);
            }
        }

        return names.ToArray();
    }

    /// <summary>Paths of the scenes the bundle holds.</summary>
    public string[] GetAllScenePaths()
    {
        var paths = new string[m_Table.Scenes.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            paths[i] = m_Table.Scenes[i].Name;
        }

        return paths;
    }

    /// <summary>True when an asset of that name is in the bundle.</summary>
    public bool Contains(string name) => HasAsset(name);

    /// <summary>The first asset of that name, of any type.</summary>
    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>The asset of that name and type.</summary>
    public T? LoadAsset<T>(string name)
        where T : Object
    {
        return LoadAsset(name, typeof(T)) as T;
    }

    /// <summary>
    /// The asset named <paramref name="name"/> (exact, else ignoring case, else by file name without extension)
    /// whose type is <paramref name="type"/> or derives from it; null when there is none or it cannot be read
    /// (logged). The same object is returned each time.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (m_Unloaded)
        {
            Debug.LogError($"Cannot load \"{name}\": asset bundle \"{base.name}\" was unloaded");
            return null;
        }

        int index = FindEntry(name, type);
        if (index < 0)
        {
            return null;
        }

        return LoadEntry(index);
    }

    /// <summary>Every asset of the bundle.</summary>
    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    /// <summary>Every asset of the bundle of type <paramref name="type"/>.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        var all = new List<Object>();
        if (m_Unloaded)
        {
            return all.ToArray();
        }

        for (int i = 0; i < m_Table.Assets.Length; i++)
        {
            Type? entryType = AssetTypes.Resolve(m_Table.Assets[i].TypeName);
            if (entryType != null && type.IsAssignableFrom(entryType) && LoadEntry(i) is { } asset)
            {
                all.Add(asset);
            }
        }

        return all.ToArray();
    }

    /// <summary>Loads the asset in the background; its bytes are read off the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        int index = m_Unloaded ? -1 : FindEntry(name, type);
        if (m_Unloaded)
        {
            Debug.LogError($"Cannot load \"{name}\": asset bundle \"{base.name}\" was unloaded");
        }

        return new AssetBundleRequest(this, index);
    }

    /// <summary>Loads the asset in the background.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Object
    {
        return LoadAssetAsync(name, typeof(T));
    }

    /// <summary>
    /// Releases the bundle's file or memory and forgets it; with <paramref name="unloadAllLoadedObjects"/> the
    /// assets loaded from it are destroyed too, otherwise they stay usable on their own.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Unloaded)
        {
            return;
        }

        m_Unloaded = true;
        AssetBundleRegistry.Remove(this);
        m_Source?.Dispose();
        m_Source = null;
        StrengthenCache();
        for (int i = 0; i < m_Loaded.Length; i++)
        {
            Object? asset = m_Loaded[i];
            m_Loaded[i] = null;
            if (asset is null)
            {
                continue;
            }

            if (unloadAllLoadedObjects)
            {
                DestroyImmediate(asset);
            }
            else
            {
                AssetTracker.Orphan(asset);
            }
        }

        DestroyImmediate(this);
    }

    protected override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        Unload(false);
    }

    internal bool HasAsset(string name) => FindEntry(name, typeof(Object)) >= 0;

    internal string DescribeEntry(int index) => $"\"{m_Table.Assets[index].Name}\" of asset bundle \"{base.name}\"";

    /// <summary>The cached asset of that entry, or null.</summary>
    internal Object? Cached(int index)
    {
        if (index < 0)
        {
            return null;
        }

        Object? asset = m_Loaded[index];
        if (asset is null && m_Weak?[index] is { } weak && weak.TryGetTarget(out Object? target))
        {
            // Wanted again while the unused-asset pass runs: it is held strongly from now on.
            asset = target;
            m_Loaded[index] = target;
            m_Weak[index] = null;
        }

        return Object.IsNullOrDestroyed(asset) ? null : asset;
    }

    /// <summary>Holds the loaded assets (templates excepted) only weakly, so the collector can tell which are unused.</summary>
    internal void WeakenCache()
    {
        m_Weak ??= new WeakReference<Object>?[m_Loaded.Length];
        for (int i = 0; i < m_Loaded.Length; i++)
        {
            if (m_Loaded[i] is { } asset && asset is not GameObject)
            {
                m_Weak[i] = new WeakReference<Object>(asset);
                m_Loaded[i] = null;
            }
        }
    }

    /// <summary>Takes the assets that survived the collection back into the cache and forgets the rest.</summary>
    internal void StrengthenCache()
    {
        if (m_Weak is null)
        {
            return;
        }

        for (int i = 0; i < m_Weak.Length; i++)
        {
            if (m_Weak[i] is { } weak && weak.TryGetTarget(out Object? asset) && !asset.IsDestroyed)
            {
                m_Loaded[i] = asset;
            }

            m_Weak[i] = null;
        }

        m_Weak = null;
    }

    /// <summary>Reads an entry's payload (any thread): a native text record for text assets, bytes otherwise.</summary>
    internal object ReadPayload(int index)
    {
        BundleEntry entry = m_Table.Assets[index];
        IBundleSource source = m_Source ?? throw new ObjectDisposedException(nameof(AssetBundle), $"asset bundle \"{base.name}\" was unloaded");
        if (entry.TypeName == typeof(TextAsset).FullName)
        {
            return TextAsset.ReadRecord(source, entry.Offset, entry.Length, entry.Crc);
        }

        var bytes = new byte[entry.Length];
        source.Read(entry.Offset, bytes);
        if (Crc32.HashToUInt32(bytes) != entry.Crc)
        {
            throw new BundleFormatException("payload is corrupt (checksum mismatch)");
        }

        return bytes;
    }

    /// <summary>Turns a payload into the asset (main thread) and caches it; null after a logged error.</summary>
    internal Object? Materialise(int index, object payload)
    {
        Object? cached = Cached(index);
        if (cached != null)
        {
            (payload as IDisposable)?.Dispose();
            return cached;
        }

        BundleEntry entry = m_Table.Assets[index];
        Object? asset;
        Object.BeginStored();
        try
        {
            asset = AssetCodecs.Decode(this, entry, payload);
        }
        catch (Exception e) when (e is SerializationFailure or IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError($"Failed to load {DescribeEntry(index)}: {e.Message}");
            (payload as IDisposable)?.Dispose();
            return null;
        }
        finally
        {
            Object.EndStored();
        }

        AssetOrigins.Set(asset, base.name, entry.Name);
        m_Loaded[index] = asset;
        return asset;
    }

    /// <summary>The JSON of a scene held by the bundle, or null after a logged error.</summary>
    internal byte[]? ReadScene(string path)
    {
        foreach (BundleEntry entry in m_Table.Scenes)
        {
            if (!string.Equals(entry.Name, path, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                IBundleSource source = m_Source ?? throw new ObjectDisposedException(nameof(AssetBundle), $"asset bundle \"{base.name}\" was unloaded");
                var bytes = new byte[entry.Length];
                source.Read(entry.Offset, bytes);
                if (Crc32.HashToUInt32(bytes) != entry.Crc)
                {
                    throw new BundleFormatException("payload is corrupt (checksum mismatch)");
                }

                return bytes;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Debug.LogError($"Failed to read scene \"{path}\" of asset bundle \"{base.name}\": {e.Message}");
                return null;
            }
        }

        return null;
    }

    internal Object? LoadEntry(int index)
    {
        Object? cached = Cached(index);
        if (cached != null)
        {
            return cached;
        }

        object payload;
        try
        {
            payload = ReadPayload(index);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Debug.LogError($"Failed to load {DescribeEntry(index)}: {e.Message}");
            return null;
        }

        return Materialise(index, payload);
    }

    internal int FindEntry(string name, Type type)
    {
        BundleEntry[] assets = m_Table.Assets;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < assets.Length; i++)
            {
                string entryName = assets[i].Name;
                bool match = pass switch
                {
                    0 => string.Equals(entryName, name, StringComparison.Ordinal),
                    1 => string.Equals(entryName, name, StringComparison.OrdinalIgnoreCase),
                    _ => StemSpan(entryName).Equals(name, StringComparison.OrdinalIgnoreCase),
                };
                if (!match)
                {
                    continue;
                }

                if (type == typeof(Object))
                {
                    return i;
                }

                Type? entryType = AssetTypes.Resolve(assets[i].TypeName);
                if (entryType != null && type.IsAssignableFrom(entryType))
                {
                    return i;
                }
            }
        }

        return -1;
    }

    internal static string Stem(string path) => StemSpan(path).ToString();

    private static ReadOnlySpan<char> StemSpan(string path)
    {
        ReadOnlySpan<char> file = path.AsSpan(path.LastIndexOf('/') + 1);
        int dot = file.LastIndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }

    internal static AssetBundle? Finish(OpenResult result)
    {
        if (result.Error != null)
        {
            Debug.LogError($"Failed to load asset bundle from {result.Description}: {result.Error}");
            return null;
        }

        var bundle = new AssetBundle(result.Source!, result.Table!);
        if (!AssetBundleRegistry.TryAdd(bundle))
        {
            Debug.LogError($"Asset bundle \"{bundle.name}\" from {result.Description} was not loaded: a bundle of that name is already loaded");
            bundle.m_Unloaded = true;
            result.Source!.Dispose();
            bundle.m_Source = null;
            DestroyImmediate(bundle);
            return null;
        }

        SceneAssets.Register(bundle);
        return bundle;
    }

    private static OpenResult OpenFile(string path, uint crc, ulong offset)
    {
        string description = offset == 0 ? path : $"{path} at offset {offset}";
        if (string.IsNullOrEmpty(path))
        {
            return OpenResult.Failed(description, "no file path given");
        }

        if (offset > long.MaxValue)
        {
            return OpenResult.Failed(description, "offset is out of range");
        }

        IBundleSource source;
        try
        {
            source = new FileBundleSource(path, (long)offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return OpenResult.Failed(description, e.Message);
        }

        return Open(source, crc);
    }

    private static OpenResult OpenMemory(byte[] binary, uint crc)
    {
        if (binary is null)
        {
            return OpenResult.Failed("memory", "no bytes given");
        }

        return Open(new MemoryBundleSource(binary), crc);
    }

    private static OpenResult Open(IBundleSource source, uint crc)
    {
        try
        {
            BundleTable table = BundleTable.Read(source);
            if (crc != 0)
            {
                uint actual = ChecksumOf(source, table.Length);
                if (actual != crc)
                {
                    throw new BundleFormatException($"checksum {actual:x8} does not match the expected {crc:x8}");
                }
            }

            return new OpenResult(source, table, null, source.Description);
        }
        catch (Exception e) when (e is IOException or OverflowException or UnauthorizedAccessException)
        {
            // Described before it goes: a disposed source no longer knows its length.
            string description = source.Description;
            source.Dispose();
            return OpenResult.Failed(description, e.Message);
        }
    }

    private static uint ChecksumOf(IBundleSource source, long length)
    {
        var buffer = new byte[Math.Min(length, 1 << 16)];
        var crc = new System.IO.Hashing.Crc32();
        for (long at = 0; at < length; at += buffer.Length)
        {
            int count = (int)Math.Min(buffer.Length, length - at);
            source.Read(at, buffer.AsSpan(0, count));
            crc.Append(buffer.AsSpan(0, count));
        }

        return crc.GetCurrentHashAsUInt32();
    }

    internal sealed record OpenResult(IBundleSource? Source, BundleTable? Table, string? Error, string Description)
    {
        public static OpenResult Failed(string description, string error) => new(null, null, error, description);
    }
}

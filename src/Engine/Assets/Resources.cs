using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// Built-in resources that ship with the client outside the archives, loaded by path without extension
/// ("Performance/ds", "materials/UIText"; case is ignored): assets that engine areas register in code, then the
/// built-in bundle <see cref="BUILTIN_BUNDLE_FILE"/> in the application's data folder.
/// </summary>
public static class Resources
{
    /// <summary>File name of the built-in bundle in <see cref="Application.dataPath"/>.</summary>
    public const string BUILTIN_BUNDLE_FILE = "resources.bundle";

    /// <summary>Name of the built-in bundle (a name no asset path can have).</summary>
    public const string BUILTIN_BUNDLE_NAME = "resources";

    private static readonly Dictionary<string, Object> s_Registered = new(StringComparer.OrdinalIgnoreCase);
    private static EngineHost? s_Host;
    private static AssetBundle? s_Builtin;
    private static bool s_BuiltinTried;

    /// <summary>The resource at <paramref name="path"/> of any type, or null.</summary>
    public static Object? Load(string path) => Load(path, typeof(Object));

    /// <summary>The resource at <paramref name="path"/> of type <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path)
        where T : Object
    {
        return Load(path, typeof(T)) as T;
    }

    /// <summary>The resource at <paramref name="path"/> whose type is <paramref name="type"/> or derives from it, or null.</summary>
    public static Object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        Sync();
        if (s_Registered.TryGetValue(path, out Object? registered) && !registered.IsDestroyed && type.IsInstanceOfType(registered))
        {
            return registered;
        }

        return Builtin()?.LoadAsset(path, type);
    }

    /// <summary>Loads a resource in the background.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Sync();
        if (!string.IsNullOrEmpty(path) && s_Registered.TryGetValue(path, out Object? registered) && !registered.IsDestroyed && type.IsInstanceOfType(registered))
        {
            return new ResourceRequest(registered, null);
        }

        AssetBundle? bundle = string.IsNullOrEmpty(path) ? null : Builtin();
        return new ResourceRequest(null, bundle?.LoadAssetAsync(path, type));
    }

    /// <summary>Loads a resource in the background.</summary>
    public static ResourceRequest LoadAsync<T>(string path)
        where T : Object
    {
        return LoadAsync(path, typeof(T));
    }

    /// <summary>Makes <paramref name="asset"/> loadable at <paramref name="path"/> for the current host (engine areas' own built-ins).</summary>
    public static void Register(string path, Object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        Sync();
        s_Registered[path] = asset;
    }

    /// <summary>Destroys one asset (not a scene object) and frees what it holds.</summary>
    public static void UnloadAsset(Object assetToUnload)
    {
        if (assetToUnload is GameObject or Component)
        {
            Debug.LogError($"UnloadAsset may only be used on assets; {assetToUnload.name} is a scene object");
            return;
        }

        Object.DestroyImmediate(assetToUnload);
    }

    /// <summary>
    /// Starts the engine-wide unload of loaded assets that nothing references; it runs in the background and
    /// completes in a later frame. Asked again while it runs, the running pass is returned.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => UnusedAssetUnload.Start();

    private static AssetBundle? Builtin()
    {
        if (s_Builtin is { IsUnloaded: false })
        {
            return s_Builtin;
        }

        if (s_BuiltinTried)
        {
            return null;
        }

        s_BuiltinTried = true;
        string file = Path.Combine(Application.dataPath, BUILTIN_BUNDLE_FILE);
        if (string.IsNullOrEmpty(Application.dataPath) || !File.Exists(file))
        {
            return null;
        }

        s_Builtin = AssetBundleRegistry.Find(BUILTIN_BUNDLE_NAME) ?? AssetBundle.LoadFromFile(file);
        return s_Builtin;
    }

    private static void Sync()
    {
        EngineHost? host = EngineHost.Current;
        if (ReferenceEquals(host, s_Host))
        {
            return;
        }

        s_Host = host;
        s_Registered.Clear();
        s_Builtin = null;
        s_BuiltinTried = false;
    }
}

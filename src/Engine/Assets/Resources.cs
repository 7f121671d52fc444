using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// Built-in resources that ship with the client outside the archives, loaded by path without extension
/// ("Performance/ds", "materials/UIText"; case is ignored): assets that engine areas register in code, then the
/// built-in bundle <see cref="BUILTIN_BUNDLE_FILE"/> in the host's built-in resources folder
/// (<see cref="EngineHostOptions.BuiltinResourcesPath"/>). Both belong to the current host (its slot store); without a
/// host nothing loads.
/// </summary>
public static class Resources
{
    /// <summary>File name of the built-in bundle in the built-in resources folder.</summary>
    public const string BUILTIN_BUNDLE_FILE = "resources.bundle";

    /// <summary>Name of the built-in bundle (a name no asset path can have).</summary>
    public const string BUILTIN_BUNDLE_NAME = "resources";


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

        if (HostSlots.Current?.Get<Builtins>() is not { } builtins)
        {
            return null;
        }

        if (builtins.Registered.TryGetValue(path, out Object? registered) && !registered.IsDestroyed && type.IsInstanceOfType(registered))
        {
            return registered;
        }

        if (builtins.EngineMaterial(path) is { } material && type.IsInstanceOfType(material))
        {
            return material;
        }

        return builtins.Bundle()?.LoadAsset(path, type);
    }

    /// <summary>Loads a resource in the background.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Builtins? builtins = HostSlots.Current?.Get<Builtins>();
        if (!string.IsNullOrEmpty(path) && builtins is not null && builtins.Registered.TryGetValue(path, out Object? registered)
            && !registered.IsDestroyed && type.IsInstanceOfType(registered))
        {
            return new ResourceRequest(registered, null);
        }

        AssetBundle? bundle = string.IsNullOrEmpty(path) ? null : builtins?.Bundle();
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
        EngineHost.Require().Slots.Get<Builtins>().Registered[path] = asset;
    }

    /// <summary>The current host's built-in bundle, loaded on first use; null when the host has none.</summary>
    internal static AssetBundle? BuiltinBundle() => HostSlots.Current?.Get<Builtins>().Bundle();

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

    // One host's built-ins: what its engine areas registered, and the built-in bundle once looked for.
    private sealed class Builtins
    {
        public readonly Dictionary<string, Object> Registered = new(StringComparer.OrdinalIgnoreCase);

        // The engine's own built-in materials ship in code, so they load in every application layout.
        public Material? EngineMaterial(string path)
        {
            foreach (string name in Engine.Rendering.ShaderLibrary.BUILTIN_MATERIALS)
            {
                if (string.Equals(name, path, StringComparison.OrdinalIgnoreCase) && Shader.Find(name) is { } shader)
                {
                    var material = new Material(shader) { name = name.Substring(name.LastIndexOf('/') + 1) };
                    Registered[name] = material;
                    return material;
                }
            }

            return null;
        }
        private AssetBundle? m_Bundle;
        private bool m_Tried;

        public AssetBundle? Bundle()
        {
            if (m_Bundle is { IsUnloaded: false })
            {
                return m_Bundle;
            }

            if (m_Tried)
            {
                return null;
            }

            m_Tried = true;
            string? folder = EngineHost.Current?.AppState.m_BuiltinResourcesPath;
            if (string.IsNullOrEmpty(folder))
            {
                return null;
            }

            string file = Path.Combine(folder, BUILTIN_BUNDLE_FILE);
            if (!File.Exists(file))
            {
                return null;
            }

            m_Bundle = AssetBundleRegistry.Find(BUILTIN_BUNDLE_NAME) ?? AssetBundle.LoadFromFile(file);
            return m_Bundle;
        }
    }
}

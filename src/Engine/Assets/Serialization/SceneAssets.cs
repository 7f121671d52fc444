using System;

namespace Engine.Assets.Serialization;

/// <summary>Adds the scenes of loaded bundles to the engine's scene list; a scene is built from whichever loaded bundle holds it.</summary>
internal static class SceneAssets
{
    public static void Register(AssetBundle bundle)
    {
        if (EngineHost.Current is null)
        {
            return;
        }

        bool builtin = bundle.name == Resources.BUILTIN_BUNDLE_NAME;
        foreach (string path in bundle.GetAllScenePaths())
        {
            string scenePath = path;
            SceneManager.RegisterScene(scenePath, _ => Build(scenePath, builtin));
        }
    }

    /// <summary>Lists a scene of the built-in bundle, which is loaded when the scene is built.</summary>
    public static int RegisterBuiltin(string path)
    {
        string scenePath = path;
        return SceneManager.RegisterScene(scenePath, _ => Build(scenePath, builtin: true));
    }

    private static void Build(string path, bool builtin = false)
    {
        AssetBundle? bundle = AssetBundleRegistry.FindWithScene(path);
        if (bundle is null && builtin && Resources.BuiltinBundle() is { } resources && Array.IndexOf(resources.GetAllScenePaths(), path) >= 0)
        {
            bundle = resources;
        }

        if (bundle is null)
        {
            Debug.LogError(builtin
                ? $"Scene \"{path}\" cannot be built: the built-in resources hold no such scene"
                : $"Scene \"{path}\" cannot be built: the asset bundle that holds it is not loaded");
            return;
        }

        byte[]? json = bundle.ReadScene(path);
        if (json is null)
        {
            return;
        }

        try
        {
            ObjectTreeJson.ReadScene(json, bundle);
        }
        catch (Exception e) when (e is SerializationFailure or ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"Scene \"{path}\" of asset bundle \"{bundle.name}\" is damaged: {e.Message}");
        }
    }
}

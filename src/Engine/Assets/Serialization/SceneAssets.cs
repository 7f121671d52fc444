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

        foreach (string path in bundle.GetAllScenePaths())
        {
            string scenePath = path;
            SceneManager.RegisterScene(scenePath, _ => Build(scenePath));
        }
    }

    private static void Build(string path)
    {
        AssetBundle? bundle = AssetBundleRegistry.FindWithScene(path);
        if (bundle is null)
        {
            Debug.LogError($"Scene \"{path}\" cannot be built: the asset bundle that holds it is not loaded");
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

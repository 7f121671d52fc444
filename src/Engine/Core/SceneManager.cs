using System;

namespace Engine;

/// <summary>
/// Loads and unloads scenes of the current host. Scenes come from a scene list: each is registered with a builder
/// that creates its objects. A synchronous load happens at the end of the frame; an asynchronous one is ready a
/// frame later and activates, when allowed, in the background-operation phase.
/// </summary>
public static class SceneManager
{
    private static SceneSystem Scenes => EngineHost.Require().Scenes;

    /// <summary>Number of loaded scenes (the scene of objects kept across loads not counted).</summary>
    public static int sceneCount => EngineHost.Current?.Scenes.LoadedCount ?? 0;

    /// <summary>Number of scenes in the scene list.</summary>
    public static int sceneCountInBuildSettings => EngineHost.Current?.Scenes.ListCount ?? 0;

    /// <summary>Raised after a scene loaded and its objects were created.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Scenes.m_SceneLoaded += value;
        remove
        {
            SceneSystem? s = EngineHost.Current?.Scenes;
            if (s is not null)
            {
                s.m_SceneLoaded -= value;
            }
        }
    }

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? sceneUnloaded
    {
        add => Scenes.m_SceneUnloaded += value;
        remove
        {
            SceneSystem? s = EngineHost.Current?.Scenes;
            if (s is not null)
            {
                s.m_SceneUnloaded -= value;
            }
        }
    }

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Scenes.m_ActiveSceneChanged += value;
        remove
        {
            SceneSystem? s = EngineHost.Current?.Scenes;
            if (s is not null)
            {
                s.m_ActiveSceneChanged -= value;
            }
        }
    }

    /// <summary>Adds a scene to the scene list (or replaces the builder of the same path); returns its build index.</summary>
    public static int RegisterScene(string pathOrName, Action<Scene> builder) => Scenes.Register(pathOrName, builder);

    /// <summary>
    /// Adds the scene <paramref name="scenePath"/> of the built-in resources bundle to the scene list (a scene that
    /// ships with the client, such as the start scene, which loads before any archive is mounted); returns its build
    /// index. The bundle is read when the scene is built.
    /// </summary>
    public static int RegisterBuiltinScene(string scenePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(scenePath);
        return Engine.Assets.Serialization.SceneAssets.RegisterBuiltin(scenePath);
    }

    /// <summary>The path of the listed scene at <paramref name="buildIndex"/>, or "" when there is none.</summary>
    public static string GetScenePathByBuildIndex(int buildIndex) => Scenes.PathOf(buildIndex);

    /// <summary>The build index of a listed scene by name or path, or -1.</summary>
    public static int GetBuildIndexByName(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return Scenes.IndexOf(nameOrPath);
    }

    /// <summary>The scene new objects go to.</summary>
    public static Scene GetActiveScene() => new(EngineHost.Current?.Scenes.Active);

    /// <summary>Makes a loaded scene the active one.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is null)
        {
            return false;
        }
        return Scenes.SetActive(scene.Data);
    }

    /// <summary>The loaded scene at <paramref name="index"/> (0 to <see cref="sceneCount"/> - 1).</summary>
    public static Scene GetSceneAt(int index)
    {
        SceneSystem s = Scenes;
        if ((uint)index >= (uint)s.LoadedCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No loaded scene at this index");
        }
        return new Scene(s.GetLoaded(index));
    }

    /// <summary>A loaded scene by name or path; invalid when none is loaded.</summary>
    public static Scene GetSceneByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new Scene(EngineHost.Current?.Scenes.FindLoaded(name));
    }

    /// <summary>A loaded scene by path; invalid when none is loaded.</summary>
    public static Scene GetSceneByPath(string path) => GetSceneByName(path);

    /// <summary>The loaded scene of a build index; invalid when it is not loaded.</summary>
    public static Scene GetSceneByBuildIndex(int buildIndex) => new(EngineHost.Current?.Scenes.FindLoaded(buildIndex));

    /// <summary>Loads a listed scene by name or path at the end of this frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = Resolve(sceneName);
        if (index >= 0)
        {
            Scenes.RequestLoad(index, mode);
        }
    }

    /// <summary>Loads a listed scene by build index at the end of this frame.</summary>
    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Check(sceneBuildIndex))
        {
            Scenes.RequestLoad(sceneBuildIndex, mode);
        }
    }

    /// <summary>Loads a listed scene in the background; null (and an error line) when it is not listed.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = Resolve(sceneName);
        return index < 0 ? null : Scenes.LoadAsync(index, mode);
    }

    /// <summary>Loads a listed scene by build index in the background; null (and an error line) when it is not listed.</summary>
    public static AsyncOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Check(sceneBuildIndex) ? Scenes.LoadAsync(sceneBuildIndex, mode) : null;

    /// <summary>Unloads a loaded scene in the background; null (and an error line) for the last loaded scene or one not loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        SceneSystem s = Scenes;
        SceneData? data = scene.Data;
        if (data is null || !data.m_IsLoaded || data.m_Persistent)
        {
            Debug.LogError($"Cannot unload {scene}: it is not a loaded scene");
            return null;
        }
        if (s.LoadedCount <= 1)
        {
            Debug.LogError($"Cannot unload {scene}: it is the last loaded scene");
            return null;
        }
        var op = new SceneUnloadOperation(s, data);
        op.Begin();
        return op;
    }

    /// <summary>Unloads a loaded scene by name in the background.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    /// <summary>Makes an empty scene at run time and adds it to the loaded scenes.</summary>
    public static Scene CreateScene(string sceneName) => new(Scenes.Create(sceneName));

    /// <summary>Moves a root object (with its children) to another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (scene.Data is null || !scene.Data.m_IsLoaded)
        {
            Debug.LogError($"Cannot move {go.name} to {scene}: it is not a loaded scene", go);
            return;
        }
        Scenes.MoveRoot(go, scene.Data);
    }

    private static int Resolve(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        int index = Scenes.IndexOf(sceneName);
        if (index < 0)
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it is not in the scene list");
        }
        return index;
    }

    private static bool Check(int index)
    {
        if ((uint)index >= (uint)Scenes.ListCount)
        {
            Debug.LogError($"Scene with build index {index} couldn't be loaded because it is not in the scene list");
            return false;
        }
        return true;
    }
}

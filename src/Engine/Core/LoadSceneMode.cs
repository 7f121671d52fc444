namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads survive).</summary>
    Single = 0,

    /// <summary>Add the scene to those loaded.</summary>
    Additive = 1,
}

using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A handle to a scene. The default value is not a valid scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? m_Data;

    internal Scene(SceneData? data) => m_Data = data;

    internal SceneData? Data => m_Data;

    /// <summary>The scene's name (its file name without extension).</summary>
    public string name => m_Data?.m_Name ?? string.Empty;

    /// <summary>The scene's path as registered.</summary>
    public string path => m_Data?.m_Path ?? string.Empty;

    /// <summary>Index in the scene list; -1 for scenes made at run time.</summary>
    public int buildIndex => m_Data?.m_BuildIndex ?? -1;

    /// <summary>True while the scene is loaded.</summary>
    public bool isLoaded => m_Data?.m_IsLoaded ?? false;

    /// <summary>A number that identifies the loaded scene.</summary>
    public int handle => m_Data?.m_Handle ?? 0;

    /// <summary>Number of root objects.</summary>
    public int rootCount => m_Data?.m_RootTransforms.Count ?? 0;

    /// <summary>False for the default value and for handles of no scene.</summary>
    public bool IsValid() => m_Data is not null;

    /// <summary>The root objects in order.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        GetRootGameObjects(list);
        return list.ToArray();
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the root objects in order.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (m_Data is null)
        {
            return;
        }
        List<Transform> roots = m_Data.m_RootTransforms;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed)
            {
                results.Add(roots[i].gameObject);
            }
        }
    }

    public bool Equals(Scene other) => ReferenceEquals(m_Data, other.m_Data);

    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    public override int GetHashCode() => m_Data?.m_Handle ?? 0;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => m_Data is null ? "(invalid scene)" : $"{name} ({buildIndex})";
}

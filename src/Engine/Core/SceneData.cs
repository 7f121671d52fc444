using System.Collections.Generic;

namespace Engine;

/// <summary>One loaded (or once loaded) scene and its root objects in order.</summary>
internal sealed class SceneData
{
    public readonly int m_Handle;
    public readonly string m_Name;
    public readonly string m_Path;
    public readonly int m_BuildIndex;
    public readonly bool m_Persistent;
    public readonly List<Transform> m_RootTransforms = new();
    public bool m_IsLoaded;

    public SceneData(int handle, string name, string path, int buildIndex, bool persistent)
    {
        m_Handle = handle;
        m_Name = name;
        m_Path = path;
        m_BuildIndex = buildIndex;
        m_Persistent = persistent;
    }

    public void AddRoot(Transform t) => m_RootTransforms.Add(t);

    public void RemoveRoot(Transform t) => m_RootTransforms.Remove(t);
}

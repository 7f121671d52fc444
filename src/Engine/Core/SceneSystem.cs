using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>The host's scene list, loaded scenes, the scene of objects kept across loads, and pending loads.</summary>
internal sealed class SceneSystem
{
    private sealed class Entry
    {
        public required string Name;
        public required string Path;
        public required Action<Scene> Builder;
    }

    private readonly List<Entry> m_List = new();
    private readonly List<SceneData> m_Loaded = new();
    private readonly List<(int Index, LoadSceneMode Mode)> m_Requests = new();
    private readonly List<SceneLoadOperation> m_AsyncLoads = new();
    private SceneData m_Active;
    private SceneData? m_Persistent;
    private SceneData? m_Building;
    private int m_NextHandle = 1;

    public Action<Scene, LoadSceneMode>? m_SceneLoaded;
    public Action<Scene>? m_SceneUnloaded;
    public Action<Scene, Scene>? m_ActiveSceneChanged;

    public SceneSystem()
    {
        // Objects made before any scene loads live in an untitled scene, as in an empty player.
        m_Active = new SceneData(m_NextHandle++, "Untitled", string.Empty, -1, false) { m_IsLoaded = true };
        m_Loaded.Add(m_Active);
    }

    public int LoadedCount => m_Loaded.Count;

    public int ListCount => m_List.Count;

    public SceneData Active => m_Active;

    public SceneData GetLoaded(int index) => m_Loaded[index];

    public SceneData? Persistent => m_Persistent;

    public int Register(string pathOrName, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathOrName);
        ArgumentNullException.ThrowIfNull(builder);
        string name = Path.GetFileNameWithoutExtension(pathOrName);
        for (int i = 0; i < m_List.Count; i++)
        {
            if (string.Equals(m_List[i].Path, pathOrName, StringComparison.Ordinal))
            {
                m_List[i].Builder = builder;
                return i;
            }
        }
        m_List.Add(new Entry { Name = name, Path = pathOrName, Builder = builder });
        return m_List.Count - 1;
    }

    /// <summary>Index of a scene in the list by path or name (exact first, then ignoring case); -1 when absent.</summary>
    public int IndexOf(string nameOrPath)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            StringComparison cmp = pass == 0 ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
            for (int i = 0; i < m_List.Count; i++)
            {
                if (string.Equals(m_List[i].Path, nameOrPath, cmp) || string.Equals(m_List[i].Name, nameOrPath, cmp))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    public string PathOf(int index) => (uint)index < (uint)m_List.Count ? m_List[index].Path : string.Empty;

    public SceneData? FindLoaded(string nameOrPath)
    {
        for (int i = 0; i < m_Loaded.Count; i++)
        {
            SceneData s = m_Loaded[i];
            if (string.Equals(s.m_Name, nameOrPath, StringComparison.Ordinal) || string.Equals(s.m_Path, nameOrPath, StringComparison.Ordinal))
            {
                return s;
            }
        }
        return null;
    }

    public SceneData? FindLoaded(int buildIndex)
    {
        for (int i = 0; i < m_Loaded.Count; i++)
        {
            if (m_Loaded[i].m_BuildIndex == buildIndex)
            {
                return m_Loaded[i];
            }
        }
        return null;
    }

    public void AddNewRoot(GameObject go)
    {
        SceneData s = m_Building ?? m_Active;
        go.m_Scene = s;
        s.AddRoot(go.m_Transform);
    }

    public void MakePersistent(GameObject go)
    {
        if (go.m_Transform.m_Parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects; {go.name} has a parent", go);
            return;
        }
        m_Persistent ??= new SceneData(m_NextHandle++, "DontDestroyOnLoad", string.Empty, -1, true) { m_IsLoaded = true };
        MoveRoot(go, m_Persistent);
    }

    public bool MoveRoot(GameObject go, SceneData target)
    {
        if (go.m_Transform.m_Parent is not null)
        {
            Debug.LogError($"Only root objects can move to another scene; {go.name} has a parent", go);
            return false;
        }
        if (go.m_Scene == target)
        {
            return true;
        }
        go.m_Scene?.RemoveRoot(go.m_Transform);
        target.AddRoot(go.m_Transform);
        go.SetSceneRecursive(target);
        return true;
    }

    public SceneData Create(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindLoaded(name) is not null)
        {
            throw new ArgumentException($"A scene named {name} is already loaded", nameof(name));
        }
        var s = new SceneData(m_NextHandle++, name, string.Empty, -1, false) { m_IsLoaded = true };
        m_Loaded.Add(s);
        return s;
    }

    public bool SetActive(SceneData s)
    {
        if (!s.m_IsLoaded || s.m_Persistent)
        {
            return false;
        }
        if (s == m_Active)
        {
            return true;
        }
        SceneData old = m_Active;
        m_Active = s;
        Raise(m_ActiveSceneChanged, new Scene(old), new Scene(s));
        return true;
    }

    /// <summary>Queues a synchronous load; it happens at the end of the frame.</summary>
    public void RequestLoad(int index, LoadSceneMode mode) => m_Requests.Add((index, mode));

    public SceneLoadOperation LoadAsync(int index, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(this, index, mode);
        m_AsyncLoads.Add(op);
        op.Begin();
        return op;
    }

    /// <summary>Scene loads activate in the order they were asked for.</summary>
    public bool IsNextAsync(SceneLoadOperation op) => m_AsyncLoads.Count > 0 && m_AsyncLoads[0] == op;

    public void AsyncDone(SceneLoadOperation op) => m_AsyncLoads.Remove(op);

    /// <summary>Phase 9: performs the scene switches asked for this frame.</summary>
    public void ProcessRequests()
    {
        int count = m_Requests.Count;
        if (count == 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            (int index, LoadSceneMode mode) = m_Requests[i];
            Load(index, mode);
        }
        m_Requests.RemoveRange(0, count);
    }

    /// <summary>Loads scene <paramref name="index"/> now: a single load first unloads every loaded scene.</summary>
    public Scene Load(int index, LoadSceneMode mode)
    {
        Entry e = m_List[index];
        var data = new SceneData(m_NextHandle++, e.Name, e.Path, index, false) { m_IsLoaded = true };
        m_Loaded.Add(data);
        if (mode == LoadSceneMode.Single)
        {
            SetActive(data);
            for (int i = m_Loaded.Count - 1; i >= 0; i--)
            {
                if (i < m_Loaded.Count && m_Loaded[i] != data)
                {
                    Unload(m_Loaded[i]);
                }
            }
        }
        SceneData? previous = m_Building;
        m_Building = data;
        try
        {
            e.Builder(new Scene(data));
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        finally
        {
            m_Building = previous;
        }
        Raise(m_SceneLoaded, new Scene(data), mode);
        return new Scene(data);
    }

    /// <summary>Destroys a scene's objects now and forgets the scene.</summary>
    public void Unload(SceneData s)
    {
        if (!s.m_IsLoaded || s.m_Persistent)
        {
            return;
        }
        Transform[] roots = s.m_RootTransforms.ToArray();
        EngineHost host = EngineHost.Require();
        for (int i = roots.Length - 1; i >= 0; i--)
        {
            host.Objects.DestroyNow(roots[i].gameObject);
        }
        s.m_IsLoaded = false;
        m_Loaded.Remove(s);
        if (m_Active == s && m_Loaded.Count > 0)
        {
            SetActive(m_Loaded[0]);
        }
        Raise(m_SceneUnloaded, new Scene(s));
    }

    public void Clear()
    {
        m_Requests.Clear();
        m_AsyncLoads.Clear();
        m_SceneLoaded = null;
        m_SceneUnloaded = null;
        m_ActiveSceneChanged = null;
    }

    private static void Raise<T>(Action<T>? handler, T arg)
    {
        try
        {
            handler?.Invoke(arg);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try
        {
            handler?.Invoke(a, b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

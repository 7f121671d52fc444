using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A scene object: a named holder of components with a transform, a place in the hierarchy and an active state.</summary>
public sealed class GameObject : Object
{
    internal const string UNTAGGED = "Untagged";

    internal readonly List<Component> m_Components = new(4);
    internal Transform m_Transform;
    internal SceneData? m_Scene;
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy = true;
    private string m_Tag = UNTAGGED;
    private int m_Layer;

    /// <summary>Creates an active root object in the active scene.</summary>
    public GameObject()
        : this("New Game Object")
    {
    }

    /// <summary>Creates an active root object named <paramref name="name"/> in the active scene.</summary>
    public GameObject(string name)
        : this(name, Type.EmptyTypes)
    {
    }

    /// <summary>Creates an active root object with the given components (a Transform subtype becomes its transform).</summary>
    public GameObject(string name, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(components);
        EngineHost host = EngineHost.Require();
        base.name = name ?? string.Empty;
        Type transformType = typeof(Transform);
        foreach (Type t in components)
        {
            if (t is not null && t.IsSubclassOf(typeof(Transform)) && !t.IsAbstract)
            {
                transformType = t;
                break;
            }
        }
        m_Transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        m_Transform.m_GameObject = this;
        m_Components.Add(m_Transform);
        host.Objects.RegisterGameObject(this);
        host.Scenes.AddNewRoot(this);
        m_Transform.m_Awakened = true;
        foreach (Type t in components)
        {
            if (t is not null && t != transformType)
            {
                AddComponent(t);
            }
        }
    }

    /// <summary>The object's transform.</summary>
    public Transform transform => m_Transform;

    /// <summary>The object's own active switch.</summary>
    public bool activeSelf => m_ActiveSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool activeInHierarchy => m_ActiveInHierarchy;

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? UNTAGGED : value;
    }

    /// <summary>The object's layer, 0 to 31.</summary>
    public int layer
    {
        get => m_Layer;
        set
        {
            if ((uint)value > 31u)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies in the range 0 to 31.");
            }
            m_Layer = value;
        }
    }

    /// <summary>The scene the object belongs to.</summary>
    public Scene scene => new(m_Scene);

    /// <summary>The object itself.</summary>
    public GameObject gameObject => this;

    /// <summary>True when the object has tag <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(m_Tag, tag, StringComparison.Ordinal);

    /// <summary>Switches the object on or off; its subtree's behaviours get their enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value)
        {
            return;
        }
        m_ActiveSelf = value;
        if (!IsDestroyed)
        {
            EngineHost.Current?.Objects.RefreshActive(this);
        }
    }

    /// <summary>Adds a component; its creation callback (and enable callback, when active) runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            return (T)AddComponent(typeof(T));
        }
        return (T)Attach(new T());
    }

    /// <summary>Adds a component of <paramref name="type"/>.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed {name}");
        }
        if (type.IsSubclassOf(typeof(Transform)) || type == typeof(Transform))
        {
            return ReplaceTransform(type);
        }
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (classes or interfaces); destroyed ones are skipped.</summary>
    public T? GetComponent<T>() where T : class
    {
        List<Component> list = m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first component of <paramref name="type"/>.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        List<Component> list = m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Gets the first component of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with this object's components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>The components of type <typeparamref name="T"/>.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
        {
            return null;
        }
        T? found = GetComponent<T>();
        if (found is not null)
        {
            return found;
        }
        List<Transform> children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            found = children[i].m_GameObject!.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the components on this object and below it.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendInChildren(includeInactive, results);
    }

    /// <summary>The components on this object and below it.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        AppendInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
        {
            GameObject go = t.m_GameObject!;
            if (!includeInactive && !go.m_ActiveInHierarchy)
            {
                continue;
            }
            T? found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the components on this object and above it.</summary>
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
        {
            GameObject go = t.m_GameObject!;
            if (includeInactive || go.m_ActiveInHierarchy)
            {
                go.AppendComponents(results);
            }
        }
    }

    /// <summary>Calls <paramref name="methodName"/> on every component of this object, synchronously.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (Deliver(methodName, value) == 0 && options == SendMessageOptions.RequireReceiver)
        {
            NoReceiver(methodName);
        }
    }

    /// <summary>Calls <paramref name="methodName"/> without an argument on every component of this object.</summary>
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Calls <paramref name="methodName"/> on this object and every ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        int n = 0;
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
        {
            n += t.m_GameObject!.Deliver(methodName, value);
        }
        if (n == 0 && options == SendMessageOptions.RequireReceiver)
        {
            NoReceiver(methodName);
        }
    }

    /// <summary>Calls <paramref name="methodName"/> on this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (Broadcast(methodName, value) == 0 && options == SendMessageOptions.RequireReceiver)
        {
            NoReceiver(methodName);
        }
    }

    /// <summary>
    /// A new root object named after <paramref name="type"/> that draws the shape's built-in mesh (shared by every
    /// primitive of the host) with the default material and collides through the matching collider.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        Rendering.PrimitiveResources resources = EngineHost.Require().Slots.Get<Rendering.PrimitiveResources>();
        Mesh mesh = resources.MeshOf(type);
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = resources.DefaultMaterial;
        switch (type)
        {
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                go.AddComponent<CapsuleCollider>();
                break;
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            default:
                go.AddComponent<MeshCollider>().sharedMesh = mesh;
                break;
        }

        return go;
    }

    /// <summary>The first active object named <paramref name="name"/>; a "/"-separated path walks the hierarchy (leading "/" from a root).</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return EngineHost.Current?.Objects.Find(name);
    }

    /// <summary>The first active object with tag <paramref name="tag"/>.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return EngineHost.Current?.Objects.FindWithTag(tag);
    }

    /// <summary>Every active object with tag <paramref name="tag"/>.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            return Array.Empty<GameObject>();
        }
        var list = new List<GameObject>();
        host.Objects.FindAllWithTag(tag, list);
        return list.ToArray();
    }

    internal Component Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed {name}");
        }
        c.m_GameObject = this;
        m_Components.Add(c);
        EngineHost.Require().Objects.RegisterComponent(c);
        c.RefreshLifecycle();
        return c;
    }

    private Component ReplaceTransform(Type type)
    {
        if (m_Transform.GetType() == type)
        {
            Debug.LogWarning($"{name} already has a {type.Name}", this);
            return m_Transform;
        }
        if (m_Transform.GetType() != typeof(Transform) || !type.IsSubclassOf(typeof(Transform)))
        {
            throw new InvalidOperationException($"{name} already has a {m_Transform.GetType().Name}; it cannot take a {type.Name}");
        }
        var next = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        Transform old = m_Transform;
        next.m_GameObject = this;
        next.TakeOver(old);
        m_Transform = next;
        m_Components[m_Components.IndexOf(old)] = next;
        old.MarkDestroyed();
        old.Release();
        next.m_Awakened = true;
        next.RefreshLifecycle();
        return next;
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        List<Component> list = m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    private void AppendInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
        {
            return;
        }
        AppendComponents(results);
        List<Transform> children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].m_GameObject!.AppendInChildren(includeInactive, results);
        }
    }

    private int Deliver(string methodName, object? value)
    {
        int n = 0;
        List<Component> list = m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsDestroyed && MessageDispatch.TrySend(c, methodName, value))
            {
                n++;
            }
        }
        return n;
    }

    private int Broadcast(string methodName, object? value)
    {
        int n = Deliver(methodName, value);
        List<Transform> children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            n += children[i].m_GameObject!.Broadcast(methodName, value);
        }
        return n;
    }

    private void NoReceiver(string methodName) => Debug.LogError($"SendMessage {methodName} has no receiver on {name}", this);

    internal void NotifyComponents(Action<Component> notify)
    {
        for (int i = 0; i < m_Components.Count; i++)
        {
            Component c = m_Components[i];
            if (!c.IsDestroyed)
            {
                EngineHost.SafeCall(c, notify);
            }
        }
    }

    /// <summary>Moves the object's transform under <paramref name="parent"/> (already validated) and updates the scene and active state.</summary>
    internal void Reparent(Transform? parent)
    {
        Transform t = m_Transform;
        Transform? old = t.m_Parent;
        SceneData? scene = m_Scene;
        if (old is null)
        {
            scene?.RemoveRoot(t);
        }
        else
        {
            old.m_Children.Remove(t);
        }
        t.m_Parent = parent;
        if (parent is null)
        {
            scene?.AddRoot(t);
        }
        else
        {
            parent.m_Children.Add(t);
            SceneData? target = parent.m_GameObject!.m_Scene;
            if (target != scene)
            {
                SetSceneRecursive(target);
            }
        }
        if (old is not null && !old.IsDestroyed)
        {
            old.NotifyChildrenChanged();
        }
        parent?.NotifyChildrenChanged();
        t.NotifyParentChangedRecursive();
        EngineHost.Current?.Objects.RefreshActive(this);
    }

    internal void SetSceneRecursive(SceneData? scene)
    {
        m_Scene = scene;
        List<Transform> children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].m_GameObject!.SetSceneRecursive(scene);
        }
    }
}

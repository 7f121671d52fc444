using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine;

/// <summary>Base of everything the engine names and destroys: scene objects, components and assets.</summary>
public abstract class Object
{
    // Stored assets count up from 1, everything made at run time counts down from -1: a positive id means an
    // object loaded from a bundle. Creation order is kept apart, since the two counters run opposite ways.
    private static int s_NextStoredId;
    private static int s_NextRuntimeId;
    private static long s_NextCreationIndex;

    [ThreadStatic]
    private static int s_StoredDepth;

    private readonly int m_InstanceId;
    private readonly bool m_IsStoredAsset;
    internal readonly long m_CreationIndex;
    private string m_Name = string.Empty;
    // Volatile: the visibility culler's worker asks whether a renderer still exists off the main thread.
    private volatile bool m_Destroyed;

    // Stands in for the address of the native object: unique, non-zero while alive, zero from destruction on.
    private IntPtr m_CachedPtr;

    protected Object()
    {
        // Ids are unique for the process so that objects of two hosts never compare alike.
        m_IsStoredAsset = s_StoredDepth > 0;
        m_InstanceId = m_IsStoredAsset ? Interlocked.Increment(ref s_NextStoredId) : Interlocked.Decrement(ref s_NextRuntimeId);
        m_CreationIndex = Interlocked.Increment(ref s_NextCreationIndex);
        m_CachedPtr = (IntPtr)m_CreationIndex;
    }

    /// <summary>The native handle (see the field above); 0 once destroyed.</summary>
    internal IntPtr NativeHandle => m_CachedPtr;

    /// <summary>The object's name.</summary>
    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? string.Empty;
    }

    /// <summary>True from the moment the object was destroyed (or its deferred destruction was requested).</summary>
    public bool IsDestroyed => m_Destroyed;

    /// <summary>
    /// A number unique to this object for the life of the process: positive for an object loaded from an asset
    /// bundle (an asset, or an object of a template), negative for one made at run time (scene objects included,
    /// and copies made by <see cref="Instantiate{T}(T)"/>).
    /// </summary>
    public int GetInstanceID() => m_InstanceId;

    /// <summary>
    /// True for an object a loader made from stored data: a bundle's asset (built-in resources included), a
    /// template's objects and components. Copies made by <see cref="Instantiate{T}(T)"/>, scene objects and
    /// anything made at run time are false.
    /// </summary>
    public bool isStoredAsset => m_IsStoredAsset;

    /// <summary>True when <paramref name="o"/> is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(Object? o) => o is null || o.m_Destroyed;

    /// <summary>Destroys the object at the end of the frame (after <paramref name="delay"/> game seconds when given).</summary>
    public static void Destroy(Object? o, float delay = 0f)
    {
        if (o is null || o.m_Destroyed)
        {
            return;
        }
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            DestroyImmediate(o);
            return;
        }
        host.Objects.RequestDestroy(o, delay);
    }

    /// <summary>Destroys the object now, with its children and components.</summary>
    public static void DestroyImmediate(Object? o)
    {
        if (o is null || o.m_Destroyed && o.m_Released)
        {
            return;
        }
        EngineHost? host = EngineHost.Current;
        if (host is not null)
        {
            host.Objects.DestroyNow(o);
        }
        else
        {
            o.MarkDestroyed();
            o.Release();
        }
    }

    /// <summary>Keeps a root scene object (or a component's object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(Object? o)
    {
        GameObject? go = o switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        EngineHost.Require().Scenes.MakePersistent(go);
    }

    /// <summary>The first active scene object, or component on an active object, of type <typeparamref name="T"/>.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        EngineHost? host = EngineHost.Current;
        return host?.Objects.FindFirst<T>(false);
    }

    /// <summary>Every active scene object, or component on an active object, of type <typeparamref name="T"/>.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            return Array.Empty<T>();
        }
        var list = new List<T>();
        host.Objects.FindAll(list, false);
        return list.ToArray();
    }

    /// <summary>Creates a copy of a scene object (with its children and components) or of a component's object.</summary>
    public static T Instantiate<T>(T original) where T : Object
    {
        return ObjectCloner.Clone(original, null, false);
    }

    /// <summary>Creates a copy under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object
    {
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Creates a copy placed at a world position and rotation (under <paramref name="parent"/> when given).</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object
    {
        return ObjectCloner.Clone(original, parent, false, (position, rotation));
    }

    public override string ToString() => $"{m_Name} ({GetType().Name})";

    internal bool m_Released;

    /// <summary>Objects made on this thread until the matching <see cref="EndStored"/> are stored assets (positive ids).</summary>
    internal static void BeginStored() => s_StoredDepth++;

    internal static void EndStored() => s_StoredDepth--;

    internal void MarkDestroyed()
    {
        m_Destroyed = true;
        m_CachedPtr = IntPtr.Zero;
        EngineLiveStateChanged();
    }

    // After the destroyed state or a behaviour's active-and-enabled state changed.
    internal virtual void EngineLiveStateChanged()
    {
    }

    /// <summary>Runs once when the object actually goes (end of frame or immediate destruction).</summary>
    internal void Release()
    {
        if (m_Released)
        {
            return;
        }
        m_Released = true;
        OnObjectDestroyed();
    }

    /// <summary>Makes a copy of a non-scene object for Instantiate; types that can be copied override this.</summary>
    protected virtual Object CloneObject() => throw new NotSupportedException($"{GetType().Name} cannot be instantiated");

    internal Object CreateCopy() => CloneObject();

    /// <summary>Frees what the object holds; called once when it is actually destroyed.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }
}

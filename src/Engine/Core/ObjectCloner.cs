/*
 * Builds a deep copy of a GameObject tree, or hands any other kind of object to its own
 * CreateCopy. CloneTree works in two passes: CreateShell and BuildChildren first make unfilled
 * counterparts of the objects and components, then CopyFields fills them in. The passes share a
 * map from source to copy and a list of component pairs. The map has to be complete before the
 * first field is copied, because a field may refer to an object further down the tree. Parent and
 * pose follow, and activating the root comes last.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies scene objects for <see cref="Object.Instantiate{T}(T)"/>. Every component's fields are copied
/// (except <see cref="NonSerializedAttribute"/> fields and delegates); references to objects inside the copied
/// hierarchy point at their copies; arrays, lists and [Serializable] classes are copied, other references shared.
/// The copy's creation and enable callbacks run once all fields are in place.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Depth at which CopyValue stops copying and shares the reference. A field's value has depth
    /// 0, so a linked chain is copied for 16 objects (depths 0 to 15) and the last copy links to
    /// the source's own 17th object. The limit also ends the recursion on cyclic data.
    /// </summary>
    private const int MAX_DEPTH = 16;

    // Type metadata only; it holds no host state.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : Object =>
        Clone(original, parent, worldPositionStays, null);

    /// <summary>Copies <paramref name="original"/>; <paramref name="pose"/>, when given, is the copy's world position and rotation.</summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate destroyed {original.name}", nameof(original));
        }
        switch (original)
        {
            case GameObject go:
                return (T)(Object)CloneTree(go, parent, worldPositionStays, pose);
            case Component c:
                {
                    GameObject copy = CloneTree(c.gameObject, parent, worldPositionStays, pose);
                    int index = c.gameObject.m_Components.IndexOf(c);
                    return (T)(Object)copy.m_Components[index];
                }
            default:
                return (T)original.CreateCopy();
        }
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject root = CreateShell(source, map, pairs);
        root.name = source.name + "(Clone)";
        // Hold the copy inactive while it is filled in, so no callback sees half-copied fields.
        root.m_ActiveSelf = false;
        root.m_ActiveInHierarchy = false;
        BuildChildren(source, root, map, pairs);
        // Within an object the Transform pair comes ahead of the other components. The enabled
        // flag and the local pose belong to the engine bases that FieldsOf leaves out, hence the
        // separate steps for them.
        foreach ((Component src, Component copy) in pairs)
        {
            CopyFields(src, copy, map);
            if (src is Behaviour sb && copy is Behaviour cb)
            {
                cb.SetEnabledSilently(sb.enabled);
            }
            if (src is Transform st)
            {
                ((Transform)copy).CopyLocalPose(st);
            }
        }
        Transform rootTransform = root.m_Transform;
        if (parent is not null)
        {
            // The copy joins the parent only now, after the source tree has been walked, so
            // cloning an object under itself does not copy the copy. The local pose taken from the
            // source stands unless worldPositionStays replaces it with the source's world pose.
            rootTransform.SetParent(parent, false);
            if (worldPositionStays)
            {
                rootTransform.CopyWorldPose(source.m_Transform);
            }
        }
        else
        {
            rootTransform.CopyWorldPose(source.m_Transform);
        }
        if (pose is { } p)
        {
            rootTransform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        // Ends the held state, with parent and pose final by now. An inactive source gives false
        // here, so its copy stays inactive.
        root.SetActive(source.m_ActiveSelf);
        return root;
    }

    private static GameObject CreateShell(GameObject source, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        // The Transform comes into being with its GameObject, so a subclass is passed to the
        // constructor here. BuildChildren skips Transforms because they are already mapped and
        // paired.
        Type transformType = source.m_Transform.GetType();
        GameObject copy = transformType == typeof(Transform) ? new GameObject(source.name) : new GameObject(source.name, transformType);
        copy.tag = source.tag;
        copy.layer = source.layer;
        map[source] = copy;
        map[source.m_Transform] = copy.m_Transform;
        pairs.Add((source.m_Transform, copy.m_Transform));
        return copy;
    }

    private static void BuildChildren(GameObject source, GameObject copy, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        // Components first (the object is inactive in the hierarchy, so nothing wakes yet).
        for (int i = 0; i < source.m_Components.Count; i++)
        {
            Component c = source.m_Components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // The parameterless constructor runs, even a private one, so fields left out of the
            // copy hold what the constructor gave them rather than the source's values.
            Component made = copy.Attach((Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!);
            map[c] = made;
            pairs.Add((c, made));
        }
        List<Transform> children = source.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].m_GameObject!;
            if (child.IsDestroyed)
            {
                continue;
            }
            GameObject childCopy = CreateShell(child, map, pairs);
            childCopy.m_ActiveSelf = child.m_ActiveSelf;
            // Parented before BuildChildren attaches components, so the child already hangs under
            // the inactive copy by then.
            childCopy.m_Transform.SetParent(copy.m_Transform, false);
            BuildChildren(child, childCopy, map, pairs);
        }
    }

    private static void CopyFields(object source, object target, Dictionary<Object, Object> map)
    {
        foreach (FieldInfo f in FieldsOf(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), map, 0));
        }
    }

    private static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Object o:
                // A reference into the tree moves to the copy; anything unmapped, such as an
                // object elsewhere in the scene, stays shared.
                return map.TryGetValue(o, out Object? mapped) ? mapped : o;
            case Delegate:
                return null;
        }
        Type type = value.GetType();
        if (type.IsValueType || depth >= MAX_DEPTH)
        {
            return value;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }
            return copy;
        }
        // An exact match: a class derived from the generic List fails this test and is judged by
        // IsSerializableClass instead.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            for (int i = 0; i < list.Count; i++)
            {
                copy.Add(CopyValue(list[i], map, depth + 1));
            }
            return copy;
        }
        if (IsSerializableClass(type))
        {
            // No constructor runs, so fields that AddFields leaves out are null or zero in the
            // copy, unlike those of a component.
            object copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (FieldInfo f in FieldsOfPlain(type))
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }
            return copy;
        }
        return value;
    }

    // Fields declared below the engine's component bases; their own state is set up by the copy itself.
    private static FieldInfo[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Stops at the first engine base, so runtime state such as m_Awakened or m_LiveEnabled is
        // not carried over to a copy that has yet to wake.
        for (Type? k = t; k is not null && k != typeof(GameBehaviour) && k != typeof(Behaviour) && k != typeof(Component)
            && k != typeof(Transform) && k != typeof(Object); k = k.BaseType)
        {
            AddFields(k, fields);
        }
        return fields.ToArray();
    });

    /// <summary>
    /// Shares s_Fields with FieldsOf without clashing: CopyValue returns engine Objects before it
    /// gets here, so a type is looked up through one of the two methods, not both.
    /// </summary>
    private static FieldInfo[] FieldsOfPlain(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            AddFields(k, fields);
        }
        return fields.ToArray();
    });

    private static void AddFields(Type k, List<FieldInfo> into)
    {
        // DeclaredOnly goes with the callers' walk up the base types: private fields of a base do
        // not show on the derived type, and other inherited fields would be listed twice.
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (FieldInfo f in k.GetFields(FLAGS))
        {
            if (IsNotSerialized(f) || typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                continue;
            }
            into.Add(f);
        }
    }

    // [Serializable] and [NonSerialized] are what component authors already use to mark copied state;
    // only the attribute flags are read here, nothing of the obsolete formatter.
#pragma warning disable SYSLIB0050
    private static bool IsSerializableClass(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(type);

    private static bool IsNotSerialized(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
}

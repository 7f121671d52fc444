using System;
using System.Collections.Generic;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Transform access for scripts without vector objects: getters hand back three floats (three extra results in a
/// script), setters take three floats. A missing transform (null or destroyed) reads (0, 0, 0) and ignores writes.
/// </summary>
public static class TransformUtil
{
    /// <summary>World position.</summary>
    public static void GetPosition(Transform? t, out float x, out float y, out float z) => Read(t, Kind.Position, out x, out y, out z);

    /// <summary>World rotation as Euler angles in degrees (the same as <see cref="GetEulerAngles"/>).</summary>
    public static void GetRotation(Transform? t, out float x, out float y, out float z) => Read(t, Kind.EulerAngles, out x, out y, out z);

    /// <summary>World Euler angles in degrees.</summary>
    public static void GetEulerAngles(Transform? t, out float x, out float y, out float z) => Read(t, Kind.EulerAngles, out x, out y, out z);

    /// <summary>World direction of the local z axis.</summary>
    public static void GetForward(Transform? t, out float x, out float y, out float z) => Read(t, Kind.Forward, out x, out y, out z);

    /// <summary>World direction of the local x axis.</summary>
    public static void GetRight(Transform? t, out float x, out float y, out float z) => Read(t, Kind.Right, out x, out y, out z);

    /// <summary>World direction of the local y axis.</summary>
    public static void GetUp(Transform? t, out float x, out float y, out float z) => Read(t, Kind.Up, out x, out y, out z);

    /// <summary>Local position.</summary>
    public static void GetLocalPosition(Transform? t, out float x, out float y, out float z) => Read(t, Kind.LocalPosition, out x, out y, out z);

    /// <summary>Local rotation as Euler angles in degrees (the same as <see cref="GetLocalEulerAngles"/>).</summary>
    public static void GetLocalRotation(Transform? t, out float x, out float y, out float z) => Read(t, Kind.LocalEulerAngles, out x, out y, out z);

    /// <summary>Local Euler angles in degrees.</summary>
    public static void GetLocalEulerAngles(Transform? t, out float x, out float y, out float z) => Read(t, Kind.LocalEulerAngles, out x, out y, out z);

    /// <summary>Local scale.</summary>
    public static void GetLocalScale(Transform? t, out float x, out float y, out float z) => Read(t, Kind.LocalScale, out x, out y, out z);

    /// <summary>The point (<paramref name="px"/>, <paramref name="py"/>, <paramref name="pz"/>) of the transform's local space in world space.</summary>
    public static void GetTransformPoint(Transform? t, float px, float py, float pz, out float x, out float y, out float z)
    {
        x = 0f;
        y = 0f;
        z = 0f;
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            Split(t!.TransformPoint(px, py, pz), out x, out y, out z);
        }
    }

    /// <summary>World position.</summary>
    public static void SetPosition(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.position = new Vector3(x, y, z);
        }
    }

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetRotation(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.rotation = Quaternion.Euler(x, y, z);
        }
    }

    /// <summary>World position and world rotation (from Euler angles in degrees) in one step.</summary>
    public static void SetPositionAndRotation(Transform? t, float px, float py, float pz, float rx, float ry, float rz)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.SetPositionAndRotation(new Vector3(px, py, pz), Quaternion.Euler(rx, ry, rz));
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public static void SetEulerAngles(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.eulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Turns the transform so that its local z axis points along the world direction.</summary>
    public static void SetForward(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.forward = new Vector3(x, y, z);
        }
    }

    /// <summary>Turns the transform so that its local x axis points along the world direction.</summary>
    public static void SetRight(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.right = new Vector3(x, y, z);
        }
    }

    /// <summary>Turns the transform so that its local y axis points along the world direction.</summary>
    public static void SetUp(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.up = new Vector3(x, y, z);
        }
    }

    /// <summary>Local position.</summary>
    public static void SetLocalPosition(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.localPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.localRotation = Quaternion.Euler(x, y, z);
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public static void SetLocalEulerAngles(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.localEulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Local scale.</summary>
    public static void SetLocalScale(Transform? t, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(t))
        {
            t!.localScale = new Vector3(x, y, z);
        }
    }

    /// <summary>The position of the rectangle's pivot relative to its anchors' reference point.</summary>
    public static void SetAnchoredPosition(RectTransform? rect, float x, float y)
    {
        if (!EngineObject.IsNullOrDestroyed(rect))
        {
            rect!.anchoredPosition = new Vector2(x, y);
        }
    }

    /// <summary>The anchored position with z.</summary>
    public static void SetAnchored3DPosition(RectTransform? rect, float x, float y, float z)
    {
        if (!EngineObject.IsNullOrDestroyed(rect))
        {
            rect!.anchoredPosition3D = new Vector3(x, y, z);
        }
    }

    /// <summary>
    /// Depth first, the transform itself before its children: the first transform whose name, with white space
    /// trimmed at both ends, equals <paramref name="name"/> exactly; null when none.
    /// </summary>
    /// <exception cref="ArgumentNullException">The transform is missing.</exception>
    public static Transform? Search(Transform? t, string? name)
    {
        if (EngineObject.IsNullOrDestroyed(t))
        {
            throw new ArgumentNullException(nameof(t), "[TransformUtil] Search on a missing transform");
        }
        return SearchFrom(t!, name);
    }

    /// <summary>Breadth first, the transform itself first: every transform whose name equals <paramref name="name"/> exactly.</summary>
    public static List<Transform> SearchChildWithName(Transform? t, string? name)
    {
        var found = new List<Transform>();
        if (EngineObject.IsNullOrDestroyed(t))
        {
            return found;
        }
        var level = new Queue<Transform>();
        level.Enqueue(t!);
        while (level.Count > 0)
        {
            Transform current = level.Dequeue();
            if (string.Equals(current.name, name, StringComparison.Ordinal))
            {
                found.Add(current);
            }
            for (int i = 0; i < current.childCount; i++)
            {
                level.Enqueue(current.GetChild(i));
            }
        }
        return found;
    }

    private static Transform? SearchFrom(Transform t, string? name)
    {
        if (name is not null && t.name.AsSpan().Trim().SequenceEqual(name))
        {
            return t;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Transform? hit = SearchFrom(t.GetChild(i), name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static void Read(Transform? t, Kind kind, out float x, out float y, out float z)
    {
        x = 0f;
        y = 0f;
        z = 0f;
        if (EngineObject.IsNullOrDestroyed(t))
        {
            return;
        }
        Vector3 v = kind switch
        {
            Kind.Position => t!.position,
            Kind.EulerAngles => t!.eulerAngles,
            Kind.Forward => t!.forward,
            Kind.Right => t!.right,
            Kind.Up => t!.up,
            Kind.LocalPosition => t!.localPosition,
            Kind.LocalEulerAngles => t!.localEulerAngles,
            _ => t!.localScale,
        };
        Split(v, out x, out y, out z);
    }

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.x;
        y = v.y;
        z = v.z;
    }

    private enum Kind
    {
        Position,
        EulerAngles,
        Forward,
        Right,
        Up,
        LocalPosition,
        LocalEulerAngles,
        LocalScale,
    }
}

using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();

    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.identity;
    private Vector3 m_LocalScale = Vector3.one;

    // World values are cached; a change marks the subtree dirty. A dirty transform's descendants are always dirty.
    private bool m_WorldDirty = true;
    private bool m_InverseDirty = true;
    private Vector3 m_WorldPosition;
    private Quaternion m_WorldRotation = Quaternion.identity;
    private Vector3 m_LossyScale = Vector3.one;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.identity;
    private Matrix4x4 m_WorldToLocal = Matrix4x4.identity;

    /// <summary>Set whenever the transform (or an ancestor) changes; clear it to watch for the next change.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set
        {
            m_LocalPosition = value;
            SetDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set
        {
            m_LocalRotation = value;
            SetDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            SetDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            UpdateWorld();
            return m_WorldPosition;
        }
        set
        {
            m_LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
            SetDirty();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            UpdateWorld();
            return m_WorldRotation;
        }
        set
        {
            m_LocalRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
            SetDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => m_LocalRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>Approximate world scale (the product of the local scales up the hierarchy).</summary>
    public Vector3 lossyScale
    {
        get
        {
            UpdateWorld();
            return m_LossyScale;
        }
    }

    /// <summary>The world +z axis of this transform.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>The world +x axis of this transform.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>The world +y axis of this transform.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>Maps local points to world points.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return m_LocalToWorld;
        }
    }

    /// <summary>Maps world points to local points.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (m_InverseDirty)
            {
                m_WorldToLocal = m_LocalToWorld.inverse;
                m_InverseDirty = false;
            }
            return m_WorldToLocal;
        }
    }

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (m_Parent is null)
        {
            m_LocalPosition = position;
            m_LocalRotation = rotation;
        }
        else
        {
            m_LocalPosition = m_Parent.InverseTransformPoint(position);
            m_LocalRotation = Quaternion.Inverse(m_Parent.rotation) * rotation;
        }
        SetDirty();
    }

    /// <summary>Reads the world position and rotation at once.</summary>
    public void GetPositionAndRotation(out Vector3 position, out Quaternion rotation)
    {
        UpdateWorld();
        position = m_WorldPosition;
        rotation = m_WorldRotation;
    }

    /// <summary>Sets the local position and rotation at once.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        m_LocalPosition = localPosition;
        m_LocalRotation = localRotation;
        SetDirty();
    }

    /// <summary>Reads the local position and rotation at once.</summary>
    public void GetLocalPositionAndRotation(out Vector3 localPosition, out Quaternion localRotation)
    {
        localPosition = m_LocalPosition;
        localRotation = m_LocalRotation;
    }

    /// <summary>A local point in world space (scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>A local direction in world space (rotation only; the length is kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>A local vector in world space (scale and rotation, no position).</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 TransformVector(float x, float y, float z) => TransformVector(new Vector3(x, y, z));

    /// <summary>A world vector in local space (scale and rotation, no position).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(float x, float y, float z) => InverseTransformVector(new Vector3(x, y, z));

    /// <summary>Turns the transform so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns the transform so that its forward axis points at <paramref name="worldPosition"/>, its up axis toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - position;
        if (direction.sqrMagnitude < 1e-10f)
        {
            return;
        }
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    /// <summary>Rotates by Euler angles (z, then x, then y) about the local or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = m_LocalRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/> (local or world).</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = m_LocalRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    /// <summary>Rotates about the world <paramref name="axis"/> through <paramref name="point"/>; both position and rotation change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        Vector3 p = point + q * (position - point);
        SetPositionAndRotation(p, q * rotation);
    }

    /// <summary>Moves by <paramref name="translation"/> along the local or the world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position = relativeTo == Space.Self ? position + TransformDirection(translation) : position + translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by <paramref name="translation"/> along the axes of <paramref name="relativeTo"/> (world axes when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        position = relativeTo is null ? position + translation : position + relativeTo.TransformDirection(translation);
    }

    /// <summary>Iterates the direct children in sibling order (do not add or remove children meanwhile).</summary>
    public List<Transform>.Enumerator GetEnumerator() => m_Children.GetEnumerator();

    private void SetDirty()
    {
        hasChanged = true;
        if (m_WorldDirty)
        {
            return;
        }
        m_WorldDirty = true;
        m_InverseDirty = true;
        for (int i = 0; i < m_Children.Count; i++)
        {
            m_Children[i].SetDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!m_WorldDirty)
        {
            return;
        }
        Matrix4x4 local = Matrix4x4.TRS(m_LocalPosition, m_LocalRotation, m_LocalScale);
        if (m_Parent is null)
        {
            m_WorldPosition = m_LocalPosition;
            m_WorldRotation = m_LocalRotation;
            m_LossyScale = m_LocalScale;
            m_LocalToWorld = local;
        }
        else
        {
            m_Parent.UpdateWorld();
            m_LocalToWorld = m_Parent.m_LocalToWorld * local;
            m_WorldPosition = m_Parent.m_LocalToWorld.MultiplyPoint3x4(m_LocalPosition);
            m_WorldRotation = m_Parent.m_WorldRotation * m_LocalRotation;
            m_LossyScale = Vector3.Scale(m_Parent.m_LossyScale, m_LocalScale);
        }
        m_WorldDirty = false;
        m_InverseDirty = true;
    }

    /// <summary>The parent transform, or null for a scene root. Setting keeps the world pose.</summary>
    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent is not null)
            {
                t = t.m_Parent;
            }
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => m_Children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)m_Children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Transform child out of bounds");
        }
        return m_Children[index];
    }

    /// <summary>Moves this transform under <paramref name="p"/> (null: make it a scene root).</summary>
    public void SetParent(Transform? p, bool worldPositionStays = true)
    {
        if (p == m_Parent)
        {
            return;
        }
        if (IsDestroyed)
        {
            return;
        }
        if (p is not null)
        {
            if (p.IsDestroyed)
            {
                Debug.LogError($"Cannot parent {name} under destroyed {p.name}", this);
                return;
            }
            if (p == this || p.IsChildOf(this))
            {
                Debug.LogError($"Cannot parent {name} under its own descendant {p.name}", this);
                return;
            }
        }
        BeforeParentChange(p, worldPositionStays);
        gameObject.Reparent(p);
        AfterParentChange(worldPositionStays);
        OnParentSet(worldPositionStays);
    }

    /// <summary>Runs after <see cref="SetParent"/> moved this transform; subtypes re-derive state that depends on the parent.</summary>
    internal virtual void OnParentSet(bool worldPositionStays)
    {
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null)
        {
            return false;
        }
        for (Transform? t = this; t is not null; t = t.m_Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names (inactive children included).</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                List<Transform> children = current.m_Children;
                for (int i = 0; i < children.Count; i++)
                {
                    if (part.SequenceEqual(children[i].gameObject.name))
                    {
                        next = children[i];
                        break;
                    }
                }
                current = next;
            }
            if (slash < 0)
            {
                break;
            }
            start = slash + 1;
        }
        return current;
    }

    /// <summary>The position among the siblings (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        List<Transform>? list = SiblingList();
        return list is null ? 0 : list.IndexOf(this);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        List<Transform>? list = SiblingList();
        if (list is null)
        {
            return;
        }
        int current = list.IndexOf(this);
        if (current < 0)
        {
            return;
        }
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == current)
        {
            return;
        }
        list.RemoveAt(current);
        list.Insert(index, this);
        if (m_Parent is not null)
        {
            m_Parent.NotifyChildrenChanged();
        }
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Detaches every child (they become scene roots).</summary>
    public void DetachChildren()
    {
        for (int i = m_Children.Count - 1; i >= 0; i--)
        {
            m_Children[i].SetParent(null, true);
        }
    }

    private List<Transform>? SiblingList()
    {
        if (m_Parent is not null)
        {
            return m_Parent.m_Children;
        }
        return gameObject.m_Scene?.m_RootTransforms;
    }

    internal void NotifyChildrenChanged()
    {
        if (m_GameObject is not null)
        {
            m_GameObject.NotifyComponents(static c => c.EngineChildrenChanged());
        }
    }

    internal void NotifyParentChangedRecursive()
    {
        m_GameObject?.NotifyComponents(static c => c.EngineParentChanged());
        for (int i = 0; i < m_Children.Count; i++)
        {
            m_Children[i].NotifyParentChangedRecursive();
        }
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy (a transform subtype replacing the plain one).</summary>
    internal void TakeOver(Transform old)
    {
        m_Parent = old.m_Parent;
        List<Transform>? siblings = m_Parent is not null ? m_Parent.m_Children : old.m_GameObject?.m_Scene?.m_RootTransforms;
        if (siblings is not null)
        {
            int index = siblings.IndexOf(old);
            if (index >= 0)
            {
                siblings[index] = this;
            }
        }
        m_Children.AddRange(old.m_Children);
        for (int i = 0; i < m_Children.Count; i++)
        {
            m_Children[i].m_Parent = this;
        }
        old.m_Children.Clear();
        old.m_Parent = null;
        CopyPoseFrom(old);
    }

    private void CopyPoseFrom(Transform old) => CopyLocalPose(old);

    /// <summary>Takes the local position, rotation and scale of <paramref name="other"/>.</summary>
    internal virtual void CopyLocalPose(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        m_WorldDirty = false;
        SetDirty();
    }

    /// <summary>Takes the world position and rotation of <paramref name="other"/>, and its local scale.</summary>
    internal void CopyWorldPose(Transform other)
    {
        other.GetPositionAndRotation(out Vector3 p, out Quaternion q);
        m_LocalScale = other.m_LocalScale;
        SetPositionAndRotation(p, q);
    }

    // The world pose held across a parent change that keeps it.
    private Vector3 m_KeptPosition;
    private Quaternion m_KeptRotation;
    private Vector3 m_KeptScale;

    private void BeforeParentChange(Transform? newParent, bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            GetPositionAndRotation(out m_KeptPosition, out m_KeptRotation);
            m_KeptScale = lossyScale;
        }
    }

    private void AfterParentChange(bool worldPositionStays)
    {
        m_WorldDirty = false;
        if (!worldPositionStays)
        {
            SetDirty();
            return;
        }
        if (m_Parent is null)
        {
            m_LocalScale = m_KeptScale;
        }
        else
        {
            Vector3 ps = m_Parent.lossyScale;
            m_LocalScale = new Vector3(Divide(m_KeptScale.x, ps.x), Divide(m_KeptScale.y, ps.y), Divide(m_KeptScale.z, ps.z));
        }
        SetPositionAndRotation(m_KeptPosition, m_KeptRotation);
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}

using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();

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
    internal void CopyLocalPose(Transform other)
    {
    }

    /// <summary>Takes the world position and rotation of <paramref name="other"/>, and its local scale.</summary>
    internal void CopyWorldPose(Transform other)
    {
    }

    private void BeforeParentChange(Transform? newParent, bool worldPositionStays)
    {
    }

    private void AfterParentChange(bool worldPositionStays)
    {
    }
}

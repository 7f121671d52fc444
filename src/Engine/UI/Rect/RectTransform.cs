using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors in the parent's rectangle, a pivot, an anchored
/// position and a size delta. The local position's x and y follow from the anchored position; the rectangle follows
/// from the parent's. Changing the parent's rectangle moves and resizes the children so that their anchored values
/// stay, and tells every UI behaviour on an object whose rectangle changed.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>An edge of the parent's rectangle.</summary>
    public enum Edge
    {
        /// <summary>The left edge.</summary>
        Left = 0,

        /// <summary>The right edge.</summary>
        Right = 1,

        /// <summary>The top edge.</summary>
        Top = 2,

        /// <summary>The bottom edge.</summary>
        Bottom = 3,
    }

    /// <summary>A rectangle axis.</summary>
    public enum Axis
    {
        /// <summary>x.</summary>
        Horizontal = 0,

        /// <summary>y.</summary>
        Vertical = 1,
    }

    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    // The anchor reference point in the parent's space that the local position is measured from, and the rectangle
    // in force. Both are kept in step with the parent eagerly; a copy re-derives them.
    [NonSerialized]
    private Vector2 m_Reference;

    [NonSerialized]
    private Rect m_Rect = new(-50f, -50f, 100f, 100f);

    [NonSerialized]
    private Object? m_DrivenBy;

    [NonSerialized]
    private DrivenTransformProperties m_Driven;

    /// <summary>Bottom-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set
        {
            if (!m_AnchorMin.Equals(value))
            {
                m_AnchorMin = value;
                Refresh();
            }
        }
    }

    /// <summary>Top-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set
        {
            if (!m_AnchorMax.Equals(value))
            {
                m_AnchorMax = value;
                Refresh();
            }
        }
    }

    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set
        {
            if (!m_SizeDelta.Equals(value))
            {
                m_SizeDelta = value;
                Refresh();
            }
        }
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size.</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            if (!m_Pivot.Equals(value))
            {
                m_Pivot = value;
                Refresh();
            }
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Vector3 p = localPosition;
            return new Vector2(p.x - m_Reference.x, p.y - m_Reference.y);
        }
        set
        {
            Vector3 p = localPosition;
            float x = m_Reference.x + value.x;
            float y = m_Reference.y + value.y;
            if (p.x != x || p.y != y)
            {
                localPosition = new Vector3(x, y, p.z);
            }
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get
        {
            Vector2 a = anchoredPosition;
            return new Vector3(a.x, a.y, localPosition.z);
        }
        set
        {
            Vector3 p = localPosition;
            var next = new Vector3(m_Reference.x + value.x, m_Reference.y + value.y, value.z);
            if (!p.Equals(next))
            {
                localPosition = next;
            }
        }
    }

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            Vector2 position = anchoredPosition + Vector2.Scale(offset, Vector2.one - m_Pivot);
            sizeDelta = m_SizeDelta - offset;
            anchoredPosition = position;
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            Vector2 offset = value - offsetMax;
            Vector2 position = anchoredPosition + Vector2.Scale(offset, m_Pivot);
            sizeDelta = m_SizeDelta + offset;
            anchoredPosition = position;
        }
    }

    /// <summary>The rectangle in local space (its origin is the pivot).</summary>
    public Rect rect => m_Rect;

    /// <summary>The object that drives some of this rectangle's properties, if any.</summary>
    public Object? drivenByObject => m_DrivenBy;

    /// <summary>The properties a layout controller drives.</summary>
    public DrivenTransformProperties drivenProperties => m_Driven;

    /// <summary>Fills <paramref name="fourCorners"/> with the local corners: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] fourCorners)
    {
        if (fourCorners is null || fourCorners.Length < 4)
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        Rect r = m_Rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Fills <paramref name="fourCorners"/> with the world corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners is null || fourCorners.Length < 4)
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        GetLocalCorners(fourCorners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            fourCorners[i] = m.MultiplyPoint3x4(fourCorners[i]);
        }
    }

    /// <summary>Anchors the rectangle to one parent edge at <paramref name="inset"/> from it, with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge == Edge.Top || edge == Edge.Bottom ? 1 : 0;
        bool end = edge == Edge.Top || edge == Edge.Right;
        float anchor = end ? 1f : 0f;
        Vector2 min = m_AnchorMin;
        Vector2 max = m_AnchorMax;
        Vector2 delta = m_SizeDelta;
        Vector2 position = anchoredPosition;
        min[axis] = anchor;
        max[axis] = anchor;
        delta[axis] = size;
        position[axis] = end ? -inset - size * (1f - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        SetLayout(min, max, delta, m_Pivot);
        anchoredPosition = position;
    }

    /// <summary>Sets the size along <paramref name="axis"/> without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 delta = m_SizeDelta;
        delta[i] = size - ParentSize()[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        sizeDelta = delta;
    }

    /// <summary>Recomputes this rectangle and its children's from the parent now and reports the change.</summary>
    public void ForceUpdateRectTransforms()
    {
        Refresh();
        NotifyDimensionsChanged();
    }

    /// <summary>Sets anchors, size delta and pivot in one step (one notification); the anchored position stays.</summary>
    internal void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot)
    {
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_SizeDelta = sizeDelta;
        m_Pivot = pivot;
        Refresh();
    }

    internal void SetDriven(Object? driver, DrivenTransformProperties properties)
    {
        m_DrivenBy = driver;
        m_Driven = properties;
    }

    internal override void CopyLocalPose(Transform other)
    {
        base.CopyLocalPose(other);
        if (other is RectTransform source)
        {
            // Take the anchored layout, measured from our own parent.
            m_AnchorMin = source.m_AnchorMin;
            m_AnchorMax = source.m_AnchorMax;
            m_SizeDelta = source.m_SizeDelta;
            m_Pivot = source.m_Pivot;
            Vector2 anchored = source.anchoredPosition;
            m_Reference = ComputeReference(ParentRect());
            Vector3 p = localPosition;
            localPosition = new Vector3(m_Reference.x + anchored.x, m_Reference.y + anchored.y, p.z);
            RefreshRect(true);
        }
        else
        {
            m_Reference = ComputeReference(ParentRect());
            RefreshRect(true);
        }
    }

    internal override void OnParentSet(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // The world pose stayed; the anchored position is whatever that gives in the new parent.
            m_Reference = ComputeReference(ParentRect());
            RefreshRect(false);
        }
        else
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        Vector2 reference = ComputeReference(ParentRect());
        if (!reference.Equals(m_Reference))
        {
            Vector3 p = localPosition;
            Vector2 anchored = new(p.x - m_Reference.x, p.y - m_Reference.y);
            m_Reference = reference;
            localPosition = new Vector3(reference.x + anchored.x, reference.y + anchored.y, p.z);
        }
        RefreshRect(false);
    }

    private void RefreshRect(bool force)
    {
        Vector2 parent = ParentSize();
        float w = parent.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x;
        float h = parent.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y;
        var next = new Rect(-m_Pivot.x * w, -m_Pivot.y * h, w, h);
        if (!force && next.Equals(m_Rect))
        {
            return;
        }
        m_Rect = next;
        List<Transform> children = m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.Refresh();
            }
        }
        NotifyDimensionsChanged();
    }

    private Vector2 ComputeReference(Rect parent) => new(
        parent.x + parent.width * (m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x),
        parent.y + parent.height * (m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y));

    private Rect ParentRect() => m_Parent is RectTransform p ? p.m_Rect : default;

    private Vector2 ParentSize() => m_Parent is RectTransform p ? p.m_Rect.size : Vector2.zero;

    private void NotifyDimensionsChanged()
    {
        GameObject? go = m_GameObject;
        if (go is null)
        {
            return;
        }
        List<Component> components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && behaviour.m_Awakened && !behaviour.IsDestroyed)
            {
                try
                {
                    behaviour.InternalDimensionsChanged();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, behaviour);
                }
            }
        }
    }
}

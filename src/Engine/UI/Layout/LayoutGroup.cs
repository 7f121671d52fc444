using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: they size themselves from their children (as a layout element) and then place and
/// size their active children that do not ignore layout (as a layout controller), inside <see cref="padding"/> and
/// aligned by <see cref="childAlignment"/>.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ISerializationHooks
{
    [SerializeField]
    protected RectOffset m_Padding = new();

    [SerializeField]
    protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>Records the child properties the group drives.</summary>
    [NonSerialized]
    protected DrivenRectTransformTracker m_Tracker;

    [NonSerialized]
    private RectTransform? m_Rect;

    [NonSerialized]
    private Vector2 m_TotalMinSize;

    [NonSerialized]
    private Vector2 m_TotalPreferredSize;

    [NonSerialized]
    private Vector2 m_TotalFlexibleSize;

    [NonSerialized]
    private readonly List<RectTransform> m_RectChildren = new();

    /// <summary>Space between the group's edges and its children.</summary>
    public RectOffset padding
    {
        get => m_Padding ??= new RectOffset();
        set
        {
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    /// <summary>The group's rect transform.</summary>
    protected RectTransform rectTransform => m_Rect ??= UISystem.EnsureRectTransform(gameObject);

    /// <summary>The children the group lays out (collected by the horizontal size pass).</summary>
    protected List<RectTransform> rectChildren => m_RectChildren;

    /// <inheritdoc/>
    public virtual float minWidth => GetTotalMinSize(0);

    /// <inheritdoc/>
    public virtual float preferredWidth => GetTotalPreferredSize(0);

    /// <inheritdoc/>
    public virtual float flexibleWidth => GetTotalFlexibleSize(0);

    /// <inheritdoc/>
    public virtual float minHeight => GetTotalMinSize(1);

    /// <inheritdoc/>
    public virtual float preferredHeight => GetTotalPreferredSize(1);

    /// <inheritdoc/>
    public virtual float flexibleHeight => GetTotalFlexibleSize(1);

    /// <inheritdoc/>
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children to lay out; subclasses then compute the horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        RectTransform rt = rectTransform;
        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy)
            {
                continue;
            }
            if (!IgnoresLayout(child))
            {
                m_RectChildren.Add(child);
            }
        }
        m_Tracker.Clear();
    }

    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    /// <summary>The summed minimum size on an axis.</summary>
    protected float GetTotalMinSize(int axis) => m_TotalMinSize[axis];

    /// <summary>The summed preferred size on an axis.</summary>
    protected float GetTotalPreferredSize(int axis) => m_TotalPreferredSize[axis];

    /// <summary>The summed flexible size on an axis.</summary>
    protected float GetTotalFlexibleSize(int axis) => m_TotalFlexibleSize[axis];

    /// <summary>Where the children start on an axis when they need <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        RectOffset p = padding;
        float required = requiredSpaceWithoutPadding + (axis == 0 ? p.horizontal : p.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? p.left : p.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>The alignment as a fraction on an axis: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)m_ChildAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Stores the group's sizes on an axis.</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        m_TotalMinSize = With(m_TotalMinSize, axis, totalMin);
        m_TotalPreferredSize = With(m_TotalPreferredSize, axis, totalPreferred);
        m_TotalFlexibleSize = With(m_TotalFlexibleSize, axis, totalFlexible);
    }

    /// <summary>Places a child on an axis at <paramref name="pos"/> from the group's top-left inner corner, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>Places a child (scaled by <paramref name="scaleFactor"/>) on an axis, keeping its size.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null)
        {
            return;
        }
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.SetLayout(Vector2.up, Vector2.up, rect.sizeDelta, rect.pivot);
        Vector2 position = rect.anchoredPosition;
        Vector2 size = rect.sizeDelta;
        position[axis] = axis == 0 ? pos + size[axis] * rect.pivot[axis] * scaleFactor : -pos - size[axis] * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = position;
    }

    /// <summary>Places and sizes a child on an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>Places and sizes a child (scaled by <paramref name="scaleFactor"/>) on an axis.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null)
        {
            return;
        }
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        Vector2 sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        rect.SetLayout(Vector2.up, Vector2.up, sizeDelta, rect.pivot);
        Vector2 position = rect.anchoredPosition;
        position[axis] = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = position;
    }

    /// <summary>True when no layout group lies above this one.</summary>
    protected bool isRootLayoutGroup
    {
        get
        {
            Transform? parent = transform.parent;
            if (parent is null)
            {
                return true;
            }
            List<Component> all = parent.gameObject.m_Components;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is ILayoutGroup && !all[i].IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (isRootLayoutGroup)
        {
            SetDirty();
        }
    }

    protected override void OnTransformChildrenChanged() => SetDirty();

    /// <summary>Sets a field and queues the layout when it changed.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
        {
            return;
        }
        currentValue = newValue;
        SetDirty();
    }

    /// <summary>Queues the layout (for the next frame when called from inside a layout rebuild).</summary>
    protected void SetDirty()
    {
        if (!IsActive())
        {
            return;
        }
        if (!CanvasUpdateRegistry.IsRebuildingLayout())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
        else
        {
            UISystem.TryGet()?.DeferLayout(rectTransform);
        }
    }

    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    void ISerializationHooks.OnAfterDeserialize() => SetDirty();

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.y) : new Vector2(v.x, value);

    private static bool IgnoresLayout(RectTransform child)
    {
        List<Component> all = child.gameObject.m_Components;
        bool anyIgnorer = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is ILayoutIgnorer ignorer && !all[i].IsDestroyed)
            {
                if (all[i] is Behaviour b && !b.isActiveAndEnabled)
                {
                    continue;
                }
                anyIgnorer = true;
                if (!ignorer.ignoreLayout)
                {
                    return false;
                }
            }
        }
        return anyIgnorer;
    }
}

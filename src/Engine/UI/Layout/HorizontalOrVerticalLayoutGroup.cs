/*
 * Shared arithmetic for row and column groups, which pass in the axis and whether the main axis is
 * y. CalcAlongAxis measures the children and stores the group's minimum, preferred and flexible
 * totals in the base class. SetChildrenAlongAxis later compares those totals with the actual
 * rectangle and hands out the space, so the totals for an axis must be computed before its
 * children are placed. Both get their per-child figures from GetChildSizes, which keeps measuring
 * and placing consistent.
 */
namespace Engine.UI;

/// <summary>
/// Lays the children out in one row or one column: along the main axis the children get their minimum sizes, then
/// up to their preferred sizes, then the extra space by flexible share; across it each child fills the inner size
/// within its own minimum and preferred (or flexible) size.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    protected float m_Spacing;

    [SerializeField]
    protected bool m_ChildForceExpandWidth = true;

    [SerializeField]
    protected bool m_ChildForceExpandHeight = true;

    [SerializeField]
    protected bool m_ChildControlWidth = true;

    [SerializeField]
    protected bool m_ChildControlHeight = true;

    [SerializeField]
    protected bool m_ChildScaleWidth;

    [SerializeField]
    protected bool m_ChildScaleHeight;

    [SerializeField]
    protected bool m_ReverseArrangement;

    /// <summary>Space between neighbouring children.</summary>
    public float spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    /// <summary>Whether children share extra width even without a flexible width.</summary>
    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    /// <summary>Whether children share extra height even without a flexible height.</summary>
    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>Whether the group sets the children's widths (otherwise it only places them).</summary>
    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set => SetProperty(ref m_ChildControlWidth, value);
    }

    /// <summary>Whether the group sets the children's heights.</summary>
    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set => SetProperty(ref m_ChildControlHeight, value);
    }

    /// <summary>Whether the children's x scale counts in their sizes.</summary>
    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set => SetProperty(ref m_ChildScaleWidth, value);
    }

    /// <summary>Whether the children's y scale counts in their sizes.</summary>
    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set => SetProperty(ref m_ChildScaleHeight, value);
    }

    /// <summary>Whether the last child comes first.</summary>
    public bool reverseArrangement
    {
        get => m_ReverseArrangement;
        set => SetProperty(ref m_ReverseArrangement, value);
    }

    /// <summary>Computes the group's sizes on <paramref name="axis"/>; <paramref name="isVertical"/> says whether the main axis is y.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? this.padding.horizontal : this.padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = padding;
        float totalPreferred = padding;
        float totalFlexible = 0f;
        // True when this axis is not the main one: a row (false) on axis 1, or a column (true) on
        // axis 0.
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // A child scaled by 0.5 takes up half its size, so its claims shrink by the same
            // factor.
            if (useScale)
            {
                float s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (across)
            {
                // Children lie side by side on this axis, so the largest one decides. The totals
                // start at the padding, which is what an empty group reports.
                totalMin = Mathf.Max(min + padding, totalMin);
                totalPreferred = Mathf.Max(preferred + padding, totalPreferred);
                totalFlexible = Mathf.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a space after each child, one too many: three children of 50 with spacing
        // 10 sum to 180, and 170 is right. An empty group had none added.
        if (!across && children.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // Keeps preferred at or above minimum, so the range interpolated over during placement is
        // not negative.
        totalPreferred = Mathf.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and sizes) the children on <paramref name="axis"/>.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        int count = children.Count;
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < count; k++)
            {
                RectTransform child = children[m_ReverseArrangement ? count - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // With an inner size of 200, minimum 50 and preferred 120, a child gets 120, or
                // 200 if it is flexible. With an inner size of 30 it still gets 50 and sticks out.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    // The child keeps its own size and is aligned within its slot: 40 wide in a
                    // slot of 100, centred, it moves in by 30.
                    float offsetInCell = (required - child.sizeDelta[axis]) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0f;
        // These totals were stored by CalcAlongAxis and already include padding and spacing.
        float totalPreferred = GetTotalPreferredSize(axis);
        float totalFlexible = GetTotalFlexibleSize(axis);
        float totalMin = GetTotalMinSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                // No child takes the surplus, so the whole block is shifted by the alignment. The
                // padding is subtracted because GetStartOffset adds it itself.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else if (totalFlexible > 0f)
            {
                // Space per unit of flexible size: a surplus of 100 over a total of 2 gives 50 for
                // each unit.
                flexibleMultiplier = surplus / totalFlexible;
            }
        }
        float minMaxLerp = 0f;
        // Says how far children grow from minimum to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0, so children keep their minimum and overflow.
        // The check avoids dividing by zero when the totals are equal.
        if (totalMin != totalPreferred)
        {
            minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        }
        for (int k = 0; k < count; k++)
        {
            RectTransform child = children[m_ReverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            // The flexible part is added only when there is surplus, and by then the interpolation
            // has reached the preferred size.
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the slot rather than the child's own size, so a child that is not
            // resized still holds its full share.
            pos += childSize * scale + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child counts with its current size as both minimum and preferred, so
            // it is never asked to shrink.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand)
        {
            // Raises the share to at least 1 but keeps larger ones: next to a child with 3, a
            // child without any gets a quarter of the surplus.
            flexible = Mathf.Max(flexible, 1f);
        }
    }
}

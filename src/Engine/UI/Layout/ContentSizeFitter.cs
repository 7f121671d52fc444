/*
 * Resizes an object's own rectangle to the size its layout elements ask for, with a separate mode
 * for each axis. Changed modes, enabling and dimension changes go through SetDirty, which queues a
 * rebuild. The layout passes then call SetLayoutHorizontal and SetLayoutVertical, which both end
 * in Fit. The horizontal pass has to run first, because it empties the tracker that both passes
 * fill.
 */
using System;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements, per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>What an axis is sized to.</summary>
    public enum FitMode
    {
        /// <summary>Left alone.</summary>
        Unconstrained = 0,

        /// <summary>The minimum size.</summary>
        MinSize = 1,

        /// <summary>The preferred size.</summary>
        PreferredSize = 2,
    }

    [SerializeField]
    protected FitMode m_HorizontalFit = FitMode.Unconstrained;

    [SerializeField]
    protected FitMode m_VerticalFit = FitMode.Unconstrained;

    [NonSerialized]
    private DrivenRectTransformTracker m_Tracker;

    [NonSerialized]
    private RectTransform? m_Rect;

    /// <summary>What the width is sized to.</summary>
    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (m_HorizontalFit != value)
            {
                m_HorizontalFit = value;
                SetDirty();
            }
        }
    }

    /// <summary>What the height is sized to.</summary>
    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (m_VerticalFit != value)
            {
                m_VerticalFit = value;
                SetDirty();
            }
        }
    }

    private RectTransform rectTransform => m_Rect ??= UISystem.EnsureRectTransform(gameObject);

    /// <inheritdoc/>
    public virtual void SetLayoutHorizontal()
    {
        // Cleared only in this pass; clearing again in the vertical pass would drop what the
        // horizontal one recorded.
        m_Tracker.Clear();
        Fit(0);
    }

    /// <inheritdoc/>
    public virtual void SetLayoutVertical() => Fit(1);

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        // Asks for the rebuild directly, because SetDirty does nothing once IsActive is false.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Queues the layout of the object.</summary>
    protected void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    private void Fit(int axis)
    {
        FitMode fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained)
        {
            // Still registers the rectangle, but with no driven property, and leaves the size on
            // this axis untouched.
            m_Tracker.Add(this, rectTransform, DrivenTransformProperties.None);
            return;
        }
        m_Tracker.Add(this, rectTransform, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // The cast relies on the axis numbering used throughout layout: 0 is horizontal and 1 is
        // vertical.
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/*
 * Holds layout sizes typed in by hand and reports them unchanged, so the two Calculate methods
 * have nothing to do. Every setter goes through Set, which stores a changed value and calls
 * SetDirty to queue a rebuild. Enabling, disabling and moving to another parent queue one too.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Gives its object explicit layout sizes (a value below 0 gives none), or takes it out of its parent's layout.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField]
    private bool m_IgnoreLayout;

    /// <summary>
    /// Negative by default, so a new element gives no size until one is set; 0 would be a real
    /// size.
    /// </summary>
    [SerializeField]
    private float m_MinWidth = -1f;

    [SerializeField]
    private float m_MinHeight = -1f;

    [SerializeField]
    private float m_PreferredWidth = -1f;

    [SerializeField]
    private float m_PreferredHeight = -1f;

    [SerializeField]
    private float m_FlexibleWidth = -1f;

    [SerializeField]
    private float m_FlexibleHeight = -1f;

    /// <summary>
    /// One above the priority of 0 that layout groups report, so on a shared object these sizes win
    /// over the group's own.
    /// </summary>
    [SerializeField]
    private int m_LayoutPriority = 1;

    /// <summary>Whether the parent's layout group leaves this object alone.</summary>
    public virtual bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    /// <inheritdoc/>
    public virtual float minWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    /// <inheritdoc/>
    public virtual float minHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    /// <inheritdoc/>
    public virtual float preferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    /// <inheritdoc/>
    public virtual float preferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    /// <inheritdoc/>
    public virtual float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    /// <inheritdoc/>
    public virtual float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    /// <inheritdoc/>
    public virtual int layoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    /// <summary>
    /// The rebuild is needed here as well, since the sizes or the ignore flag stop counting; that
    /// is why SetDirty does not test for being active.
    /// </summary>
    protected override void OnDisable() => SetDirty();

    /// <summary>Queues the layout this element takes part in.</summary>
    protected void SetDirty()
    {
        // Skips elements not attached to an object, destroyed ones, and objects whose transform is
        // not a RectTransform.
        if (m_GameObject is not null && !IsDestroyed && transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value queues nothing, so setting a property repeatedly costs no
        // rebuild.
        if (!System.Collections.Generic.EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}

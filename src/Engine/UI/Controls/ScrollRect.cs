using System;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the scroll wheel, with inertia after a drag and,
/// past the edges, an elastic pull-back, a hard clamp or no limit. Optional scrollbars show and set the normalized
/// position, and can hide themselves (and give their room to the viewport) when the content fits.
/// </summary>
public class ScrollRect : ScrollMotion
{
    /// <summary>What happens at the content's edges.</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted = 0,

        /// <summary>The content may go past an edge and springs back.</summary>
        Elastic = 1,

        /// <summary>The content stays inside.</summary>
        Clamped = 2,
    }

    /// <summary>When a scrollbar shows.</summary>
    public enum ScrollbarVisibility
    {
        /// <summary>Always (while its axis scrolls).</summary>
        Permanent = 0,

        /// <summary>Only when the content does not fit.</summary>
        AutoHide = 1,

        /// <summary>Only when the content does not fit; the viewport takes its room otherwise.</summary>
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>Raised with the normalized position.</summary>
    [Serializable]
    public class ScrollRectEvent : EngineEvent<Vector2>
    {
    }

    [SerializeField]
    private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// Content within a thousandth of an edge counts as inside; a wheel turn slows the elastic return in its frame;
    /// the correction of a clamped step shrinks the scrollbar handles.
    /// </summary>
    public ScrollRect()
        : base(edgeTolerance: 0.001f, wheelSlowsReturn: true, clampShrinksScrollbars: true)
    {
    }

    /// <summary>What happens at the edges.</summary>
    public MovementType movementType
    {
        get => movement;
        set => movement = value;
    }

    /// <summary>When the horizontal scrollbar shows.</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => horizontalVisibility;
        set => horizontalVisibility = value;
    }

    /// <summary>When the vertical scrollbar shows.</summary>
    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => verticalVisibility;
        set => verticalVisibility = value;
    }

    /// <summary>Raised when the position changes.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged ??= new ScrollRectEvent();
        set => m_OnValueChanged = value;
    }

    /// <inheritdoc/>
    protected override EngineEvent<Vector2> valueChanged => onValueChanged;

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    /// <summary>Measures the view and content boxes, the content grown to at least the view about its pivot.</summary>
    protected void UpdateBounds() => UpdateBounds(false);
}

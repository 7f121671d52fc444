using System;

namespace Engine.UI;

/// <summary>How a selectable is left by navigation moves: by a fixed axis, automatically by position, or to set neighbours.</summary>
[Serializable]
public struct Navigation : IEquatable<Navigation>
{
    /// <summary>How neighbours are found.</summary>
    [Flags]
    public enum Mode
    {
        /// <summary>No navigation.</summary>
        None = 0,

        /// <summary>Left and right only, found by position.</summary>
        Horizontal = 1,

        /// <summary>Up and down only, found by position.</summary>
        Vertical = 2,

        /// <summary>All four directions, found by position.</summary>
        Automatic = 3,

        /// <summary>The neighbours set in the fields.</summary>
        Explicit = 4,
    }

    [SerializeField]
    private Mode m_Mode;

    [SerializeField]
    private bool m_WrapAround;

    [SerializeField]
    private Selectable? m_SelectOnUp;

    [SerializeField]
    private Selectable? m_SelectOnDown;

    [SerializeField]
    private Selectable? m_SelectOnLeft;

    [SerializeField]
    private Selectable? m_SelectOnRight;

    /// <summary>How neighbours are found.</summary>
    public Mode mode
    {
        readonly get => m_Mode;
        set => m_Mode = value;
    }

    /// <summary>Whether horizontal or vertical navigation wraps at the ends.</summary>
    public bool wrapAround
    {
        readonly get => m_WrapAround;
        set => m_WrapAround = value;
    }

    /// <summary>Explicit neighbour above.</summary>
    public Selectable? selectOnUp
    {
        readonly get => m_SelectOnUp;
        set => m_SelectOnUp = value;
    }

    /// <summary>Explicit neighbour below.</summary>
    public Selectable? selectOnDown
    {
        readonly get => m_SelectOnDown;
        set => m_SelectOnDown = value;
    }

    /// <summary>Explicit neighbour to the left.</summary>
    public Selectable? selectOnLeft
    {
        readonly get => m_SelectOnLeft;
        set => m_SelectOnLeft = value;
    }

    /// <summary>Explicit neighbour to the right.</summary>
    public Selectable? selectOnRight
    {
        readonly get => m_SelectOnRight;
        set => m_SelectOnRight = value;
    }

    /// <summary>Automatic navigation.</summary>
    public static Navigation defaultNavigation => new() { m_Mode = Mode.Automatic };

    /// <inheritdoc/>
    public readonly bool Equals(Navigation other) =>
        m_Mode == other.m_Mode && m_WrapAround == other.m_WrapAround && ReferenceEquals(m_SelectOnUp, other.m_SelectOnUp)
        && ReferenceEquals(m_SelectOnDown, other.m_SelectOnDown) && ReferenceEquals(m_SelectOnLeft, other.m_SelectOnLeft)
        && ReferenceEquals(m_SelectOnRight, other.m_SelectOnRight);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Navigation n && Equals(n);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(m_Mode, m_WrapAround);

    /// <summary>Equality of every field.</summary>
    public static bool operator ==(Navigation a, Navigation b) => a.Equals(b);

    /// <summary>Inequality of any field.</summary>
    public static bool operator !=(Navigation a, Navigation b) => !a.Equals(b);
}

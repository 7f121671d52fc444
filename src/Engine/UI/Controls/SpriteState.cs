using System;

namespace Engine.UI;

/// <summary>The sprites of a selectable's sprite-swap transition (none: the image's own sprite).</summary>
[Serializable]
public struct SpriteState : IEquatable<SpriteState>
{
    [SerializeField]
    private Sprite? m_HighlightedSprite;

    [SerializeField]
    private Sprite? m_PressedSprite;

    [SerializeField]
    private Sprite? m_SelectedSprite;

    [SerializeField]
    private Sprite? m_DisabledSprite;

    /// <summary>Sprite while the pointer is over it.</summary>
    public Sprite? highlightedSprite
    {
        readonly get => m_HighlightedSprite;
        set => m_HighlightedSprite = value;
    }

    /// <summary>Sprite while pressed.</summary>
    public Sprite? pressedSprite
    {
        readonly get => m_PressedSprite;
        set => m_PressedSprite = value;
    }

    /// <summary>Sprite while selected.</summary>
    public Sprite? selectedSprite
    {
        readonly get => m_SelectedSprite;
        set => m_SelectedSprite = value;
    }

    /// <summary>Sprite while not interactable.</summary>
    public Sprite? disabledSprite
    {
        readonly get => m_DisabledSprite;
        set => m_DisabledSprite = value;
    }

    /// <inheritdoc/>
    public readonly bool Equals(SpriteState other) =>
        ReferenceEquals(m_HighlightedSprite, other.m_HighlightedSprite) && ReferenceEquals(m_PressedSprite, other.m_PressedSprite)
        && ReferenceEquals(m_SelectedSprite, other.m_SelectedSprite) && ReferenceEquals(m_DisabledSprite, other.m_DisabledSprite);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is SpriteState s && Equals(s);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(m_HighlightedSprite, m_PressedSprite, m_SelectedSprite, m_DisabledSprite);

    /// <summary>Equality of every sprite.</summary>
    public static bool operator ==(SpriteState a, SpriteState b) => a.Equals(b);

    /// <summary>Inequality of any sprite.</summary>
    public static bool operator !=(SpriteState a, SpriteState b) => !a.Equals(b);
}

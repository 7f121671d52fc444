using System;

namespace Engine;

/// <summary>Insets of a rectangle in whole units: left, right, top and bottom.</summary>
[Serializable]
public sealed class RectOffset
{
    [SerializeField]
    private int m_Left;

    [SerializeField]
    private int m_Right;

    [SerializeField]
    private int m_Top;

    [SerializeField]
    private int m_Bottom;

    /// <summary>All insets zero.</summary>
    public RectOffset()
    {
    }

    /// <summary>The given insets.</summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        m_Left = left;
        m_Right = right;
        m_Top = top;
        m_Bottom = bottom;
    }

    /// <summary>Left inset.</summary>
    public int left
    {
        get => m_Left;
        set => m_Left = value;
    }

    /// <summary>Right inset.</summary>
    public int right
    {
        get => m_Right;
        set => m_Right = value;
    }

    /// <summary>Top inset.</summary>
    public int top
    {
        get => m_Top;
        set => m_Top = value;
    }

    /// <summary>Bottom inset.</summary>
    public int bottom
    {
        get => m_Bottom;
        set => m_Bottom = value;
    }

    /// <summary>Left plus right.</summary>
    public int horizontal => m_Left + m_Right;

    /// <summary>Top plus bottom.</summary>
    public int vertical => m_Top + m_Bottom;

    /// <summary>The rectangle grown by the insets.</summary>
    public Rect Add(Rect rect) => new(rect.x - m_Left, rect.y - m_Bottom, rect.width + horizontal, rect.height + vertical);

    /// <summary>The rectangle shrunk by the insets.</summary>
    public Rect Remove(Rect rect) => new(rect.x + m_Left, rect.y + m_Bottom, rect.width - horizontal, rect.height - vertical);

    /// <inheritdoc/>
    public override string ToString() => $"RectOffset (l:{m_Left} r:{m_Right} t:{m_Top} b:{m_Bottom})";
}

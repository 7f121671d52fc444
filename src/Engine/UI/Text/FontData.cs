using System;

namespace Engine.UI;

/// <summary>The font settings of a text: font, size and style, best fit, alignment, markup, overflow and spacing.</summary>
[Serializable]
public class FontData
{
    [SerializeField]
    private Font? m_Font;

    [SerializeField]
    private int m_FontSize;

    [SerializeField]
    private FontStyle m_FontStyle;

    [SerializeField]
    private bool m_BestFit;

    [SerializeField]
    private int m_MinSize;

    [SerializeField]
    private int m_MaxSize;

    [SerializeField]
    private TextAnchor m_Alignment;

    [SerializeField]
    private bool m_RichText;

    [SerializeField]
    private HorizontalWrapMode m_HorizontalOverflow;

    [SerializeField]
    private VerticalWrapMode m_VerticalOverflow;

    [SerializeField]
    private float m_LineSpacing;

    /// <summary>Size 14, normal style, best fit off (10 to 40), upper left, rich text on, wrap, truncate, spacing 1.</summary>
    public static FontData defaultFontData => new()
    {
        m_FontSize = 14,
        m_LineSpacing = 1f,
        m_FontStyle = FontStyle.Normal,
        m_BestFit = false,
        m_MinSize = 10,
        m_MaxSize = 40,
        m_Alignment = TextAnchor.UpperLeft,
        m_HorizontalOverflow = HorizontalWrapMode.Wrap,
        m_VerticalOverflow = VerticalWrapMode.Truncate,
        m_RichText = true,
    };

    public Font? font
    {
        get => m_Font;
        set => m_Font = value;
    }

    /// <summary>Size in units.</summary>
    public int fontSize
    {
        get => m_FontSize;
        set => m_FontSize = value;
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => m_FontStyle = value;
    }

    /// <summary>Shrinks or grows the size between <see cref="minSize"/> and <see cref="maxSize"/> to fit the rectangle.</summary>
    public bool bestFit
    {
        get => m_BestFit;
        set => m_BestFit = value;
    }

    public int minSize
    {
        get => m_MinSize;
        set => m_MinSize = value;
    }

    public int maxSize
    {
        get => m_MaxSize;
        set => m_MaxSize = value;
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => m_Alignment = value;
    }

    public bool richText
    {
        get => m_RichText;
        set => m_RichText = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => m_HorizontalOverflow = value;
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => m_VerticalOverflow = value;
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => m_LineSpacing = value;
    }
}

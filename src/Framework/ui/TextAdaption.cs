using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Fits the frame around a <see cref="UIRichText"/> on the same object: the text wraps at <see cref="maxWidth"/>,
/// the object takes the text's preferred size, and a background and a vertical companion keep their authored
/// margins around it. The authored sizes are captured once, at the first initialisation.
/// </summary>
public class TextAdaption : GameBehaviour
{
    /// <summary>Keeps its width and follows the text's height.</summary>
    public GameObject? vertycal;

    /// <summary>Follows the text's width and height.</summary>
    public GameObject? bgImage;

    /// <summary>The width the text wraps at.</summary>
    public float maxWidth = 230f;

    /// <summary>Authored with the component; nothing reads it.</summary>
    public float maxHeight = 200f;

    public float totalWidth;

    public float totalHeight;

    private UIRichText? m_RichText;
    private LayoutElement? m_VertycalLayout;
    private LayoutElement? m_BgImageLayout;
    private LayoutElement? m_SelfLayout;
    private RectTransform? m_VertycalRect;
    private RectTransform? m_BgImageRect;
    private RectTransform? m_SelfRect;
    private Vector2 m_VertycalSize;
    private Vector2 m_BgImageSize;
    private Vector2 m_SelfSize;

    /// <summary>Fits the text and its companions to the text's current preferred size.</summary>
    public void UpdateSize()
    {
        _Init();
        _SetSize();
    }

    protected override void Awake() => _Init();

    private void _Init()
    {
        if (m_RichText is not null)
        {
            return;
        }
        m_RichText = GetComponent<UIRichText>();
        _GetLayout(vertycal, ref m_VertycalLayout, ref m_VertycalRect, ref m_VertycalSize);
        _GetLayout(bgImage, ref m_BgImageLayout, ref m_BgImageRect, ref m_BgImageSize);
        _GetLayout(gameObject, ref m_SelfLayout, ref m_SelfRect, ref m_SelfSize);
    }

    private static void _GetLayout(GameObject? go, ref LayoutElement? layout, ref RectTransform? rect, ref Vector2 size)
    {
        if (go is null)
        {
            return;
        }
        if (go.GetComponent<LayoutElement>() is { } element)
        {
            layout = element;
            size = new Vector2(element.preferredWidth, element.preferredHeight);
            return;
        }
        layout = null;
        rect = go.transform as RectTransform;
        size = rect is not null ? rect.sizeDelta : Vector2.zero;
    }

    private void _SetSize()
    {
        if (m_RichText is null || m_RichText.IsDestroyed)
        {
            return;
        }
        m_RichText.verticalOverflow = VerticalWrapMode.Overflow;
        m_RichText.horizontalOverflow = HorizontalWrapMode.Wrap;
        m_RichText.maxWidth = maxWidth;
        totalWidth = m_RichText.preferredWidth;
        totalHeight = m_RichText.preferredHeight;
        if (vertycal is not null)
        {
            Apply(m_VertycalLayout, m_VertycalRect, MathF.Max(m_VertycalSize.x, 0f), MathF.Max(m_VertycalSize.y + totalHeight - m_SelfSize.y, 0f));
        }
        if (bgImage is not null)
        {
            Apply(m_BgImageLayout, m_BgImageRect, MathF.Max(m_BgImageSize.x + totalWidth - m_SelfSize.x, 0f), MathF.Max(m_BgImageSize.y + totalHeight - m_SelfSize.y, 0f));
        }
        Apply(m_SelfLayout, m_SelfRect, totalWidth, totalHeight);
    }

    private static void Apply(LayoutElement? layout, RectTransform? rect, float width, float height)
    {
        if (layout is not null && !layout.IsDestroyed)
        {
            layout.preferredWidth = width;
            layout.preferredHeight = height;
        }
        else if (rect is not null && !rect.IsDestroyed)
        {
            rect.sizeDelta = new Vector2(width, height);
        }
    }
}

using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Caps a text at <see cref="preferredWidth"/> × <see cref="preferredHeight"/> through its layout element once it
/// reaches them (the cap is never lifted), and sizes its parent frame to the text plus the margins.
/// </summary>
public class TextLimit : GameBehaviour
{
    public int preferredWidth = 100;

    public int preferredHeight = 50;

    public int deltaWidth = 10;

    public int deltaHeight = 10;

    private RectTransform? m_TextTransform;
    private RectTransform? m_ParentTransform;
    private LayoutElement? m_LayoutElement;

    protected override void Start()
    {
        m_TextTransform = transform as RectTransform;
        m_ParentTransform = transform.parent as RectTransform;
        m_LayoutElement = GetComponent<LayoutElement>();
    }

    protected override void Update()
    {
        if (m_TextTransform is null || m_TextTransform.IsDestroyed)
        {
            return;
        }
        Vector2 size = m_TextTransform.sizeDelta;
        if (m_LayoutElement is not null && !m_LayoutElement.IsDestroyed)
        {
            if (size.x >= preferredWidth)
            {
                m_LayoutElement.preferredWidth = preferredWidth;
            }
            if (size.y >= preferredHeight)
            {
                m_LayoutElement.preferredHeight = preferredHeight;
            }
        }
        if (m_ParentTransform is not null && !m_ParentTransform.IsDestroyed)
        {
            m_ParentTransform.sizeDelta = new Vector2(size.x + deltaWidth, size.y + deltaHeight);
        }
    }
}

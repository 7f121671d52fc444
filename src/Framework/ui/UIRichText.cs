namespace Nemora;

/// <summary>The rich text of panels: after each parse its <see cref="TextAdaption"/> fits the frame around the text.</summary>
public class UIRichText : UIRichTextBase
{
    private TextAdaption? m_TextAdaption;

    /// <summary>The fitting companion on the same object, or null.</summary>
    public TextAdaption? textAdaption
    {
        get
        {
            // Looked up until found: the companion may be added after the text has parsed once.
            if (m_TextAdaption is null || m_TextAdaption.IsDestroyed)
            {
                m_TextAdaption = GetComponent<TextAdaption>();
            }
            return m_TextAdaption;
        }
    }

    protected override void ParseText()
    {
        if (!enabled)
        {
            return;
        }
        base.ParseText();
        textAdaption?.UpdateSize();
    }
}

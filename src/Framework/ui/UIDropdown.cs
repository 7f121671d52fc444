using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>The framework dropdown: a disabled state that greys its caption, description, arrow and touch area.</summary>
public class UIDropdown : Dropdown
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = "UI_Click_Normal_014";

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

    /// <summary>The touch area's image.</summary>
    public UIImage? m_ImageTouch;

    /// <summary>The arrow's image.</summary>
    public UIImage? m_ImageArrow;

    /// <summary>A description beside the caption.</summary>
    public UIText? m_TextDesc;

    [SerializeField]
    private bool m_Disable;

    /// <summary>Disabled: not interactable and grey.</summary>
    public bool Disable
    {
        get => m_Disable;
        set
        {
            if (ClickGate.TrySetDisabled(this, ref m_Disable, value))
            {
                UpdateStatus();
            }
        }
    }

    /// <summary>Applies the stored disabled state again (interactable flag and grey look).</summary>
    public void SetDropdownStatusEditor()
    {
        interactable = !m_Disable;
        UpdateStatus();
    }

    private void UpdateStatus()
    {
        // A caption that is not a framework text is not greyed.
        ClickGate.Grey(captionText as UIText, m_Disable);
        ClickGate.Grey(m_TextDesc, m_Disable);
        ClickGate.Grey(m_ImageArrow, m_Disable);
        ClickGate.Grey(m_ImageTouch, m_Disable);
        interactable = !m_Disable;
    }
}

using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>The framework scrollbar: a disabled state that greys its handle and track.</summary>
public class UIScrollbar : Scrollbar
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = string.Empty;

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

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
    public void SetScrollbarStatusEditor()
    {
        interactable = !m_Disable;
        UpdateStatus();
    }

    private void UpdateStatus()
    {
        if (spriteState.disabledSprite is not null)
        {
            return;
        }
        ClickGate.GreyImageOn(handleRect, m_Disable);
        ClickGate.Grey(targetGraphic, m_Disable);
    }
}

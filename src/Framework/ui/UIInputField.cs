using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>The framework input field: a disabled state that makes it read-only and greys its box and texts.</summary>
public class UIInputField : InputField
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = string.Empty;

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

    [SerializeField]
    private bool m_Disable;

    /// <summary>Disabled: not interactable, read-only and grey.</summary>
    public bool Disable
    {
        get => m_Disable;
        set
        {
            if (ClickGate.TrySetDisabled(this, ref m_Disable, value))
            {
                readOnly = value;
                UpdateStatus();
            }
        }
    }

    /// <summary>Applies the stored disabled state again (interactable, read-only and grey look).</summary>
    public void SetInputFieldStatusEditor()
    {
        interactable = !m_Disable;
        readOnly = m_Disable;
        UpdateStatus();
    }

    private void UpdateStatus()
    {
        if (spriteState.disabledSprite is null)
        {
            ClickGate.Grey(targetGraphic, m_Disable);
        }
        ClickGate.Grey(placeholder, m_Disable);
        ClickGate.Grey(textComponent, m_Disable);
    }
}

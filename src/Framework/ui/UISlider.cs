using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>The framework slider: a disabled state that greys its fill, handle background and track.</summary>
public class UISlider : Slider
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = string.Empty;

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

    /// <summary>The track behind the fill, greyed with it.</summary>
    public UIImage? backGround;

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
    public void SetSliderStatusEditor()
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
        ClickGate.GreyImageOn(fillRect, m_Disable);
        ClickGate.Grey(targetGraphic, m_Disable);
        ClickGate.Grey(backGround, m_Disable);
    }
}

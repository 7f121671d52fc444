using System;

namespace Engine.UI;

/// <summary>Trigger names of a selectable's animation transition.</summary>
[Serializable]
public class AnimationTriggers
{
    [SerializeField]
    private string m_NormalTrigger = "Normal";

    [SerializeField]
    private string m_HighlightedTrigger = "Highlighted";

    [SerializeField]
    private string m_PressedTrigger = "Pressed";

    [SerializeField]
    private string m_SelectedTrigger = "Selected";

    [SerializeField]
    private string m_DisabledTrigger = "Disabled";

    /// <summary>Trigger when idle.</summary>
    public string normalTrigger
    {
        get => m_NormalTrigger;
        set => m_NormalTrigger = value;
    }

    /// <summary>Trigger while the pointer is over it.</summary>
    public string highlightedTrigger
    {
        get => m_HighlightedTrigger;
        set => m_HighlightedTrigger = value;
    }

    /// <summary>Trigger while pressed.</summary>
    public string pressedTrigger
    {
        get => m_PressedTrigger;
        set => m_PressedTrigger = value;
    }

    /// <summary>Trigger while selected.</summary>
    public string selectedTrigger
    {
        get => m_SelectedTrigger;
        set => m_SelectedTrigger = value;
    }

    /// <summary>Trigger while not interactable.</summary>
    public string disabledTrigger
    {
        get => m_DisabledTrigger;
        set => m_DisabledTrigger = value;
    }
}

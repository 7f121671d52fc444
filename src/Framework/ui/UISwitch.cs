using System;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A toggle drawn as two states: the on texts and images show while on and the off ones while off, cross-fading
/// over <see cref="SwitchCrossTime"/> in real time. It shares the disabled state, click interval and press scale of
/// the other controls.
/// </summary>
public class UISwitch : Toggle
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = "UI_Click_Normal_007";

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

    [SerializeField]
    private bool m_Disable;

    // Authored panels store these fields under these names.
#pragma warning disable IDE1006
    [SerializeField]
    private Button.ButtonClickedEvent m_onClickGray = new();

    [SerializeField]
    private Button.ButtonClickedEvent m_onClick = new();

    [SerializeField]
    private float m_ClickInterval = 0.1f;

    [SerializeField]
    private float m_NextVaildClickTime;

    [NonSerialized]
    private float m_NextValidRealClickTime;

    [SerializeField]
    private bool m_scaleAnimation;

    [SerializeField]
    private float m_clickScale = 1.1f;

    [SerializeField]
    private float m_scaleAnimationTime = 0.1f;

    [SerializeField]
    private Vector3 m_defaultScale = Vector3.one;
#pragma warning restore IDE1006

    [SerializeField]
    private UIText? m_UITextOn;

    [SerializeField]
    private UIText? m_UITextOff;

    [SerializeField]
    private UIImage? m_UIImageOn;

    [SerializeField]
    private UIImage? m_UIImageOff;

    [SerializeField]
    private float m_SwitchCrossTime = 0.1f;

    /// <summary>Disabled: not interactable and grey, yet a click still raises <see cref="onClickGray"/>.</summary>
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

    /// <summary>Raised in place of the click while disabled.</summary>
    public Button.ButtonClickedEvent onClickGray
    {
        get => m_onClickGray ??= new Button.ButtonClickedEvent();
        set => m_onClickGray = value;
    }

    /// <summary>Raised after an accepted click flipped the switch.</summary>
    public Button.ButtonClickedEvent onClick
    {
        get => m_onClick ??= new Button.ButtonClickedEvent();
        set => m_onClick = value;
    }

    /// <summary>Text shown while on; assigning gives it the current disabled look.</summary>
    public UIText? UITextOn
    {
        get => m_UITextOn;
        set
        {
            m_UITextOn = value;
            ClickGate.Grey(value, m_Disable);
        }
    }

    /// <summary>Text shown while off; assigning gives it the current disabled look.</summary>
    public UIText? UITextOff
    {
        get => m_UITextOff;
        set
        {
            m_UITextOff = value;
            ClickGate.Grey(value, m_Disable);
        }
    }

    /// <summary>Image shown while on; assigning gives it the current disabled look.</summary>
    public UIImage? UIImageOn
    {
        get => m_UIImageOn;
        set
        {
            m_UIImageOn = value;
            ClickGate.Grey(value, m_Disable);
        }
    }

    /// <summary>Image shown while off; assigning gives it the current disabled look.</summary>
    public UIImage? UIImageOff
    {
        get => m_UIImageOff;
        set
        {
            m_UIImageOff = value;
            ClickGate.Grey(value, m_Disable);
        }
    }

    /// <summary>Duration of the cross-fade between the states, in real seconds.</summary>
    public float SwitchCrossTime
    {
        get => m_SwitchCrossTime;
        set => m_SwitchCrossTime = value;
    }

    /// <summary>Whether a press scales the switch.</summary>
    public bool SacleAnimation
    {
        set => m_scaleAnimation = value;
    }

    /// <summary>Fades the current state's texts and images in and the other state's out.</summary>
    public void UpdateSwitchStatus()
    {
        float on = isOn ? 1f : 0f;
        Fade(m_UITextOn, on);
        Fade(m_UIImageOn, on);
        Fade(m_UITextOff, 1f - on);
        Fade(m_UIImageOff, 1f - on);
    }

    /// <summary>Applies the stored disabled state again (interactable flag and grey look), then the on/off look.</summary>
    public void SetButtonStatusEditor()
    {
        interactable = !m_Disable;
        UpdateStatus();
        UpdateSwitchStatus();
    }

    protected override void Awake()
    {
        base.Awake();
        m_defaultScale = transform.localScale;
        UpdateSwitchStatus();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        PressScale.OnDown(this, eventData, m_scaleAnimation, m_defaultScale, m_clickScale, m_scaleAnimationTime);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        PressScale.OnUp(this, eventData, m_scaleAnimation, m_defaultScale, m_scaleAnimationTime);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!ClickGate.TryClick(this, eventData, ref m_NextVaildClickTime, ref m_NextValidRealClickTime, m_ClickInterval))
        {
            return;
        }
        if (m_Disable)
        {
            onClickGray.Invoke();
            return;
        }
        isOn = !isOn;
        UpdateSwitchStatus();
        onClick.Invoke();
    }

    private void UpdateStatus()
    {
        ClickGate.Grey(m_UITextOn, m_Disable);
        ClickGate.Grey(m_UITextOff, m_Disable);
        ClickGate.Grey(m_UIImageOn, m_Disable);
        ClickGate.Grey(m_UIImageOff, m_Disable);
    }

    private void Fade(Graphic? graphic, float alpha)
    {
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.CrossFadeAlpha(alpha, m_SwitchCrossTime, true);
        }
    }
}

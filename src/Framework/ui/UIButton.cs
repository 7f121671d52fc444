using System;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The framework button: a disabled state that greys its label and image while staying clickable (a click then
/// raises <see cref="onClickGray"/> instead of the click), a minimum interval between accepted clicks, a press-scale
/// animation and the names of its sounds, which scripts play.
/// </summary>
public class UIButton : Button
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = "UI_Click_Normal_008";

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

    [SerializeField]
    private bool m_Disable;

    // Authored panels store these fields under these names.
#pragma warning disable IDE1006
    [SerializeField]
    private ButtonClickedEvent m_onClickGray = new();

    [SerializeField]
    private float m_ClickInterval = 0.5f;

    [SerializeField]
    private float m_NextVaildClickTime;

    [NonSerialized]
    private float m_NextValidRealClickTime;

    [SerializeField]
    private bool m_scaleAnimation = true;

    [SerializeField]
    private float m_clickScale = 1.1f;

    [SerializeField]
    private float m_scaleAnimationTime = 0.1f;

    [SerializeField]
    private Vector3 m_defaultScale = Vector3.one;
#pragma warning restore IDE1006

    [SerializeField]
    private UIText? m_UIText;

    [SerializeField]
    private UIImage? m_UIImage = null;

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
    public ButtonClickedEvent onClickGray
    {
        get => m_onClickGray ??= new ButtonClickedEvent();
        set => m_onClickGray = value;
    }

    /// <summary>The label; assigning gives it the current disabled look.</summary>
    public UIText? UIText
    {
        get => m_UIText;
        set
        {
            m_UIText = value;
            ClickGate.Grey(value, m_Disable);
        }
    }

    /// <summary>Whether a press scales the button.</summary>
    public bool ScaleAnimation
    {
        get => m_scaleAnimation;
        set => m_scaleAnimation = value;
    }

    /// <summary>Sets the label's text.</summary>
    public void SetTitle(string text)
    {
        if (m_UIText is not null)
        {
            m_UIText.text = text;
        }
    }

    /// <summary>Sets the picture's sprite.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (m_UIImage is not null)
        {
            m_UIImage.sprite = sprite;
        }
    }

    /// <summary>Applies the stored disabled state again (interactable flag and grey look).</summary>
    public void SetButtonStatusEditor()
    {
        interactable = !m_Disable;
        UpdateStatus();
    }

    protected override void Awake()
    {
        base.Awake();
        m_defaultScale = transform.localScale;
        m_NextVaildClickTime = 0f;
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
        onClick.Invoke();
    }

    private void UpdateStatus()
    {
        ClickGate.Grey(m_UIText, m_Disable);
        if (spriteState.disabledSprite is null)
        {
            ClickGate.Grey(targetGraphic, m_Disable);
        }
    }
}

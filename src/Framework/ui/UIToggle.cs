using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The framework toggle: the shared disabled state (grey label, check mark and background, clicks raising
/// <see cref="onClickGray"/>), a click interval, an optional press scale, a click event after each flip, and lists
/// of objects shown while on or while off.
/// </summary>
public class UIToggle : Toggle
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = "UI_Click_Normal_007";

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;

    /// <summary>Objects active exactly while the toggle is on (applied on each change).</summary>
    public List<GameObject> m_selectObjectList = new();

    /// <summary>Objects active exactly while the toggle is off (applied on each change).</summary>
    public List<GameObject> m_unSelectObjectList = new();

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
    private UIText? m_UIText;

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

    /// <summary>Raised after an accepted click flipped the toggle.</summary>
    public Button.ButtonClickedEvent onClick
    {
        get => m_onClick ??= new Button.ButtonClickedEvent();
        set => m_onClick = value;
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

    /// <summary>Whether a press scales the toggle.</summary>
    public bool SacleAnimation
    {
        get => m_scaleAnimation;
        set => m_scaleAnimation = value;
    }

    /// <summary>Shows the on-list while on and the off-list while off; the argument is not used.</summary>
    public void SetSelectGoStatus(bool value)
    {
        bool on = isOn;
        SetActive(m_selectObjectList, on);
        SetActive(m_unSelectObjectList, !on);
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
        if (m_selectObjectList is { Count: > 0 } || m_unSelectObjectList is { Count: > 0 })
        {
            onValueChanged.AddListener(SetSelectGoStatus);
        }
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
        onClick.Invoke();
    }

    private void UpdateStatus()
    {
        ClickGate.Grey(m_UIText, m_Disable);
        if (spriteState.disabledSprite is null)
        {
            ClickGate.Grey(graphic, m_Disable);
            ClickGate.Grey(targetGraphic, m_Disable);
        }
    }

    private static void SetActive(List<GameObject>? objects, bool active)
    {
        if (objects is null)
        {
            return;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go is not null && !go.IsDestroyed)
            {
                go.SetActive(active);
            }
        }
    }
}

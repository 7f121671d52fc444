using System;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A selectable that is on or off; a click or a submit flips it. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    /// <summary>How the check graphic appears and disappears.</summary>
    public enum ToggleTransition
    {
        /// <summary>At once.</summary>
        None = 0,

        /// <summary>Fading over 0.1 s.</summary>
        Fade = 1,
    }

    /// <summary>Raised with the new value.</summary>
    [Serializable]
    public class ToggleEvent : EngineEvent<bool>
    {
    }

    /// <summary>How the check graphic appears.</summary>
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    /// <summary>The check graphic, shown while on.</summary>
    public Graphic? graphic;

    /// <summary>Raised when the value changes.</summary>
    public ToggleEvent onValueChanged = new();

    [SerializeField]
    private ToggleGroup? m_Group;

    [SerializeField]
    private bool m_IsOn;

    /// <summary>The group the toggle belongs to.</summary>
    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    /// <summary>On or off; setting raises <see cref="onValueChanged"/> when the value changes.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc/>
    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    /// <inheritdoc/>
    public virtual void LayoutComplete()
    {
    }

    /// <inheritdoc/>
    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>A left click flips the toggle.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        InternalToggle();
    }

    /// <summary>A submit flips the toggle.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected override void Start() => PlayEffect(true);

    protected override void OnDeserialized()
    {
        base.OnDeserialized();
        onValueChanged ??= new ToggleEvent();
        if (IsActive())
        {
            SetToggleGroup(m_Group, false);
            PlayEffect(true);
        }
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        m_Group?.UnregisterToggle(this);
        if (setMemberValue)
        {
            m_Group = newGroup;
        }
        if (newGroup is not null && IsActive())
        {
            newGroup.RegisterToggle(this);
            if (m_IsOn)
            {
                newGroup.NotifyToggleOn(this);
            }
        }
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value)
        {
            return;
        }
        m_IsOn = value;
        if (m_Group is not null && m_Group.isActiveAndEnabled && IsActive())
        {
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback)
        {
            onValueChanged?.Invoke(m_IsOn);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || graphic.IsDestroyed)
        {
            return;
        }
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        isOn = !isOn;
    }
}

using System;
using System.Collections;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A selectable that raises <see cref="onClick"/> on a left click or a submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click event.</summary>
    [Serializable]
    public class ButtonClickedEvent : EngineEvent
    {
    }

    [SerializeField]
    private ButtonClickedEvent m_OnClick = new();

    /// <summary>Raised by a click or a submit while active and interactable.</summary>
    public ButtonClickedEvent onClick
    {
        get => m_OnClick ??= new ButtonClickedEvent();
        set => m_OnClick = value;
    }

    /// <summary>A left click presses the button.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        Press();
    }

    /// <summary>A submit presses the button and shows the pressed state for one fade.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(FinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        onClick.Invoke();
    }

    private IEnumerator FinishSubmit()
    {
        float fade = colors.fadeDuration;
        float elapsed = 0f;
        while (elapsed < fade)
        {
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        DoStateTransition(currentSelectionState, false);
    }
}

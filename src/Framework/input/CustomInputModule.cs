using System;
using Engine;
using Engine.Events;
using Engine.EventSystems;

namespace Nemora;

/// <summary>
/// The input module of the UI event system: the standard pointer and navigation module, which also raises
/// <see cref="onClick"/> with the clicked object after every pointer click (touch or any mouse button). It reads the
/// platform's input, so touches simulated through <see cref="InputManager.SetTouch"/> do not reach the UI.
/// </summary>
public class CustomInputModule : StandaloneInputModule
{
    /// <summary>An authored event with the clicked object.</summary>
    [Serializable]
    public class ClickedEvent : EngineEvent<GameObject>
    {
    }

    [SerializeField]
    private ClickedEvent m_OnClick = new();

    /// <summary>Raised with the clicked object after each pointer click.</summary>
    public ClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value;
    }

    protected override void OnPointerClickSent(GameObject clicked, PointerEventData pointerEvent)
    {
        m_OnClick?.Invoke(clicked);
    }
}

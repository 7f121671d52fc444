namespace Engine.EventSystems;

/// <summary>Event data that knows its event system.</summary>
public class BaseEventData : AbstractEventData
{
    private readonly EventSystem? m_EventSystem;

    /// <summary>Data for events of <paramref name="eventSystem"/>.</summary>
    public BaseEventData(EventSystem? eventSystem)
    {
        m_EventSystem = eventSystem;
    }

    /// <summary>The event system's active input module.</summary>
    public BaseInputModule? currentInputModule => m_EventSystem?.currentInputModule;

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => m_EventSystem?.currentSelectedGameObject;
        set => m_EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>The event system the data belongs to.</summary>
    internal EventSystem? eventSystem => m_EventSystem;
}

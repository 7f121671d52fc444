using System.Collections.Generic;
using Engine;
using Engine.EventSystems;

namespace Nemora;

/// <summary>Touch recognition's view of one engine UI event system; its pointer data and raycast results are reused.</summary>
internal sealed class EventSystemTouchUI : ITouchUISystem
{
    private readonly List<RaycastResult> m_Results = new();
    private readonly PointerEventData m_Pointer;

    public EventSystemTouchUI(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
        m_Pointer = new PointerEventData(eventSystem);
    }

    public EventSystem EventSystem { get; }

    public int pixelDragThreshold
    {
        get => EventSystem.pixelDragThreshold;
        set => EventSystem.pixelDragThreshold = value;
    }

    public void RaycastAll(Vector2 screenPosition, List<GameObject> results)
    {
        m_Pointer.position = screenPosition;
        EventSystem.RaycastAll(m_Pointer, m_Results);
        for (int i = 0; i < m_Results.Count; i++)
        {
            GameObject? go = m_Results[i].gameObject;
            if (go != null)
            {
                results.Add(go);
            }
        }
        m_Results.Clear();
    }

    public GameObject? GetDragHandler(GameObject target) => ExecuteEvents.GetEventHandler<IDragHandler>(target);
}

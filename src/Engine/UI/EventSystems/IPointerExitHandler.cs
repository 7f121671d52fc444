namespace Engine.EventSystems;

/// <summary>Receives a call when the pointer left the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer left the object.</summary>
    void OnPointerExit(PointerEventData eventData);
}

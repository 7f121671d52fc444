namespace Engine.EventSystems;

/// <summary>Receives a call when a pointer pressed on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when a pointer pressed on the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}

namespace Engine.EventSystems;

/// <summary>Receives a call when the pointer that pressed on the object was released.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer that pressed on the object was released.</summary>
    void OnPointerUp(PointerEventData eventData);
}

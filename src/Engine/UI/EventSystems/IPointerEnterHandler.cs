namespace Engine.EventSystems;

/// <summary>Receives a call when the pointer entered the object's graphics.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer entered the object's graphics.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

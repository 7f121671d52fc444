namespace Engine.EventSystems;

/// <summary>Receives a call when the pointer was pressed and released on the object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer was pressed and released on the object.</summary>
    void OnPointerClick(PointerEventData eventData);
}

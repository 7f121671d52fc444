namespace Engine.EventSystems;

/// <summary>Receives a call when a drag was released over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called when a drag was released over the object.</summary>
    void OnDrop(PointerEventData eventData);
}

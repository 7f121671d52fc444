namespace Engine.EventSystems;

/// <summary>Receives a call when the scroll wheel turned over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called when the scroll wheel turned over the object.</summary>
    void OnScroll(PointerEventData eventData);
}

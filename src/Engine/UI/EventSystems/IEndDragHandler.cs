namespace Engine.EventSystems;

/// <summary>Receives a call when the drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when the drag ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}

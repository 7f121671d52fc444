namespace Engine.EventSystems;

/// <summary>Receives a call when the pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

namespace Engine.EventSystems;

/// <summary>Receives a call when a press found the object as its drag target, before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called when a press found the object as its drag target, before any movement.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

namespace Engine.EventSystems;

/// <summary>Receives a call when a navigation move was sent to the selected object.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    /// <summary>Called when a navigation move was sent to the selected object.</summary>
    void OnMove(AxisEventData eventData);
}

namespace Engine.EventSystems;

/// <summary>Receives a call when the object became selected.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called when the object became selected.</summary>
    void OnSelect(BaseEventData eventData);
}

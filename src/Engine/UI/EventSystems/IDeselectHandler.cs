namespace Engine.EventSystems;

/// <summary>Receives a call when the object stopped being selected.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called when the object stopped being selected.</summary>
    void OnDeselect(BaseEventData eventData);
}

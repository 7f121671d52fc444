namespace Engine.EventSystems;

/// <summary>Receives a call when the cancel button was pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called when the cancel button was pressed while the object is selected.</summary>
    void OnCancel(BaseEventData eventData);
}

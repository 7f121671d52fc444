namespace Engine.EventSystems;

/// <summary>Receives a call when the submit button was pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called when the submit button was pressed while the object is selected.</summary>
    void OnSubmit(BaseEventData eventData);
}

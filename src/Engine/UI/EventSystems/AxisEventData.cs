namespace Engine.EventSystems;

/// <summary>Data of a navigation move.</summary>
public class AxisEventData : BaseEventData
{
    /// <summary>Data for moves of <paramref name="eventSystem"/>.</summary>
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The raw move vector.</summary>
    public Vector2 moveVector { get; set; }

    /// <summary>The move's direction after the dead zone.</summary>
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

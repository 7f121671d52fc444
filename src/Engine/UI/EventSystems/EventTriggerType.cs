namespace Engine.EventSystems;

/// <summary>The events an <see cref="EventTrigger"/> entry can answer.</summary>
public enum EventTriggerType
{
    /// <summary>Pointer enter.</summary>
    PointerEnter = 0,

    /// <summary>Pointer exit.</summary>
    PointerExit = 1,

    /// <summary>Pointer down.</summary>
    PointerDown = 2,

    /// <summary>Pointer up.</summary>
    PointerUp = 3,

    /// <summary>Pointer click.</summary>
    PointerClick = 4,

    /// <summary>Drag.</summary>
    Drag = 5,

    /// <summary>Drop.</summary>
    Drop = 6,

    /// <summary>Scroll.</summary>
    Scroll = 7,

    /// <summary>Update selected.</summary>
    UpdateSelected = 8,

    /// <summary>Select.</summary>
    Select = 9,

    /// <summary>Deselect.</summary>
    Deselect = 10,

    /// <summary>Move.</summary>
    Move = 11,

    /// <summary>Initialise potential drag.</summary>
    InitializePotentialDrag = 12,

    /// <summary>Begin drag.</summary>
    BeginDrag = 13,

    /// <summary>End drag.</summary>
    EndDrag = 14,

    /// <summary>Submit.</summary>
    Submit = 15,

    /// <summary>Cancel.</summary>
    Cancel = 16,
}

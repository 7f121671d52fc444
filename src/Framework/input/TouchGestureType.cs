namespace Nemora;

/// <summary>What happened to a gesture in the current frame; the same values name the touch events.</summary>
public enum TouchGestureType
{
    None = 0,
    On_TouchScreen = 1,
    On_TouchStart = 2,
    On_Click = 3,
    On_LongTapStart = 4,
    On_LongTap = 5,
    On_LongTapEnd = 6,
    On_DragStart = 7,
    On_Drag = 8,
    On_DragEnd = 9,
    On_PinchIn = 10,
    On_Pinch = 11,
    On_PinchEnd = 12,
    On_KeepLast = 13,
    On_Disable = 14,
}

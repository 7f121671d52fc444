namespace Nemora;

/// <summary>The easing curve a tween applies to its linear progress.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    OutBounce = 5,
    InBounce = 6,
    InBack = 7,
    OutBack = 8,
}

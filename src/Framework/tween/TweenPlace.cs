namespace Nemora;

/// <summary>Where a tween object is: nowhere yet, on the active list, inside a sequence, or idle in its pool.</summary>
internal enum TweenPlace
{
    Loose = 0,
    Active = 1,
    Child = 2,
    Pooled = 3,
}

namespace Nemora;

/// <summary>How a rotation tween takes its Euler end angles.</summary>
public enum RotateMode
{
    /// <summary>Each axis turns the short way, at most 180 degrees.</summary>
    Fast = 0,

    /// <summary>The end angles are used as given, so 720 turns twice.</summary>
    FastBeyond360 = 1,
}

namespace Nemora;

/// <summary>How a tween loops: once, from the start again, or back and forth.</summary>
public enum LoopType
{
    Once = -1,
    Restart = 0,
    Yoyo = 1,
}

using Engine;

namespace Nemora;

/// <summary>One section of a weapon trail: where the object was, the ribbon's width direction there, and when.</summary>
public sealed class TronTrailSection
{
    public Vector3 point;
    public Vector3 upDir;
    public float time;
}

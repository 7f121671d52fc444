using Engine;

namespace Nemora;

/// <summary>One dot of a dotted line: where it goes and how it is turned (the identity for dots).</summary>
public struct PointInfo
{
    public Vector3 position;

    public Quaternion quaternion;
}

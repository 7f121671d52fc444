using System;

namespace Engine;

/// <summary>Motions a 2D rigid body is not allowed.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    /// <summary>Free to move and turn.</summary>
    None = 0,

    /// <summary>x stays where it is.</summary>
    FreezePositionX = 1,

    /// <summary>y stays where it is.</summary>
    FreezePositionY = 2,

    /// <summary>Both coordinates stay.</summary>
    FreezePosition = FreezePositionX | FreezePositionY,

    /// <summary>The body does not turn.</summary>
    FreezeRotation = 4,

    /// <summary>Nothing moves.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

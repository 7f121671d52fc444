using Engine;

namespace Nemora;

/// <summary>What <see cref="NamedForceSet{TForce}"/> reads and advances of a motor's force record.</summary>
internal interface ITimedForce
{
    float Time { get; }

    ref float Elapsed { get; }

    Vector3 From { get; }

    Vector3 To { get; }

    void Done();
}

using Engine;

namespace Nemora;

/// <summary>The look target shared by every billboard of a host.</summary>
internal sealed class BillboardTargetState
{
    public Transform? Target;
}

using Engine;

namespace Nemora;

/// <summary>A marker that scenes may carry on virtual-camera objects; it has no fields and does nothing.</summary>
public class VirtualCameraUtil : GameBehaviour
{
}

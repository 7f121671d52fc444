using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>Marks the main camera for visibility culling; culling runs for it while the switch is on.</summary>
public class PVSCamera : GameBehaviour
{
    public bool m_OcclusionCulling = true;
}

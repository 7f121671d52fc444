using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>The baked culling records of the renderers of one part of a scene.</summary>
public class PVSRendererGroup : GameBehaviour
{
    public PVSRenderer[]? m_Renderers;
}

using System;
using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>One culled renderer as the baker authored it: the renderer, its box and its bit index in the data.</summary>
[Serializable]
public class PVSRenderer
{
    public Renderer? m_Renderer;

    /// <summary>World box of the frustum test; a zero-size box takes the renderer's world bounds at registration.</summary>
    public Bounds m_Bounds;

    /// <summary>Bit index in the baked data; a negative index keeps the record out of culling.</summary>
    public int m_PVSIndex = -1;

    /// <summary>The layer the object had before the culler moved it.</summary>
    [NonSerialized]
    internal int m_LastLayer;

    // Whether the last apply moved the object: only those are moved back, so an object authored on the culling
    // layer, or one that two records name, ends on its own layer.
    [NonSerialized]
    internal bool m_Moved;
}

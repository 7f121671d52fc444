using System;

namespace Engine;

/// <summary>One sub-mesh as saved: its topology, indices and base vertex.</summary>
[Serializable]
public sealed class SubMeshData
{
    public MeshTopology topology = MeshTopology.Triangles;

    public int[] indices = Array.Empty<int>();

    /// <summary>The vertex that index 0 names.</summary>
    public int baseVertex;
}

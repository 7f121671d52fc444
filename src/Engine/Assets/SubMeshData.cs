using System;

namespace Engine;

/// <summary>One sub-mesh as saved: its topology and indices.</summary>
[Serializable]
public sealed class SubMeshData
{
    public MeshTopology topology = MeshTopology.Triangles;

    public int[] indices = Array.Empty<int>();
}

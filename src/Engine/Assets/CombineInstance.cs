namespace Engine;

/// <summary>One entry of <see cref="Mesh.CombineMeshes(CombineInstance[], bool, bool)"/>: a sub-mesh of a mesh and where it goes.</summary>
public struct CombineInstance
{
    /// <summary>The mesh the entry takes its sub-mesh from.</summary>
    public Mesh? mesh;

    /// <summary>The sub-mesh of <see cref="mesh"/>.</summary>
    public int subMeshIndex;

    /// <summary>Applied to the entry's positions, normals and tangents when the combine uses matrices.</summary>
    public Matrix4x4 transform;
}

namespace Engine.UI;

/// <summary>A component that rewrites the mesh of the graphic on its object after it was populated.</summary>
public interface IMeshModifier
{
    /// <summary>Rewrites the vertices and triangles in <paramref name="verts"/>.</summary>
    void ModifyMesh(VertexHelper verts);
}

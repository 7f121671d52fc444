using Engine.Rendering;

namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_Filter;

    /// <inheritdoc/>
    public override Bounds localBounds
    {
        get
        {
            Mesh? mesh = Filter?.sharedMesh;
            return mesh != null ? mesh.bounds : default;
        }
        set
        {
        }
    }

    private MeshFilter? Filter
    {
        get
        {
            if (m_Filter == null || m_Filter.IsDestroyed)
            {
                m_Filter = GetComponent<MeshFilter>();
            }
            return m_Filter;
        }
    }

    internal override bool PrepareDraw(RenderSystem system, Camera camera, out int gpuMesh, out SubMeshRange[] ranges, out Matrix4x4 objectToWorld)
    {
        Mesh? mesh = Filter?.sharedMesh;
        objectToWorld = transform.localToWorldMatrix;
        if (mesh == null || mesh.IsDestroyed || mesh.vertexCount == 0)
        {
            gpuMesh = 0;
            ranges = System.Array.Empty<SubMeshRange>();
            return false;
        }
        gpuMesh = mesh.GetGpuMesh(system, out ranges);
        return true;
    }
}

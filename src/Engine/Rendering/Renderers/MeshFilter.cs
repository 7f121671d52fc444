namespace Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? m_Mesh;

    // A copy made by Instantiate shares the mesh until it asks for its own.
    [System.NonSerialized]
    private bool m_OwnsMesh;

    /// <summary>The mesh, shared with others.</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            m_OwnsMesh = false;
        }
    }

    /// <summary>The mesh, copied for this filter on first access so edits stay local; a new empty one when there is none.</summary>
    public Mesh? mesh
    {
        get
        {
            if (m_Mesh == null)
            {
                m_Mesh = new Mesh { name = "Mesh" };
                m_OwnsMesh = true;
            }
            else if (!m_OwnsMesh)
            {
                Mesh copy = Object.Instantiate(m_Mesh);
                copy.name = m_Mesh.name + " Instance";
                m_Mesh = copy;
                m_OwnsMesh = true;
            }
            return m_Mesh;
        }
        set => sharedMesh = value;
    }
}

namespace Engine;

/// <summary>A scene component that adds its <see cref="NavMeshData"/> to the host's navigation while enabled.</summary>
public sealed class NavMeshInstance : Behaviour
{
    [SerializeField]
    private NavMeshData? m_NavMeshData;

    private NavMeshData? m_Added;

    /// <summary>The mesh added while the component is enabled.</summary>
    public NavMeshData? navMeshData
    {
        get => m_NavMeshData;
        set
        {
            m_NavMeshData = value;
            if (isActiveAndEnabled)
            {
                Remove();
                Add();
            }
        }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        Add();
    }

    internal override void EngineDisable()
    {
        Remove();
        base.EngineDisable();
    }

    private void Add()
    {
        if (m_NavMeshData != null && EngineHost.Current is not null && NavMesh.AddNavMeshData(m_NavMeshData))
        {
            m_Added = m_NavMeshData;
        }
    }

    private void Remove()
    {
        if (m_Added is not null)
        {
            NavMesh.RemoveNavMeshData(m_Added);
            m_Added = null;
        }
    }
}

namespace Engine;

/// <summary>Where a ray or sphere cast met a collider.</summary>
public struct RaycastHit
{
    private Vector3 m_Point;
    private Vector3 m_Normal;
    private float m_Distance;
    private Collider? m_Collider;
    private int m_TriangleIndex;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider, int triangleIndex)
    {
        m_Point = point;
        m_Normal = normal;
        m_Distance = distance;
        m_Collider = collider;
        m_TriangleIndex = triangleIndex;
    }

    /// <summary>World point of the hit on the collider's surface.</summary>
    public Vector3 point
    {
        readonly get => m_Point;
        set => m_Point = value;
    }

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 normal
    {
        readonly get => m_Normal;
        set => m_Normal = value;
    }

    /// <summary>Distance travelled along the cast to the hit.</summary>
    public float distance
    {
        readonly get => m_Distance;
        set => m_Distance = value;
    }

    /// <summary>The collider hit; null for an empty result slot.</summary>
    public readonly Collider? collider => m_Collider;

    /// <summary>The transform of the collider hit.</summary>
    public readonly Transform? transform => m_Collider?.transform;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? rigidbody => m_Collider?.attachedRigidbody;

    /// <summary>Index of the triangle hit on a mesh collider, otherwise -1.</summary>
    public readonly int triangleIndex => m_Collider is null ? -1 : m_TriangleIndex;
}

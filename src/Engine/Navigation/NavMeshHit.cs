namespace Engine;

/// <summary>The result of a navigation-mesh query: the point found, its normal, distance, area bit and whether one was found.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (sample, closest edge point or where a ray stopped).</summary>
    public Vector3 position;

    /// <summary>Surface normal of a sample; for edges and rays the edge's normal pointing into the mesh.</summary>
    public Vector3 normal;

    /// <summary>Distance from the query point.</summary>
    public float distance;

    /// <summary>Area bit (1 &lt;&lt; area) of the polygon at the point.</summary>
    public int mask;

    /// <summary>True when something was found (for rays: the ray was stopped).</summary>
    public bool hit;
}

using System;
using Engine.Navigation;

namespace Engine;

/// <summary>
/// Queries on the navigation meshes added to the running host. Every query takes an area mask (bit n lets area n
/// through; <see cref="AllAreas"/> lets all through). A path's start and end are mapped onto the mesh within
/// <see cref="QueryRadius"/> (3-D).
/// </summary>
public static class NavMesh
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far (metres, 3-D) a path's start or end, or a ray's start, may lie from the mesh.</summary>
    public const float QueryRadius = 2f;

    /// <summary>Adds <paramref name="data"/> to the host's queries; false when it is already added or missing.</summary>
    public static bool AddNavMeshData(NavMeshData data)
    {
        if (data == null)
        {
            return false;
        }

        NavigationState state = NavigationState.Require();
        if (state.m_Data.Contains(data))
        {
            return false;
        }

        state.m_Data.Add(data);
        return true;
    }

    /// <summary>Removes <paramref name="data"/> from the queries; false when it was not added.</summary>
    public static bool RemoveNavMeshData(NavMeshData data)
    {
        return data is not null && NavigationState.Find() is { } state && state.m_Data.Remove(data);
    }

    /// <summary>Removes every added mesh.</summary>
    public static void RemoveAllNavMeshData() => NavigationState.Find()?.m_Data.Clear();

    /// <summary>The mesh point nearest <paramref name="sourcePosition"/> within the 3-D <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (NavigationState.Find() is not { } state)
        {
            return false;
        }

        int p = state.FindNearest(sourcePosition, maxDistance, areaMask, out NavMeshData? data, out Vector3 point, out float distance);
        if (p < 0)
        {
            hit.position = Vector3.positiveInfinity;
            hit.distance = float.PositiveInfinity;
            return false;
        }

        hit.position = point;
        hit.normal = data!.m_Normals[p];
        hit.distance = distance;
        hit.mask = 1 << data.m_Areas[p];
        hit.hit = true;
        return true;
    }

    /// <summary>The nearest boundary edge point (x/z distance), searched outward from the polygon under or nearest the point.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (NavigationState.Find() is not { } state)
        {
            return false;
        }

        int p = state.FindNearest(sourcePosition, float.PositiveInfinity, areaMask, out NavMeshData? data, out _, out _);
        return p >= 0 && state.m_Query.FindClosestEdge(data!, p, sourcePosition, areaMask, out hit);
    }

    /// <summary>
    /// Computes a path into <paramref name="path"/>: A* over polygons, then the funnel. False (no corners, status
    /// invalid) when the start lies on no polygon within <see cref="QueryRadius"/>; a target that cannot be reached
    /// gives a partial path to the reachable point nearest it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (NavigationState.Find() is not { } state)
        {
            return false;
        }

        int start = state.FindNearest(sourcePosition, QueryRadius, areaMask, out NavMeshData? data, out Vector3 startPoint, out _);
        if (start < 0 || !float.IsFinite(targetPosition.x) || !float.IsFinite(targetPosition.y) || !float.IsFinite(targetPosition.z))
        {
            return false;
        }

        int end = state.m_Query.FindNearest(data!, targetPosition, QueryRadius, areaMask, out Vector3 endPoint, out _);
        return state.m_Query.CalculatePath(data!, start, startPoint, end, end >= 0 ? endPoint : targetPosition, targetPosition, areaMask, path);
    }

    /// <summary>Walks from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> on the surface; true with the stop point when an edge is met.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (NavigationState.Find() is not { } state)
        {
            return false;
        }

        int start = state.FindNearest(sourcePosition, QueryRadius, areaMask, out NavMeshData? data, out Vector3 startPoint, out _);
        if (start < 0)
        {
            // Off the mesh the ray stops where it starts.
            hit.position = sourcePosition;
            hit.hit = true;
            return true;
        }

        return NavMeshQuery.Raycast(data!, start, startPoint, targetPosition, areaMask, out hit);
    }
}

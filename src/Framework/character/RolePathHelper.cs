using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Smooths a navigation path over the map's way points: inner corners close to a mesh edge are replaced by the
/// nearest way point that the corner reaches by a short path, then middle points of sharp turns are dropped.
/// </summary>
public static class RolePathHelper
{
    private const float CLOSE_EDGE_SPEC = 3.0f;
    private const float ANGLE_SPEC = 80.0f;
    private const float NO_WAY_POINT = -1000f;

    // Reused query objects and the nine area ids around the last corner, for one host.
    private sealed class State
    {
        public readonly NavMeshPath path = new();
        public NavMeshHit hit;
        public readonly int[] areaIDs = new int[9];
        public int areaX = -1;
        public int areaZ = -1;
        public MapPointsData? areaData;
    }

    /// <summary>Clears and refills <paramref name="goodPathPoints"/> from the raw corners and returns it.</summary>
    public static List<Vector3> FindGoodWay(Vector3[] navPathCorners, string mapID, List<Vector3> goodPathPoints)
    {
        goodPathPoints.Clear();
        if (navPathCorners == null)
        {
            return goodPathPoints;
        }

        MapPointsData? data = MapPointsDataTool.GetMapPointsDataByMapID(mapID);
        if (data == null)
        {
            goodPathPoints.AddRange(navPathCorners);
            return goodPathPoints;
        }

        State state = HostSlots.Require().Get<State>();
        int last = navPathCorners.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            Vector3 corner = navPathCorners[i];
            if (i > 0 && i < last && IsCloseEdgePoint(state, corner, out _))
            {
                GetCurAreaIDs(state, corner, data);
                Vector3 wayPoint = FindGoodWayPoint(state, data, corner);
                goodPathPoints.Add(wayPoint.y != NO_WAY_POINT ? wayPoint : corner);
            }
            else
            {
                goodPathPoints.Add(corner);
            }
        }

        FilterPointsWay(goodPathPoints);
        return goodPathPoints;
    }

    private static bool IsCloseEdgePoint(State state, Vector3 corner, out float distance)
    {
        if (NavMesh.FindClosestEdge(corner, out state.hit, NavMesh.AllAreas) && state.hit.distance < CLOSE_EDGE_SPEC)
        {
            distance = state.hit.distance;
            return true;
        }

        distance = 0f;
        return false;
    }

    // Keyed by the map data too: two maps with another id layout never share stale ids.
    private static void GetCurAreaIDs(State state, Vector3 corner, MapPointsData data)
    {
        int x = MapPointsData.Cell(corner.x, data.offset, data.areaRange);
        int z = MapPointsData.Cell(corner.z, data.offset, data.areaRange);
        if (x == state.areaX && z == state.areaZ && ReferenceEquals(data, state.areaData))
        {
            return;
        }

        state.areaX = x;
        state.areaZ = z;
        state.areaData = data;
        int p = data.areaIDParam;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                state.areaIDs[i * 3 + j] = unchecked((x + i - 1) * p + (z + j - 1));
            }
        }
    }

    private static Vector3 FindGoodWayPoint(State state, MapPointsData data, Vector3 corner)
    {
        var result = new Vector3(0f, NO_WAY_POINT, 0f);
        float best = 999f;
        foreach (int id in state.areaIDs)
        {
            MapAreaData? area = data.GetAreaData(id);
            if (area == null)
            {
                continue;
            }

            foreach (MapPointData point in area.areaData)
            {
                if (point == null || point.pointType != MapPointsData.PointType.Navigate_XunLu)
                {
                    continue;
                }

                var candidate = new Vector3(point.position.x, SamplePositonY(point.position), point.position.z);
                if (!IsGoodWayPoint(state, candidate, corner))
                {
                    continue;
                }

                float distance = Vector3.Distance(candidate, corner);
                if (distance < best)
                {
                    best = distance;
                    result = candidate;
                }
            }
        }

        return result;
    }

    private static float SamplePositonY(Vector3 position)
    {
        for (float radius = 8f; radius <= 512f; radius *= 4f)
        {
            if (NavMesh.SamplePosition(position, out NavMeshHit hit, radius, NavMesh.AllAreas))
            {
                return hit.position.y;
            }
        }

        return 0f;
    }

    // A failed path has no corners, so it counts as good: kept as the route data expects.
    private static bool IsGoodWayPoint(State state, Vector3 wayPoint, Vector3 navPoint)
    {
        NavMesh.CalculatePath(navPoint, wayPoint, NavMesh.AllAreas, state.path);
        return state.path.cornerCount < 4;
    }

    internal static void FilterPointsWay(List<Vector3> points)
    {
        if (points.Count < 3)
        {
            return;
        }

        for (int k = points.Count - 3; k >= 0; k--)
        {
            Vector3 a = points[k];
            Vector3 b = points[k + 1];
            Vector3 c = points[k + 2];
            float d1 = Flat(a, b);
            float d2 = Flat(b, c);
            float d3 = Flat(a, c);
            float angle = MathF.Acos((d1 * d1 + d2 * d2 - d3 * d3) / (2f * d1 * d2)) * 180f / 3.1415927f;
            if (angle < ANGLE_SPEC)
            {
                points.RemoveAt(k + 1);
            }
        }
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x;
        float dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

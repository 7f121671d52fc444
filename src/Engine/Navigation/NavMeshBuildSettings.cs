using System.Collections.Generic;

namespace Engine;

/// <summary>What a bake keeps: slope limit, agent radius around blockers, weld distance, area id and grid cell.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Vertices closer than this on every axis (metres) are welded into one: 1 cm.</summary>
    public const float DefaultWeldEpsilon = 0.01f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float maxSlope = 45f;

    /// <summary>Blocker footprints grow by this radius, metres.</summary>
    public float agentRadius = 0.5f;

    /// <summary>Vertices snap to a grid of this step (metres) and those on the same point are welded.</summary>
    public float weldEpsilon = DefaultWeldEpsilon;

    /// <summary>Area id (0..31) of every baked polygon.</summary>
    public int area;

    /// <summary>Side of a query grid cell, metres.</summary>
    public float cellSize = 4f;

    /// <summary>Boxes whose footprint (grown by <see cref="agentRadius"/>) drops the triangles centred in it, up to the box's top.</summary>
    public List<Bounds> blockers = new();
}

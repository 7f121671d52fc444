using System;
using Engine;

namespace Nemora;

/// <summary>A point of interest of a map: id, kind, place, facing and the radius within which the player is inside it.</summary>
[Serializable]
public class MapPointData
{
    public string pointID = string.Empty;
    public MapPointsData.PointType pointType = MapPointsData.PointType.Normal;
    public Vector3 position;
    public Vector3 rotation;
    public float offset = 2f;
}

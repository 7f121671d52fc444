using System;
using System.Collections.Generic;

namespace Nemora;

/// <summary>One square area of a map's ground grid with its points.</summary>
[Serializable]
public class MapAreaData
{
    public int areaID;
    public List<MapPointData> areaData = new();
}

using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>The registry of map point data by map id; it lives as long as the engine host.</summary>
public static class MapPointsDataTool
{
    private sealed class State
    {
        public Dictionary<string, MapPointsData> map = new();
    }

    /// <summary>The registry itself (never drops entries).</summary>
    public static Dictionary<string, MapPointsData> _dicMapPointsData
    {
        get => HostSlots.Require().Get<State>().map;
        set => HostSlots.Require().Get<State>().map = value ?? new Dictionary<string, MapPointsData>();
    }

    public static void AddMapPointsDataToList(string mapID, MapPointsData data)
    {
        if (mapID != null)
        {
            _dicMapPointsData[mapID] = data;
        }
    }

    public static MapPointsData? GetMapPointsDataByMapID(string mapID)
    {
        if (mapID == null || HostSlots.Current is not { } slots || !slots.TryGet(out State? state))
        {
            return null;
        }

        return state.map.TryGetValue(mapID, out MapPointsData? data) ? data : null;
    }

    public static MapPointData? GetNearestMapPointData(string mapID, Vector3 position) =>
        GetMapPointsDataByMapID(mapID)?.GetNearestMapPointData(position);
}

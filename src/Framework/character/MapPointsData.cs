using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A map's points of interest sorted into square areas of its ground grid, with the per-move query of the active
/// 3 x 3 block of areas and of the proximity point the player stands in.
/// </summary>
public class MapPointsData : DataAsset
{
    /// <summary>Kinds of points; only <see cref="Navigate_XunLu"/> (way points) means something to the framework.</summary>
    public enum PointType
    {
        Normal = 1,
        Navigate_XunLu = 4,
        TaskMain_ZhuXian = 101,
        TaskFormties_JieYuan = 102,
        TaskSecret_MiWen = 103,
        TaskSpy_ShenGong = 104,
        NPC_ZhuangShi = 106,
        FuncPos_GongNeng = 107,
        Flower_XianHua = 108,
        Chest_BaoXiang = 109,
        Treasure_WaBao = 110,
        HQCY_ShaXing = 111,
        OfficialTask_GuanPinRenwu = 112,
        Promotion_JinShen = 113,
        Yewai_Guaji = 114,
        World_Boss = 115,
        whd_huagu = 116,
        Task_ZhiXian = 117,
        CampBattle = 118,
        NpcBeh_JuSuo = 119,
        Ring_Task = 120,
        CulturalBoom = 121,
    }

    public string mapID = "1001";
    public int areaRange = 20;
    public int offset = 1000;
    public List<MapAreaData> mapData = new();
    public int curAreaID;
    public int areaIDParam = 10000;

    [NonSerialized]
    public int areaX;

    [NonSerialized]
    public int areaZ;

    [NonSerialized]
    public MapPointData? curMapPointData;

    [NonSerialized]
    public List<ActiveMapAreaData> activeAreas = new();

    [NonSerialized]
    public Dictionary<int, MapAreaData> queryDic = new();

    [NonSerialized]
    public int[] areaIDListCache = new int[9];

    public event Action<MapAreaData>? onEnterMapArea;

    public event Action<MapAreaData>? onExitMapArea;

    public event Action? onActiveMapAreaChange;

    public event Action<MapPointData>? onEnterMapPoint;

    public event Action<MapPointData>? onExitMapPoint;

    /// <summary>
    /// Column or row of a coordinate: the single-precision quotient taken to its nearest 7-digit decimal before the
    /// floor, so a quotient a few millionths below a whole number counts as that number.
    /// </summary>
    internal static int Cell(float coordinate, int offset, int range)
    {
        float q = (coordinate + (float)offset) / (float)range;
        if (!float.IsFinite(q))
        {
            return 0;
        }

        if (MathF.Abs(q) < 1e9f)
        {
            return (int)decimal.Floor((decimal)q);
        }

        return q > 0f ? int.MaxValue : int.MinValue;
    }

    public int GetAreaID(Vector3 position)
    {
        int x = Cell(position.x, offset, areaRange);
        int z = Cell(position.z, offset, areaRange);
        return unchecked(x * areaIDParam + z);
    }

    public void Query(Vector3 position)
    {
        areaX = Cell(position.x, offset, areaRange);
        areaZ = Cell(position.z, offset, areaRange);
        int id = unchecked(areaX * areaIDParam + areaZ);
        if (id != curAreaID)
        {
            curAreaID = id;
            UpdateActiveAreas();
        }

        UpdatePoint(GetMapPointData(position, id));
    }

    private void UpdateActiveAreas()
    {
        bool changed = false;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                int id = unchecked((areaX + i) * areaIDParam + (areaZ + j));
                ActiveMapAreaData? found = null;
                foreach (ActiveMapAreaData active in activeAreas)
                {
                    if (active.mapArea != null && active.mapArea.areaID == id)
                    {
                        found = active;
                        break;
                    }
                }

                if (found != null)
                {
                    found.activeUpdate = true;
                    continue;
                }

                MapAreaData? area = GetAreaData(id);
                if (area == null)
                {
                    area = new MapAreaData { areaID = id };
                    mapData.Add(area);
                }

                var entry = new ActiveMapAreaData { mapArea = area, activeUpdate = true };
                if (onEnterMapArea != null)
                {
                    activeAreas.Add(entry);
                    onEnterMapArea(area);
                }

                changed = true;
            }
        }

        for (int k = activeAreas.Count - 1; k >= 0; k--)
        {
            ActiveMapAreaData entry = activeAreas[k];
            if (entry.activeUpdate)
            {
                entry.activeUpdate = false;
                continue;
            }

            if (entry.mapArea != null)
            {
                onExitMapArea?.Invoke(entry.mapArea);
            }

            activeAreas.RemoveAt(k);
            changed = true;
        }

        if (changed)
        {
            onActiveMapAreaChange?.Invoke();
        }
    }

    private void UpdatePoint(MapPointData? point)
    {
        string id = point?.pointID ?? string.Empty;
        if (curMapPointData != null && curMapPointData.pointID != id)
        {
            MapPointData old = curMapPointData;
            curMapPointData = null;
            onExitMapPoint?.Invoke(old);
        }

        if (string.IsNullOrEmpty(id) || curMapPointData != null)
        {
            return;
        }

        curMapPointData = point;
        onEnterMapPoint?.Invoke(point!);
    }

    public MapPointData? GetMapPointData(Vector3 position, int curAreaID)
    {
        int p = areaIDParam;
        int[] ids = areaIDListCache;
        unchecked
        {
            ids[0] = curAreaID + p + 1;
            ids[1] = curAreaID + p;
            ids[2] = curAreaID + p - 1;
            ids[3] = curAreaID + 1;
            ids[4] = curAreaID;
            ids[5] = curAreaID - 1;
            ids[6] = curAreaID - p + 1;
            ids[7] = curAreaID - p;
            ids[8] = curAreaID - p - 1;
        }

        for (int i = 0; i < ids.Length; i++)
        {
            if (!queryDic.TryGetValue(ids[i], out MapAreaData? area))
            {
                continue;
            }

            foreach (MapPointData point in area.areaData)
            {
                if (GroundDistance(point.position, position) <= point.offset)
                {
                    return point;
                }
            }
        }

        return null;
    }

    public MapPointData? GetNearestMapPointData(Vector3 position)
    {
        int a = Cell(position.x, offset, areaRange);
        int b = Cell(position.z, offset, areaRange);
        int p = areaIDParam;
        int[] ids;
        unchecked
        {
            ids = new[]
            {
                a * p + b,
                (a + 1) * p + b + 1, (a + 1) * p + b, (a + 1) * p + b - 1,
                a * p + b + 1, a * p + b, a * p + b - 1,
                (a - 1) * p + b + 1, (a - 1) * p + b, (a - 1) * p + b - 1,
            };
        }

        MapPointData? best = null;
        float bestDistance = 999f;
        for (int i = ids.Length - 1; i >= 0; i--)
        {
            foreach (MapAreaData area in mapData)
            {
                if (area.areaID != ids[i])
                {
                    continue;
                }

                foreach (MapPointData point in area.areaData)
                {
                    if (point.pointType != PointType.Navigate_XunLu)
                    {
                        continue;
                    }

                    float d = GroundDistance(point.position, position);
                    if (d <= bestDistance)
                    {
                        bestDistance = d;
                        best = point;
                    }
                }
            }
        }

        return best;
    }

    public MapPointData? GetMapPointDataByPointID(string pointID)
    {
        foreach (MapAreaData area in mapData)
        {
            foreach (MapPointData point in area.areaData)
            {
                if (point.pointID == pointID)
                {
                    return point;
                }
            }
        }

        return null;
    }

    public MapAreaData? GetAreaData(int areaID)
    {
        foreach (MapAreaData area in mapData)
        {
            if (area.areaID == areaID)
            {
                return area;
            }
        }

        return null;
    }

    public void AddMapPointDataToQueryDic(string pointID, float offset)
    {
        foreach (MapAreaData area in mapData)
        {
            foreach (MapPointData point in area.areaData)
            {
                if (point.pointID != pointID)
                {
                    continue;
                }

                if (!queryDic.TryGetValue(area.areaID, out MapAreaData? entry))
                {
                    entry = new MapAreaData { areaID = area.areaID };
                    queryDic.Add(area.areaID, entry);
                }

                point.offset = offset;
                bool present = false;
                foreach (MapPointData other in entry.areaData)
                {
                    if (other.pointID == pointID)
                    {
                        present = true;
                        break;
                    }
                }

                if (!present)
                {
                    entry.areaData.Add(point);
                }
            }
        }
    }

    public void RemoveMapPointDataFromQueryDic(string pointID)
    {
        MapPointData? last = null;
        int lastArea = 0;
        foreach (KeyValuePair<int, MapAreaData> pair in queryDic)
        {
            foreach (MapPointData point in pair.Value.areaData)
            {
                if (point.pointID == pointID)
                {
                    point.offset = 2f;
                    last = point;
                    lastArea = pair.Key;
                }
            }
        }

        if (last == null)
        {
            return;
        }

        if (curMapPointData != null && curMapPointData.pointID == pointID)
        {
            curMapPointData = null;
        }

        MapAreaData entry = queryDic[lastArea];
        entry.areaData.Remove(last);
        if (entry.areaData.Count == 0)
        {
            queryDic.Remove(lastArea);
        }
    }

    public MapPointData? GetCurMapPointData() => curMapPointData;

    public int GetCurAreaID() => curAreaID;

    public List<ActiveMapAreaData> GetActiveArea() => activeAreas;

    public void Reset() => curMapPointData = null;

    private static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

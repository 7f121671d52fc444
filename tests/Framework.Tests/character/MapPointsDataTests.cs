/*
 * Checks the area grid, the enter and exit events and the nearest-point search of MapPointsData,
 * then the registry that finds such data by map id. Most tests build a data object with the Map
 * and Point helpers, register points for querying where needed, and call Query with a series of
 * positions. Query keeps state between calls (the current area, the active block and the current
 * point), so the order of the calls decides which events are expected. Listeners write "+" and "-"
 * entries to a list, which lets one assertion check both the events and their order.
 */
using System.Collections.Generic;
using Engine;
using Nemora;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

[Collection("Engine")]
public sealed class MapPointsDataTests
{
    /// <summary>
    /// Files each point under the area that GetAreaID computes from its position, so the fixture
    /// follows the same grid as the queries. Two points in one area share one MapAreaData: the
    /// second finds the entry that the first added.
    /// </summary>
    private static MapPointsData Map(params MapPointData[] points)
    {
        var data = DataAsset.CreateInstance<MapPointsData>();
        foreach (MapPointData point in points)
        {
            int id = data.GetAreaID(point.position);
            MapAreaData area = data.GetAreaData(id) ?? new MapAreaData { areaID = id };
            // An area that GetAreaData found is already in the list; adding it again would store
            // its points twice.
            if (!data.mapData.Contains(area))
            {
                data.mapData.Add(area);
            }

            area.areaData.Add(point);
        }

        return data;
    }

    private static MapPointData Point(string id, float x, float z, MapPointsData.PointType type = MapPointsData.PointType.Normal) =>
        new() { pointID = id, position = new Vector3(x, 0f, z), pointType = type };

    /// <summary>
    /// The ids fit (column + 50) * 10000 + (row + 50) with cells of 20 units. For x 15.5 and z -3
    /// the column is 0 and the row -1, giving 500049; at -1000 both parts reach 0. Just below zero,
    /// -0.000061 still counts as column 0 while -0.0001 falls into column -1. A NaN x leaves 0 for
    /// the column part, so only the row's 50 remains.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 500050)]
    [InlineData(15.5f, -3f, 500049)]
    [InlineData(-1000f, -1000f, 0)]
    [InlineData(-0.000061f, 0f, 500050)]
    [InlineData(-0.0001f, 0f, 490050)]
    [InlineData(float.NaN, 0f, 50)]
    public void AreaIds_FollowTheGridWithSevenDigitQuotients(float x, float z, int id)
    {
        Assert.Equal(id, DataAsset.CreateInstance<MapPointsData>().GetAreaID(new Vector3(x, 5f, z)));
    }

    [Fact]
    public void ActiveBlock_RaisesEnterAndExitOnlyWithAnEnterListener()
    {
        MapPointsData data = Map();
        var log = new List<string>();
        int changes = 0;
        // This event needs no enter listener: it fires on the first query, although activeAreas
        // stays empty. That query still creates the 3 by 3 block of areas in mapData.
        data.onActiveMapAreaChange += () => changes++;
        data.Query(new Vector3(0f, 0f, 0f));
        Assert.Empty(data.activeAreas);
        Assert.Equal(1, changes);
        Assert.Equal(9, data.mapData.Count);

        data.onEnterMapArea += a => log.Add("+" + a.areaID);
        data.onExitMapArea += a => log.Add("-" + a.areaID);
        // x 25 is in column 51, so the centre has moved and the block is rebuilt. With a listener
        // present all nine areas count as entered, even those that the first query had already
        // created.
        data.Query(new Vector3(25f, 0f, 0f));
        Assert.Equal(9, data.activeAreas.Count);
        Assert.Equal(9, log.Count);
        log.Clear();
        data.Query(new Vector3(45f, 0f, 0f));
        // Going from column 51 to 52 brings in column 53 and drops column 50. The enters come
        // first with rising rows, then the exits with falling rows.
        Assert.Equal(new[] { "+530049", "+530050", "+530051", "-500051", "-500050", "-500049" }, log);
        Assert.Equal(9, data.activeAreas.Count);
        Assert.Equal(3, changes);
        // The three blocks cover columns 49 to 53 in three rows, 5 * 3 = 15 areas; areas that were
        // left stay stored.
        Assert.Equal(15, data.mapData.Count);
    }

    [Fact]
    public void FirstQueryInTheStoredArea_LeavesTheBlockEmpty()
    {
        MapPointsData data = Map();
        data.onEnterMapArea += _ => { };
        // The block is rebuilt only when the area id changes. Presetting the id of the origin's
        // area makes the first query look like no change, so nothing becomes active despite the
        // listener.
        data.curAreaID = 500050;
        data.Query(Vector3.zero);
        Assert.Empty(data.activeAreas);
    }

    [Fact]
    public void QueryPoint_IsEnteredAtItsRadiusAndExitComesBeforeTheNextEnter()
    {
        MapPointsData data = Map(Point("a", 0f, 0f), Point("b", 6f, 0f), Point("", 3f, 3f));
        data.AddMapPointDataToQueryDic("a", 5f);
        data.AddMapPointDataToQueryDic("b", 5f);
        data.AddMapPointDataToQueryDic("", 5f);
        var log = new List<string>();
        data.onEnterMapPoint += p => log.Add("+" + p.pointID);
        data.onExitMapPoint += p => log.Add("-" + p.pointID);

        // Point a has radius 5: a distance of exactly 5 enters it and 5.01 leaves it. At x 10, a
        // is 10 away and b is 4 away, so the exit of a is reported before the enter of b.
        data.Query(new Vector3(-5f, 0f, 0f));
        data.Query(new Vector3(-5.01f, 0f, 0f));
        data.Query(new Vector3(0f, 0f, 0f));
        data.Query(new Vector3(10f, 0f, 0f));
        Assert.Equal(new[] { "+a", "-a", "+a", "-a", "+b" }, log);

        // Removing the current point also clears it, so the next query reports only "+a" and no
        // late "-b". The offset of b reads 2 afterwards, although 5 was passed at registration.
        data.RemoveMapPointDataFromQueryDic("b");
        Assert.Null(data.GetCurMapPointData());
        Assert.Equal(2f, data.GetMapPointDataByPointID("b")!.offset);
        log.Clear();
        data.Query(new Vector3(1f, 0f, 0f));
        Assert.Equal(new[] { "+a" }, log);
    }

    [Fact]
    public void NearestWayPoint_IgnoresOtherKindsAndQueryRegistrationsAndTiesGoToTheLastExamined()
    {
        // The chest is nearest at distance 1 and is registered for queries, yet it must not win,
        // because only points of the Navigate_XunLu type count here. w3 at distance 4 loses to the
        // tied pair at 3.
        MapPointsData data = Map(
            Point("chest", 1f, 0f, MapPointsData.PointType.Chest_BaoXiang),
            Point("w1", 3f, 0f, MapPointsData.PointType.Navigate_XunLu),
            Point("w2", -3f, 0f, MapPointsData.PointType.Navigate_XunLu),
            Point("w3", 0f, 4f, MapPointsData.PointType.Navigate_XunLu));
        data.AddMapPointDataToQueryDic("chest", 5f);

        // w1 (area 500050) and w2 (490050) tie; the own area is examined last.
        Assert.Equal("w1", data.GetNearestMapPointData(Vector3.zero)!.pointID);
        Assert.Null(data.GetNearestMapPointData(new Vector3(500f, 0f, 500f)));
    }

    [Fact]
    public void Registry_GivesNullForUnknownMaps()
    {
        using var host = new HeadlessHost();
        Assert.Null(MapPointsDataTool.GetMapPointsDataByMapID("404"));
        Assert.Null(MapPointsDataTool.GetNearestMapPointData("404", Vector3.zero));
        MapPointsData data = Map(Point("w", 1f, 1f, MapPointsData.PointType.Navigate_XunLu));
        MapPointsDataTool.AddMapPointsDataToList("7", data);
        Assert.Same(data, MapPointsDataTool.GetMapPointsDataByMapID("7"));
        Assert.Equal("w", MapPointsDataTool.GetNearestMapPointData("7", Vector3.zero)!.pointID);
    }

    [Fact]
    public void QueryInOneArea_AllocatesNothing()
    {
        MapPointsData data = Map(Point("a", 0f, 0f));
        data.AddMapPointDataToQueryDic("a", 1f);
        // The first query does the one-time work of creating the areas before the allocation count
        // is read. The loop then moves x from 5 to 5.999, inside the same area and outside the
        // radius of a, so no event or area change occurs.
        data.Query(new Vector3(5f, 0f, 5f));
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            data.Query(new Vector3(5f + i * 0.001f, 0f, 5f));
        }

        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Runs the registry and the grid from a script. The script swaps print for a function that
    /// captures the text, then restores it before returning, so the result is what print would have
    /// received.
    /// </summary>
    [Fact]
    public void Script_RegistersAMapAndReadsItsAreaId()
    {
        using var fx = new ScriptHostFixture(new Dictionary<string, string>());
        Assert.Equal("500050", fx.Run("""
            local data = Nemora.MapPointsData()
            Nemora.MapPointsDataTool.AddMapPointsDataToList("1001", data)
            local printed
            local original = print
            print = function(v) printed = tostring(v) end
            print(Nemora.MapPointsDataTool.GetMapPointsDataByMapID("1001"):GetAreaID(Engine.Vector3(0, 0, 0)))
            print = original
            return printed
            """));
    }
}

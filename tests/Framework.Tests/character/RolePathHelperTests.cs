using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

[Collection("Engine")]
public sealed class RolePathHelperTests
{
    private static void Square(float size)
    {
        Vector3[] v = { new(0f, 0f, 0f), new(0f, 0f, size), new(size, 0f, size), new(size, 0f, 0f) };
        NavMesh.AddNavMeshData(NavMeshBuilder.Build(v, new[] { 0, 1, 2, 0, 2, 3 }));
    }

    private static MapPointsData Register(string mapID, params MapPointData[] points)
    {
        var data = DataAsset.CreateInstance<MapPointsData>();
        foreach (MapPointData point in points)
        {
            int id = data.GetAreaID(point.position);
            MapAreaData? area = data.GetAreaData(id);
            if (area == null)
            {
                area = new MapAreaData { areaID = id };
                data.mapData.Add(area);
            }

            area.areaData.Add(point);
        }

        MapPointsDataTool.AddMapPointsDataToList(mapID, data);
        return data;
    }

    private static MapPointData Way(float x, float z, MapPointsData.PointType type = MapPointsData.PointType.Navigate_XunLu) =>
        new() { pointID = x + "," + z, position = new Vector3(x, 5f, z), pointType = type };

    [Fact]
    public void WithoutMapData_TheCornersStayAsTheyAre()
    {
        using var host = new HeadlessHost();
        Vector3[] corners = { new(0f, 0f, 0f), new(10f, 0f, 0f), new(0f, 0f, 1f) };
        var output = new List<Vector3> { Vector3.one };
        Assert.Same(output, RolePathHelper.FindGoodWay(corners, "404", output));
        Assert.Equal(corners, output);
    }

    [Theory]
    [InlineData(10f, 10f, 3)]
    [InlineData(0f, 1f, 2)]
    [InlineData(10f, 0f, 3)]
    public void SharpTurns_LoseTheirMiddlePoint(float cx, float cz, int kept)
    {
        using var host = new HeadlessHost();
        Register("1");
        Vector3[] corners = { new(0f, 0f, 0f), new(10f, 0f, 0f), new(cx, 0f, cz) };
        List<Vector3> output = RolePathHelper.FindGoodWay(corners, "1", new List<Vector3>());
        Assert.Equal(kept, output.Count);
        Assert.Equal(corners[0], output[0]);
        Assert.Equal(corners[2], output[^1]);
    }

    [Fact]
    public void ACornerNearAnEdge_TakesTheNearestReachableWayPoint()
    {
        using var host = new HeadlessHost();
        Square(20f);
        Register("7", Way(3f, 10f), Way(1.5f, 10f, MapPointsData.PointType.Normal), Way(2f, 10f), Way(2f, 10f));
        Vector3[] corners = { new(1f, 0f, 1f), new(1f, 0f, 10f), new(10f, 0f, 10f) };
        List<Vector3> output = RolePathHelper.FindGoodWay(corners, "7", new List<Vector3>());
        Assert.Equal(new[] { new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 10f), new Vector3(10f, 0f, 10f) }, output);
    }

    [Fact]
    public void CornersFarFromEveryEdge_AreKept()
    {
        using var host = new HeadlessHost();
        Square(40f);
        Register("7", Way(21f, 20f));
        Vector3[] corners = { new(5f, 0f, 5f), new(20f, 0f, 20f), new(35f, 0f, 5f) };
        List<Vector3> output = RolePathHelper.FindGoodWay(corners, "7", new List<Vector3>());
        Assert.Equal(corners, output);
    }
}

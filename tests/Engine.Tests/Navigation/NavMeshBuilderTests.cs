/*
 * Checks how triangles are baked into NavMeshData: merging, welding, filtering by slope and by
 * blockers, and reading the binary form back. Input comes from NavFixture grids or a hand-written
 * vertex array. The blocker case also needs a host, because it adds its mesh and then queries it
 * through the static NavMesh.
 */
using System;
using Engine.Assets.Serialization;
using Xunit;

namespace Engine.Tests.Navigation;

[Collection("Engine")]
public sealed class NavMeshBuilderTests
{
    [Fact]
    public void QuadsMergeIntoConvexPolygonsWithNeighboursAndTheBakeIsDeterministic()
    {
        NavMeshData data = new NavFixture().Grid(0, 0, 10, 10).Build();
        NavMeshData again = new NavFixture().Grid(0, 0, 10, 10).Build();

        // Ten by ten cells stay 100 quads, and shared corners give 11 x 11 = 121 vertices. A
        // negative neighbour marks an outer edge, so the sum below must be 4 sides x 10 = 40.
        Assert.Equal(100, data.polygonCount);
        Assert.Equal(121, data.vertexCount);
        int boundary = 0;
        for (int p = 0; p < data.polygonCount; p++)
        {
            Assert.Equal(4, data.GetPolygon(p).Length);
            for (int e = 0; e < 4; e++)
            {
                boundary += data.GetNeighbour(p, e) < 0 ? 1 : 0;
            }
        }

        Assert.Equal(40, boundary);
        Assert.Equal(((IBinaryAsset)data).GetBinary().ToArray(), ((IBinaryAsset)again).GetBinary().ToArray());
    }

    [Fact]
    public void SteepAndDownFacingTrianglesAreLeftOutAndNearVerticesWeld()
    {
        var vertices = new[]
        {
            // A flat quad, a copy of its corner 4 mm off, a 60 degree slope and a down-facing triangle.
            new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 1f), new Vector3(1.004f, 0f, 0f),
            new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 2f), new Vector3(2f, 1.732f, 2f),
            new Vector3(5f, 0f, 5f), new Vector3(6f, 0f, 5f), new Vector3(5f, 0f, 6f),
        };
        // Winding decides the facing: 0, 1, 2 has its normal up, 7, 8, 9 has it down. Triangle 4,
        // 5, 6 rises 1.732 over a run of 1, which is 60 degrees.
        int[] triangles = { 0, 1, 2, 0, 2, 3, 4, 5, 6, 7, 8, 9 };

        NavMeshData data = NavMeshBuilder.Build(vertices, triangles, new NavMeshBuildSettings { weldEpsilon = 0.01f });

        Assert.Equal(1, data.polygonCount);
        Assert.Equal(4, data.vertexCount);
        // A limit of 61 degrees lets the slope in as a second polygon, while the down-facing
        // triangle still stays out.
        Assert.Equal(2, NavMeshBuilder.Build(vertices, triangles, new NavMeshBuildSettings { maxSlope = 61f }).polygonCount);
    }

    [Fact]
    public void TrianglesCentredInABlockersGrownFootprintAreDropped()
    {
        using var host = NavFixture.Host();
        var settings = new NavMeshBuildSettings { agentRadius = 0.5f };
        // The box covers 4 to 6 in x and z; grown by the 0.5 agent radius it covers 3.5 to 6.5,
        // the range tested below.
        settings.blockers.Add(new Bounds(new Vector3(5f, 0.5f, 5f), new Vector3(2f, 1f, 2f)));
        NavMeshData data = new NavFixture().Grid(0, 0, 10, 10).Add(settings);

        for (int p = 0; p < data.polygonCount; p++)
        {
            Vector3 center = Vector3.zero;
            Vector3[] polygon = data.GetPolygon(p);
            foreach (Vector3 v in polygon)
            {
                center += v;
            }

            center /= polygon.Length;
            Assert.False(center.x is > 3.5f and < 6.5f && center.z is > 3.5f and < 6.5f, $"polygon {p} at {center}");
        }

        // The cells from 4 to 6 are gone, so the nearest ground is at least 1 m from the centre
        // and a 0.9 radius must miss it.
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 0f, 5f), out _, 0.9f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(2f, 0f, 5f), out _, 0.1f, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(40)]
    public void CutOrAlteredDataIsRejected(int cut)
    {
        NavMeshData data = new NavFixture().Grid(0, 0, 2, 2).Build();
        byte[] bytes = ((IBinaryAsset)data).GetBinary().ToArray();
        var copy = new NavMeshData();

        Assert.Throws<FormatException>(() => ((IBinaryAsset)copy).SetBinary(bytes.AsMemory(0, cut)));
        byte[] altered = (byte[])bytes.Clone();
        altered[8] = 0xFF; // polygon count
        // The same object takes the good bytes after two failed reads, so a rejected read must not
        // leave it unusable.
        Assert.Throws<FormatException>(() => ((IBinaryAsset)copy).SetBinary(altered));
        ((IBinaryAsset)copy).SetBinary(bytes);
        Assert.Equal(data.polygonCount, copy.polygonCount);
    }
}

using System;
using System.IO;
using Engine.Assets.Build;
using Engine.Assets.Serialization;
using Engine.Tests.Assets;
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
        int[] triangles = { 0, 1, 2, 0, 2, 3, 4, 5, 6, 7, 8, 9 };

        NavMeshData data = NavMeshBuilder.Build(vertices, triangles, new NavMeshBuildSettings { weldEpsilon = 0.01f });

        Assert.Equal(1, data.polygonCount);
        Assert.Equal(4, data.vertexCount);
        Assert.Equal(2, NavMeshBuilder.Build(vertices, triangles, new NavMeshBuildSettings { maxSlope = 61f }).polygonCount);
    }

    [Fact]
    public void TrianglesCentredInABlockersGrownFootprintAreDropped()
    {
        using var host = NavFixture.Host();
        var settings = new NavMeshBuildSettings { agentRadius = 0.5f };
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
        Assert.Throws<FormatException>(() => ((IBinaryAsset)copy).SetBinary(altered));
        ((IBinaryAsset)copy).SetBinary(bytes);
        Assert.Equal(data.polygonCount, copy.polygonCount);
    }

    [Fact]
    public void BundlerBakesANavigationSourceThatASceneComponentAddsWhileEnabled()
    {
        using var content = new ContentFolder();
        content.Add("assets/nav/ground.mesh", """
                {"vertices": [{"x": 0, "y": 0, "z": 0}, {"x": 0, "y": 0, "z": 10}, {"x": 10, "y": 0, "z": 10}, {"x": 10, "y": 0, "z": 0}],
                 "triangles": [0, 1, 2, 0, 2, 3]}
                """)
            .Add("assets/nav/town.navsource", """
                {"meshes": [{"path": "ground.mesh", "position": {"x": 100, "y": 2, "z": 0}}],
                 "blockers": [{"center": {"x": 103.3, "y": 2, "z": 6.7}, "size": {"x": 1, "y": 1, "z": 1}}],
                 "settings": {"agentRadius": 0.25}}
                """)
            .Add("assets/nav/escape.navsource", """{"meshes": [{"path": "../nav/ground.mesh"}]}""");
        File.Delete(Path.Combine(content.Content, "assets/nav/escape.navsource"));
        var bundles = Bundler.Build(new BundlerOptions { ContentFolder = content.Content, OutputFolder = content.Output }).Bundles;

        using var host = NavFixture.Host();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bundles["assets/nav/town.navsource"])!;
        NavMeshData data = bundle.LoadAsset<NavMeshData>("assets/nav/town.navsource")!;
        Assert.Equal(1, data.polygonCount);
        var go = new GameObject("nav");
        NavMeshInstance instance = go.AddComponent<NavMeshInstance>();
        instance.navMeshData = data;

        Assert.False(NavMesh.SamplePosition(new Vector3(103.3f, 2f, 6.7f), out NavMeshHit hit, 0.5f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(101f, 2f, 1f), out hit, 0.5f, NavMesh.AllAreas));
        Assert.Equal(2f, hit.position.y, 1e-4f);
        instance.enabled = false;
        Assert.False(NavMesh.SamplePosition(new Vector3(101f, 2f, 1f), out _, 0.5f, NavMesh.AllAreas));
        instance.enabled = true;
        Assert.True(NavMesh.SamplePosition(new Vector3(101f, 2f, 1f), out _, 0.5f, NavMesh.AllAreas));
        AssetBundle.UnloadAllAssetBundles(true);
    }

    [Fact]
    public void ANavigationSourceNamingAMeshOutsideItsFolderFailsTheBuild()
    {
        using var content = new ContentFolder();
        content.Add("assets/ground.mesh", """{"vertices": [], "triangles": []}""")
            .Add("assets/nav/escape.navsource", """{"meshes": [{"path": "../ground.mesh"}]}""");

        var e = Assert.Throws<BundlerException>(() => Bundler.Build(new BundlerOptions { ContentFolder = content.Content, OutputFolder = content.Output }));
        Assert.Contains("inside the source's folder", e.Message);
    }
}

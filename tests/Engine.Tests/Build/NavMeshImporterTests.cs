/*
 * Bakes small navigation sources with the bundler and checks the result through runtime queries.
 * The first test writes a mesh and a source to a temporary content folder, builds it before any
 * host is made, then loads the bundle inside a host and samples points while the component is
 * enabled, disabled and enabled again. The second test expects the build itself to fail.
 */
using System.IO;
using Engine.Assets.Build;
using Engine.Tests.Assets;
using Engine.Tests.Navigation;
using Xunit;

namespace Engine.Tests.Build;

/// <summary>The bundler bakes navigation sources into navigation meshes.</summary>
[Collection("Engine")]
public sealed class NavMeshImporterTests
{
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
        // The ground is two triangles, so one polygon means the blocker removed the other. The
        // first triangle's centroid is (3.33, 6.67), which the position offset moves to (103.33,
        // 6.67), inside the one-unit blocker.
        Assert.Equal(1, data.polygonCount);
        var go = new GameObject("nav");
        NavMeshInstance instance = go.AddComponent<NavMeshInstance>();
        instance.navMeshData = data;

        // The nearest remaining ground is the shared diagonal, about 2.4 units away ((6.7 - 3.3) /
        // √2), so a 0.5 search finds nothing.
        Assert.False(NavMesh.SamplePosition(new Vector3(103.3f, 2f, 6.7f), out NavMeshHit hit, 0.5f, NavMesh.AllAreas));
        // (101, 1) lies on that diagonal, the edge of the surviving triangle. The height of 2
        // comes from the source's position, as the mesh is flat at 0.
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

        // The mesh does exist one folder up, so the failure is about where it lies and not about a
        // missing file; the message check pins that down.
        var e = Assert.Throws<BundlerException>(() => Bundler.Build(new BundlerOptions { ContentFolder = content.Content, OutputFolder = content.Output }));
        Assert.Contains("inside the source's folder", e.Message);
    }
}

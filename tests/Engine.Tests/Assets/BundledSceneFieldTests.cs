/*
 * Checks that cameras, lights, mesh filters and renderers written as scene JSON keep their
 * authored values through bundling and loading. The first two tests take bundles from
 * CameraLightScene.Build, register them with CameraLightScene.Load, open the scene by its path and
 * step the host once before looking objects up by name. The third leaves the scene bundle out,
 * reads a small JSON scene directly and plants one reference that cannot resolve, then inspects
 * the log and the surviving objects. Each test creates its HeadlessHost before it touches the
 * engine, and reads results from that host's log.
 */
using System;
using System.Collections.Generic;
using Engine.Rendering;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>Cameras, lights, mesh filters and renderers carried by a scene through the bundler.</summary>
[Collection("Engine")]
public sealed class BundledSceneFieldTests
{
    /// <summary>
    /// Throws with the object's name instead of returning null, so a missing object fails the test
    /// with a clear message and callers can chain without a check.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no " + name);

    /// <summary>
    /// Compares the loaded scene with the numbers in CameraLightScene.OBJECTS. A value changed
    /// there has to be changed here as well, except where both use a shared constant such as SKY.
    /// </summary>
    [Fact]
    public void ABundledSceneCarriesEveryCameraLightAndRendererField()
    {
        using var test = new HeadlessHost();
        // The dictionary is kept because the mesh and material checks below ask these same bundles
        // for their assets and compare instances.
        Dictionary<string, AssetBundle> loaded = CameraLightScene.Load(CameraLightScene.Build());
        SceneManager.LoadScene(CameraLightScene.SCENE);
        test.Step();

        Camera main = Find("Main Camera").GetComponent<Camera>()!;
        Assert.Same(main, Camera.main);
        // The expected mask has every bit set but that of layer 9: ~(1 << 9) is ~512, which is the
        // -513 in the scene text. Tuples compare with exact float equality.
        Assert.Equal(
            (CameraClearFlags.SolidColor, CameraLightScene.SKY, false, 50f, 0.5f, 30f, -1f, ~(1 << CameraLightScene.INSET_LAYER), new Rect(0, 0, 1, 1)),
            (main.clearFlags, main.backgroundColor, main.orthographic, main.fieldOfView, main.nearClipPlane, main.farClipPlane, main.depth, main.cullingMask, main.rect));
        Camera inset = Find("Inset Camera").GetComponent<Camera>()!;
        Assert.Equal(
            (true, 1.2f, 1f, 10f, 2f, 1 << CameraLightScene.INSET_LAYER),
            (inset.orthographic, inset.orthographicSize, inset.nearClipPlane, inset.farClipPlane, inset.depth, inset.cullingMask));
        Rect viewport = inset.rect;
        // Goes through the tolerance comparer, so a rounding difference below 0.00001 in any of
        // the four numbers does not fail the test.
        Assert.Equal(new[] { 0.7f, 0.7f, 0.28f, 0.28f }, new[] { viewport.x, viewport.y, viewport.width, viewport.height }, new ApproxFloat());
        // Main comes first both by depth (-1 before 2) and by its place in the scene text.
        Assert.Equal(new[] { main, inset }, Camera.allCameras);

        Light sun = Find("Sun").GetComponent<Light>()!;
        Assert.Equal((LightType.Directional, new Color(1f, 0.95f, 0.85f, 1f), 0.6f), (sun.type, sun.color, sun.intensity));
        Light spot = Find("Spot").GetComponent<Light>()!;
        Assert.Equal(
            (LightType.Spot, new Color(1f, 0.3f, 0.2f, 1f), 2.5f, 8f, 40f, 25f),
            (spot.type, spot.color, spot.intensity, spot.range, spot.spotAngle, spot.innerSpotAngle));

        // References resolve to the stored assets themselves, one material per sub-mesh.
        GameObject ground = Find("Ground");
        Mesh mesh = ground.GetComponent<MeshFilter>()!.sharedMesh!;
        // Same rather than Equal: the filter has to hold the bundle's own mesh, not a second mesh
        // with the same content.
        Assert.Same(loaded[CameraLightScene.GROUND].LoadAsset<Mesh>(CameraLightScene.GROUND), mesh);
        Assert.Equal(2, mesh.subMeshCount);
        // The order counts, since the material at an index belongs to the sub-mesh at that index:
        // grass for the left half of the ground, stone for the right.
        Assert.Equal(
            new[] { loaded[CameraLightScene.GRASS].LoadAsset<Material>(CameraLightScene.GRASS), loaded[CameraLightScene.STONE].LoadAsset<Material>(CameraLightScene.STONE) },
            ground.GetComponent<MeshRenderer>()!.sharedMaterials);
        // Two objects that name the same asset share one mesh instance.
        Assert.Same(Find("Block").GetComponent<MeshFilter>()!.sharedMesh, Find("Far Block").GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(CameraLightScene.INSET_LAYER, Find("Inset Block").layer);
        // A reference that fails to resolve loads as null and logs a warning, so a silent log
        // rules out failures the checks above do not look at.
        Assert.Equal(0, test.Log.CountOf(LogType.Warning) + test.Log.CountOf(LogType.Error));
    }

    /// <summary>
    /// Feeds the loader numbers that the property setters would limit, and expects the limited
    /// result.
    /// </summary>
    [Fact]
    public void AuthoredCameraValuesOutsideTheirRangeReadAsTheSettersWouldSetThem()
    {
        using var test = new HeadlessHost();
        string objects = """
            [{"name": "Wide", "components": [{"type": "Engine.Camera", "fields": {
              "m_FieldOfView": 400, "m_Rect": {"x": -0.5, "y": 0.5, "width": 2, "height": 0.25}}}]}]
            """;
        // Replaces the default object list, so the yard scene now consists of this one camera.
        CameraLightScene.Load(CameraLightScene.Build(objects));
        SceneManager.LoadScene(CameraLightScene.SCENE);
        test.Step();

        Camera wide = Find("Wide").GetComponent<Camera>()!;
        // The authored 400 comes back as 179.
        Assert.Equal(179f, wide.fieldOfView);
        // The authored rect runs from x = -0.5 to 1.5 and is cut to 0 to 1; y = 0.5 and height =
        // 0.25 already lie inside the unit square and stay.
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.25f), wide.rect);
    }

    /// <summary>
    /// Each row gives the field to break, the JSON put in it, the bundle key that Load leaves out,
    /// and a piece of the warning expected. Rows without a key fail because a loaded bundle lacks
    /// the asset under that name and type.
    /// </summary>
    public static TheoryData<string, string, string, string> BadReferences => new()
    {
        // The mesh's bundle is not loaded.
        { "m_Mesh", """{"$asset": "assets/sf/cube.mesh"}""", CameraLightScene.CUBE, "\"assets/sf/cube.mesh\" is not loaded" },
        // The bundle is loaded but (rebuilt or patched since) holds no such asset.
        { "m_Mesh", """{"$asset": "assets/sf/gone.mesh", "$bundle": "assets/sf/ground.mesh"}""", "", "holds no Mesh named \"assets/sf/gone.mesh\"" },
        // The named asset is there as another type.
        { "m_Mesh", """{"$asset": "assets/sf/grass.mat"}""", "", "holds no Mesh named \"assets/sf/grass.mat\"" },
        { "m_Materials", """[{"$asset": "assets/sf/brick.mat"}]""", CameraLightScene.BRICK, "\"assets/sf/brick.mat\" is not loaded" },
        { "m_Materials", """[{"$asset": "assets/sf/paint.mat", "$bundle": "assets/sf/grass.mat"}]""", "", "holds no Material named \"assets/sf/paint.mat\"" },
        { "m_Materials", """[{"$asset": "assets/sf/cube.mesh"}]""", "", "holds no Material named \"assets/sf/cube.mesh\"" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void AReferenceThatDoesNotResolveIsLoggedAndTheSceneStillLoadsAndDraws(string field, string reference, string unloaded, string logged)
    {
        // A renderer is supplied so that the steps below also take the object with the null mesh
        // or material through drawing; NullDevice stands in for a real device.
        using var test = new HeadlessHost(new EngineHostOptions { Renderer = new RenderPipeline(new NullDevice(320, 240)) });
        // The yard scene stays out: its bundle would make it the first scene, which replaces these objects.
        CameraLightScene.Load(CameraLightScene.Build(), unloaded, CameraLightScene.SCENE);
        // Breaks one side at a time. The other side gets a reference that resolves, which is what
        // lets the test insist on exactly one warning.
        bool mesh = field == "m_Mesh";
        string filter = mesh ? reference : """{"$asset": "assets/sf/cube.mesh"}""";
        string materials = mesh ? """[{"$asset": "assets/sf/brick.mat"}]""" : reference;
        // FILTER and MATERIALS are placeholders. Ordinal replacement is case-sensitive, so
        // "MeshFilter" and "m_Materials" in the same text are left alone.
        ObjectTreeJsonScene("""
            {"roots": [
              {"name": "Camera", "transform": {"localPosition": {"x": 0, "y": 0, "z": -4}}, "components": [{"type": "Engine.Camera"}]},
              {"name": "Broken", "components": [
                {"type": "Engine.MeshFilter", "fields": {"m_Mesh": FILTER}},
                {"type": "Engine.MeshRenderer", "fields": {"m_Materials": MATERIALS}}]},
              {"name": "Whole", "components": [
                {"type": "Engine.MeshFilter", "fields": {"m_Mesh": {"$asset": "assets/sf/ground.mesh"}}},
                {"type": "Engine.MeshRenderer", "fields": {"m_Materials": [{"$asset": "assets/sf/grass.mat"}]}}]}]}
            """.Replace("FILTER", filter, StringComparison.Ordinal).Replace("MATERIALS", materials, StringComparison.Ordinal));
        // Runs several frames, so a warning repeated per frame would break the count of one below.
        test.Step(3);

        Assert.True(test.Log.Contains(LogType.Warning, logged), string.Join("\n", Messages(test)));
        // The unresolved reference has to be the first thing logged, and its message must name the
        // object that holds it.
        Assert.Contains("Broken", Messages(test)[0]);
        Assert.Equal(1, test.Log.CountOf(LogType.Warning));
        Assert.Equal(0, test.Log.CountOf(LogType.Error) + test.Log.CountOf(LogType.Exception));
        GameObject broken = Find("Broken");
        if (mesh)
        {
            Assert.Null(broken.GetComponent<MeshFilter>()!.sharedMesh);
        }
        else
        {
            // The slot survives as a null entry: one bad reference gives an array of length one,
            // not an empty array.
            Assert.Equal(new Material?[] { null }, broken.GetComponent<MeshRenderer>()!.sharedMaterials);
        }

        // The neighbour in the same scene keeps its mesh and material, so the failure stays with
        // the object that caused it.
        Assert.NotNull(Find("Whole").GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotNull(Find("Whole").GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    /// <summary>
    /// Equality with a tolerance. The hash is constant because values that compare equal must share
    /// a hash, and nearly equal floats would otherwise hash apart.
    /// </summary>
    private sealed class ApproxFloat : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;

        public int GetHashCode(float value) => 0;
    }

    /// <summary>
    /// Drops the returned roots; the test finds the objects by name instead.
    /// </summary>
    private static void ObjectTreeJsonScene(string json) => Engine.Assets.Serialization.ObjectTreeJson.ReadScene(json);

    /// <summary>
    /// Renders the log as "Type: message" in entry order, so index 0 is the earliest entry.
    /// </summary>
    private static List<string> Messages(HeadlessHost test)
    {
        var all = new List<string>();
        foreach (LogEntry e in test.Log.Entries)
        {
            all.Add(e.Type + ": " + e.Message);
        }

        return all;
    }
}

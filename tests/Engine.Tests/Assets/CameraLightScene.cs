/*
 * Supplies one small world in two forms: JSON that is built into bundles, and a Lua script that
 * creates the same objects at run time. Build writes meshes, materials and the scene into a
 * temporary content folder, runs the bundler and returns the bundles as bytes; Load turns those
 * bytes into live bundles keyed by asset path. From there a caller either opens SCENE or passes
 * the loaded bundles to RunScript. OBJECTS, SCRIPT and the constants repeat the same numbers by
 * hand, so a change to one has to be made in the others.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Engine.Assets.Build;
using Engine.Rendering;
using Engine.Scripting;

namespace Engine.Tests.Assets;

/// <summary>
/// A small world authored twice: as a scene file of cameras, lights, mesh filters and renderers that the bundler
/// builds, and as a Lua script that makes the same objects at run time from the same stored assets.
/// </summary>
internal static class CameraLightScene
{
    /// <summary>
    /// Each path serves three times: as the file's place in the content folder, as the key of its
    /// bundle, and as the asset's name inside that bundle. OBJECTS spells the mesh and material
    /// paths out again in its references.
    /// </summary>
    public const string SCENE = "assets/sf/yard.scene";
    public const string GROUND = "assets/sf/ground.mesh";
    public const string CUBE = "assets/sf/cube.mesh";
    public const string GRASS = "assets/sf/grass.mat";
    public const string STONE = "assets/sf/stone.mat";
    public const string BRICK = "assets/sf/brick.mat";
    public const string GLOW = "assets/sf/glow.mat";

    /// <summary>The layer only the inset camera sees.</summary>
    public const int INSET_LAYER = 9;

    /// <summary>
    /// Equals the main camera's background in both OBJECTS and SCRIPT, where it is written out as
    /// plain numbers.
    /// </summary>
    public static readonly Color SKY = new(0.25f, 0.35f, 0.55f, 1f);
    /// <summary>
    /// The inset camera's viewport: it starts at 0.7 and ends at 0.98 on both axes, leaving a thin
    /// margin at the far edges of the screen.
    /// </summary>
    public static readonly Rect INSET_RECT = new(0.7f, 0.7f, 0.28f, 0.28f);
    /// <summary>
    /// Lies past the main camera's far plane. From (0, 3, -7), pitched down 18 degrees, the centre
    /// is about 41 units ahead (42 × 0.951 + 2.5 × 0.309), while the plane is at 30.
    /// </summary>
    public static readonly Vector3 FAR_BLOCK = new(0f, 0.5f, 35f);
    /// <summary>
    /// Sits 5 units in front of the inset camera at (50, 0, -5), between its planes at 1 and 10.
    /// The object there is on layer 9, which the main camera's mask excludes.
    /// </summary>
    public static readonly Vector3 INSET_BLOCK = new(50f, 0f, 0f);
    /// <summary>
    /// The point straight below the spot light, which hangs at (1.5, 3, 0) and is turned 90 degrees
    /// about x; the distance of 3 is well within its range of 8.
    /// </summary>
    public static readonly Vector3 SPOT_GROUND = new(1.5f, 0f, 0f);

    /// <summary>Every field the scene sets, as the script sets it too.</summary>
    public const string OBJECTS = """
        [
          {"name": "Main Camera", "tag": "MainCamera",
           "transform": {"localPosition": {"x": 0, "y": 3, "z": -7}, "localEulerAngles": {"x": 18, "y": 0, "z": 0}},
           "components": [{"type": "Engine.Camera", "fields": {
             "m_ClearFlags": "SolidColor", "m_BackgroundColor": {"r": 0.25, "g": 0.35, "b": 0.55, "a": 1},
             "m_FieldOfView": 50, "m_NearClipPlane": 0.5, "m_FarClipPlane": 30, "m_Depth": -1, "m_CullingMask": -513,
             "m_Rect": {"x": 0, "y": 0, "width": 1, "height": 1}}}]},
          {"name": "Inset Camera",
           "transform": {"localPosition": {"x": 50, "y": 0, "z": -5}},
           "components": [{"type": "Engine.Camera", "fields": {
             "m_ClearFlags": "SolidColor", "m_BackgroundColor": {"r": 0.1, "g": 0.1, "b": 0.1, "a": 1},
             "m_Orthographic": true, "m_OrthographicSize": 1.2, "m_NearClipPlane": 1, "m_FarClipPlane": 10, "m_Depth": 2,
             "m_CullingMask": 512, "m_Rect": {"x": 0.7, "y": 0.7, "width": 0.28, "height": 0.28}}}]},
          {"name": "Sun",
           "transform": {"localEulerAngles": {"x": 50, "y": -30, "z": 0}},
           "components": [{"type": "Engine.Light", "fields": {
             "m_Type": "Directional", "m_Color": {"r": 1, "g": 0.95, "b": 0.85, "a": 1}, "m_Intensity": 0.6}}]},
          {"name": "Spot",
           "transform": {"localPosition": {"x": 1.5, "y": 3, "z": 0}, "localEulerAngles": {"x": 90, "y": 0, "z": 0}},
           "components": [{"type": "Engine.Light", "fields": {
             "m_Type": "Spot", "m_Color": {"r": 1, "g": 0.3, "b": 0.2, "a": 1}, "m_Intensity": 2.5, "m_Range": 8,
             "m_SpotAngle": 40, "m_InnerSpotAngle": 25}}]},
          {"name": "Ground",
           "components": [
             {"type": "Engine.MeshFilter", "fields": {"m_Mesh": {"$asset": "assets/sf/ground.mesh"}}},
             {"type": "Engine.MeshRenderer", "fields": {"m_Materials": [{"$asset": "assets/sf/grass.mat"}, {"$asset": "assets/sf/stone.mat"}]}}]},
          {"name": "Block",
           "transform": {"localPosition": {"x": -1.5, "y": 0.5, "z": 0}, "localEulerAngles": {"x": 0, "y": 30, "z": 0}},
           "components": [
             {"type": "Engine.MeshFilter", "fields": {"m_Mesh": {"$asset": "assets/sf/cube.mesh"}}},
             {"type": "Engine.MeshRenderer", "fields": {"m_Materials": [{"$asset": "assets/sf/brick.mat"}]}}]},
          {"name": "Far Block",
           "transform": {"localPosition": {"x": 0, "y": 0.5, "z": 35}, "localScale": {"x": 6, "y": 6, "z": 6}},
           "components": [
             {"type": "Engine.MeshFilter", "fields": {"m_Mesh": {"$asset": "assets/sf/cube.mesh"}}},
             {"type": "Engine.MeshRenderer", "fields": {"m_Materials": [{"$asset": "assets/sf/brick.mat"}]}}]},
          {"name": "Inset Block", "layer": 9,
           "transform": {"localPosition": {"x": 50, "y": 0, "z": 0}},
           "components": [
             {"type": "Engine.MeshFilter", "fields": {"m_Mesh": {"$asset": "assets/sf/cube.mesh"}}},
             {"type": "Engine.MeshRenderer", "fields": {"m_Materials": [{"$asset": "assets/sf/glow.mat"}]}}]}
        ]
        """;

    /// <summary>The same objects made by a script; the stored assets come in as globals.</summary>
    public const string SCRIPT = """
        local E = Engine
        local function object(name, position, euler)
            local go = E.GameObject(name)
            go.transform.localPosition = position or E.Vector3(0, 0, 0)
            if euler then
                go.transform.localEulerAngles = euler
            end
            return go
        end

        local function camera(go, clear, background, depth, mask, viewport)
            local c = go:AddComponent(E.Camera)
            c.clearFlags = clear
            c.backgroundColor = background
            c.depth = depth
            c.cullingMask = mask
            c.rect = viewport
            return c
        end

        local function shape(go, mesh, materials)
            go:AddComponent(E.MeshFilter).sharedMesh = mesh
            go:AddComponent(E.MeshRenderer).sharedMaterials = materials
        end

        local main = object("Main Camera", E.Vector3(0, 3, -7), E.Vector3(18, 0, 0))
        main.tag = "MainCamera"
        local c = camera(main, E.CameraClearFlags.SolidColor, E.Color(0.25, 0.35, 0.55, 1), -1, -513, E.Rect(0, 0, 1, 1))
        c.fieldOfView = 50
        c.nearClipPlane = 0.5
        c.farClipPlane = 30

        local inset = camera(object("Inset Camera", E.Vector3(50, 0, -5)), E.CameraClearFlags.SolidColor,
            E.Color(0.1, 0.1, 0.1, 1), 2, 512, E.Rect(0.7, 0.7, 0.28, 0.28))
        inset.orthographic = true
        inset.orthographicSize = 1.2
        inset.nearClipPlane = 1
        inset.farClipPlane = 10

        local sun = object("Sun", nil, E.Vector3(50, -30, 0)):AddComponent(E.Light)
        sun.type = E.LightType.Directional
        sun.color = E.Color(1, 0.95, 0.85, 1)
        sun.intensity = 0.6

        local spot = object("Spot", E.Vector3(1.5, 3, 0), E.Vector3(90, 0, 0)):AddComponent(E.Light)
        spot.type = E.LightType.Spot
        spot.color = E.Color(1, 0.3, 0.2, 1)
        spot.intensity = 2.5
        spot.range = 8
        spot.spotAngle = 40
        spot.innerSpotAngle = 25

        shape(object("Ground"), ground, { grass, stone })
        shape(object("Block", E.Vector3(-1.5, 0.5, 0), E.Vector3(0, 30, 0)), cube, { brick })
        local far = object("Far Block", E.Vector3(0, 0.5, 35))
        far.transform.localScale = E.Vector3(6, 6, 6)
        shape(far, cube, { brick })
        local block = object("Inset Block", E.Vector3(50, 0, 0))
        block.layer = 9
        shape(block, cube, { glow })
        """;

    /// <summary>The content folder's bundles: the meshes (the ground in two halves), the materials and the scene.</summary>
    public static IReadOnlyDictionary<string, byte[]> Build(string objects = OBJECTS)
    {
        // Temporary: the folder is deleted when the method returns. The result does not depend on
        // it, as the bundles are handed back as byte arrays.
        using var content = new ContentFolder();
        // These two meshes serve as a source of vertices and indices for the mesh files and are
        // not part of the result.
        Mesh plane = Primitives.CreatePlane(8f);
        Mesh cube = Primitives.CreateCube();
        // The paths used here become the bundle keys that Load and RunScript look up. The scene
        // file is the given object array wrapped as the value of "roots", so a caller's text must
        // be a complete JSON array.
        content
            .Add(GROUND, MeshText(plane, halves: true))
            .Add(CUBE, MeshText(cube, halves: false))
            .Add(GRASS, Lit(0.35f, 0.6f, 0.3f))
            .Add(STONE, Lit(0.6f, 0.6f, 0.62f))
            .Add(BRICK, Lit(0.75f, 0.25f, 0.2f))
            .Add(GLOW, """{"shader": "Engine/Unlit", "properties": [{"name": "_Color", "type": "Color", "colorValue": {"r": 1, "g": 0.9, "b": 0.1, "a": 1}}]}""")
            .Add(SCENE, "{\"roots\": " + objects + "}");
        // Needed no longer once their text is written. Removing them keeps stray meshes from
        // outliving the build beside those later loaded from bundles.
        Object.DestroyImmediate(plane);
        Object.DestroyImmediate(cube);
        // The build finishes before the using declaration deletes the folder, so the bundler still
        // finds its input.
        return Bundler.Build(new BundlerOptions { ContentFolder = content.Content, OutputFolder = content.Output }).Bundles;
    }

    /// <summary>Loads every bundle of <paramref name="bundles"/> but "main" and those left out.</summary>
    public static Dictionary<string, AssetBundle> Load(IReadOnlyDictionary<string, byte[]> bundles, params string[] leftOut)
    {
        // Filled with the bundles that were actually loaded, so indexing it with a key that was
        // left out throws.
        var loaded = new Dictionary<string, AssetBundle>();
        foreach (KeyValuePair<string, byte[]> pair in bundles)
        {
            // Keys are matched whole and exactly. A left-out name that no bundle has is ignored,
            // so callers may pass one that matches nothing.
            if (pair.Key != AssetBundleManifest.BUNDLE_NAME && Array.IndexOf(leftOut, pair.Key) < 0)
            {
                // A bundle that does not load stops the test here with its key, rather than
                // showing up later as an unresolved reference.
                loaded[pair.Key] = AssetBundle.LoadFromMemory(pair.Value) ?? throw new InvalidOperationException(pair.Key);
            }
        }

        return loaded;
    }

    /// <summary>Runs <see cref="SCRIPT"/> with the stored assets of <paramref name="loaded"/>.</summary>
    public static void RunScript(Dictionary<string, AssetBundle> loaded)
    {
        // Needs the two mesh bundles and the four material bundles in the dictionary; a missing
        // one throws at its lookup before the script starts. The scene bundle is not used. The Lua
        // environment lasts for this call, and the script's results are the engine objects it
        // made.
        using var env = new LuaEnv();
        // Covers the types the script names through Engine, plus Transform, which it reaches
        // through go.transform. A script that uses a further type needs it added here.
        env.Binder.Register(typeof(GameObject), typeof(Transform), typeof(Camera), typeof(Light), typeof(MeshFilter), typeof(MeshRenderer),
            typeof(Vector3), typeof(Color), typeof(Rect), typeof(CameraClearFlags), typeof(LightType));
        // The global names are a contract with SCRIPT, which reads ground, cube, grass, stone,
        // brick and glow as free variables. They must be set before DoString, because the script
        // uses them while it runs.
        env.SetGlobal("ground", loaded[GROUND].LoadAsset<Mesh>(GROUND));
        env.SetGlobal("cube", loaded[CUBE].LoadAsset<Mesh>(CUBE));
        foreach ((string name, string path) in new[] { ("grass", GRASS), ("stone", STONE), ("brick", BRICK), ("glow", GLOW) })
        {
            env.SetGlobal(name, loaded[path].LoadAsset<Material>(path));
        }

        // In Lua a chunk name that starts with "=" is shown as it stands, so messages refer to the
        // script as yard.
        env.DoString(SCRIPT, "=yard");
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign; a comma would break the JSON. With
    /// three dollar signs an interpolation takes three braces, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    private static string Lit(float r, float g, float b) => string.Create(CultureInfo.InvariantCulture,
        $$$"""{"shader": "Engine/Lit", "properties": [{"name": "_Color", "type": "Color", "colorValue": {"r": {{{r}}}, "g": {{{g}}}, "b": {{{b}}}, "a": 1}}]}""");

    // A mesh file of the primitive; with halves, triangles left of x = 0 go to the first sub-mesh, the rest to the second.
    private static string MeshText(Mesh mesh, bool halves)
    {
        // Writes the JSON by hand in three stages: vertices, normals, then index lists that refer
        // to the vertices by position. The vertex order must therefore stay as the mesh gives it.
        var text = new StringBuilder("{\"vertices\": [");
        Vector3[] v = mesh.vertices;
        Vector3[] n = mesh.normals;
        // The separator goes before each element but the first, so no trailing comma is left and
        // an empty array stays valid JSON.
        for (int i = 0; i < v.Length; i++)
        {
            text.Append(i > 0 ? ", " : string.Empty).Append(Vec(v[i]));
        }

        text.Append("], \"normals\": [");
        for (int i = 0; i < n.Length; i++)
        {
            text.Append(i > 0 ? ", " : string.Empty).Append(Vec(n[i]));
        }

        int[] triangles = mesh.triangles;
        var left = new List<int>();
        var right = new List<int>();
        // Three consecutive indices form a triangle and are moved together, which keeps the
        // winding order.
        for (int t = 0; t < triangles.Length; t += 3)
        {
            // The sum of the three x values has the same sign as the triangle's centre, so no
            // division is needed. Corners at x = -1, 0, 0 give -1 and go left; 0, 0, 1 give 1 and
            // go right; a sum of exactly 0 goes right.
            float x = v[triangles[t]].x + v[triangles[t + 1]].x + v[triangles[t + 2]].x;
            (halves && x >= 0f ? right : left).AddRange(new[] { triangles[t], triangles[t + 1], triangles[t + 2] });
        }

        // Without halves the right list is empty and this one sub-mesh holds the whole mesh.
        text.Append("], \"subMeshes\": [{\"indices\": [").AppendJoin(", ", left).Append("]}");
        // Adds the second sub-mesh, which is why the ground takes two materials and the cube one.
        if (halves)
        {
            text.Append(", {\"indices\": [").AppendJoin(", ", right).Append("]}");
        }

        return text.Append("]}").ToString();
    }

    /// <summary>
    /// Formats with the invariant culture for the same reason as Lit. Doubled braces are literal in
    /// this single-dollar string.
    /// </summary>
    private static string Vec(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {p.x}, \"y\": {p.y}, \"z\": {p.z}}}");
}

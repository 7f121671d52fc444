using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// Role motors at scale: a frame of 50 navigation-mesh roles walking in circles by stick (agent, motor, animation
/// driver, controller and animator each), and a frame of 50 physics sphere motors walking in circles among 2,000 box
/// colliders at 100 steps a second; one tap on map 1001 (a 12-corner route through a serpentine of three walls,
/// 30 way points an area) beside a plain path query of the same route, the smoothing's cost being their ratio.
/// </summary>
[MemoryDiagnoser]
public class RoleBench
{
    private const int ROLES = 50;
    private const int BOXES = 2000;
    private const int GROUND_LAYER = 8;
    private const int MAP_ID = 1001;
    private const float FRAME = 1f / 60f;

    private readonly List<RoleCharacter> m_Spheres = new();
    private readonly NavMeshPath m_Path = new();
    private EngineHost? m_Host;
    private string m_Folder = "";
    private float m_Angle;
    private RoleController? m_Tapper;
    private NavMeshAgent? m_TapAgent;
    private Vector3 m_TapFrom;
    private Vector3 m_TapTo;

    [GlobalSetup(Target = nameof(StickFrame))]
    public void SetupStick()
    {
        NewHost();
        NavMesh.AddNavMeshData(Grid(128, 2f, null));
        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorControllerParameter { name = "walk", type = AnimatorControllerParameterType.Bool });
        controller.parameters.Add(new AnimatorControllerParameter { name = "steps", type = AnimatorControllerParameterType.Int });
        controller.parameters.Add(new AnimatorControllerParameter { name = "jump", type = AnimatorControllerParameterType.Bool });
        controller.layers.Add(new AnimatorControllerLayer { states = { new AnimatorState { name = "idle" } } });
        for (int i = 0; i < ROLES; i++)
        {
            var go = new GameObject("role" + i);
            go.transform.position = new Vector3(20f + i % 10 * 22f, 0f, 20f + i / 10 * 22f);
            go.AddComponent<Animator>().runtimeAnimatorController = controller;
            go.AddComponent<NavMeshAgent>();
            go.AddComponent<RoleNavMesh>().displayConfigGizmos = false;
            go.AddComponent<RoleAnimation>();
            go.AddComponent<RoleController>();
        }

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraController>();
        Warm(StickFrame);
    }

    [GlobalSetup(Target = nameof(SphereFrame))]
    public void SetupSphere()
    {
        NewHost();
        var floor = new GameObject("floor") { layer = GROUND_LAYER };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var random = new System.Random(5);
        for (int i = 0; i < BOXES; i++)
        {
            var go = new GameObject("box" + i) { layer = GROUND_LAYER };
            go.transform.position = new Vector3(random.Next(-180, 180) + 0.5f, 0.5f, random.Next(-180, 180) + 0.5f);
            go.AddComponent<BoxCollider>();
        }

        for (int i = 0; i < ROLES; i++)
        {
            var go = new GameObject("sphere" + i);
            go.SetActive(false);
            go.transform.position = new Vector3(-150f + i % 10 * 30f, 0f, -150f + i / 10 * 30f);
            RoleCharacter role = go.AddComponent<RoleCharacter>();
            role.displayConfigGizmos = false;
            role.displayDebugInfo = false;
            role.displayExtendedDebugInfo = false;
            role.walkable = 1 << GROUND_LAYER;
            go.SetActive(true);
            m_Spheres.Add(role);
        }

        Warm(SphereFrame);
    }

    [GlobalSetup(Targets = new[] { nameof(TapOnMap1001), nameof(PlainPathQuery) })]
    public void SetupTap()
    {
        NewHost();
        // A 60 m square of 1 m cells with three walls, each open at alternate ends: a route from the bottom left to
        // the top right winds round each of them.
        NavMesh.AddNavMeshData(Grid(60, 1f, (x, z) => z % 20 == 10 && (z / 20 % 2 == 0 ? x < 55 : x >= 5)));
        var data = DataAsset.CreateInstance<MapPointsData>();
        var random = new System.Random(9);
        var counts = new Dictionary<int, int>();
        int placed = 0;
        while (placed < 100000)
        {
            var p = new Vector3(random.Next(0, 60) + 0.5f, 5f, random.Next(0, 60) + 0.5f);
            placed++;
            int id = data.GetAreaID(p);
            counts.TryGetValue(id, out int n);
            if (n >= 30)
            {
                continue;
            }

            MapAreaData? area = data.GetAreaData(id);
            if (area == null)
            {
                area = new MapAreaData { areaID = id };
                data.mapData.Add(area);
            }

            area.areaData.Add(new MapPointData { pointID = "p" + placed, position = p, pointType = MapPointsData.PointType.Navigate_XunLu });
            counts[id] = n + 1;
        }

        MapPointsDataTool.AddMapPointsDataToList(MAP_ID.ToString(System.Globalization.CultureInfo.InvariantCulture), data);
        m_TapFrom = new Vector3(1.5f, 0f, 1.5f);
        m_TapTo = new Vector3(1.5f, 0f, 58.5f);
        var go = new GameObject("tapper");
        go.transform.position = m_TapFrom;
        m_TapAgent = go.AddComponent<NavMeshAgent>();
        go.AddComponent<RoleNavMesh>().displayConfigGizmos = false;
        go.AddComponent<RoleAnimation>();
        m_Tapper = go.AddComponent<RoleController>();
        m_Host!.Step(FRAME);
        NavMesh.CalculatePath(m_TapFrom, m_TapTo, NavMesh.AllAreas, m_Path);
        Console.WriteLine($"// RoleBench: tap route of {m_Path.corners.Length} corners, {m_Path.status}; {counts.Count} areas of up to 30 way points");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Spheres.Clear();
        m_Host?.Dispose();
        m_Host = null;
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One frame of the 50 stick-walking roles; the stick turns a little every frame.</summary>
    [Benchmark]
    public void StickFrame()
    {
        m_Angle += FRAME;
        InputManager.SetAxis("Horizontal", MathF.Sin(m_Angle));
        InputManager.SetAxis("Vertical", MathF.Cos(m_Angle));
        m_Host!.Step(FRAME);
    }

    /// <summary>One frame (about 1.7 motor steps) of the 50 sphere motors, each walking and turning.</summary>
    [Benchmark]
    public void SphereFrame()
    {
        for (int i = 0; i < m_Spheres.Count; i++)
        {
            RoleCharacter role = m_Spheres[i];
            role.transform.Rotate(0f, 1f, 0f);
            role.MovementInput = Vector3.forward;
        }

        m_Host!.Step(FRAME);
    }

    /// <summary>A tap's route on map 1001: the path, its smoothing over the way points and the start of the walk.</summary>
    [Benchmark]
    public void TapOnMap1001()
    {
        m_Tapper!.DoSetNavMeshDestination(m_TapTo, MAP_ID);
        m_Tapper.DoNavMeshStop();
        m_TapAgent!.Warp(m_TapFrom);
    }

    /// <summary>The same route as a plain path query.</summary>
    [Benchmark(Baseline = true)]
    public bool PlainPathQuery() => NavMesh.CalculatePath(m_TapFrom, m_TapTo, NavMesh.AllAreas, m_Path);

    private void NewHost()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "engine-bench", Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(m_Folder, "persistent"),
            TemporaryCachePath = Path.Combine(m_Folder, "cache"),
            DataPath = Path.Combine(m_Folder, "data"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
        });
    }

    // A few hundred frames first, so that the measured frames run in the steady state.
    private static void Warm(Action frame)
    {
        for (int i = 0; i < 300; i++)
        {
            frame();
        }
    }

    private static NavMeshData Grid(int cells, float size, Func<int, int, bool>? blocked)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                if (blocked != null && blocked(x, z))
                {
                    continue;
                }

                int b = vertices.Count;
                vertices.Add(new Vector3(x * size, 0f, z * size));
                vertices.Add(new Vector3(x * size, 0f, (z + 1) * size));
                vertices.Add(new Vector3((x + 1) * size, 0f, (z + 1) * size));
                vertices.Add(new Vector3((x + 1) * size, 0f, z * size));
                triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        }

        return NavMeshBuilder.Build(vertices.ToArray(), triangles.ToArray());
    }
}

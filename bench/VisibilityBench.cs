using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Build;
using Nemora.OcclusionCulling;

namespace Bench;

/// <summary>
/// Visibility culling of 10,000 renderers: the main thread's cost of a frame in worker mode (hand-over and copy,
/// apply, restore) beside brute-force frustum culling of the same bounds on the main thread, and the full pass on
/// its own; then the bounds tree's frustum query beside a linear scan of 20,000 boxes with a tenth in the frustum.
/// </summary>
[MemoryDiagnoser]
public class VisibilityBench
{
    private const int RENDERERS = 10_000;
    private const int BOXES = 20_000;

    private EngineHost? m_Host;
    private string m_Folder = "";
    private Camera? m_Camera;
    private readonly List<Renderer> m_Renderers = new();
    private readonly Plane[] m_Planes = new Plane[6];
    private PVSCulling? m_Raw;
    private PVSCulling? m_WorkerCulling;
    private PVSCullingThread? m_Worker;
    private PVSBoundsOctree? m_Tree;
    private readonly List<(PVSRenderer Record, Bounds Box)> m_Boxes = new();
    private readonly List<PVSRenderer> m_Result = new();
    private Plane[] m_TenthPlanes = Array.Empty<Plane>();

    [GlobalSetup]
    public void Setup()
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
        // A 100 × 100 grid of cubes in front of the camera; the data marks every other one invisible.
        var records = new PVSRenderer[RENDERERS];
        for (int i = 0; i < RENDERERS; i++)
        {
            var go = new GameObject("r" + i);
            go.transform.position = new Vector3(i % 100 * 4f - 200f, 0f, i / 100 * 4f + 10f);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.localBounds = new Bounds(Vector3.zero, Vector3.one);
            m_Renderers.Add(renderer);
            records[i] = new PVSRenderer { m_Renderer = renderer, m_PVSIndex = i };
        }
        var bits = new byte[RENDERERS / 8];
        Array.Fill(bits, (byte)0x55);
        var header = new VisibilityBakeFile { CellsPerBucket = 1000, CellSizeXZ = 20f, CellSizeY = 20f, VisibilityDataLength = bits.Length, CameraCullingLayer = 30 };
        byte[] file = VisibilityFileWriter.Write(VisibilityFileWriter.Bake(header, new[] { (new Vector3(-10f, -10f, -10f), bits) }, 3));

        var cameraObject = new GameObject("Main Camera");
        cameraObject.transform.position = new Vector3(0f, 2f, 0f);
        m_Camera = cameraObject.AddComponent<Camera>();
        m_Camera.farClipPlane = 500f;

        m_Raw = new PVSCulling();
        m_Raw.LoadPVSSource(file);
        m_Raw.RegisterRenderers(records);
        m_WorkerCulling = new PVSCulling();
        m_WorkerCulling.LoadPVSSource(file);
        m_WorkerCulling.RegisterRenderers(records);
        m_Worker = new PVSCullingThread(m_WorkerCulling);
        m_Worker.Enable();
        for (int i = 0; i < 3; i++)
        {
            WorkerFrame();
        }

        m_Tree = new PVSBoundsOctree(new Vector2(1000f, 1000f), Vector3.zero, 10f, 1.25f);
        var random = new System.Random(7);
        for (int i = 0; i < BOXES; i++)
        {
            var box = new Bounds(new Vector3(random.Next(-495, 495), random.Next(-10, 10), random.Next(-495, 495)), new Vector3(2f, 2f, 2f));
            var record = new PVSRenderer { m_PVSIndex = i };
            m_Boxes.Add((record, box));
            m_Tree.Add(record, box);
        }
        // A tenth of the ground: x and z from -500 to -184.
        m_TenthPlanes = new[]
        {
            new Plane(Vector3.right, 500f), new Plane(Vector3.left, -184f),
            new Plane(Vector3.up, 1000f), new Plane(Vector3.down, 1000f),
            new Plane(Vector3.forward, 500f), new Plane(Vector3.back, -184f),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Worker?.Disable();
        m_Host?.Dispose();
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The main thread's part of a frame in worker mode: hand-over with the copy, apply, restore.</summary>
    [Benchmark]
    public int WorkerFrame()
    {
        m_Worker!.Cull(m_Camera);
        m_Worker.ApplyResult();
        int hidden = m_Worker.AppliedRenderers.Count;
        m_Worker.RestoreRenderers();
        return hidden;
    }

    /// <summary>The plain alternative: every renderer's world bounds against the camera's frustum, on the main thread.</summary>
    [Benchmark(Baseline = true)]
    public int BruteForceFrustum()
    {
        GeometryUtility.CalculateFrustumPlanes(m_Camera!, m_Planes);
        int inside = 0;
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            if (GeometryUtility.TestPlanesAABB(m_Planes, m_Renderers[i].bounds))
            {
                inside++;
            }
        }
        return inside;
    }

    /// <summary>The full pass on the calling thread: camera update, cell lookup, frustum test and bit tests.</summary>
    [Benchmark]
    public int FullPass()
    {
        m_Raw!.Cull(m_Camera);
        return m_Raw.GetPVSHideRenderers().Count;
    }

    [Benchmark]
    public int TreeQuery()
    {
        m_Result.Clear();
        m_Tree!.GetWithinFrustum(m_TenthPlanes, m_Result);
        return m_Result.Count;
    }

    [Benchmark]
    public int LinearScan()
    {
        m_Result.Clear();
        for (int i = 0; i < m_Boxes.Count; i++)
        {
            if (PVSUtility.TestPlanesAABB(m_TenthPlanes, m_Boxes[i].Box))
            {
                m_Result.Add(m_Boxes[i].Record);
            }
        }
        return m_Result.Count;
    }
}

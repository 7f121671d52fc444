/*
 * Times several kinds of physics query against one fixed scene. Setup scatters colliders from a
 * seeded random source, prepares 64 ray commands and steps the engine once. After that nothing
 * moves, so each benchmark queries the same state, writing into buffers allocated up front. The
 * batch and serial benchmarks read the same commands, which makes their times comparable.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Physics queries in a scene of 1000 static colliders: a single ray (the transforms already synced this frame), the
/// same ray with a full transform sync before it (autoSyncTransforms), a multi-hit ray into a buffer, a sphere overlap
/// into a buffer, and a batch of 64 rays on workers against the same rays cast one by one.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int COLLIDERS = 1000;
    private const int BATCH = 64;

    private readonly RaycastHit[] m_Hits = new RaycastHit[16];
    private readonly Collider[] m_Overlaps = new Collider[16];
    private readonly RaycastCommand[] m_Commands = new RaycastCommand[BATCH];
    private readonly RaycastHit[] m_BatchHits = new RaycastHit[BATCH];
    private EngineHost? m_Host;
    private string m_Folder = "";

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
        var random = new System.Random(3);
        for (int i = 0; i < COLLIDERS; i++)
        {
            var go = new GameObject("c" + i);
            // The upper bounds are exclusive, so x and z run from -100 to 99 and y from -5 to 4.
            // Boxes and spheres alternate, 500 of each, all 2 units across.
            go.transform.position = new Vector3(random.Next(-100, 100), random.Next(-5, 5), random.Next(-100, 100));
            if (i % 2 == 0)
            {
                go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
            }
            else
            {
                go.AddComponent<SphereCollider>().radius = 1f;
            }
        }

        for (int i = 0; i < BATCH; i++)
        {
            // Rays start at z = -120, 20 units in front of the nearest collider centres, and point
            // across the field with a slight sideways slant.
            var from = new Vector3(random.Next(-100, 100), 0f, -120f);
            m_Commands[i] = new RaycastCommand(from, new Vector3(random.Next(-30, 30), 0f, 240f), 300f);
        }

        // Must follow the creation of the colliders, so that the plain ray finds their transforms
        // already synced.
        m_Host.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public bool Raycast() => Physics.Raycast(new Vector3(0f, 0f, -120f), Vector3.forward, out _, 300f);

    [Benchmark]
    public bool RaycastSyncingEveryQuery()
    {
        Physics.autoSyncTransforms = true;
        bool hit = Physics.Raycast(new Vector3(0f, 0f, -120f), Vector3.forward, out _, 300f);
        // Switched off again so the other benchmarks don't pay for a sync on every query.
        Physics.autoSyncTransforms = false;
        return hit;
    }

    [Benchmark]
    public int RaycastNonAlloc() => Physics.RaycastNonAlloc(new Vector3(0f, 0f, -120f), Vector3.forward, m_Hits, 300f);

    [Benchmark]
    public int OverlapSphereNonAlloc() => Physics.OverlapSphereNonAlloc(new Vector3(10f, 0f, 10f), 8f, m_Overlaps);

    [Benchmark]
    public int BatchOf64()
    {
        // Complete blocks until the workers finish, so the whole batch is timed. With at least 8
        // rays per job, the 64 split into at most 8 jobs. The value returned is the buffer's
        // length, always 64, whereas SerialOf64 returns the number of hits.
        RaycastCommand.ScheduleBatch(m_Commands, m_BatchHits, 8).Complete();
        return m_BatchHits.Length;
    }

    [Benchmark]
    public int SerialOf64()
    {
        int hits = 0;
        foreach (RaycastCommand c in m_Commands)
        {
            hits += Physics.Raycast(c.from, c.direction, out _, c.distance) ? 1 : 0;
        }

        return hits;
    }
}

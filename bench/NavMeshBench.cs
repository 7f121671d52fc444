/*
 * Measures navigation queries and agent movement on one generated mesh. Setup builds the mesh from
 * a grid with holes, registers it, collects start and end points joined by a complete path, and
 * places agents on the first of them. The query benchmarks then step through those pairs with a
 * shared counter, while the plain search reads the mesh's polygon arrays directly, starting from
 * polygon ids looked up at set-up. The agent benchmark advances the whole engine by a frame and
 * periodically sends the agents back to their starts.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Navigation on a generated 256 m x 256 m mesh of 2 m quads with square obstacles (about 15,000 polygons):
/// path queries over 1,000 seeded reachable pairs (path plus corners into a buffer) beside the same A* written
/// plainly (BCL priority queue, fresh collections per query, corridor only); samples at r = 8 and a 512 m miss,
/// the closest edge, and a frame of 200 walking agents. Per-query median and 99th percentile of the path query
/// are printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBench
{
    private const int PAIRS = 1000;
    private const int AGENTS = 200;

    private readonly NavMeshPath m_Path = new();
    private readonly Vector3[] m_Corners = new Vector3[256];
    private readonly Vector3[] m_From = new Vector3[PAIRS];
    private readonly Vector3[] m_To = new Vector3[PAIRS];
    private readonly List<NavMeshAgent> m_Agents = new();
    private EngineHost? m_Host;
    private NavMeshData? m_Data;
    private string m_Folder = "";
    private readonly int[] m_StartPoly = new int[PAIRS];
    private readonly int[] m_EndPoly = new int[PAIRS];
    /// <summary>
    /// Shared by the benchmarks that walk the pairs; the remainder by PAIRS turns it into an index.
    /// The percentile run advances it by 6,000, a whole number of rounds, so it leaves set-up
    /// pointing at pair 0.
    /// </summary>
    private int m_Next;
    private int m_Frame;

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

        // The fixed seed gives the same obstacles and the same pairs on every run, so results can
        // be compared.
        var random = new System.Random(7);
        var blocked = new bool[128, 128];
        for (int i = 0; i < 150; i++)
        {
            // Corners range from 2 to 123 and each obstacle covers 3 cells, so the highest blocked
            // index is 125. Two rows of cells stay open along every border. Obstacles may overlap.
            int bx = random.Next(2, 124), bz = random.Next(2, 124);
            for (int x = bx; x < bx + 3; x++)
            {
                for (int z = bz; z < bz + 3; z++)
                {
                    blocked[x, z] = true;
                }
            }
        }

        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < 128; z++)
        {
            for (int x = 0; x < 128; x++)
            {
                if (blocked[x, z])
                {
                    continue;
                }

                // Each cell adds four vertices of its own, so neighbours repeat corner positions
                // under different indices. The two triangles share the diagonal from b to b + 2
                // and run clockwise seen from above.
                int b = vertices.Count;
                vertices.Add(new Vector3(x * 2f, 0f, z * 2f));
                vertices.Add(new Vector3(x * 2f, 0f, z * 2f + 2f));
                vertices.Add(new Vector3(x * 2f + 2f, 0f, z * 2f + 2f));
                vertices.Add(new Vector3(x * 2f + 2f, 0f, z * 2f));
                triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        }

        m_Data = NavMeshBuilder.Build(vertices.ToArray(), triangles.ToArray());
        NavMesh.AddNavMeshData(m_Data);
        // The index moves only when a pair is accepted, so the loop draws until all 1,000 are
        // found. The 1 cm samples reject points inside obstacles, which a path query alone might
        // move onto the mesh.
        for (int i = 0; i < PAIRS;)
        {
            var a = new Vector3((float)random.NextDouble() * 256f, 0f, (float)random.NextDouble() * 256f);
            var b = new Vector3((float)random.NextDouble() * 256f, 0f, (float)random.NextDouble() * 256f);
            if (NavMesh.CalculatePath(a, b, NavMesh.AllAreas, m_Path) && m_Path.status == NavMeshPathStatus.PathComplete
                && NavMesh.SamplePosition(a, out _, 0.01f, NavMesh.AllAreas) && NavMesh.SamplePosition(b, out _, 0.01f, NavMesh.AllAreas))
            {
                m_From[i] = a;
                m_To[i] = b;
                m_StartPoly[i] = Locate(m_Data, a);
                m_EndPoly[i] = Locate(m_Data, b);
                i++;
            }
        }

        for (int i = 0; i < AGENTS; i++)
        {
            var go = new GameObject("agent" + i);
            go.transform.position = m_From[i];
            NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
            m_Agents.Add(agent);
        }

        ResetAgents();
        PrintPercentiles();
    }

    private void ResetAgents()
    {
        for (int i = 0; i < m_Agents.Count; i++)
        {
            // Warping comes first so that the new path starts from the agent's start point, not
            // from where it had walked to.
            m_Agents[i].Warp(m_From[i]);
            m_Agents[i].SetDestination(m_To[i]);
        }
    }

    private void PrintPercentiles()
    {
        var times = new double[PAIRS * 5];
        // Round 0 only warms up and is not stored. The other five fill 5,000 times in
        // microseconds; once sorted, index 2,500 is the median and index 4,950 the 99th
        // percentile.
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < PAIRS; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                PathQuery();
                long t1 = Stopwatch.GetTimestamp();
                if (round > 0)
                {
                    times[(round - 1) * PAIRS + i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                }
            }
        }

        Array.Sort(times);
        Console.WriteLine($"// NavMeshBench: {m_Data!.polygonCount} polygons; path query median {times[times.Length / 2]:F1} us, p99 {times[(int)(times.Length * 0.99)]:F1} us");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        // A file still in use, or a folder that was never created, raises an IOException; neither
        // should fail the run.
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public int PathQuery()
    {
        int i = m_Next++ % PAIRS;
        NavMesh.CalculatePath(m_From[i], m_To[i], NavMesh.AllAreas, m_Path);
        return m_Path.GetCornersNonAlloc(m_Corners);
    }

    [Benchmark]
    public int PlainPathSearch()
    {
        int i = m_Next++ % PAIRS;
        return PlainSearch(m_Data!, m_StartPoly[i], m_EndPoly[i], m_From[i], m_To[i]).Count;
    }

    [Benchmark]
    public bool SampleRadius8()
    {
        int i = m_Next++ % PAIRS;
        return NavMesh.SamplePosition(m_From[i] + new Vector3(0f, 3f, 0f), out _, 8f, NavMesh.AllAreas);
    }

    /// <summary>
    /// The nearest mesh corner is at most (256, 256), about 911 m away, so a 512 m radius finds
    /// nothing.
    /// </summary>
    [Benchmark]
    public bool SampleMiss512() => NavMesh.SamplePosition(new Vector3(900f, 0f, 900f), out _, 512f, NavMesh.AllAreas);

    [Benchmark]
    public bool ClosestEdge()
    {
        int i = m_Next++ % PAIRS;
        return NavMesh.FindClosestEdge(m_From[i], out _, NavMesh.AllAreas);
    }

    [Benchmark]
    public void AgentsFrame()
    {
        // Every 300 frames, 5 simulated seconds, the agents start over, so they don't all end up
        // standing at their goals.
        if (++m_Frame % 300 == 0)
        {
            ResetAgents();
        }

        m_Host!.Step(1f / 60f);
    }

    // The same search written plainly: polygon ids in a BCL priority queue, dictionaries and a list per query.
    private static List<int> PlainSearch(NavMeshData d, int start, int end, Vector3 from, Vector3 to)
    {
        var open = new PriorityQueue<int, float>();
        var cost = new Dictionary<int, float> { [start] = 0f };
        var parent = new Dictionary<int, int> { [start] = -1 };
        var pos = new Dictionary<int, Vector3> { [start] = from };
        var closed = new HashSet<int>();
        open.Enqueue(start, Vector3.Distance(from, to));
        while (open.TryDequeue(out int cur, out _))
        {
            // Stops when the goal is taken from the queue, not when it is first seen, because a
            // cheaper way in may still turn up until then.
            if (cur == end)
            {
                break;
            }

            // The queue can't lower a priority, so a polygon reached more cheaply is queued again.
            // The cheapest entry comes out first, and later ones for the same polygon are dropped
            // here.
            if (!closed.Add(cur))
            {
                continue;
            }

            int n = d.m_PolyVertCount[cur];
            for (int e = 0; e < n; e++)
            {
                int nb = d.m_Neighbours[cur * NavMeshData.MaxPolygonVertices + e];
                if (nb < 0 || closed.Contains(nb))
                {
                    continue;
                }

                // Distance is measured through edge midpoints. The remainder closes the outline:
                // with 4 vertices, edge 3 runs from vertex 3 back to vertex 0.
                Vector3 mid = (d.m_Vertices[d.m_PolyVerts[cur * 6 + e]] + d.m_Vertices[d.m_PolyVerts[cur * 6 + (e + 1) % n]]) * 0.5f;
                float g = cost[cur] + Vector3.Distance(pos[cur], mid);
                if (cost.TryGetValue(nb, out float old) && g >= old)
                {
                    continue;
                }

                cost[nb] = g;
                parent[nb] = cur;
                pos[nb] = mid;
                open.Enqueue(nb, g + Vector3.Distance(mid, to));
            }
        }

        var corridor = new List<int>();
        // Follows parents back from the goal until the -1 stored for the start, which is not a
        // key. A goal never reached has no parent entry, so the corridor is empty.
        for (int p = end; parent.ContainsKey(p) && p >= 0; p = parent[p])
        {
            corridor.Add(p);
        }

        corridor.Reverse();
        return corridor;
    }

    /// <summary>
    /// Linear scan that compares the point with each polygon's box, stored as min x, min z, max x,
    /// max z. On a shared border the lower index wins, and 0 is returned when no box matches. It
    /// runs only during set-up, outside the measured time.
    /// </summary>
    private static int Locate(NavMeshData d, Vector3 p)
    {
        for (int i = 0; i < d.polygonCount; i++)
        {
            float[] box = d.m_Box;
            if (p.x >= box[i * 4] && p.x <= box[i * 4 + 2] && p.z >= box[i * 4 + 1] && p.z <= box[i * 4 + 3])
            {
                return i;
            }
        }

        return 0;
    }
}

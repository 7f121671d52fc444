using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// The distance trigger's pass after a frame's updates, over 200 watched objects spread on a line, with the
/// trigger moving between two spots so that some objects enter and leave at every pass and the rest stay in or
/// out. Against the plain alternative: a loop over the same transforms comparing the same squared distances.
/// </summary>
[MemoryDiagnoser]
public class CollisionDetectionBench
{
    private readonly List<GameObject> m_Objects = new();
    private EngineHost? m_Host;
    private CollisionDetection? m_Detector;
    private int m_Flip;
    private int m_Events;

    [Params(200)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("Watched" + i);
            go.transform.position = new Vector3(i * 0.1f, 0f, 0f);
            m_Objects.Add(go);
        }
        m_Detector = new GameObject("Trigger").AddComponent<CollisionDetection>();
        m_Detector.onTriggerEnter = Count;
        m_Detector.onTriggerStay = Count;
        m_Detector.onTriggerExit = Count;
        m_Detector.SetCollisionDetec(m_Objects, 4f, true);
        m_Detector.DetectPass();
    }

    private void Count(GameObject go) => m_Events++;

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public int TriggerPass()
    {
        m_Detector!.transform.position = new Vector3((m_Flip ^= 1) * 3f, 0f, 0f);
        m_Detector.DetectPass();
        return m_Events;
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        Vector3 center = new Vector3((m_Flip ^= 1) * 3f, 0f, 0f);
        int inside = 0;
        for (int i = 0; i < m_Objects.Count; i++)
        {
            if ((m_Objects[i].transform.position - center).sqrMagnitude < 16f)
            {
                inside++;
            }
        }
        return inside;
    }
}

using System.Collections;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One headless frame with many behaviours and sequences, against a plain loop of virtual calls.</summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    private sealed class Mover : GameBehaviour
    {
        public float value;

        protected override void Update() => value += Time.deltaTime;
    }

    // Has no per-frame callbacks: the host must not visit it.
    private sealed class Idle : GameBehaviour
    {
    }

    private sealed class Waiter : GameBehaviour
    {
        private static readonly WaitForSeconds s_Wait = new(0.1f);

        protected override void Start() => StartCoroutine(Loop());

        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return s_Wait;
            }
        }
    }

    private abstract class PlainBase
    {
        public abstract void Tick(float dt);
    }

    private sealed class PlainMover : PlainBase
    {
        public float value;

        public override void Tick(float dt) => value += dt;
    }

    private readonly List<PlainBase> m_Plain = new();
    private EngineHost? m_Host;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Mover>();
            go.AddComponent<Idle>();
            if (i % 10 == 0)
            {
                go.AddComponent<Waiter>();
            }
            m_Plain.Add(new PlainMover());
        }
        m_Host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void HostFrame() => m_Host!.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        for (int i = 0; i < m_Plain.Count; i++)
        {
            m_Plain[i].Tick(1f / 60f);
        }
    }
}

using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// One pass of the tween driver over 10,000 looping float tweens, against a plain loop over 10,000 structs that does
/// the same ease, mix and setter call; a whole headless frame with those tweens; and starting and killing one float
/// tween with warm pools and prebuilt delegates.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int COUNT = 10_000;
    private const float DT = 1f / 60f;

    private struct Plain
    {
        public float From;
        public float To;
        public float Factor;
        public float Step;
    }

    private static float s_Sink;

    private readonly CTweenCallGetter<float> m_Getter = () => 0f;
    private readonly CTweenCallBack<float> m_Setter = v => s_Sink = v;
    private readonly Plain[] m_Plain = new Plain[COUNT];
    private EngineHost? m_Host;
    private CTweenManager? m_Driver;
    private float m_Time;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        m_Driver = CTweenManager.RunStart();
        for (int i = 0; i < COUNT; i++)
        {
            float duration = 0.5f + i % 7;
            CTweenManager.CreateFloatCTween(m_Getter, m_Setter, 1f, duration, 0f, null, Ease.OutSine, LoopType.Restart);
            m_Plain[i] = new Plain { From = 0f, To = 1f, Step = 1f / duration };
        }
        // Warm the pool and the list for the start benchmark, then let every tween pass its first update.
        CTweenManager.CreateFloatCTween(m_Getter, m_Setter, 1f, 1f).CKill();
        m_Host.Step(DT);
        m_Time = Time.time;
        if (CTweenManager.ActiveCount != COUNT)
        {
            throw new InvalidOperationException($"{CTweenManager.ActiveCount} active tweens, not {COUNT}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        Plain[] items = m_Plain;
        CTweenCallBack<float> setter = m_Setter;
        for (int i = 0; i < items.Length; i++)
        {
            ref Plain p = ref items[i];
            p.Factor += p.Step * DT;
            if (p.Factor > 1f)
            {
                p.Factor -= MathF.Floor(p.Factor);
            }
            float e = MathF.Sin(Mathf.Clamp01(p.Factor) * CTween._PiOver2);
            setter((1f - e) * p.From + e * p.To);
        }
        return s_Sink;
    }

    [Benchmark]
    public float TweenPass()
    {
        m_Time += DT;
        m_Driver!.RunPass(DT, m_Time);
        return s_Sink;
    }

    [Benchmark]
    public void Frame() => m_Host!.Step(DT);

    [Benchmark]
    public void StartAndKill()
    {
        CTweenManager.CreateFloatCTween(m_Getter, m_Setter, 1f, 1f).CKill();
    }
}

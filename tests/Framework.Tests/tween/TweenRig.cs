using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using TestKit;

namespace Nemora.Tests.tween;

/// <summary>A fresh headless host with the tween driver running, stepped with a fixed frame time.</summary>
internal sealed class TweenRig : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public TweenRig(float step = 0.25f)
    {
        StepTime = step;
        Driver = CTweenManager.RunStart();
    }

    public float StepTime { get; set; }

    public CTweenManager Driver { get; }

    public EngineHost Host => m_Host.Host;

    public CaptureLogSink Log => m_Host.Log;

    public static TweenState State => TweenState.Current;

    public static int Active => CTweenManager.ActiveCount;

    public static int Pooled(CTweenType kind) => State.Pools[(int)kind]?.Count ?? 0;

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(StepTime);
        }
    }

    /// <summary>A linear float tween from 0 to 1 whose written values and callbacks go to <paramref name="trace"/>.</summary>
    public static FloatCTween Traced(List<string> trace, string name, float duration = 1f, float delay = 0f, LoopType style = LoopType.Once)
    {
        FloatCTween t = CTweenManager.CreateFloatCTween(() => 0f, v => trace.Add(name + "=" + v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)),
            1f, duration, delay, null, Ease.Linear, style);
        t.onUpdate = () => trace.Add(name + ":update");
        t.onComplete = () => trace.Add(name + ":complete");
        t.onStepComplete = () => trace.Add(name + ":step");
        t.onStart = () => trace.Add(name + ":start");
        return t;
    }

    public void Dispose() => m_Host.Dispose();
}

using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>Ten callbacks at one clip position fired through the receiver, as a clip event would.</summary>
[MemoryDiagnoser]
public class ClipCallbackBench
{
    private const float POSITION = 0.75f;

    private EngineHost? m_Host;
    private AnimationEventReceiver? m_Receiver;
    private int m_Count;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        m_Receiver = new GameObject("role").AddComponent<AnimationEventReceiver>();
        Action callback = () => m_Count++;
        for (int i = 0; i < 10; i++)
        {
            m_Receiver.RegisterTimelineCallback(POSITION, callback);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public int FireTen()
    {
        m_Receiver!.OnTimelineEventRaised(POSITION);
        return m_Count;
    }
}

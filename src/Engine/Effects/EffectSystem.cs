using System;
using System.Collections.Generic;

namespace Engine.Effects;

/// <summary>Advances the enabled particle systems and trails once per frame, after the late updates moved things.</summary>
internal sealed class EffectSystem
{
    private static readonly Func<EngineHost, EffectSystem> s_Create = static host => new EffectSystem(host);

    private readonly List<IEffectTicker> m_Tickers = new();

    private EffectSystem(EngineHost host)
    {
        host.AddFrameHook(FramePhase.LateUpdate, Pass);
    }

    public static void Add(IEffectTicker ticker)
    {
        if (EngineHost.Current is { IsDisposed: false } host)
        {
            host.Slots.Get(s_Create).m_Tickers.Add(ticker);
        }
    }

    public static void Remove(IEffectTicker ticker)
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out EffectSystem? system))
        {
            system.m_Tickers.Remove(ticker);
        }
    }

    private void Pass()
    {
        float dt = Time.deltaTime;
        // Backwards, so a ticker that disables itself (or another one already passed) does not skip a neighbour.
        for (int i = m_Tickers.Count - 1; i >= 0; i--)
        {
            if (i < m_Tickers.Count)
            {
                m_Tickers[i].Tick(dt);
            }
        }
    }
}

using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The tween engine's state for one engine host: the active list, the pause flag, the pools and the driver. Scans
/// of the active list register a cursor here, so that a removal during a scan (a callback that kills or completes
/// tweens) moves every running scan with it and no entry is skipped or visited twice.
/// </summary>
internal sealed class TweenState : IDisposable
{
    public readonly List<CTween> Active = new(64);
    public readonly Queue<CTween>?[] Pools = new Queue<CTween>?[CTween.gCacheNum.Length];
    public bool HangUp;
    public CTweenManager? Driver;

    private int[] m_Cursors = new int[4];
    private int m_Depth;

    /// <summary>The current host's tween state.</summary>
    public static TweenState Current => HostSlots.Require().Get<TweenState>();

    /// <summary>The current host's tween state if it was made; never makes one.</summary>
    public static TweenState? Existing => HostSlots.Current is { } slots && slots.TryGet(out TweenState? state) ? state : null;

    public void Add(CTween t)
    {
        Active.Add(t);
        t.m_Place = TweenPlace.Active;
    }

    /// <summary>Takes <paramref name="t"/> off the active list; false when it was not there.</summary>
    public bool Remove(CTween t)
    {
        if (t.m_Place != TweenPlace.Active)
        {
            return false;
        }
        int index = Active.LastIndexOf(t);
        if (index >= 0)
        {
            RemoveAt(index);
        }
        t.m_Place = TweenPlace.Loose;
        return index >= 0;
    }

    public void RemoveAt(int index)
    {
        CTween? t = Active[index];
        Active.RemoveAt(index);
        if (t is not null && t.m_Place == TweenPlace.Active)
        {
            t.m_Place = TweenPlace.Loose;
        }
        for (int d = 0; d < m_Depth; d++)
        {
            if (index < m_Cursors[d])
            {
                m_Cursors[d]--;
            }
        }
    }

    /// <summary>Starts a scan from the end of the active list; returns its depth for <see cref="Next"/> and <see cref="EndScan"/>.</summary>
    public int BeginScan()
    {
        if (m_Depth == m_Cursors.Length)
        {
            Array.Resize(ref m_Cursors, m_Cursors.Length * 2);
        }
        m_Cursors[m_Depth] = Active.Count;
        return m_Depth++;
    }

    /// <summary>The next index of the scan, from the end down; -1 when it is done.</summary>
    public int Next(int depth) => --m_Cursors[depth] >= 0 ? m_Cursors[depth] : -1;

    public void EndScan(int depth) => m_Depth = depth;

    /// <summary>Drops every pool; their tweens are freed.</summary>
    public void ReleasePools()
    {
        for (int i = 0; i < Pools.Length; i++)
        {
            Queue<CTween>? pool = Pools[i];
            if (pool is null)
            {
                continue;
            }
            foreach (CTween t in pool)
            {
                t.m_Place = TweenPlace.Loose;
            }
            Pools[i] = null;
        }
    }

    public void Dispose()
    {
        Active.Clear();
        ReleasePools();
        Driver = null;
        m_Depth = 0;
    }
}

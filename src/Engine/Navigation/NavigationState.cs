using System;
using System.Collections.Generic;

namespace Engine.Navigation;

/// <summary>
/// One host's navigation, kept in its slot store: the added meshes, the query scratch and the agents, which it
/// moves once per frame after update (before sequences, background completions and the animation pass).
/// </summary>
internal sealed class NavigationState : IDisposable
{
    private static readonly Func<EngineHost, NavigationState> s_Create = static host => new NavigationState(host);

    private readonly EngineHost m_Host;
    private readonly Action m_Frame;
    private bool m_Hooked;

    internal readonly List<NavMeshData> m_Data = new();
    internal readonly NavMeshQuery m_Query = new();
    internal readonly List<NavMeshAgent> m_Agents = new();

    private NavigationState(EngineHost host)
    {
        m_Host = host;
        m_Frame = MoveAgents;
    }

    public static NavigationState Require() => HostSlots.Require().Get(s_Create);

    public static NavigationState? Find() => HostSlots.Current is { } slots && slots.TryGet(out NavigationState? state) ? state : null;

    internal void AddAgent(NavMeshAgent agent)
    {
        if (!m_Agents.Contains(agent))
        {
            m_Agents.Add(agent);
        }

        if (!m_Hooked)
        {
            m_Host.AddFrameHook(FramePhase.Update, m_Frame, 500);
            m_Hooked = true;
        }
    }

    internal void RemoveAgent(NavMeshAgent agent) => m_Agents.Remove(agent);

    private void MoveAgents()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f)
        {
            return;
        }

        for (int i = 0; i < m_Agents.Count; i++)
        {
            m_Agents[i].Step(dt);
        }
    }

    /// <summary>The nearest polygon of any added mesh within <paramref name="radius"/>; -1 with no mesh there.</summary>
    internal int FindNearest(Vector3 pos, float radius, int mask, out NavMeshData? data, out Vector3 point, out float distance)
    {
        data = null;
        point = default;
        distance = float.PositiveInfinity;
        int best = -1;
        for (int i = 0; i < m_Data.Count; i++)
        {
            int p = m_Query.FindNearest(m_Data[i], pos, radius, mask, out Vector3 q, out float dist);
            if (p >= 0 && dist < distance)
            {
                best = p;
                data = m_Data[i];
                point = q;
                distance = dist;
            }
        }

        return best;
    }

    public void Dispose()
    {
        if (m_Hooked && !m_Host.IsDisposed)
        {
            m_Host.RemoveFrameHook(FramePhase.Update, m_Frame);
        }

        m_Agents.Clear();
        m_Data.Clear();
    }
}

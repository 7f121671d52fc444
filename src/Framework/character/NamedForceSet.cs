using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The named timed forces of a role motor, in the order their names were first added. A removed force stays until
/// the next <see cref="DropExpired"/>, so removing one from inside a pass does not shift the pass.
/// </summary>
internal sealed class NamedForceSet<TForce>
    where TForce : class, ITimedForce
{
    private readonly HashSet<string> m_Expired = new();
    private readonly List<string> m_Names = new();
    private readonly Dictionary<string, TForce> m_Forces = new();

    /// <summary>Adds or replaces the force of that name, and takes back an earlier removal of it; no name, no force.</summary>
    public void Add(string name, TForce force)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (!m_Forces.ContainsKey(name))
        {
            m_Names.Add(name);
        }

        m_Forces[name] = force;
        m_Expired.Remove(name);
    }

    /// <summary>Marks the force expired; it goes at the next <see cref="DropExpired"/>.</summary>
    public void Remove(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            m_Expired.Add(name);
        }
    }

    public TForce? Get(string? name) =>
        name != null && m_Forces.TryGetValue(name, out TForce? force) ? force : null;

    /// <summary>Drops the forces marked expired; <paramref name="dropped"/> hears each name that held a force.</summary>
    public void DropExpired(Action<string>? dropped)
    {
        if (m_Expired.Count == 0)
        {
            return;
        }

        foreach (string name in m_Expired)
        {
            m_Names.Remove(name);
            if (m_Forces.Remove(name))
            {
                dropped?.Invoke(name);
            }
        }

        m_Expired.Clear();
    }

    /// <summary>
    /// Advances the forces from <paramref name="index"/> on by <paramref name="dt"/> until one is still running, and
    /// gives its velocity of this step; a force that runs out is marked expired and its callback runs. False at the
    /// end of the set. By index, so a force a callback adds runs in the same pass.
    /// </summary>
    public bool Next(ref int index, float dt, out Vector3 velocity)
    {
        while (index < m_Names.Count)
        {
            string name = m_Names[index++];
            if (!m_Forces.TryGetValue(name, out TForce? force))
            {
                continue;
            }

            ref float elapsed = ref force.Elapsed;
            elapsed += dt;
            float t = elapsed / force.Time;
            if (t >= 1f || float.IsNaN(t))
            {
                // Expired before the callback, so a callback that adds the same name again keeps its new force.
                m_Expired.Add(name);
                force.Done();
                continue;
            }

            velocity = Vector3.Lerp(force.From, force.To, t);
            return true;
        }

        velocity = Vector3.zero;
        return false;
    }
}

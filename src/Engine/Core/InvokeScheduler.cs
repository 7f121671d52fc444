/*
 * Holds delayed calls and runs those that have come due on the host's game time. Schedule resolves
 * the method name to an invoker once and appends an entry, Cancel only flags entries, and Run
 * makes the due calls in list order and then drops flagged entries. These three keep the owner's
 * m_InvokeCount in step with its uncancelled entries, so a change to one must preserve that.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Delayed and repeating calls of parameterless methods by name (scaled game time).</summary>
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public GameBehaviour Owner;
        public string Method;
        public MessageDispatch.Invoker Call;
        public double Next;
        /// <summary>
        /// Game time between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly EngineHost m_Host;
    private readonly List<Entry> m_Entries = new();

    public InvokeScheduler(EngineHost host) => m_Host = host;

    public void Schedule(GameBehaviour owner, string method, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (owner.IsDestroyed)
        {
            return;
        }
        MessageDispatch.Invoker? call = MessageDispatch.FindParameterless(owner.GetType(), method);
        if (call is null)
        {
            Debug.LogError($"Invoke: {owner.GetType().Name}.{method} has no parameterless method of that name", owner);
            return;
        }
        m_Entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Call = call,
            Next = m_Host.TimeState.m_Time + Math.Max(0f, delay),
            Rate = rate,
        });
        owner.m_InvokeCount++;
    }

    public void Cancel(GameBehaviour owner, string? method)
    {
        if (owner.m_InvokeCount == 0)
        {
            return;
        }
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry e = m_Entries[i];
            if (!e.Cancelled && e.Owner == owner && (method is null || e.Method == method))
            {
                // Only flagged, since a call made by Run may cancel, and removing entries would
                // shift the indexes Run is looping over.
                e.Cancelled = true;
                m_Entries[i] = e;
                owner.m_InvokeCount--;
            }
        }
    }

    public bool IsPending(GameBehaviour owner, string method)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry e = m_Entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Method == method)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Phase 5: runs the calls that are due.</summary>
    public void Run()
    {
        // Fixed before the loop, so entries added by the calls wait for the next Run, even with
        // zero delay.
        int count = m_Entries.Count;
        if (count == 0)
        {
            return;
        }
        double now = m_Host.TimeState.m_Time;
        for (int i = 0; i < count; i++)
        {
            Entry e = m_Entries[i];
            if (e.Cancelled || e.Next > now)
            {
                continue;
            }
            if (e.Rate > 0f)
            {
                // Steps from the due time, not from now, so lateness does not add up. With Next 1,
                // Rate 0.5 and now 2.2, one call runs and Next becomes 1.5, due again next Run.
                e.Next += e.Rate;
            }
            else
            {
                e.Cancelled = true;
                e.Owner.m_InvokeCount--;
            }
            // Stored before the call; storing afterwards would overwrite a cancellation made
            // inside it.
            m_Entries[i] = e;
            try
            {
                e.Call(e.Owner, null);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, e.Owner);
            }
        }
        // Compacts in place, keeping order and including entries added during the calls.
        int w = 0;
        for (int r = 0; r < m_Entries.Count; r++)
        {
            Entry e = m_Entries[r];
            if (!e.Cancelled)
            {
                m_Entries[w++] = e;
            }
        }
        m_Entries.RemoveRange(w, m_Entries.Count - w);
    }

    public void Clear() => m_Entries.Clear();
}

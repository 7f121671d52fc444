using System;

namespace Engine.Events;

/// <summary>A serialisable event with 2 arguments.</summary>
[Serializable]
public class EngineEvent<T0, T1> : EngineEventBase
{
    private static readonly Type[] s_Types = [typeof(T0), typeof(T1)];

    [NonSerialized]
    private Action<T0, T1>[]? m_Listeners;

    /// <summary>Number of run-time listeners.</summary>
    public int listenerCount => Listeners.Length;

    /// <inheritdoc/>
    protected override Type[] ArgumentTypes => s_Types;

    // Copies made without constructors (object copies) start with no run-time listeners.
    private Action<T0, T1>[] Listeners => m_Listeners ?? Array.Empty<Action<T0, T1>>();

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Action<T0, T1>[] old = Listeners;
        var next = new Action<T0, T1>[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = call;
        m_Listeners = next;
    }

    /// <summary>Removes a run-time listener (the last one added that equals <paramref name="call"/>).</summary>
    public void RemoveListener(Action<T0, T1> call)
    {
        Action<T0, T1>[] old = Listeners;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (old[i].Equals(call))
            {
                var next = new Action<T0, T1>[old.Length - 1];
                Array.Copy(old, 0, next, 0, i);
                Array.Copy(old, i + 1, next, i, old.Length - i - 1);
                m_Listeners = next;
                return;
            }
        }
    }

    /// <summary>Removes every run-time listener (authored ones stay).</summary>
    public void RemoveAllListeners() => m_Listeners = null;

    /// <summary>Calls the authored listeners, then the run-time ones in the order added.</summary>
    public void Invoke(T0 arg0, T1 arg1)
    {
        InvokePersistent(GetPersistentEventCount() == 0 ? null : new object?[] { arg0, arg1 });
        Action<T0, T1>[] listeners = Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            listeners[i](arg0, arg1);
        }
    }
}

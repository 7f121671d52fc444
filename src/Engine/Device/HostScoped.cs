using System;

namespace Engine.Device;

/// <summary>
/// A value that belongs to the current engine host: a new host (or none after one) starts from a fresh value,
/// so nothing of a disposed host's platform state lingers. Thread-safe.
/// </summary>
internal sealed class HostScoped<T>
    where T : class
{
    private readonly Func<T> m_Create;
    private readonly object m_Lock = new();
    private T? m_Value;
    private WeakReference<EngineHost>? m_Owner;
    private bool m_Made;

    public HostScoped(Func<T> create) => m_Create = create;

    public T Value
    {
        get
        {
            EngineHost? host = EngineHost.Current;
            lock (m_Lock)
            {
                if (!m_Made || !IsOwner(host))
                {
                    m_Value = m_Create();
                    m_Owner = host == null ? null : new WeakReference<EngineHost>(host);
                    m_Made = true;
                }
                return m_Value!;
            }
        }
    }

    /// <summary>Forgets the value; the next read makes a new one.</summary>
    public void Reset()
    {
        lock (m_Lock)
        {
            m_Made = false;
            m_Value = null;
            m_Owner = null;
        }
    }

    private bool IsOwner(EngineHost? host)
    {
        if (m_Owner == null)
        {
            return host == null;
        }
        return host != null && m_Owner.TryGetTarget(out EngineHost? owner) && ReferenceEquals(owner, host);
    }
}

using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Threading;

namespace Engine;

/// <summary>
/// The one store for state that lives as long as an engine host: registries, caches, current instances.
/// A slot holds one value per type, created on first use and disposed with the host in reverse creation order.
/// Static APIs stay thin doors onto it (<c>EngineHost.Require().Slots.Get&lt;T&gt;()</c>), so nothing static
/// survives the host. See HostState.md beside this file.
/// </summary>
public sealed class HostSlots
{
    private static int s_NextIndex = -1;

    // One index per slot type, shared by all hosts: type metadata only, never state.
    private static class Index<T>
    {
        public static readonly int VALUE = Interlocked.Increment(ref s_NextIndex);
    }

    private readonly EngineHost m_Host;
    private readonly object m_Lock = new();
    private readonly List<object> m_Order = new();
    private object?[] m_Values = new object?[32];
    private bool m_Closed;

    internal HostSlots(EngineHost host)
    {
        m_Host = host;
    }

    /// <summary>The current host's slots, or null when no host runs.</summary>
    public static HostSlots? Current => EngineHost.Current?.Slots;

    /// <summary>The current host's slots; throws <see cref="InvalidOperationException"/> when no host runs.</summary>
    public static HostSlots Require() => EngineHost.Require().Slots;

    /// <summary>The host these slots belong to.</summary>
    public EngineHost Host => m_Host;

    /// <summary>Number of values created so far.</summary>
    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                return m_Order.Count;
            }
        }
    }

    /// <summary>The value of type <typeparamref name="T"/>, created with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        object?[] values = Volatile.Read(ref m_Values);
        int index = Index<T>.VALUE;
        if (index < values.Length && values[index] is T value)
        {
            return value;
        }
        return Create<T>(static _ => new T());
    }

    /// <summary>The value of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<EngineHost, T> create) where T : class
    {
        object?[] values = Volatile.Read(ref m_Values);
        int index = Index<T>.VALUE;
        if (index < values.Length && values[index] is T value)
        {
            return value;
        }
        return Create(create);
    }

    /// <summary>The value of type <typeparamref name="T"/> if it was created and not yet disposed; never creates one.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? value) where T : class
    {
        object?[] values = Volatile.Read(ref m_Values);
        int index = Index<T>.VALUE;
        value = index < values.Length ? values[index] as T : null;
        return value is not null;
    }

    /// <summary>Drops the value of type <typeparamref name="T"/> (disposing it) so the next <c>Get</c> makes a new one.</summary>
    public bool Reset<T>() where T : class
    {
        object? old;
        lock (m_Lock)
        {
            int index = Index<T>.VALUE;
            if (index >= m_Values.Length || m_Values[index] is null)
            {
                return false;
            }
            old = m_Values[index];
            m_Values[index] = null;
            m_Order.Remove(old!);
        }
        DisposeSafely(old);
        return true;
    }

    private T Create<T>(Func<EngineHost, T> create) where T : class
    {
        int index = Index<T>.VALUE;
        lock (m_Lock)
        {
            if (index < m_Values.Length && m_Values[index] is T existing)
            {
                return existing;
            }
            if (m_Closed)
            {
                throw new ObjectDisposedException(nameof(EngineHost), $"The host is disposed; no new {typeof(T).Name} slot can be made.");
            }
        }
        // Made outside the lock: a constructor may read other slots.
        T value = create(m_Host) ?? throw new InvalidOperationException($"The factory of slot {typeof(T).Name} returned null.");
        lock (m_Lock)
        {
            if (index < m_Values.Length && m_Values[index] is T raced)
            {
                DisposeSafely(value);
                return raced;
            }
            if (index >= m_Values.Length)
            {
                object?[] grown = new object?[Math.Max(m_Values.Length * 2, index + 1)];
                Array.Copy(m_Values, grown, m_Values.Length);
                Volatile.Write(ref m_Values, grown);
            }
            m_Values[index] = value;
            m_Order.Add(value);
        }
        return value;
    }

    /// <summary>Disposes every value in reverse creation order; a throwing one is logged and the rest still go.</summary>
    internal void DisposeAll()
    {
        while (true)
        {
            object value;
            lock (m_Lock)
            {
                m_Closed = true;
                if (m_Order.Count == 0)
                {
                    return;
                }
                value = m_Order[^1];
                m_Order.RemoveAt(m_Order.Count - 1);
                int index = Array.IndexOf(m_Values, value);
                if (index >= 0)
                {
                    m_Values[index] = null;
                }
            }
            DisposeSafely(value);
        }
    }

    private static void DisposeSafely(object? value)
    {
        if (value is not IDisposable disposable)
        {
            return;
        }
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

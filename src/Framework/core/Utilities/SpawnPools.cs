using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>The registry of spawn pools by key, one per engine host.</summary>
public static class SpawnPools
{
    /// <summary>The pool registered under <paramref name="key"/>, or null.</summary>
    public static SpawnPool? Get(string key)
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out State? state) && state.Pools.TryGetValue(key, out SpawnPool? pool) && !pool.IsDestroyed)
        {
            return pool;
        }
        return null;
    }

    /// <summary>A new pool on its own object, registered under <paramref name="key"/>.</summary>
    public static SpawnPool Create(string key)
    {
        SpawnPool pool = new GameObject(key + "Pool").AddComponent<SpawnPool>();
        pool.poolName = key;
        return pool;
    }

    internal static void Register(SpawnPool pool)
    {
        if (pool.poolName.Length > 0)
        {
            HostSlots.Require().Get<State>().Pools[pool.poolName] = pool;
        }
    }

    internal static void Unregister(SpawnPool pool)
    {
        if (pool.poolName.Length > 0 && HostSlots.Current is { } slots && slots.TryGet(out State? state)
            && state.Pools.TryGetValue(pool.poolName, out SpawnPool? held) && ReferenceEquals(held, pool))
        {
            state.Pools.Remove(pool.poolName);
        }
    }

    private sealed class State
    {
        public readonly Dictionary<string, SpawnPool> Pools = new();
    }
}

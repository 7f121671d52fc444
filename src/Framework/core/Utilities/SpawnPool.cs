using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A pool of scene objects made from templates held by name. Spawning reuses an inactive instance of the template
/// before copying it; despawning parks the instance, inactive, under the pool's own object (or a given parent).
/// Scripts find a pool by its key through <see cref="SpawnPools"/>.
/// </summary>
public class SpawnPool : GameBehaviour
{
    private readonly Dictionary<string, Transform> m_Templates = new();
    private readonly Dictionary<string, Stack<Transform>> m_Idle = new();
    private readonly Dictionary<Transform, string> m_Owner = new();
    private readonly HashSet<Transform> m_Spawned = new();
    private string m_PoolName = "";
    private int m_Created;

    /// <summary>The key under which the pool is registered ("" for none).</summary>
    public string poolName
    {
        get => m_PoolName;
        set
        {
            SpawnPools.Unregister(this);
            m_PoolName = value ?? "";
            SpawnPools.Register(this);
        }
    }

    /// <summary>The object under which idle instances wait.</summary>
    public Transform group => transform;

    /// <summary>How many instances the pool has copied from its templates so far.</summary>
    public int createdCount => m_Created;

    /// <summary>How many instances are out of the pool now.</summary>
    public int spawnedCount => m_Spawned.Count;

    /// <summary>Adds (or replaces) the template spawned under <paramref name="prefabName"/>.</summary>
    public void AddTemplate(string prefabName, Transform template)
    {
        m_Templates[prefabName] = template;
        if (!m_Idle.ContainsKey(prefabName))
        {
            m_Idle[prefabName] = new Stack<Transform>();
        }
    }

    /// <summary>Whether a template of that name is held.</summary>
    public bool HasTemplate(string prefabName) => m_Templates.ContainsKey(prefabName);

    /// <summary>Whether <paramref name="instance"/> is out of this pool now.</summary>
    public bool IsSpawned(Transform? instance) => instance is not null && m_Spawned.Contains(instance);

    /// <summary>An active instance of the template under <paramref name="parent"/> (as its last child); null for an unknown name.</summary>
    public Transform? Spawn(string? prefabName, Transform? parent)
    {
        if (prefabName is null || !m_Templates.TryGetValue(prefabName, out Transform? template) || template.IsDestroyed)
        {
            Logger.LogWarning("[SpawnPool] unknown template \"" + prefabName + "\" in pool " + name, this);
            return null;
        }
        Stack<Transform> idle = m_Idle[prefabName];
        Transform? instance = null;
        while (idle.Count > 0)
        {
            Transform candidate = idle.Pop();
            if (!candidate.IsDestroyed)
            {
                instance = candidate;
                break;
            }
            m_Owner.Remove(candidate);
        }
        if (instance is null)
        {
            instance = Object.Instantiate(template, parent, false);
            instance.name = template.name;
            m_Owner[instance] = prefabName;
            m_Created++;
        }
        else
        {
            instance.SetParent(parent, false);
        }
        m_Spawned.Add(instance);
        instance.gameObject.SetActive(true);
        return instance;
    }

    /// <summary>Puts <paramref name="instance"/> back under the pool's object, inactive.</summary>
    public void Despawn(Transform? instance) => Despawn(instance, null);

    /// <summary>Puts <paramref name="instance"/> back, inactive, under <paramref name="parent"/> (the pool's object when null).</summary>
    public void Despawn(Transform? instance, Transform? parent)
    {
        if (instance is null || !m_Spawned.Remove(instance) || !m_Owner.TryGetValue(instance, out string? prefabName))
        {
            Logger.LogWarning("[SpawnPool] " + (instance is null ? "null" : instance.name) + " was not spawned by pool " + name, this);
            return;
        }
        if (instance.IsDestroyed)
        {
            m_Owner.Remove(instance);
            return;
        }
        instance.gameObject.SetActive(false);
        instance.SetParent(parent ?? group, false);
        m_Idle[prefabName].Push(instance);
    }

    protected override void OnDestroy() => SpawnPools.Unregister(this);
}

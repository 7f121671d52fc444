using System;
using System.Collections.Generic;

namespace Engine.Assets.Serialization;

/// <summary>
/// Assets whose bundle was unloaded without them. They live on while something references them; the unused-asset
/// pass drops the ones the collector found unreferenced (their native memory goes with them). Orphaned object
/// templates are scene objects the engine itself holds, so the pass destroys them outright.
/// </summary>
internal static class AssetTracker
{
    private static readonly List<WeakReference<Object>> s_Orphans = new();
    private static readonly List<GameObject> s_OrphanTemplates = new();

    public static int OrphanCount
    {
        get
        {
            Prune();
            return s_Orphans.Count + s_OrphanTemplates.Count;
        }
    }

    public static void Orphan(Object asset)
    {
        if (asset is GameObject template)
        {
            s_OrphanTemplates.Add(template);
        }
        else
        {
            s_Orphans.Add(new WeakReference<Object>(asset));
        }
    }

    /// <summary>Destroys the orphaned templates (main thread).</summary>
    public static void DestroyOrphanTemplates()
    {
        foreach (GameObject template in s_OrphanTemplates)
        {
            Object.DestroyImmediate(template);
        }

        s_OrphanTemplates.Clear();
    }

    /// <summary>Forgets every orphan (their host is gone, and its objects with it).</summary>
    public static void Reset()
    {
        s_Orphans.Clear();
        s_OrphanTemplates.Clear();
    }

    /// <summary>Forgets orphans that were destroyed or collected.</summary>
    public static void Prune()
    {
        s_Orphans.RemoveAll(static w => !w.TryGetTarget(out Object? o) || o.IsDestroyed);
        s_OrphanTemplates.RemoveAll(static t => t.IsDestroyed);
    }
}

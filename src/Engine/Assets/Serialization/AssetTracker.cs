using System;
using System.Collections.Generic;

namespace Engine.Assets.Serialization;

/// <summary>
/// Assets whose bundle was unloaded without them. They live on while something references them; the unused-asset
/// pass drops the ones the collector found unreferenced (their native memory goes with them). Orphaned object
/// templates are scene objects the engine itself holds, so the pass destroys them outright. The lists belong to the
/// host's bundle registry.
/// </summary>
internal static class AssetTracker
{
    public static int OrphanCount
    {
        get
        {
            Prune();
            return AssetBundleRegistry.Find() is { } state ? state.Orphans.Count + state.OrphanTemplates.Count : 0;
        }
    }

    public static void Orphan(Object asset)
    {
        // Only a registered bundle leaves orphans; once its host's registry is gone there is nothing to track.
        if (AssetBundleRegistry.Find() is not { } state)
        {
            return;
        }

        if (asset is GameObject template)
        {
            state.OrphanTemplates.Add(template);
        }
        else
        {
            state.Orphans.Add(new WeakReference<Object>(asset));
        }
    }

    /// <summary>Destroys the orphaned templates (main thread).</summary>
    public static void DestroyOrphanTemplates()
    {
        if (AssetBundleRegistry.Find() is not { } state)
        {
            return;
        }

        foreach (GameObject template in state.OrphanTemplates)
        {
            Object.DestroyImmediate(template);
        }

        state.OrphanTemplates.Clear();
    }

    /// <summary>Forgets orphans that were destroyed or collected.</summary>
    public static void Prune()
    {
        if (AssetBundleRegistry.Find() is not { } state)
        {
            return;
        }

        state.Orphans.RemoveAll(static w => !w.TryGetTarget(out Object? o) || o.IsDestroyed);
        state.OrphanTemplates.RemoveAll(static t => t.IsDestroyed);
    }
}

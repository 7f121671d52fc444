using System;
using System.Collections.Generic;

namespace Nemora;

// Maintenance calls of the scripts and the debug options: they work on the load path's tables and change nothing else.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Unloads every recorded bundle that no held operation, synchronous reference or preservation needs, directly
    /// or as a dependency; the assets already loaded from them stay alive. Failure entries nothing needs go too.
    /// </summary>
    public static void GC()
    {
        State s = S;
        s.m_GCBundles.Clear();
        foreach (LoadOperation op in s.m_ActiveOptions)
        {
            AddWithDependencies(s.m_GCBundles, op.BundleName);
        }

        foreach (string name in s.m_ActiveSyncBundles.Keys)
        {
            AddWithDependencies(s.m_GCBundles, name);
        }

        // Now the recorded bundles that are not needed, and needed names that are not recorded (skipped below).
        s.m_GCBundles.SymmetricExceptWith(s.m_LoadedAssetBundles.Keys);
        foreach (string preserved in s.m_PreservedBundles)
        {
            s.m_GCBundles.Remove(preserved);
            foreach (string dependency in GetDependencies(preserved))
            {
                s.m_GCBundles.Remove(dependency);
            }
        }

        foreach (string name in s.m_GCBundles)
        {
            if (s.m_LoadedAssetBundles.Remove(name, out LoadedAssetBundle? entry))
            {
                entry.m_AssetBundle?.Unload(false);
            }
        }

        s.m_GCBundles.Clear();
    }

    /// <summary>
    /// Unloads a bundle held by exactly one synchronous reference at once, unless a held operation needs it;
    /// a refusal is logged and changes nothing.
    /// </summary>
    public static void UnloadSyncLoadedBundleImmediate(string path, bool unloadAllLoadedObjects)
    {
        State s = S;
        string name = GetMappedName(path);
        if (!s.m_ActiveSyncBundles.TryGetValue(name, out int count))
        {
            Logger.LogError("[ResourceManager] UnloadSyncLoadedBundleImmediate not loaded " + path);
            return;
        }

        if (count != 1)
        {
            Logger.LogError("[ResourceManager] UnloadSyncLoadedBundleImmediate: refCount != 1 " + path);
            return;
        }

        foreach (LoadOperation op in s.m_ActiveOptions)
        {
            if (op.BundleName == name)
            {
                Logger.LogError("[ResourceManager] UnloadSyncLoadedBundleImmediate: bundle is active " + path);
                return;
            }

            if (s.m_Dependencies.TryGetValue(op.BundleName, out string[]? dependencies) && Array.IndexOf(dependencies, name) >= 0)
            {
                Logger.LogError("[ResourceManager] UnloadSyncLoadedBundleImmediate: bundle is active (dependency) " + path);
                return;
            }
        }

        s.m_ActiveSyncBundles.Remove(name);
        if (s.m_LoadedAssetBundles.Remove(name, out LoadedAssetBundle? entry))
        {
            entry.m_AssetBundle?.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>Entries of the bundle table; the dump marks failures "!", preserved bundles "P" and their dependencies "X".</summary>
    public static int LoadedAssetBundlesCount(bool dumpToConsole = false)
    {
        if (Find() is not { } s)
        {
            return 0;
        }

        int count = s.m_LoadedAssetBundles.Count;
        if (dumpToConsole)
        {
            Logger.Log("[ResourceManager]======LoadedAssetBundles======>>> Count:" + count);
            HashSet<string> preservedDependencies = new(StringComparer.Ordinal);
            foreach (string preserved in s.m_PreservedBundles)
            {
                preservedDependencies.UnionWith(GetDependencies(preserved));
            }

            foreach (KeyValuePair<string, LoadedAssetBundle> pair in s.m_LoadedAssetBundles)
            {
                char failed = pair.Value.m_AssetBundle is null ? '!' : ' ';
                char preserved = s.m_PreservedBundles.Contains(pair.Key) ? 'P' : ' ';
                char dependency = preservedDependencies.Contains(pair.Key) ? 'X' : ' ';
                Logger.Log(string.Concat(new string([failed, preserved, dependency]), "\t", pair.Key));
            }

            Logger.Log("[ResourceManager]======LoadedAssetBundles======<<<");
        }

        return count;
    }

    /// <summary>Bundle reads in flight.</summary>
    public static int AsyncLoadTasksCount(bool dumpToConsole = false)
    {
        if (Find() is not { } s)
        {
            return 0;
        }

        int count = s.m_LoadingTasks.Count;
        if (dumpToConsole)
        {
            Logger.Log("[ResourceManager]======AsyncLoadTasks======>>> Count:" + count);
            foreach (LoadTask task in s.m_LoadingTasks)
            {
                Logger.Log(task.BundleName);
            }

            Logger.Log("[ResourceManager]======AsyncLoadTasks======<<<");
        }

        return count;
    }

    /// <summary>Operations still being advanced.</summary>
    public static int AsyncLoadingOperationsCount(bool dumpToConsole = false)
    {
        if (Find() is not { } s)
        {
            return 0;
        }

        int count = s.m_LoadingOperations.Count;
        if (dumpToConsole)
        {
            Logger.Log("[ResourceManager]======AsyncLoadingOperations======>>> Count:" + count);
            foreach (LoadOperation op in s.m_LoadingOperations)
            {
                Logger.Log(op.DebugName);
            }

            Logger.Log("[ResourceManager]======AsyncLoadingOperations======<<<");
        }

        return count;
    }

    /// <summary>Operations that callers still hold; the dump groups them by debug name, smallest group first.</summary>
    public static int ActiveAsyncLoadOperationsCount(bool dumpToConsole = false)
    {
        if (Find() is not { } s)
        {
            return 0;
        }

        int count = s.m_ActiveOptions.Count;
        if (dumpToConsole)
        {
            Logger.Log("[ResourceManager]======ActiveAsyncLoadOperations======>>> Count:" + count);
            var groups = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (LoadOperation op in s.m_ActiveOptions)
            {
                groups[op.DebugName] = groups.GetValueOrDefault(op.DebugName) + 1;
            }

            DumpByCount(groups);
            Logger.Log("[ResourceManager]======ActiveAsyncLoadOperations======<<<");
        }

        return count;
    }

    /// <summary>The sum of all synchronous reference counts; the dump lists the bundles, least held first.</summary>
    public static int ActiveSyncLoadedBundlesCount(bool dumpToConsole = false)
    {
        if (Find() is not { } s)
        {
            return 0;
        }

        int sum = 0;
        foreach (int count in s.m_ActiveSyncBundles.Values)
        {
            sum += count;
        }

        if (dumpToConsole)
        {
            Logger.Log("[ResourceManager]======SyncLoadedBundles======>>> Count:" + sum);
            DumpByCount(s.m_ActiveSyncBundles);
            Logger.Log("[ResourceManager]======SyncLoadedBundles======<<<");
        }

        return sum;
    }

    private static void AddWithDependencies(HashSet<string> names, string name)
    {
        names.Add(name);
        foreach (string dependency in GetDependencies(name))
        {
            names.Add(dependency);
        }
    }

    private static void DumpByCount(Dictionary<string, int> counts)
    {
        var rows = new List<KeyValuePair<string, int>>(counts);
        rows.Sort(static (a, b) => a.Value.CompareTo(b.Value));
        foreach (KeyValuePair<string, int> row in rows)
        {
            Logger.Log("Ref:" + row.Value + "\t" + row.Key);
        }
    }
}

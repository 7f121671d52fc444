using System;
using System.Threading.Tasks;

namespace Engine.Assets.Serialization;

/// <summary>
/// The engine-wide unload of assets that nothing references: loaded assets are held weakly, a full collection
/// runs on a worker thread, and when it is done (main thread) the survivors are held again and the rest are
/// gone with their native memory. Orphaned templates are destroyed.
/// </summary>
internal sealed class UnusedAssetUnload : AsyncOperation
{
    private static UnusedAssetUnload? s_Running;

    private readonly AssetBundle[] m_Bundles;
    private readonly Task m_Collect;

    private UnusedAssetUnload()
    {
        m_Bundles = AssetBundle.GetAllLoadedAssetBundles();
        foreach (AssetBundle bundle in m_Bundles)
        {
            bundle.WeakenCache();
        }

        AssetTracker.DestroyOrphanTemplates();
        m_Collect = Task.Run(static () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        });
        if (EngineHost.Current != null)
        {
            Track();
        }
        else
        {
            m_Collect.Wait();
            Finish();
        }
    }

    /// <summary>The running pass, or a new one; never two at once.</summary>
    public static AsyncOperation Start()
    {
        if (s_Running is { isDone: false } running)
        {
            return running;
        }

        var op = new UnusedAssetUnload();
        s_Running = op.isDone ? null : op;
        return op;
    }

    protected override bool Poll()
    {
        if (!m_Collect.IsCompleted)
        {
            return false;
        }

        Finish();
        return true;
    }

    protected override void OnAbandoned()
    {
        s_Running = null;
    }

    private void Finish()
    {
        foreach (AssetBundle bundle in m_Bundles)
        {
            bundle.StrengthenCache();
        }

        AssetTracker.Prune();
        if (ReferenceEquals(s_Running, this))
        {
            s_Running = null;
        }

        if (!isDone)
        {
            Complete();
        }
    }
}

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
        Pass? pass = HostSlots.Current?.Get<Pass>();
        if (pass?.Running is { isDone: false } running)
        {
            return running;
        }

        var op = new UnusedAssetUnload();
        if (pass is not null)
        {
            pass.Running = op.isDone ? null : op;
        }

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
        Forget();
    }

    private void Finish()
    {
        foreach (AssetBundle bundle in m_Bundles)
        {
            bundle.StrengthenCache();
        }

        AssetTracker.Prune();
        Forget();

        if (!isDone)
        {
            Complete();
        }
    }

    private void Forget()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out Pass? pass) && ReferenceEquals(pass.Running, this))
        {
            pass.Running = null;
        }
    }

    // The host's running pass: never two at once.
    private sealed class Pass
    {
        public UnusedAssetUnload? Running;
    }
}

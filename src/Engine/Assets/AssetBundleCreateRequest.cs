using System;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// A bundle being read in the background. It completes in the frame's background-operation phase; reading
/// <see cref="assetBundle"/> before that finishes the read at once.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<AssetBundle.OpenResult> m_Read;
    private AssetBundle? m_Bundle;
    private bool m_Finished;

    internal AssetBundleCreateRequest(Func<AssetBundle.OpenResult> open)
    {
        m_Read = Task.Run(open);
        if (EngineHost.Current != null)
        {
            Track();
        }
    }

    /// <summary>The loaded bundle, or null when it could not be loaded (logged). Waits for the read if needed.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!m_Finished)
            {
                Finish();
                Complete();
            }

            return m_Bundle;
        }
    }

    protected override bool Poll()
    {
        if (!m_Read.IsCompleted)
        {
            return false;
        }

        Finish();
        return true;
    }

    protected override void OnAbandoned()
    {
        if (m_Finished)
        {
            return;
        }

        // The host is going away: whatever the read opened is closed once it ends.
        m_Finished = true;
        m_Read.ContinueWith(static t => t.Result.Source?.Dispose(), TaskScheduler.Default);
    }

    private void Finish()
    {
        if (m_Finished)
        {
            return;
        }

        m_Finished = true;
        AssetBundle.OpenResult result = m_Read.GetAwaiter().GetResult();
        m_Bundle = AssetBundle.Finish(result);
    }
}

namespace Engine;

/// <summary>A built-in resource being loaded in the background; reading <see cref="asset"/> early finishes it at once.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly AssetBundleRequest? m_Inner;
    private readonly Object? m_Ready;

    internal ResourceRequest(Object? ready, AssetBundleRequest? inner)
    {
        m_Ready = ready;
        m_Inner = inner;
        if (inner is null || inner.isDone)
        {
            Complete();
        }
        else if (EngineHost.Current != null)
        {
            Track();
        }
    }

    /// <summary>The loaded resource, or null when there is none of that path and type.</summary>
    public Object? asset
    {
        get
        {
            Object? result = m_Inner is null ? m_Ready : m_Inner.asset;
            if (!isDone)
            {
                Complete();
            }

            return result;
        }
    }

    protected override bool Poll() => m_Inner is null || m_Inner.isDone;
}

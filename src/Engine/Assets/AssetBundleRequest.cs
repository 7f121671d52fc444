using System;
using System.IO;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// An asset being loaded from a bundle in the background: its bytes are read off the main thread and the asset is
/// made in the frame's background-operation phase. Reading <see cref="asset"/> earlier finishes the load at once.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle m_Bundle;
    private readonly int m_Index;
    private readonly Task<object?>? m_Read;
    private Object? m_Asset;
    private bool m_Finished;

    internal AssetBundleRequest(AssetBundle bundle, int index)
    {
        m_Bundle = bundle;
        m_Index = index;
        if (index >= 0 && bundle.Cached(index) is { } cached)
        {
            m_Asset = cached;
            m_Finished = true;
        }
        else if (index >= 0)
        {
            m_Read = Task.Run(() => ReadOrFail(bundle, index));
        }
        else
        {
            m_Finished = true;
        }

        if (m_Finished)
        {
            Complete();
        }
        else if (EngineHost.Current != null)
        {
            Track();
        }
    }

    /// <summary>The loaded asset, or null when there is none of that name and type or it failed (logged).</summary>
    public Object? asset
    {
        get
        {
            if (!m_Finished)
            {
                Finish();
                Complete();
            }

            return m_Asset;
        }
    }

    /// <summary>The loaded asset as a one-element array (empty when none).</summary>
    public Object[] allAssets => asset is { } a ? new[] { a } : Array.Empty<Object>();

    protected override bool Poll()
    {
        if (m_Read is { IsCompleted: false })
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

        m_Finished = true;
        m_Read?.ContinueWith(static t => (t.Result as IDisposable)?.Dispose(), TaskScheduler.Default);
    }

    private static object? ReadOrFail(AssetBundle bundle, int index)
    {
        try
        {
            return bundle.ReadPayload(index);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private void Finish()
    {
        if (m_Finished)
        {
            return;
        }

        m_Finished = true;
        object? payload = m_Read!.GetAwaiter().GetResult();
        if (payload is Exception e)
        {
            Debug.LogError($"Failed to load {m_Bundle.DescribeEntry(m_Index)}: {e.Message}");
            return;
        }

        if (m_Bundle.IsUnloaded)
        {
            (payload as IDisposable)?.Dispose();
            return;
        }

        m_Asset = payload is null ? null : m_Bundle.Materialise(m_Index, payload);
    }
}

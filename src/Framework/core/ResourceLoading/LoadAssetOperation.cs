using System;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>A load operation that loads one asset of a given name and type from a bundle.</summary>
public sealed class LoadAssetOperation : LoadOperation
{
    private readonly string? m_AssetName;
    private readonly Type? m_Type;
    private AssetBundleRequest? m_Request;
    private LoadedAssetBundle? m_Bundle;

    /// <summary>An operation that is done from the start, holding <paramref name="asset"/>; <paramref name="name"/> is kept as is.</summary>
    internal LoadAssetOperation(EngineObject? asset, string name)
        : base(name, LoadState.AllDone)
    {
        m_Asset = asset;
    }

    internal LoadAssetOperation(string name, Type type)
        : this(name, name, type)
    {
    }

    internal LoadAssetOperation(string bundleName, string assetName, Type type)
        : base(ResourceManager.GetMappedName(bundleName), LoadState.WaitAssetBundle)
    {
        m_AssetName = assetName;
        m_Type = type;
    }

    /// <summary>The loaded asset if it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetAsset<T>()
        where T : class
    {
        return m_Asset as T;
    }

    internal override bool Update()
    {
        if (m_State == LoadState.WaitAssetBundle)
        {
            m_Bundle = ResourceManager.GetLoadedAssetBundleWithDependencies(m_BundleName);
            if (m_Bundle is null)
            {
                if (ResourceManager.IsUnreachable(m_BundleName))
                {
                    m_State = LoadState.AllDone;
                    return m_Callback != null;
                }
            }
            else if (m_Bundle.m_AssetBundle is not { } bundle)
            {
                m_Bundle = null;
                m_State = LoadState.AllDone;
                return m_Callback != null;
            }
            else if (!ResourceManager.IsUnloadingUnusedAssets)
            {
                m_Request = bundle.LoadAssetAsync(m_AssetName!, m_Type!);
                m_State = LoadState.WaitMainAsset;
            }
        }

        if (m_State == LoadState.WaitMainAsset && m_Request is { isDone: true } request)
        {
            m_Asset = request.asset;
            m_Request = null;
            m_Bundle = null;
            m_State = LoadState.AllDone;
            return m_Callback != null;
        }

        return CallbackDue();
    }

    internal AssetBundleRequest? Request => m_Request;
}

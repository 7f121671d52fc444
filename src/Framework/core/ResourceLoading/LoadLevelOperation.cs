using Engine;

namespace Nemora;

/// <summary>A load operation that loads the scene of a bundle, alone or in addition to the open scenes.</summary>
public sealed class LoadLevelOperation : LoadOperation
{
    private readonly bool m_IsAdditive;
    private AsyncOperation? m_Request;

    /// <summary>An operation for the scene bundle <paramref name="name"/>; only the resource manager advances it.</summary>
    public LoadLevelOperation(string name, bool isAdditive)
        : base(ResourceManager.GetMappedName(name), LoadState.WaitAssetBundle)
    {
        m_IsAdditive = isAdditive;
    }

    /// <summary>Wraps a scene load that is already running.</summary>
    public LoadLevelOperation(AsyncOperation sceneLoad)
        : base(string.Empty, LoadState.WaitMainAsset)
    {
        m_Request = sceneLoad;
    }

    /// <summary>1 once done, else the running scene load's progress; 0 before it started.</summary>
    public float progress => m_State == LoadState.AllDone ? 1f : m_Request?.progress ?? 0f;

    /// <summary>The running scene load, or null.</summary>
    public AsyncOperation? request => m_Request;

    internal override bool Update()
    {
        if (m_State == LoadState.WaitAssetBundle)
        {
            LoadedAssetBundle? entry = ResourceManager.GetLoadedAssetBundleWithDependencies(m_BundleName);
            if (entry is null)
            {
                if (ResourceManager.IsUnreachable(m_BundleName))
                {
                    m_State = LoadState.AllDone;
                    return m_Callback != null;
                }

                return false;
            }

            if (entry.m_AssetBundle is not { } bundle)
            {
                m_State = LoadState.AllDone;
                return m_Callback != null;
            }

            if (ResourceManager.IsUnloadingUnusedAssets)
            {
                return false;
            }

            string[] scenes = bundle.GetAllScenePaths();
            if (scenes.Length == 0)
            {
                Logger.LogError("[ResourceManager] No scene in bundle " + m_BundleName);
                m_State = LoadState.AllDone;
                return m_Callback != null;
            }

            m_Request = SceneManager.LoadSceneAsync(scenes[0], m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            m_State = LoadState.WaitMainAsset;
            if (m_Request is null || m_Request.isDone)
            {
                m_Request = null;
                m_State = LoadState.AllDone;
                return m_Callback != null;
            }

            return false;
        }

        if (m_State == LoadState.WaitMainAsset && (m_Request is null || m_Request.isDone))
        {
            m_Request = null;
            m_State = LoadState.AllDone;
            return m_Callback != null;
        }

        return CallbackDue();
    }
}

using Engine;

namespace Nemora;

/// <summary>
/// The resource manager's table entry for one bundle. An entry without a bundle records a failed asynchronous
/// read: it answers like a loaded bundle that holds nothing, until <see cref="ResourceManager.GC"/> drops it.
/// </summary>
internal sealed class LoadedAssetBundle
{
    public readonly AssetBundle? m_AssetBundle;

    public LoadedAssetBundle(AssetBundle? bundle)
    {
        m_AssetBundle = bundle;
    }
}

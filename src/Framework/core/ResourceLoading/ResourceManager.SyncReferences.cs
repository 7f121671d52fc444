namespace Nemora;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The synchronous references held for <paramref name="path"/>. A load that returned null may or may not have
    /// taken one (a bundle without the asset keeps it), so callers compare this before and after to pair their release.
    /// </summary>
    internal static int SyncReferenceCount(string path) =>
        Find() is { } state && state.m_ActiveSyncBundles.TryGetValue(GetMappedName(path), out int count) ? count : 0;
}

namespace Nemora;

/// <summary>
/// The development mode's side of the resource manager: a loose directory mounted as the main archive and kept in
/// step with a development server. The development tools set <see cref="ResourceManager.DebugHelper"/>; without
/// them the manager reads the shipped archives only.
/// </summary>
internal interface IResourceDebugHelper
{
    /// <summary>True when the loose directory stands in for the main archive.</summary>
    bool DebugVFS { get; }

    /// <summary>The loose directory mounted as the main archive.</summary>
    string VFSCacheDir { get; }

    /// <summary>Brings the bundle file <paramref name="name"/> of the loose directory up to date before it is read.</summary>
    void SyncVFS(string name);
}

using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>An authored list of mount points (transforms where things are placed), read by index.</summary>
#pragma warning disable IDE1006 // authored scene data binds this name
public class Mounts : GameBehaviour
{
    [SerializeField]
    protected List<Transform?> _mounts = new();

    /// <summary>The mount points in slot order.</summary>
    public List<Transform?> MountList => _mounts;

    /// <summary>The transform at <paramref name="mount"/>, or null for an index outside the list.</summary>
    public virtual Transform? GetMount(int mount) =>
        _mounts != null && (uint)mount < (uint)_mounts.Count ? _mounts[mount] : null;
}

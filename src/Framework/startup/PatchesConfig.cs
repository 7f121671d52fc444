using System.Collections.Generic;

namespace Nemora;

/// <summary>A parsed patch manifest ("Patches.json"); it owns its records.</summary>
public class PatchesConfig
{
    /// <summary>Newest resource version on the content servers.</summary>
    public int MaxVersion;

    /// <summary>The packages, in manifest order.</summary>
    public List<Package> Packages = new();
}

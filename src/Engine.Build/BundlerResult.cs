using System.Collections.Generic;

namespace Engine.Assets.Build;

/// <summary>What a build produced.</summary>
public sealed class BundlerResult
{
    internal BundlerResult(IReadOnlyDictionary<string, byte[]> bundles, IReadOnlyList<string> archives, string? package, string? resources)
    {
        Bundles = bundles;
        Archives = archives;
        PackagePath = package;
        ResourcesBundlePath = resources;
    }

    /// <summary>Every bundle by name, the manifest bundle "main" included.</summary>
    public IReadOnlyDictionary<string, byte[]> Bundles { get; }

    /// <summary>Paths of the archives written, the main archive first.</summary>
    public IReadOnlyList<string> Archives { get; }

    /// <summary>Path of the application package, when one was asked for.</summary>
    public string? PackagePath { get; }

    /// <summary>Path of the built-in bundle, when a resources folder was given.</summary>
    public string? ResourcesBundlePath { get; }
}

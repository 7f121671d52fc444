using System;
using Engine;

namespace Nemora;

/// <summary>The resource updater: static state and calls, with a hidden host object for its sequences.</summary>
public class UpdateManager : GameBehaviour
{
    // The manifest in use; it lives until the next update starts.
    private static PatchesConfig? s_PatchConfig;

    /// <summary>The current manifest, or null (set by the update when it has read one).</summary>
    internal static PatchesConfig? PatchConfig
    {
        get => s_PatchConfig;
        set => s_PatchConfig = value;
    }

    /// <summary>The first package of the current manifest named <paramref name="pkgName"/>; null without a manifest or such a package.</summary>
    public static Package? GetPackageInfo(string pkgName)
    {
        PatchesConfig? config = s_PatchConfig;
        if (config == null)
        {
            return null;
        }
        foreach (Package package in config.Packages)
        {
            if (string.Equals(package.Name, pkgName, StringComparison.Ordinal))
            {
                return package;
            }
        }
        return null;
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>The resource updater: static state and calls, with a hidden host object for its sequences.</summary>
public class UpdateManager : GameBehaviour
{
    /// <summary>The current manifest, or null (set by the update when it has read one).</summary>
    internal static PatchesConfig? PatchConfig
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.PatchConfig : null;
        set => HostSlots.Require().Get<State>().PatchConfig = value;
    }

    /// <summary>The first package of the current manifest named <paramref name="pkgName"/>; null without a manifest or such a package.</summary>
    public static Package? GetPackageInfo(string pkgName)
    {
        PatchesConfig? config = PatchConfig;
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

    // The manifest in use, kept in the engine host's slot store; it lives until the next update starts.
    private sealed class State
    {
        public PatchesConfig? PatchConfig;
    }
}

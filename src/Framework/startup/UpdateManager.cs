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

    /// <summary>The updater's home folder (wiped when the application version changes).</summary>
    public static string? HomePath
    {
        get => Read()?.HomePath;
        set => HostSlots.Require().Get<State>().HomePath = value;
    }

    /// <summary>Folder of the patch files of this application version and locale, ending in "/".</summary>
    public static string? PatchesPath
    {
        get => Read()?.PatchesPath;
        set => HostSlots.Require().Get<State>().PatchesPath = value;
    }

    /// <summary>Folder of the package files, ending in "/".</summary>
    public static string? PackagesPath
    {
        get => Read()?.PackagesPath;
        set => HostSlots.Require().Get<State>().PackagesPath = value;
    }

    /// <summary>The local copy of "Patches.json".</summary>
    public static string? PatchesJsonPath
    {
        get => Read()?.PatchesJsonPath;
        set => HostSlots.Require().Get<State>().PatchesJsonPath = value;
    }

    /// <summary>The file of the cache record <see cref="UpdateCacheDataConfig"/>.</summary>
    public static string? CacheJsonPath
    {
        get => Read()?.CacheJsonPath;
        set => HostSlots.Require().Get<State>().CacheJsonPath = value;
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

    // The updater's paths and the manifest in use, kept in the engine host's slot store.
    private static State? Read() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private sealed class State
    {
        public PatchesConfig? PatchConfig;
        public string? HomePath;
        public string? PatchesPath;
        public string? PackagesPath;
        public string? PatchesJsonPath;
        public string? CacheJsonPath;
    }
}

using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A minimal updater listener for the game's package downloads: it makes itself the updater's listener when
/// created and forwards package progress in kilobytes to <see cref="onNodeDownloadStatesUpdate"/>.
/// </summary>
public class GamePackageDownloadHandler : GameBehaviour, IUpdateListener
{
    /// <summary>Package name, state (1 while downloading), KiB so far, KiB in all, KiB per second.</summary>
    public delegate void OnNodeDownloadStatesUpdate(string packageName, int state, int curBytes, int totalBytes, int speed);

    public static event OnNodeDownloadStatesUpdate? onNodeDownloadStatesUpdate
    {
        add => Require().OnStates += value;
        remove
        {
            if (Find() is { } state)
            {
                state.OnStates -= value;
            }
        }
    }

    /// <summary>The package that reported last.</summary>
    public static string curPackageName
    {
        get => Find()?.CurPackageName ?? string.Empty;
        set => Require().CurPackageName = value ?? string.Empty;
    }

    /// <summary>2 for any package (its remaining size is looked up and not used).</summary>
    public static int GetPackageStates(string packageName)
    {
        UpdateManager.NeedDownloadPackage(packageName);
        return 2;
    }

    protected override void Awake() => UpdateManager.UpdateListener = this;

    public void OnNodePkgDownloadStart(string pkg) => curPackageName = pkg;

    public void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed)
    {
        curPackageName = pkg;
        Find()?.OnStates?.Invoke(pkg, 1, (int)(curBytes / 1024), (int)(totalBytes / 1024), (int)(speed / 1024));
    }

    public void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error)
    {
    }

    public void OnNodePkgDownloadFinish(string pkg, long size)
    {
    }

    public void OnCheckPatches()
    {
    }

    public void OnCheckPatchesError(string? error)
    {
    }

    public void OnUpdateLocalResVersion(int version)
    {
    }

    public void OnUpdateMaxResVersion(int version)
    {
    }

    /// <summary>Not supported: the package road never asks it.</summary>
    public IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes) => throw new NotImplementedException();

    public void OnPkgStartUpdate()
    {
    }

    public void OnPkgCompleteUpdate()
    {
    }

    public void OnNoPatch()
    {
    }

    public void OnPatchReceiveData(string patch, long size)
    {
    }

    public void OnPatchDownloadStart(string patch, string url)
    {
    }

    public void OnPatchDownloadFromBreakPoint(string patch, long startBytes)
    {
    }

    public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed)
    {
    }

    public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc)
    {
    }

    public void OnPatchDownloadFinish(string patch, long size)
    {
    }

    public void OnPatchCrcInvalid(string patch, uint crc)
    {
    }

    public void OnPatchCrcFinish(string patch)
    {
    }

    public void OnPatchUpdateSuccess(List<ResPkg> pathes)
    {
    }

    public void OnUpdateStop()
    {
    }

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The handler's statics of one engine host.
    private sealed class State
    {
        public OnNodeDownloadStatesUpdate? OnStates;
        public string CurPackageName = string.Empty;
    }
}

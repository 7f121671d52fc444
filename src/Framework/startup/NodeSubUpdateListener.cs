using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Nemora;

/// <summary>
/// Downloads optional packages of the manifest in the background after the game started: scripts queue names with
/// <see cref="StartLoadSubPkg(string)"/>; the listener makes itself the updater's, downloads them one after another,
/// mounts each finished one, reports every step to telemetry, moves to another content line after a patch error and
/// tells the scripts through three events. The queue is mirrored in the preference "nodeSubPkgs". Main thread only.
/// </summary>
public class NodeSubUpdateListener : IUpdateListener
{
    public const string PREFS_KEY = "nodeSubPkgs";

    /// <summary>Queued package names; the first is the one downloading.</summary>
    public List<string> curListPkg = new();

    /// <summary>Index of the current content line in the configuration's <c>cdn_list</c>; -1 before the first pick.</summary>
    public int cdnNodeIndex = -1;

    /// <summary>A download of the queue is running.</summary>
    public bool curLoad;

    /// <summary>Called with 1 when the queue is empty after a finished package.</summary>
    public event Action<int>? onPatchLoadFinish;

    /// <summary>Called with the package name when its download starts.</summary>
    public event Action<string>? onPatchLoadStart;

    /// <summary>Progress: type (always the patch type 1), name, bytes, total bytes, bytes per second.</summary>
    public event GameStartup.OnUpdateResDownloadProgress? onUpdateResDownloadProgress;

    /// <summary>The current listener, made the updater's again when another took its place; a new one when none is current.</summary>
    public static NodeSubUpdateListener GetSubPkgListener()
    {
        State state = Require();
        if (state.Current is { } current)
        {
            if (!ReferenceEquals(UpdateManager.UpdateListener, current))
            {
                UpdateManager.UpdateListener = current;
                UpdateManager.UpdaterInitialize();
            }
            return current;
        }
        var listener = new NodeSubUpdateListener();
        state.Current = listener;
        ClientConfig? config = AppConfigManager.ClientConfig;
        if (string.IsNullOrEmpty(UpdateManager.PatchesUrl))
        {
            UpdateManager.PatchesUrl = AppConfigManager.FixProtocol(AppConfigManager.GetCurDomain());
        }
        if (string.IsNullOrEmpty(UpdateManager.ResCDNUrl))
        {
            UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(listener.NextPatchCDNUrl());
        }
        if (string.IsNullOrEmpty(UpdateManager.ResPath))
        {
            UpdateManager.ResPath = config?.res_url;
        }
        if (string.IsNullOrEmpty(UpdateManager.CDNVersion))
        {
            UpdateManager.CDNVersion = config?.res_version;
        }
        UpdateManager.UpdateListener = listener;
        UpdateManager.UpdaterInitialize();
        return listener;
    }

    /// <summary>Queues a package that still needs a download and starts it when nothing of the queue runs; null when refused.</summary>
    public static NodeSubUpdateListener? StartLoadSubPkg(string pkg)
    {
        if (string.IsNullOrEmpty(pkg) || UpdateManager.NeedDownloadPackage(pkg) <= 0)
        {
            return null;
        }
        NodeSubUpdateListener listener = GetSubPkgListener();
        if (!listener.curListPkg.Contains(pkg))
        {
            listener.curListPkg.Add(pkg);
            listener.WritePrefs();
        }
        if (!listener.curLoad)
        {
            listener.curLoad = true;
            listener.DownloadFirst();
        }
        return listener;
    }

    /// <summary>Queues each name in order; the current listener, or null when none was made.</summary>
    public static NodeSubUpdateListener? StartLoadSubPkg(List<string> pkgs)
    {
        if (pkgs != null)
        {
            foreach (string pkg in pkgs)
            {
                StartLoadSubPkg(pkg);
            }
        }
        return Find()?.Current;
    }

    public static bool GetIsLoading(string pkg) => Find()?.Current is { } current && current.curListPkg.Contains(pkg);

    /// <summary>The queue, or null when no listener is current or the queue is empty.</summary>
    public static List<string>? GetLoadingPkg() => Find()?.Current is { curListPkg.Count: > 0 } current ? current.curListPkg : null;

    /// <summary>The package's size in the manifest in KiB; 0 when it is not there.</summary>
    public static int GetPkgSize(string pkgName) => UpdateManager.GetPackageInfo(pkgName) is { } pkg ? (int)(pkg.Size / 1024) : 0;

    public static string GetPrefsPkgs() => Prefs.GetString(PREFS_KEY, string.Empty);

    public static void ResetPrefs()
    {
        Prefs.SetString(PREFS_KEY, string.Empty);
        Prefs.Save();
    }

    /// <summary>Drops the current listener's queue and events and makes none current.</summary>
    public static void Clear() => Find()?.Current?.ClearSubPkgListener(false);

    /// <summary>Stops one queued package (the queue goes on), or everything with an empty name.</summary>
    public void StopSubPkg(string pkg)
    {
        if (string.IsNullOrEmpty(pkg))
        {
            UpdateManager.StopUpdate();
            ClearSubPkgListener(true);
            return;
        }
        if (!curListPkg.Remove(pkg))
        {
            return;
        }
        UpdateManager.StopUpdate();
        Finished(string.Empty);
    }

    /// <summary>Drops the queue and the events and detaches this listener; with <paramref name="clearPrefs"/> also empties the preference.</summary>
    public void ClearSubPkgListener(bool clearPrefs)
    {
        curListPkg.Clear();
        onPatchLoadFinish = null;
        onPatchLoadStart = null;
        onUpdateResDownloadProgress = null;
        if (Find() is { } state && ReferenceEquals(state.Current, this))
        {
            state.Current = null;
        }
        if (clearPrefs)
        {
            ResetPrefs();
        }
    }

    /// <summary>The URL of the next content line of <c>cdn_list</c>: a random one first, then each following, wrapping.</summary>
    internal string NextPatchCDNUrl()
    {
        string[] lines = (AppConfigManager.ClientConfig?.cdn_list ?? string.Empty).Split(',');
        cdnNodeIndex = cdnNodeIndex < 0 ? Engine.Random.Range(0, lines.Length) : cdnNodeIndex + 1;
        cdnNodeIndex %= lines.Length;
        string[] parts = lines[cdnNodeIndex].Split('$');
        return parts.Length > 1 ? parts[1] : string.Empty;
    }

    private void WritePrefs()
    {
        string text = string.Empty;
        foreach (string name in curListPkg)
        {
            text += "-" + name;
        }
        Prefs.SetString(PREFS_KEY, text);
        Prefs.Save();
    }

    // Starts the first queued package; one that no longer needs a download counts as finished, so the queue never
    // waits on a package that will send nothing.
    private void DownloadFirst()
    {
        while (curListPkg.Count > 0)
        {
            string name = curListPkg[0];
            if (UpdateManager.DownloadPackage(name))
            {
                return;
            }
            CommonUtil.MountPackage(name);
            curListPkg.RemoveAt(0);
        }
        EndOfQueue();
    }

    private void Finished(string pkg)
    {
        if (!string.IsNullOrEmpty(pkg))
        {
            CommonUtil.MountPackage(pkg);
            curListPkg.Remove(pkg);
        }
        if (curListPkg.Count > 0)
        {
            DownloadFirst();
            return;
        }
        EndOfQueue();
    }

    private void EndOfQueue()
    {
        if (Find()?.Current is { } current)
        {
            current.curLoad = false;
        }
        curLoad = false;
        onPatchLoadFinish?.Invoke(1);
        ClearSubPkgListener(true);
    }

    private static void PatchReport(int type, string id, string url, string extra, int processState)
    {
        PatchCollection report = CollectionManager.PatchCollection;
        report.EventType = type;
        report.PatchId = id;
        report.PatchUrl = url;
        report.ExtraParam = extra;
        report.Report(processState);
    }

    /// <summary>Hands progress to <see cref="onUpdateResDownloadProgress"/>, the counts cut to 32 bits.</summary>
    protected virtual void UpdateResDownloadProgress(int type, string patch, long cur, long total, long speed) =>
        onUpdateResDownloadProgress?.Invoke(type, patch, (int)cur, (int)total, (int)speed);

    public void OnCheckPatches() => CollectionManager.StartupCollection.Report(StartupContants.update_check_patches);

    public void OnCheckPatchesError(string? error)
    {
        PatchReport(PatchCollectionContants.type_event_patch, string.Empty, string.Empty, error ?? string.Empty, PatchCollectionContants.patch_check_failed);
        CollectionManager.StartupCollection.Report(StartupContants.update_check_patches_error);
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

    public void OnPatchDownloadStart(string patch, string url) =>
        PatchReport(PatchCollectionContants.type_event_patch, patch, url, string.Empty, PatchCollectionContants.patch_download_start);

    public void OnPatchDownloadFromBreakPoint(string patch, long startBytes)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, "StartBytes:" + startBytes.ToString(CultureInfo.InvariantCulture), PatchCollectionContants.patch_breakpoint_start);
        CollectionManager.StartupCollection.Report(StartupContants.update_breakpoint_download);
    }

    public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed) =>
        UpdateResDownloadProgress(PatchCollectionContants.type_event_patch, patch, curBytes, totalBytes, speed);

    public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, error + " " + errorDesc, PatchCollectionContants.patch_download_failed);
        CollectionManager.StartupCollection.Report(StartupContants.update_download_error);
        UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(NextPatchCDNUrl());
        UpdateManager.StopUpdate();
        UpdateManager.DownloadPackage(patch);
    }

    public void OnPatchDownloadFinish(string patch, long size)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, (size / 1024.0).ToString("F2", CultureInfo.InvariantCulture), PatchCollectionContants.patch_download_finsh);
        CollectionManager.StartupCollection.Report(StartupContants.update_download_success);
    }

    public void OnPatchCrcInvalid(string patch, uint crc)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, "PatchCrcInvalid:" + crc.ToString(CultureInfo.InvariantCulture), PatchCollectionContants.patch_check_failed);
        CollectionManager.StartupCollection.Report(StartupContants.update_check_crc_invalid);
    }

    public void OnPatchCrcFinish(string patch)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, string.Empty, PatchCollectionContants.patch_check_success);
        CollectionManager.StartupCollection.Report(StartupContants.update_check_crc_valid);
    }

    public void OnPatchUpdateSuccess(List<ResPkg> pathes)
    {
    }

    public void OnUpdateStop()
    {
    }

    public void OnNodePkgDownloadStart(string pkg)
    {
        PatchReport(PatchCollectionContants.type_event_package, pkg, string.Empty, string.Empty, PatchCollectionContants.patch_download_start);
        onPatchLoadStart?.Invoke(pkg);
    }

    public void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed) =>
        UpdateResDownloadProgress(PatchCollectionContants.type_event_patch, pkg, curBytes, totalBytes, speed);

    public void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error)
    {
        PatchReport(PatchCollectionContants.type_event_package, pkg, string.Empty, type + " " + error, PatchCollectionContants.patch_download_failed);
        CollectionManager.StartupCollection.Report(StartupContants.update_download_error);
    }

    public void OnNodePkgDownloadFinish(string pkg, long size) => Finished(pkg);

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The current listener of one engine host.
    private sealed class State
    {
        public NodeSubUpdateListener? Current;
    }
}

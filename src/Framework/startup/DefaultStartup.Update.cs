using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

public partial class DefaultStartup : IUpdateListener
{
    protected int cdnNodeIndex = -1;
    protected string? currentCDN;
    protected int currPatchErrorCount;

    private static string[] CdnEntries() =>
        (AppConfigManager.ClientConfig?.cdn_list ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries);

    // An entry is "display name$URL".
    private static string EntryUrl(string entry)
    {
        string[] fields = entry.Split('$');
        return fields.Length > 1 ? fields[1] : string.Empty;
    }

    private static string EntryName(string entry) => entry.Split('$')[0];

    private static void PatchReport(int type, string id, string url, string extra, int processState)
    {
        PatchCollection report = CollectionManager.PatchCollection;
        report.EventType = type;
        report.PatchId = id;
        report.PatchUrl = url;
        report.ExtraParam = extra;
        report.Report(processState);
    }

    private static void Step(int id) => CollectionManager.StartupCollection.Report(id);

    /// <summary>Hands the updater the content lines and paths and starts it, or goes on to the server list.</summary>
    [LuaHide]
    public void CheckResUpdate()
    {
        Step(StartupContants.before_res_update);
        ShowMsgInfo(checkResUpdateString);
        if (AppConfig.Instance?.UseResUpdate != true)
        {
            ServerlistUpdate();
            return;
        }
        string[] entries = CdnEntries();
        if (entries.Length == 0)
        {
            Logger.LogError(LOG_PREFIX + "ClientConfig cdn_list is empty, skip ResUpdate!");
            ServerlistUpdate();
            return;
        }
        BuildCDNDialog();
        var domains = new string[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            domains[i] = AppConfigManager.FixProtocol(EntryUrl(entries[i]));
        }
        UpdateManager.Domains = domains;
        UpdateManager.CDNVersion = AppConfigManager.ClientConfig?.res_version;
        UpdateManager.PatchesUrl = AppConfigManager.FixProtocol(AppConfigManager.GetCurDomain());
        UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(currentCDN);
        UpdateManager.ResPath = AppConfigManager.ClientConfig?.res_url;
        UpdateManager.UpdateListener = this;
        UpdateManager.UpdaterInitialize();
        UpdateManager.StartUpdate();
    }

    /// <summary>Picks a random first line and fills the line choice with one toggle per line.</summary>
    [LuaHide]
    public void BuildCDNDialog()
    {
        string[] entries = CdnEntries();
        if (entries.Length == 0)
        {
            return;
        }
        cdnNodeIndex = Engine.Random.Range(0, entries.Length);
        Transform? group = node?.transform.parent;
        // The chain runs again after the intro video: the lines of the earlier run go, so each line shows once.
        if (group is not null)
        {
            for (int i = group.childCount - 1; i >= 0; i--)
            {
                GameObject child = group.GetChild(i).gameObject;
                if (child != node)
                {
                    child.transform.SetParent(null, false);
                    Destroy(child);
                }
            }
        }
        for (int i = 0; i < entries.Length; i++)
        {
            string url = EntryUrl(entries[i]);
            if (i == cdnNodeIndex)
            {
                currentCDN = url;
            }
            if (node is null || group is null)
            {
                continue;
            }
            GameObject line = Instantiate(node, group);
            if (line.GetComponent<Toggle>() is { } toggle)
            {
                toggle.isOn = i == cdnNodeIndex;
                int index = i;
                toggle.onValueChanged.AddListener(on => OnLineToggle(index, url, on));
            }
            if (line.GetComponentInChildren<Text>(true) is { } caption)
            {
                caption.text = EntryName(entries[i]);
            }
            line.SetActive(true);
        }
    }

    private void OnLineToggle(int index, string url, bool on)
    {
        if (!on || selectNodeDialog is null || !selectNodeDialog.activeInHierarchy)
        {
            return;
        }
        cdnNodeIndex = index;
        currentCDN = url;
        HideSelectNodeDialog();
        PatchReport(PatchCollectionContants.type_event_patch, string.Empty, string.Empty, string.Empty, PatchCollectionContants.patch_line_switch);
        UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(url);
        UpdateManager.StopUpdate();
    }

    [LuaHide]
    public void ShowSelectNodeDialog() => selectNodeDialog?.SetActive(true);

    [LuaHide]
    public void HideSelectNodeDialog() => selectNodeDialog?.SetActive(false);

    /// <summary>Moves to the next content line (wrapping) and returns its address.</summary>
    [LuaHide]
    public string NextPatchCDNUrl()
    {
        string[] entries = CdnEntries();
        if (entries.Length == 0)
        {
            return AppConfigManager.FixProtocol(currentCDN);
        }
        cdnNodeIndex = ((cdnNodeIndex + 1) % entries.Length + entries.Length) % entries.Length;
        currentCDN = EntryUrl(entries[cdnNodeIndex]);
        // Hidden first, so the toggles' change handlers ignore what follows.
        HideSelectNodeDialog();
        if (node?.transform.parent is { } group)
        {
            int line = 0;
            for (int i = 0; i < group.childCount; i++)
            {
                GameObject child = group.GetChild(i).gameObject;
                if (child == node || child.GetComponent<Toggle>() is not { } toggle)
                {
                    continue;
                }
                toggle.isOn = line == cdnNodeIndex;
                line++;
            }
        }
        PatchReport(PatchCollectionContants.type_event_patch, string.Empty, string.Empty, string.Empty, PatchCollectionContants.patch_line_switch);
        return AppConfigManager.FixProtocol(currentCDN);
    }

    private void SwitchLineAndRestart()
    {
        UpdateManager.ResCDNUrl = NextPatchCDNUrl();
        UpdateManager.StartUpdate();
    }

    [LuaHide]
    public void RetryUpdate()
    {
        PatchReport(PatchCollectionContants.type_event_patch, string.Empty, string.Empty, string.Empty, PatchCollectionContants.patch_download_retry);
        Step(StartupContants.update_restart_download_patch);
        DestroyDialog(ref updateErrorDialogKey);
        UpdateManager.StartUpdate();
    }

    [LuaHide]
    public void ResetAndRetryUpdate()
    {
        PatchReport(PatchCollectionContants.type_event_patch, string.Empty, string.Empty, string.Empty, PatchCollectionContants.patch_download_retry);
        Step(StartupContants.update_restart_download_patch);
        DestroyDialog(ref updateErrorDialogKey);
        UpdateManager.Reset();
        UpdateManager.StartUpdate();
    }

    [LuaHide]
    public void OnCheckPatches() => Step(StartupContants.update_check_patches);

    [LuaHide]
    public void OnCheckPatchesError(string? error)
    {
        CreateDialog(ref updateErrorDialogKey, checkPatchesErrorString, strRetry, RetryUpdate);
        PatchReport(PatchCollectionContants.type_event_patch, string.Empty, string.Empty, error ?? string.Empty, PatchCollectionContants.patch_check_failed);
        Step(StartupContants.update_check_patches_error);
    }

    [LuaHide]
    public void OnUpdateLocalResVersion(int version)
    {
        currAppVersion = Application.version + "." + version.ToString(CultureInfo.InvariantCulture);
        if (curVersionText is not null)
        {
            curVersionText.text = currAppVersion;
        }
    }

    [LuaHide]
    public void OnUpdateMaxResVersion(int version)
    {
        if (maxVersionText is not null)
        {
            maxVersionText.text = Application.version + "." + version.ToString(CultureInfo.InvariantCulture);
        }
    }

    public virtual void OnPkgStartUpdate() => ReportAttributionUpdateStatus("update_exp_start");

    public virtual void OnPkgCompleteUpdate() => ReportAttributionUpdateStatus("update_exp_end");

    [LuaHide]
    public void OnNoPatch()
    {
        Step(StartupContants.update_no_patch);
        ServerlistUpdate();
    }

    [LuaHide]
    public void OnPatchReceiveData(string patch, long size) => DestroyDialog(ref updateErrorDialogKey);

    public virtual void OnPatchDownloadStart(string patch, string url)
    {
        cdnBtn?.gameObject.SetActive(true);
        PatchReport(PatchCollectionContants.type_event_patch, patch, url, string.Empty, PatchCollectionContants.patch_download_start);
        ReportAttributionUpdateStatus("update_1");
    }

    [LuaHide]
    public void OnPatchDownloadFromBreakPoint(string patch, long startBytes)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, "StartBytes:" + startBytes.ToString(CultureInfo.InvariantCulture), PatchCollectionContants.patch_breakpoint_start);
        Step(StartupContants.update_breakpoint_download);
    }

    [LuaHide]
    public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed) =>
        UpdateResDownloadProgress(PatchCollectionContants.type_event_patch, patch, curBytes, totalBytes, speed);

    [LuaHide]
    public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc)
    {
        string kind = Enum.IsDefined(error) ? error.ToString() : ((int)error).ToString(CultureInfo.InvariantCulture);
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, kind + " " + errorDesc, PatchCollectionContants.patch_download_failed);
        Step(StartupContants.update_download_error);
        if (notifyUser)
        {
            string text = error switch
            {
                UpdateError.FileWriteError => fileWriteErrorString,
                UpdateError.NetworkError => networkErrorString,
                _ => downloadErrorString,
            };
            CreateDialog(ref updateErrorDialogKey, text, strRetry, RetryUpdate);
            SwitchLineAndRestart();
            return;
        }
        currPatchErrorCount++;
        if (currPatchErrorCount >= autoSwitchCDNOnErrorCount)
        {
            currPatchErrorCount = 0;
            SwitchLineAndRestart();
        }
    }

    [LuaHide]
    public void OnPatchDownloadFinish(string patch, long size)
    {
        HideSelectNodeDialog();
        cdnBtn?.gameObject.SetActive(false);
        DestroyDialog(ref updateErrorDialogKey);
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, Kib(size), PatchCollectionContants.patch_download_finsh);
        Step(StartupContants.update_download_success);
    }

    private static string Kib(long size) => string.Format(CultureInfo.InvariantCulture, "{0:F2}", size / 1024.0);

    [LuaHide]
    public void OnPatchCrcInvalid(string patch, uint crc)
    {
        CreateDialog(ref updateErrorDialogKey, patch.Replace("auralis", "audio", StringComparison.Ordinal) + " " + crcInvalidString, strRetry, RetryUpdate);
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, "PatchCrcInvalid:" + crc.ToString(CultureInfo.InvariantCulture), PatchCollectionContants.patch_check_failed);
        Step(StartupContants.update_check_crc_invalid);
    }

    [LuaHide]
    public void OnPatchCrcFinish(string patch)
    {
        PatchReport(PatchCollectionContants.type_event_patch, patch, string.Empty, string.Empty, PatchCollectionContants.patch_check_success);
        Step(StartupContants.update_check_crc_valid);
    }

    /// <summary>Mounts the asset archives in list order, each in front, so the newest patch is searched first.</summary>
    public virtual void OnPatchUpdateSuccess(List<ResPkg> pathes)
    {
        cdnBtn?.gameObject.SetActive(false);
        resUpdate?.SetActive(false);
        Step(StartupContants.update_success);
        foreach (ResPkg pkg in UpdateManager.respkgs)
        {
            if (pkg is Patch)
            {
                ReportAttributionUpdateStatus("update_2");
            }
            if (!pkg.IsAssetPatch)
            {
                continue;
            }
            PatchCollection report = CollectionManager.PatchCollection;
            report.EventType = pkg is Package ? PatchCollectionContants.type_event_package : PatchCollectionContants.type_event_patch;
            report.PatchId = pkg.Name;
            report.PatchUrl = string.Empty;
            report.ExtraParam = string.Empty;
            if (!ResourceManager.Mount(pkg.Path, false, 0, 0, string.Empty))
            {
                Logger.LogError(LOG_PREFIX + "Mount patch failed:" + pkg.Name);
                Step(StartupContants.update_mount_patch_failed);
                report.Report(PatchCollectionContants.patch_mount_failed);
            }
            else if (pkg.IsNew)
            {
                report.Report(PatchCollectionContants.patch_mount_success);
            }
        }
        ServerlistUpdate();
    }

    [LuaHide]
    public void OnUpdateStop()
    {
        Step(StartupContants.update_stop);
        UpdateManager.StartUpdate();
    }

    public virtual void OnNodePkgDownloadStart(string pkg) =>
        PatchReport(PatchCollectionContants.type_event_package, pkg, string.Empty, string.Empty, PatchCollectionContants.patch_download_start);

    public virtual void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed) =>
        UpdateResDownloadProgress(PatchCollectionContants.type_event_package, pkg, curBytes, totalBytes, speed);

    public virtual void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error)
    {
        string kind = Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture);
        PatchReport(PatchCollectionContants.type_event_package, pkg, string.Empty, kind + " " + error, PatchCollectionContants.patch_download_failed);
        Step(StartupContants.update_download_error);
    }

    public virtual void OnNodePkgDownloadFinish(string pkg, long size)
    {
        PatchReport(PatchCollectionContants.type_event_package, pkg, string.Empty, Kib(size), PatchCollectionContants.patch_download_finsh);
        Step(StartupContants.update_download_success);
    }
}

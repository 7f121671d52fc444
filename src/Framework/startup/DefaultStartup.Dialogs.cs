using System;
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Scripting;

namespace Nemora;

public partial class DefaultStartup
{
    private const string LOG_PREFIX = "[DefaultStartup] ";
    private const int WEBVIEW_NO_EDGE = 0;
    private const float WEBVIEW_FADE_SECONDS = 0.4f;

    private static readonly Vector3 s_SingleButtonPosition = new(0f, -116f, 0f);
    private static readonly Vector3 s_RightButtonPosition = new(116f, -116f, 0f);

    /// <summary>
    /// Opens a dialog with <paramref name="contentKey"/> and one button, or two when <paramref name="leftKey"/> is
    /// given, and stores its pool index in <paramref name="key"/>. A dialog already open under the key is closed
    /// first. -1 when the scene has no dialog template.
    /// </summary>
    [LuaHide]
    public int CreateDialog(ref int key, string? contentKey, string? rightKey, Action? rCallBack, string? leftKey = null, Action? lCallBack = null)
    {
        if (key >= 0)
        {
            DestroyDialog(ref key);
        }
        if (obbErrorDialog is null || obbErrorDialog.IsDestroyed)
        {
            Logger.LogError(LOG_PREFIX + "CreateDialog: no dialog template");
            return -1;
        }

        int index;
        DialogObj dialog;
        if (mlistDialogs.Count == 0)
        {
            mMaxIndex = obbErrorDialog.transform.GetSiblingIndex();
            dialog = new DialogObj(obbErrorDialog);
            dialog.Init();
            mlistDialogs.Add(dialog);
            index = 0;
        }
        else
        {
            index = -1;
            for (int i = 0; i < mlistDialogs.Count; i++)
            {
                if (!mlistDialogs[i].Active())
                {
                    index = i;
                    break;
                }
            }
            if (index < 0)
            {
                GameObject clone = Instantiate(obbErrorDialog, obbErrorDialog.transform.parent);
                dialog = new DialogObj(clone);
                dialog.Init();
                mlistDialogs.Add(dialog);
                index = mlistDialogs.Count - 1;
            }
            else
            {
                dialog = mlistDialogs[index];
            }
            mMaxIndex++;
        }

        if (dialog.content is not null)
        {
            dialog.content.text = contentKey ?? string.Empty;
        }
        bool twoButtons = !string.IsNullOrEmpty(leftKey);
        if (dialog.leftBtn is not null)
        {
            dialog.leftBtn.gameObject.SetActive(twoButtons);
        }
        if (twoButtons && dialog.leftTxt is not null)
        {
            dialog.leftTxt.text = leftKey!;
        }
        if (dialog.rightBtn is not null)
        {
            dialog.rightBtn.transform.localPosition = twoButtons ? s_RightButtonPosition : s_SingleButtonPosition;
        }
        if (dialog.rightTxt is not null)
        {
            dialog.rightTxt.text = rightKey ?? string.Empty;
        }
        dialog.tran!.SetSiblingIndex(mMaxIndex);
        dialog.SetCallBack(rCallBack, lCallBack);
        dialog.tran.gameObject.SetActive(true);
        key = index;
        return index;
    }

    /// <summary>Closes the dialog under <paramref name="key"/> and sets the key to -1.</summary>
    [LuaHide]
    public void DestroyDialog(ref int key)
    {
        if (key >= 0 && key < mlistDialogs.Count && mlistDialogs[key].UnVisible())
        {
            mMaxIndex--;
        }
        key = -1;
    }

    /// <summary>Sets the one-line status text.</summary>
    [LuaHide]
    public void ShowMsgInfo(string info)
    {
        if (msgInfo is not null && !msgInfo.IsDestroyed)
        {
            msgInfo.text = info;
        }
    }

    /// <summary>A byte count in the largest unit it exceeds, with two decimals; the same text in every locale.</summary>
    [LuaHide]
    public static string FormatSize(long size)
    {
        if (size > 1073741824L)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:N}GB", size / 1073741824.0);
        }
        if (size > 1048576L)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:N}MB", size / 1048576.0);
        }
        if (size > 1024L)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:N}KB", size / 1024.0);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:N}B", size);
    }

    // A total of 0 (or less) shows no progress rather than NaN or infinity.
    private static float Fraction(long cur, long total) => total > 0 ? (float)cur / total : 0f;

    /// <summary>Shows a download's progress and reports it once a minute per file.</summary>
    [LuaHide]
    public virtual void UpdateResDownloadProgress(int type, string patch, long curBytes, long totalBytes, long speed)
    {
        ShowMsgInfo(string.Empty);
        float fraction = Fraction(curBytes, totalBytes);
        if (resProgressBar is not null && !resProgressBar.IsDestroyed)
        {
            resProgressBar.size = fraction;
        }
        string name = patch.Replace("auralis", "audio", StringComparison.Ordinal);
        if (resSizeText is not null && !resSizeText.IsDestroyed)
        {
            resSizeText.text = string.Format(CultureInfo.InvariantCulture, patchDownloadingString, name,
                string.Format(CultureInfo.InvariantCulture, "{0:P}", fraction), FormatSize(curBytes) + "/" + FormatSize(totalBytes));
        }
        if (resSpeedText is not null && !resSpeedText.IsDestroyed)
        {
            resSpeedText.text = FormatSize(speed) + "/s";
        }

        float now = Time.realtimeSinceStartup;
        if (!string.Equals(patch, m_LastPatchName, StringComparison.Ordinal))
        {
            m_LastPatchName = patch;
            m_LastPatchSize = curBytes;
            m_ResProgressReportTimer = now;
        }
        float elapsed = now - m_ResProgressReportTimer;
        if (elapsed >= 60f)
        {
            string extra = string.Format(CultureInfo.InvariantCulture, "{0:F2}:{1:F2}:{2:F2}:{3:F2}",
                (curBytes - m_LastPatchSize) / 1024.0 / elapsed, fraction * 100f, curBytes / 1024.0, totalBytes / 1024.0);
            PatchCollection report = CollectionManager.PatchCollection;
            report.EventType = type;
            report.PatchId = patch;
            report.ExtraParam = extra;
            report.Report(PatchCollectionContants.patch_download_status);
            CollectionManager.StartupCollection.Report(StartupContants.update_download_patch);
            m_LastPatchName = patch;
            m_LastPatchSize = curBytes;
            m_ResProgressReportTimer = now;
        }
    }

    /// <summary>Shows the expansion file's progress; texts that are not numbers change nothing.</summary>
    [LuaHide]
    public void OnOBBDownloadProgress(string? curBytesStr, string? totalBytesStr, string? speedStr)
    {
        ShowMsgInfo(string.Empty);
        if (!long.TryParse(curBytesStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out long cur)
            || !long.TryParse(totalBytesStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out long total)
            || !long.TryParse(speedStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out long speed))
        {
            return;
        }
        float fraction = Fraction(cur, total);
        if (obbProgressBar is not null && !obbProgressBar.IsDestroyed)
        {
            obbProgressBar.size = fraction;
        }
        if (obbSizeText is not null && !obbSizeText.IsDestroyed)
        {
            obbSizeText.text = string.Format(CultureInfo.InvariantCulture, patchDownloadingString, "main.obb",
                string.Format(CultureInfo.InvariantCulture, "{0:P}", fraction), FormatSize(cur) + "/" + FormatSize(total));
        }
        if (obbSpeedText is not null && !obbSpeedText.IsDestroyed)
        {
            obbSpeedText.text = FormatSize(speed) + "/s";
        }
    }

    /// <summary>
    /// The prompt the updater waits on before it downloads: the free-storage check when switched on, then the
    /// download question when the download is larger than the configured size. It ends when the download may start.
    /// </summary>
    public virtual IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes)
    {
        NetworkReachability network = Application.internetReachability;
        int notifySize = AppConfigManager.GetResNotifySize();
        var mode = (ResNotifyMode)AppConfigManager.GetResNotifyMode();
        var type = (ResNotifyType)AppConfigManager.GetResNotifyType();
        string prompt = shouldDownloadString;
        Logger.Log(LOG_PREFIX + "ResNotifyMode: " + mode + " NetworkReachability: " + network + " resNotifyType: " + type);
        if (mode == ResNotifyMode.Never || type == ResNotifyType.Never
            || (mode == ResNotifyMode.CarrierDataNetworkOnly && network != NetworkReachability.ReachableViaCarrierDataNetwork)
            || (mode == ResNotifyMode.LocalAreaNetworkOnly && network != NetworkReachability.ReachableViaLocalAreaNetwork))
        {
            yield break;
        }

        long total = type switch
        {
            ResNotifyType.AnyAssetType => packageBytes + patchBytes,
            ResNotifyType.PatchOnly => patchBytes,
            _ => packageBytes,
        };
        bool checkStorage = AppConfigManager.GetIsCheckDeviceStorage();
        long needed = AppConfigManager.GetDeviceStorage();
        Debug.Log("====================================" + (checkStorage ? "True" : "False") + "=" + needed.ToString(CultureInfo.InvariantCulture));
        if (checkStorage)
        {
            long storage = FreeStorageBytes(SDKProxyManager.Get("SDAvailableSize"));
            if (storage < needed)
            {
                CollectionManager.StartupCollection.Report(StartupContants.pkg_device_storage);
                CreateDialog(ref shouldCheckDeviceStoragerDialogKey, string.Format(CultureInfo.InvariantCulture, deviceStorageErrorString, FormatSize(needed)),
                    strQuit, Exit, strRetry, GoOnRest);
                while (!shouldStartDownload)
                {
                    yield return null;
                }
            }
            if (storage < patchBytes)
            {
                CollectionManager.StartupCollection.Report(StartupContants.patch_device_storage);
                CreateDialog(ref shouldCheckDeviceStoragerDialogKey, string.Format(CultureInfo.InvariantCulture, deviceStorageErrorString, FormatSize(patchBytes)),
                    strQuit, Exit, strRetry, GoOnRest);
                while (!shouldStartDownload)
                {
                    yield return null;
                }
            }
        }

        if (notifySize > 0 && notifySize < total)
        {
            if (!showDownloadTips)
            {
                CreateDialog(ref shouldDownloadDialogKey, string.Format(CultureInfo.InvariantCulture, prompt, FormatSize(total)),
                    strQuit, Exit, strDownLoad, GoOnDownload);
                showDownloadTips = true;
            }
            while (!shouldStartDownload)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// The SDK's free storage (GiB, possibly with decimals) in bytes, saturated at the largest count: the desktop
    /// answers a byte-sized figure whose product with 2^30 would not fit. Not a number reads as none free.
    /// </summary>
    internal static long FreeStorageBytes(string? gib)
    {
        if (!decimal.TryParse(gib, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal value))
        {
            return 0;
        }
        if (value <= 0)
        {
            return 0;
        }
        if (value >= long.MaxValue / 1073741824m)
        {
            return long.MaxValue;
        }
        return (long)(value * 1073741824m);
    }

    /// <summary>The download prompt's accept: the download starts.</summary>
    [LuaHide]
    public virtual void GoOnDownload()
    {
        DestroyDialog(ref shouldDownloadDialogKey);
        shouldStartDownload = true;
    }

    /// <summary>The storage dialog's retry: the client restarts.</summary>
    [LuaHide]
    public virtual void GoOnRest()
    {
        DestroyDialog(ref shouldCheckDeviceStoragerDialogKey);
        Startup.Restart();
    }

    /// <summary>Asks the SDK to end the application.</summary>
    public virtual void Exit()
    {
        Logger.LogWarning(LOG_PREFIX + "Quit application...");
        SDKProxyManager.Send(ProxyEvent.SDK_EXIT, new EmptyEventData());
    }
}

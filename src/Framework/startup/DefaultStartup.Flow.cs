/*
 * Drives the boot from the first frame to the first game scene, as a chain of coroutines, SDK
 * messages and listener callbacks. Init waits for permissions and, if configured, the OBB check,
 * sets up resources and patching, then requests the remote configuration. Its success leads to the
 * bulletin, whose end starts the SDK; the SDK's success answer starts the version check, and
 * CheckResUpdate follows unless an update dialog holds the boot. ServerlistUpdate hands its
 * outcome to UpdateServerlistComplete, which enters the game scene. The two done flags link the
 * halves: message handlers set them while coroutines poll them, so the SDK subscription must exist
 * before Init runs.
 */
using System;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Media;
using Engine.Scripting;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora;

public partial class DefaultStartup : IClientConfigListener, IServerlistListener
{
    /// <summary>What the version check asks of the player.</summary>
    public enum UpdateType
    {
        None = 0,
        /// <summary>
        /// The dialog for this offers only the update button, so the boot does not go on from it.
        /// </summary>
        Force = 1,
        /// <summary>
        /// The dialog for this adds a skip button, which goes on to the resource update.
        /// </summary>
        Optional = 2,
    }

    /// <summary>
    /// Set when the SDK reports "100" percent; WaitForCheckOBB polls it and nothing here resets it.
    /// </summary>
    protected bool obbCheckDone;
    /// <summary>
    /// Set by the direct query, by the SDK's answer or by a resume; whichever comes first releases
    /// WaitForCheckPermissions.
    /// </summary>
    protected bool permissionCheckDone;
    protected string currAppVersion = string.Empty;
    /// <summary>
    /// Non-null while the game scene is loading, which makes EnterGameScene ignore a repeated call;
    /// cleared in OnGameSceneLoaded.
    /// </summary>
    protected LoadLevelOperation? loadLevelOperation;
    /// <summary>
    /// Stays null unless the configured OBB count is "2", and then no patch package is mounted.
    /// </summary>
    private string? m_ObbPatchPath;

    /// <summary>
    /// Reused by UpdateWebViewInsets so that refitting allocates no array; GetWorldCorners needs
    /// room for four corners.
    /// </summary>
    private readonly Vector3[] m_WebViewCorners = new Vector3[4];

    protected override void OnEnable() => StartCoroutine(WatchWebViewInsets());

    protected override void Start()
    {
        if (resUpdate is not null)
        {
            resUpdate.SetActive(true);
        }
        AppConfigManager.SetFirstActivationStatus();
        // Subscribed before Init starts, because Init waits on flags that this handler sets; a
        // missed answer would leave it polling.
        SDKProxyManager.onMsgFromSDKProxy += OnMsgFromSDKProxy;
        CloseSplash();
        StartCoroutine(Init());
    }

    protected override void OnDestroy()
    {
        AppConfigManager.Deinitialize();
        ServerlistManager.Deinitialize();
        // The event is static, so a handler left on it would keep this destroyed component
        // reachable and still receiving messages.
        SDKProxyManager.onMsgFromSDKProxy -= OnMsgFromSDKProxy;
        if (webview is not null)
        {
            webview.LoadCompleted -= OnWebViewLoadCompleted;
        }
        mlistDialogs.Clear();
    }

    /// <summary>
    /// Acts only on resume and only while the permission is still open. It covers a player who
    /// grants it in the system settings: the query is repeated on return, and "0" ends the wait in
    /// WaitForCheckPermissions without a message from the SDK.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus || permissionCheckDone)
        {
            return;
        }
        string? value = SDKProxyManager.Get("HasRequisiteSelfPermissions");
        Logger.Log(LOG_PREFIX + "OnResume, HasRequisiteSelfPermissions:" + value);
        if (value == "0")
        {
            permissionCheckDone = true;
        }
    }

    /// <summary>The boot up to the remote configuration's request.</summary>
    protected virtual IEnumerator Init()
    {
        yield return WaitForCheckPermissions();

        AppConfig? config = AppConfig.Instance;
        if (config is not null && config.UseOBB)
        {
            // The count is handed over before the check is requested, and the paths are read only
            // after the check has finished.
            SDKProxyManager.Set("ObbCount", config.OBBCount);
            yield return WaitForCheckOBB();
            ResourceManager.PackagePath = SDKProxyManager.Get("ObbPath");
            if (config.OBBCount == "2")
            {
                m_ObbPatchPath = SDKProxyManager.Get("ObbPatchPath");
            }
        }

        if (config is not null)
        {
            ResourceDebugHelper.Initialize(config.ResDebugServer, config.ResDebugSync, config.ResDebugVFS, config.ResDebugAssets);
            ResourceManager.Locale = config.Locale;
        }
        ResourceManager.Initialize();
        // Mounted after ResourceManager.Initialize, and only if a patch path was read above; null
        // and empty both skip it.
        if (!string.IsNullOrEmpty(m_ObbPatchPath))
        {
            ResourceManager.Mount(m_ObbPatchPath, false, 0, 0, string.Empty);
        }

        // The locale and paths are all assigned before UpdateManager.Initialize, so that it starts
        // with them in place.
        UpdateManager.Locale = config?.PatchLocale;
        UpdateManager.HomePath = AppConfigManager.PatchesHomePath;
        UpdateManager.PatchesPath = AppConfigManager.PatchesPath;
        UpdateManager.PackagesPath = AppConfigManager.PackagesPath;
        UpdateManager.PatchesJsonPath = AppConfigManager.PatchesJsonPath;
        UpdateManager.CacheJsonPath = AppConfigManager.PatchesCacheJsonPath;
        UpdateManager.Initialize();

        // The listener is set before the request, so that its outcome can reach this object
        // through OnLoadRemoteAppCfgSuccess or OnLoadRemoteAppCfgFailed.
        AppConfigManager.ClientListener = this;
        // ServerlistUpdate later falls back on this code when the configuration names no server
        // list group; a missing value becomes an empty string.
        AppConfigManager.ChannelCode = SDKProxyManager.Get("ChannelCode") ?? string.Empty;
        ShowMsgInfo(getClientConfigString);
        AppConfigManager.LoadRemoteClientConfig();
        ReportAttributionUpdateStatus("event_open");
    }

    /// <summary>
    /// Returns at once if the query already answers "0". Otherwise it asks, either through the
    /// game's own dialog first or directly, and polls once a frame until permissionCheckDone is
    /// set. The dialogs are closed here because the flag may be set by a resume, which closes none
    /// itself.
    /// </summary>
    private IEnumerator WaitForCheckPermissions()
    {
        string? value = SDKProxyManager.Get("HasRequisiteSelfPermissions");
        Logger.Log(LOG_PREFIX + "HasRequisiteSelfPermissions:" + value);
        if (value == "0")
        {
            permissionCheckDone = true;
            yield break;
        }
        if (AppConfig.Instance?.UseGamePermissionUI == true)
        {
            CreateDialog(ref permissionsDialogKey, getePermission, strSure, RequestRequisitePermissions);
        }
        else
        {
            RequestRequisitePermissions();
        }
        while (!permissionCheckDone)
        {
            yield return null;
        }
        DestroyDialog(ref permissionsDialogKey);
        DestroyDialog(ref permissionsDialogWithRetryKey);
        DestroyDialog(ref permissionsDialogWithSettingKey);
        Logger.Log(LOG_PREFIX + "WaitForCheckPermissions done!");
    }

    /// <summary>
    /// Sends the check and polls until the SDK reports completion. A failed check does not end the
    /// loop; it goes on waiting while the error dialog offers a retry.
    /// </summary>
    private IEnumerator WaitForCheckOBB()
    {
        Logger.Log(LOG_PREFIX + ProxyEvent.SDK_CHECK_OBB);
        SDKProxyManager.Send(ProxyEvent.SDK_CHECK_OBB, new EmptyEventData());
        if (obbUpdate is not null)
        {
            obbUpdate.SetActive(true);
        }
        while (!obbCheckDone)
        {
            yield return null;
        }
        if (obbUpdate is not null)
        {
            obbUpdate.SetActive(false);
        }
        Logger.Log(LOG_PREFIX + "WaitForCheckOBB done!");
    }

    [LuaHide]
    public void RequestRequisitePermissions()
    {
        Logger.Log(LOG_PREFIX + ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS);
        SDKProxyManager.Send(ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, new EmptyEventData());
    }

    [LuaHide]
    public void OpenPermissionsSetting()
    {
        Logger.Log(LOG_PREFIX + ProxyEvent.SDK_OPEN_PERMISSION_SETTING);
        SDKProxyManager.Send(ProxyEvent.SDK_OPEN_PERMISSION_SETTING, new EmptyEventData());
    }

    /// <summary>
    /// Only resends the request: WaitForCheckOBB is still polling, so a later "100" lets the boot
    /// continue without restarting Init.
    /// </summary>
    [LuaHide]
    public void RetryCheckOBB()
    {
        DestroyDialog(ref objErrorKey);
        Logger.Log(LOG_PREFIX + "RetryCheckOBB " + ProxyEvent.SDK_CHECK_OBB);
        SDKProxyManager.Send(ProxyEvent.SDK_CHECK_OBB, new EmptyEventData());
    }

    /// <summary>The SDK's answers the boot waits on; a message that does not parse is ignored.</summary>
    [LuaHide]
    public void OnMsgFromSDKProxy(string json)
    {
        // Other events are dropped here, before their data is parsed.
        if (!ProxyMessage.TryParse(json, out string eventName, out JsonElement data)
            || eventName is not (ProxyEvent.SDK_INIT or ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS or ProxyEvent.SDK_CHECK_OBB))
        {
            return;
        }
        SDKCommonResult result;
        try
        {
            // Data that is not a JSON object, such as a missing or plain value, gives a fresh
            // result instead of a parse; an object that cannot be read ends the handler in the
            // catch below.
            result = data.ValueKind == JsonValueKind.Object ? RecordJson.FromJson<SDKCommonResult>(data.GetRawText()) : new SDKCommonResult();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return;
        }

        switch (eventName)
        {
            case ProxyEvent.SDK_INIT:
                if (result.code == ProxyEvent.CODE_SUCCESS)
                {
                    CheckBuiltinAppUpdate();
                }
                break;
            case ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS:
                OnCheckPermissions(result);
                break;
            case ProxyEvent.SDK_CHECK_OBB:
                OnOBBDownloadProgress(result.obj.currentSize, result.obj.totalSize, result.obj.speed);
                // The percent is text with three meanings: "100" finishes the wait, a leading
                // minus such as "-1" opens the error dialog with the SDK's message, and anything
                // else, such as "45" or null, only updates the progress shown above.
                if (result.obj.percent == "100")
                {
                    obbCheckDone = true;
                }
                else if (result.obj.percent?.StartsWith('-') == true)
                {
                    CreateDialog(ref objErrorKey, result.msg, strQuit, Exit, strRetry, RetryCheckOBB);
                }
                break;
        }
    }

    /// <summary>
    /// Success releases the wait. Without the game's permission dialogs a refusal releases it too,
    /// so the boot goes on without the permission. With them, the wait continues and one of two
    /// dialogs replaces the other: neverNotify "1" leads to the system settings, since asking again
    /// would not help, and any other value offers a new request.
    /// </summary>
    private void OnCheckPermissions(SDKCommonResult result)
    {
        if (result.code == ProxyEvent.CODE_SUCCESS)
        {
            permissionCheckDone = true;
            return;
        }
        if (AppConfig.Instance?.UseGamePermissionUI != true)
        {
            Logger.LogWarning(LOG_PREFIX + "UsePermissionUI: false, go on...");
            permissionCheckDone = true;
            return;
        }
        DestroyDialog(ref permissionsDialogKey);
        if (result.obj.neverNotify == "1")
        {
            DestroyDialog(ref permissionsDialogWithRetryKey);
            CreateDialog(ref permissionsDialogWithSettingKey, getePermission3, strQuit, Exit, strSetting, OpenPermissionsSetting);
        }
        else
        {
            DestroyDialog(ref permissionsDialogWithSettingKey);
            CreateDialog(ref permissionsDialogWithRetryKey, getePermission2, strQuit, Exit, strSure, RequestRequisitePermissions);
        }
    }

    /// <summary>
    /// The boot rests here until the player retries, as the dialog has no other button.
    /// </summary>
    [LuaHide]
    public void OnLoadRemoteAppCfgFailed(string errorInfo)
    {
        ShowMsgInfo(getClientConfigFailedString);
        CreateDialog(ref remoteConfigErrorDialogKey, loadServerListFail, strRetry, RetryRemoteClientConfig);
    }

    [LuaHide]
    public void RetryRemoteClientConfig()
    {
        DestroyDialog(ref remoteConfigErrorDialogKey);
        AppConfigManager.LoadRemoteClientConfig();
    }

    /// <summary>
    /// The boot goes on through the bulletin: InitSDK is called from OnShowBulletinEnd, not from
    /// here.
    /// </summary>
    public virtual void OnLoadRemoteAppCfgSuccess()
    {
        ShowMsgInfo(getClientConfigSuccessString);
        if (AppConfigManager.IsPreStatus() && goPreStatus is not null)
        {
            goPreStatus.SetActive(true);
        }
        ShowADBanner();
        AppConfigManager.ShowBulletin();
    }

    /// <summary>
    /// Shows the bulletin panel with its page in the web view; the panel's authored closing control calls
    /// <see cref="OnShowBulletinEnd"/>.
    /// </summary>
    [LuaHide]
    public void OnShowBulletin(string strUrl)
    {
        if (bulletin is not null)
        {
            bulletin.SetActive(true);
        }
        Logger.Log(LOG_PREFIX + "BulletinUrl:" + strUrl);
        // Without a usable web view the panel is still shown, just without its page, and its
        // closing control can still continue the boot.
        if (webview is null || webview.IsDestroyed)
        {
            return;
        }
        UpdateWebViewInsets();
        webview.SetBackgroundColor(new Color(0f, 0f, 0f, 0f));
        webview.openLinksInExternalBrowser = true;
        webview.backButtonEnabled = false;
        webview.zoomEnabled = false;
        webview.toolbarEnabled = false;
        webview.SetHeaderField("X-ZN-Locale", AppConfig.Instance?.Locale ?? string.Empty);
        // Removing first keeps a single subscription when the bulletin is shown more than once;
        // removing a handler that is not there does nothing.
        webview.LoadCompleted -= OnWebViewLoadCompleted;
        webview.LoadCompleted += OnWebViewLoadCompleted;
        webview.Load(strUrl);
    }

    private void OnWebViewLoadCompleted(bool success, string errorMessage) => WebViewLoadComplete(webview, success, errorMessage);

    /// <summary>The page shows whether or not it loaded.</summary>
    [LuaHide]
    public void WebViewLoadComplete(WebView? webView, bool success, string errorMessage)
    {
        if (webView is not null && !webView.IsDestroyed)
        {
            webView.Show(true, WEBVIEW_NO_EDGE, WEBVIEW_FADE_SECONDS);
        }
    }

    /// <summary>
    /// Besides closing the panel this is the step that starts the SDK, so it calls InitSDK even
    /// when the panel or the web view is missing.
    /// </summary>
    [LuaHide]
    public void OnShowBulletinEnd()
    {
        if (bulletin is not null)
        {
            bulletin.SetActive(false);
        }
        if (webview is not null && !webview.IsDestroyed)
        {
            webview.LoadCompleted -= OnWebViewLoadCompleted;
            webview.StopLoading();
            webview.Hide(false, WEBVIEW_NO_EDGE, WEBVIEW_FADE_SECONDS);
        }
        InitSDK();
    }

    /// <summary>
    /// Fits the web view over its rectangle: the rectangle's corners projected with the camera of the status
    /// canvas, as insets of the view's own screen.
    /// </summary>
    [LuaHide]
    public void UpdateWebViewInsets()
    {
        if (webview is null || webview.IsDestroyed || webview.transform is not RectTransform rect)
        {
            return;
        }
        rect.GetWorldCorners(m_WebViewCorners);
        // The version text serves only as a way to reach the status canvas.
        Canvas? canvas = maxVersionText is { IsDestroyed: false } ? maxVersionText.canvas?.rootCanvas : null;
        // An overlay canvas has its corners in screen pixels already, which a null camera tells
        // WorldToScreenPoint. Other modes need the canvas camera, and with no canvas the main
        // camera stands in.
        Camera? camera = canvas is not null ? (canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera) : Camera.main;
        // Starting from the opposite extremes lets the first corner replace all four values.
        // Taking the minimum and maximum keeps the box right even if the rectangle is turned.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = RectTransformUtility.WorldToScreenPoint(camera, m_WebViewCorners[i]);
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        float W = Screen.width;
        float H = Screen.height;
        float w = webview.screenWidth;
        float h = webview.screenHeight;
        // The order is top, left, bottom, right. Screen y grows upward, so the top inset comes
        // from maxY. On an 800 by 400 screen with x from 200 to 700, y from 50 to 300 and a 1600
        // by 800 view, the insets are 200, 400, 100 and 200. The fractions carry the result over
        // to the view's own size, and the cast drops any remainder.
        webview.SetInsets((int)((1f - maxY / H) * h), (int)(minX / W * w), (int)(minY / H * h), (int)((1f - maxX / W) * w));
    }

    // Refits the web view whenever the status canvas changes its rectangle (a resized window), while the view exists.
    private IEnumerator WatchWebViewInsets()
    {
        // Waits a frame, so the first remembered rectangle is not taken during OnEnable itself.
        yield return null;
        Rect remembered = StatusCanvasRect();
        while (webview is not null && !webview.IsDestroyed)
        {
            Rect now = StatusCanvasRect();
            if (now != remembered)
            {
                remembered = now;
                UpdateWebViewInsets();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Gives an empty rectangle when the text or its canvas is missing, so the watcher compares
    /// equal values and refits nothing.
    /// </summary>
    private Rect StatusCanvasRect() =>
        maxVersionText is { IsDestroyed: false } && maxVersionText.canvas?.rootCanvas.transform is RectTransform root ? root.rect : default;

    /// <summary>
    /// The language goes out before the init message. The answer comes back through
    /// OnMsgFromSDKProxy, where success moves on to CheckBuiltinAppUpdate. Absent configuration
    /// values are sent as empty strings and booleans as "1" or "0".
    /// </summary>
    [LuaHide]
    public void InitSDK()
    {
        CollectionManager.StartupCollection.Report(StartupContants.before_init_sdk);
        SDKProxyManager.Send(ProxyEvent.SDK_SET_LANGUAGE, new SDKSetLanguageEventData(AppConfig.Instance?.Locale ?? string.Empty));
        ClientConfig? cc = AppConfigManager.ClientConfig;
        var data = new SDKInitEventData
        {
            is_use_https = Flag(AppConfigManager.IsUseHttps()),
            is_in_sh_state = Flag(AppConfigManager.GetIsInReviewState()),
            is_use_sh_url = Flag(AppConfigManager.GetIsUseReviewUrl()),
            isMainLand = Flag(AppConfigManager.GetIsMainLand()),
            is_preStatus = Flag(AppConfigManager.IsPreStatus()),
            is_showInitView = "1",
            twitter_redirect_url = cc?.twitter_callback_url ?? string.Empty,
            FBPermissions = cc?.fb_permissions ?? string.Empty,
            customer_email = cc?.customer_email ?? string.Empty,
            open_third_login = cc?.open_third_login ?? string.Empty,
            clientConfig = cc?.content ?? string.Empty,
            zn_sdk_type = cc?.sdk_type ?? string.Empty,
        };
        SDKProxyManager.Send(ProxyEvent.SDK_INIT, data);

        static string Flag(bool on) => on ? "1" : "0";
    }

    [LuaHide]
    public void RetryInitSDK()
    {
        DestroyDialog(ref sdkInitErrorDialogKey);
        InitSDK();
    }

    /// <summary>
    /// Both dialog cases return, leaving the next step to the player's button. UpdateType.None, or
    /// a configuration without app updates, falls through to CheckResUpdate.
    /// </summary>
    [LuaHide]
    public void CheckBuiltinAppUpdate()
    {
        CollectionManager.StartupCollection.Report(StartupContants.before_app_update);
        ShowMsgInfo(checkAppUpdateString);
        if (AppConfig.Instance?.UseAppUpdate == true)
        {
            switch (CheckUpdateVersion())
            {
                case UpdateType.Optional:
                    CreateDialog(ref appUpdateOptionalDialogKey, appearNewVersionGo, strSkip, SkipAppUpdate, strUpdateNow, OpenURLForUpdate);
                    return;
                case UpdateType.Force:
                    CreateDialog(ref appUpdateForceDialogKey, appearNewVersion, strUpdateNow, OpenURLForUpdate);
                    return;
            }
        }
        CheckResUpdate();
    }

    /// <summary>Reads <c>update_range</c> ("force-optional") against the application version.</summary>
    [LuaHide]
    public UpdateType CheckUpdateVersion()
    {
        // A missing range splits into one empty part and so means no update. For "1.2.0-1.5.0",
        // version 1.1.0 is below the first bound and gives Force, 1.3.0 is only below the second
        // and gives Optional, and 1.5.0 gives None. The first bound is tested first, because a
        // version below it would usually be below the second as well.
        string[] parts = (AppConfigManager.ClientConfig?.update_range ?? string.Empty).Split('-');
        if (parts.Length < 2)
        {
            Logger.LogWarning(LOG_PREFIX + "update_range format error, skip update check");
            return UpdateType.None;
        }
        if (AppConfigManager.CheckVersion(parts[0], Application.version) > 0)
        {
            return UpdateType.Force;
        }
        return AppConfigManager.CheckVersion(parts[1], Application.version) > 0 ? UpdateType.Optional : UpdateType.None;
    }

    /// <summary>
    /// Opens the configured download page. The address comes from an unauthenticated configuration, so only an
    /// http or https address is opened.
    /// </summary>
    [LuaHide]
    public void OpenURLForUpdate()
    {
        // Either dialog may have led here, so both keys are cleared.
        DestroyDialog(ref appUpdateOptionalDialogKey);
        DestroyDialog(ref appUpdateForceDialogKey);
        string url = AppConfigManager.ClientConfig?.app_download_url ?? string.Empty;
        // Relative or malformed text fails TryCreate, and an absolute address with another scheme,
        // such as file, fails the comparison; both are only logged.
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Application.OpenURL(url);
        }
        else
        {
            Logger.LogError(LOG_PREFIX + "app_download_url is no http or https address, not opened: " + url);
        }
    }

    [LuaHide]
    public void SkipAppUpdate()
    {
        DestroyDialog(ref appUpdateOptionalDialogKey);
        CheckResUpdate();
    }

    /// <summary>
    /// Fills in the manager after its Initialize and before UpdateServerlist, which needs the
    /// address, group, version, local path and listener. The outcome arrives in one of the three
    /// OnDownloadServerlist methods.
    /// </summary>
    [LuaHide]
    public void ServerlistUpdate()
    {
        CollectionManager.StartupCollection.Report(StartupContants.before_serverlist_update);
        ShowMsgInfo(checkServerListUpdateString);
        ServerlistManager.Initialize();
        ClientConfig? cc = AppConfigManager.ClientConfig;
        ServerlistManager.RemoteUrl = AppConfigManager.FixProtocol(AppConfigManager.GetCurDomain());
        // A null configuration counts as an empty group too, so the channel code is used in both
        // cases.
        ServerlistManager.Group = string.IsNullOrEmpty(cc?.serverlist_group) ? AppConfigManager.ChannelCode : cc.serverlist_group;
        ServerlistManager.Version = cc?.server_list_version ?? string.Empty;
        ServerlistManager.LocalPath = AppConfigManager.ServerlistZipPath;
        ServerlistManager.ServerlistListener = this;
        ServerlistManager.UpdateServerlist();
    }

    [LuaHide]
    public void OnDownloadServerlistSuccess()
    {
        // Set only on this path; the other two outcomes leave the flag as it was.
        AppConfigManager.ServerListUpdateSuccess = true;
        CollectionManager.StartupCollection.Report(StartupContants.update_serverlist_success);
        UpdateServerlistComplete();
    }

    [LuaHide]
    public void OnDownloadServerlistNoUpdate()
    {
        CollectionManager.StartupCollection.Report(StartupContants.update_no_serverlist);
        UpdateServerlistComplete();
    }

    /// <summary>
    /// A failed download does not stop the boot: it is reported and then continues like the other
    /// outcomes.
    /// </summary>
    [LuaHide]
    public void OnDownloadServerlistFailed(string errorInfo)
    {
        CollectionManager.StartupCollection.Report(StartupContants.update_serverlist_error);
        UpdateServerlistComplete();
    }

    /// <summary>
    /// Common end of the three outcomes. The path is mounted before the manager is shut down, and
    /// both happen before the scene load begins.
    /// </summary>
    [LuaHide]
    public virtual void UpdateServerlistComplete()
    {
        ServerlistManager.MountPath();
        ServerlistManager.Deinitialize();
        EnterGameScene();
    }

    /// <summary>Loads the first game scene once; the script host starts just before.</summary>
    [LuaHide]
    public virtual void EnterGameScene()
    {
        if (loadLevelOperation is not null)
        {
            return;
        }
        // Ends the boot's remaining coroutines on this component, including the watcher that
        // refits the web view.
        StopAllCoroutines();
        CollectionManager.StartupCollection.Report(StartupContants.wait_for_login_gui);
        ShowMsgInfo(loadingGameSceneString);
        AppConfigManager.CurVersion = currAppVersion;
        // Subscribers run before the load is requested, so what they start is in place when the
        // scene begins loading.
        onBeforeEnterGame?.Invoke();
        loadLevelOperation = ResourceManager.LoadLevelAsync(startScene, false, OnGameSceneLoaded);
    }

    /// <summary>
    /// The LoadedStartScene hook runs first, while the operation is still held; the operation is
    /// then unloaded and the field cleared.
    /// </summary>
    private void OnGameSceneLoaded(EngineObject? scene)
    {
        LoadedStartScene();
        loadLevelOperation?.Unload();
        loadLevelOperation = null;
    }

    /// <summary>
    /// Empty hook for subclasses, called when the load callback arrives.
    /// </summary>
    [LuaHide]
    public virtual void LoadedStartScene()
    {
    }

    [LuaHide]
    public virtual void CloseSplash()
    {
        Logger.Log(LOG_PREFIX + "CloseSplash");
        SDKProxyManager.Send(ProxyEvent.SDK_CLOSE_SPLASH, new EmptyEventData());
    }

    /// <summary>
    /// Empty hook for subclasses, called after the remote configuration arrives and before the
    /// bulletin.
    /// </summary>
    [LuaHide]
    public virtual void ShowADBanner()
    {
    }

    [LuaHide]
    public bool ShouldShowADBanner() => false;

    [LuaHide]
    public void CheckPropertiesEditorOnly()
    {
    }

    /// <summary>Sends an attribution event once, on the first activation day only.</summary>
    [LuaHide]
    public void ReportAttributionUpdateStatus(string status)
    {
        // The event name itself is the preference key. The first "event_open" finds 0, stores 1
        // and is sent; a later start on the same day reads 1 and returns.
        if (!AppConfigManager.IsFirstActivationDay() || Prefs.GetInt(status, 0) == 1)
        {
            return;
        }
        Prefs.SetInt(status, 1);
        SDKProxyManager.Send(ProxyEvent.SDK_ATTRIBUTION_TRACK_SELF_DEFINE, new AttributionEventData(status));
    }
}

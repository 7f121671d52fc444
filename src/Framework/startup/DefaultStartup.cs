using System;
using System.Collections.Generic;
using Engine;
using Engine.Media;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The controller of the start scene, which boots the client and enters the game. It is not exposed to scripts; the
/// game's controller over it is, so its members are hidden from scripts but for those the game's controller lists.
/// </summary>
#pragma warning disable IDE1006 // authored scene data and scripts bind these names
public partial class DefaultStartup : GameBehaviour
{
    // Authored scene objects.
    [LuaHide]
    public GameObject? resUpdate;
    [LuaHide]
    public Text? resSpeedText;
    [LuaHide]
    public Text? resSizeText;
    [LuaHide]
    public Scrollbar? resProgressBar;
    [LuaHide]
    public GameObject? obbUpdate;
    [LuaHide]
    public Text? obbSpeedText;
    [LuaHide]
    public Text? obbSizeText;
    [LuaHide]
    public Scrollbar? obbProgressBar;
    [LuaHide]
    public GameObject? obbErrorDialog;
    [LuaHide]
    public GameObject? bulletin;
    [LuaHide]
    public GameObject? node;
    [LuaHide]
    public Button? cdnBtn;
    [LuaHide]
    public GameObject? selectNodeDialog;
    [LuaHide]
    public GameObject? goPreStatus;
    [LuaHide]
    public GameObject? adBanner;
    [LuaHide]
    public Text? msgInfo;
    [LuaHide]
    public WebView? webview;
    [LuaHide]
    public Text? maxVersionText;
    [LuaHide]
    public Text? curVersionText;
    [LuaHide]
    public string startScene = string.Empty;
    [LuaHide]
    public int autoSwitchCDNOnErrorCount = 3;

    // Texts of the start scene; authored data may replace them.
    [LuaHide]
    public string strRetry = "重试";
    [LuaHide]
    public string strSure = "确定";
    [LuaHide]
    public string strCancel = "取消";
    [LuaHide]
    public string strQuit = "退出";
    [LuaHide]
    public string strDownLoad = "下载";
    [LuaHide]
    public string strUpdateNow = "立即更新";
    [LuaHide]
    public string strSkip = "下次再说";
    [LuaHide]
    public string strSetting = "去设置";
    [LuaHide]
    public string strInitFail = "初始化失败";
    [LuaHide]
    public string getClientConfigString = "正在获取服务器配置...";
    [LuaHide]
    public string getClientConfigSuccessString = "获取服务器配置成功！";
    [LuaHide]
    public string getClientConfigFailedString = "获取客户端配置失败！";
    [LuaHide]
    public string checkAppUpdateString = "正在检测游戏版本更新...";
    [LuaHide]
    public string checkResUpdateString = "正在检测游戏资源更新...";
    [LuaHide]
    public string checkServerListUpdateString = "正在更新服务器列表...";
    [LuaHide]
    public string loadingGameSceneString = "正在加载游戏场景...";
    [LuaHide]
    public string patchDownloadingString = "更新文件({0})下载中{1}({2})";
    [LuaHide]
    public string checkPatchesErrorString = "获取补丁描述文件失败！";
    [LuaHide]
    public string crcInvalidString = "补丁校验失败！";
    [LuaHide]
    public string downloadErrorString = "补丁下载失败！";
    [LuaHide]
    public string networkErrorString = "补丁下载失败，请检查您的网络设置！";
    [LuaHide]
    public string fileWriteErrorString = "补丁下载失败，请检查是否有足够的磁盘空间！";
    [LuaHide]
    public string deviceStorageErrorString = "游戏启动失败，请检查是否有足够的磁盘空间！>={0}";
    [LuaHide]
    public string shouldDownloadString = "有新资源包（{0}），是否下载？";
    [LuaHide]
    public string shouldDownloadViaCarrierDataNetworkString = "有新资源包（{0}），是否下载？";
    [LuaHide]
    public string shouldDownloadViaLocalAreaNetworkString = "有新资源包（{0}），是否下载？";
    [LuaHide]
    public string getePermission = "权限获取引导提示文字";
    [LuaHide]
    public string getePermission2 = "权限获取引导提示文字2\n（用户已拒绝授权，但未勾选不再提醒）";
    [LuaHide]
    public string getePermission3 = "权限获取引导提示文字3\n（用户已勾选不再提醒，跳转系统权限页）";
    [LuaHide]
    public string appearNewVersion = "发现新版本，前往更新";
    [LuaHide]
    public string appearNewVersionGo = "发现新版本，是否立即更新？";
    [LuaHide]
    public string loadServerListFail = "加载服务器配置失败！";

    // Dialog keys: the pool index of the open dialog, -1 for none.
    protected int objErrorKey = -1;
    protected int appUpdateForceDialogKey = -1;
    protected int appUpdateOptionalDialogKey = -1;
    protected int remoteConfigErrorDialogKey = -1;
    protected int updateErrorDialogKey = -1;
    protected int shouldDownloadDialogKey = -1;
    protected int shouldCheckDeviceStoragerDialogKey = -1;
    protected int sdkInitErrorDialogKey = -1;
    protected int permissionsDialogKey = -1;
    protected int permissionsDialogWithRetryKey = -1;
    protected int permissionsDialogWithSettingKey = -1;

    protected readonly List<DialogObj> mlistDialogs = new();
    protected int mMaxIndex;

    protected bool showDownloadTips;
    protected bool shouldStartDownload;

    private string? m_LastPatchName;
    private long m_LastPatchSize;
    private float m_ResProgressReportTimer;

    /// <summary>
    /// Raised just before the game's start scene is loaded; the script host's start-up code sets it. It runs
    /// unprotected: an exception stops the entry into the game. It belongs to the engine host.
    /// </summary>
    [LuaHide]
    public static Action? onBeforeEnterGame
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.OnBeforeEnterGame : null;
        set => HostSlots.Require().Get<State>().OnBeforeEnterGame = value;
    }

    /// <summary>The dialogs of the pool, in pool order (the template is the first).</summary>
    [LuaHide]
    public IReadOnlyList<DialogObj> Dialogs => mlistDialogs;

    private sealed class State
    {
        public Action? OnBeforeEnterGame;
    }
}
#pragma warning restore IDE1006

using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>The controller of the start scene, which boots the client and enters the game.</summary>
#pragma warning disable IDE1006 // authored scene data and scripts bind these names
public partial class DefaultStartup : GameBehaviour
{
    // Authored scene objects.
    public GameObject? resUpdate;
    public Text? resSpeedText;
    public Text? resSizeText;
    public Scrollbar? resProgressBar;
    public GameObject? obbUpdate;
    public Text? obbSpeedText;
    public Text? obbSizeText;
    public Scrollbar? obbProgressBar;
    public GameObject? obbErrorDialog;
    public GameObject? bulletin;
    public GameObject? node;
    public Button? cdnBtn;
    public GameObject? selectNodeDialog;
    public GameObject? goPreStatus;
    public GameObject? adBanner;
    public Text? msgInfo;
    public Text? maxVersionText;
    public Text? curVersionText;
    public string startScene = string.Empty;
    public int autoSwitchCDNOnErrorCount = 3;

    // Texts of the start scene; authored data may replace them.
    public string strRetry = "重试";
    public string strSure = "确定";
    public string strCancel = "取消";
    public string strQuit = "退出";
    public string strDownLoad = "下载";
    public string strUpdateNow = "立即更新";
    public string strSkip = "下次再说";
    public string strSetting = "去设置";
    public string strInitFail = "初始化失败";
    public string getClientConfigString = "正在获取服务器配置...";
    public string getClientConfigSuccessString = "获取服务器配置成功！";
    public string getClientConfigFailedString = "获取客户端配置失败！";
    public string checkAppUpdateString = "正在检测游戏版本更新...";
    public string checkResUpdateString = "正在检测游戏资源更新...";
    public string checkServerListUpdateString = "正在更新服务器列表...";
    public string loadingGameSceneString = "正在加载游戏场景...";
    public string patchDownloadingString = "更新文件({0})下载中{1}({2})";
    public string checkPatchesErrorString = "获取补丁描述文件失败！";
    public string crcInvalidString = "补丁校验失败！";
    public string downloadErrorString = "补丁下载失败！";
    public string networkErrorString = "补丁下载失败，请检查您的网络设置！";
    public string fileWriteErrorString = "补丁下载失败，请检查是否有足够的磁盘空间！";
    public string deviceStorageErrorString = "游戏启动失败，请检查是否有足够的磁盘空间！>={0}";
    public string shouldDownloadString = "有新资源包（{0}），是否下载？";
    public string shouldDownloadViaCarrierDataNetworkString = "有新资源包（{0}），是否下载？";
    public string shouldDownloadViaLocalAreaNetworkString = "有新资源包（{0}），是否下载？";
    public string getePermission = "权限获取引导提示文字";
    public string getePermission2 = "权限获取引导提示文字2\n（用户已拒绝授权，但未勾选不再提醒）";
    public string getePermission3 = "权限获取引导提示文字3\n（用户已勾选不再提醒，跳转系统权限页）";
    public string appearNewVersion = "发现新版本，前往更新";
    public string appearNewVersionGo = "发现新版本，是否立即更新？";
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
    public static Action? onBeforeEnterGame
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.OnBeforeEnterGame : null;
        set => HostSlots.Require().Get<State>().OnBeforeEnterGame = value;
    }

    /// <summary>The dialogs of the pool, in pool order (the template is the first).</summary>
    public IReadOnlyList<DialogObj> Dialogs => mlistDialogs;

    private sealed class State
    {
        public Action? OnBeforeEnterGame;
    }
}
#pragma warning restore IDE1006

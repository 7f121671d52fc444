using System;
using System.Collections;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The game's start-scene controller over the default one: a product variant, an intro video during large
/// downloads, the sub-package in the background after the entry into the game, the repair button and the texts of
/// the scripts' start-up panels.
/// </summary>
#pragma warning disable IDE1006 // authored scene data and scripts bind these names
public class GameStartup : DefaultStartup
{
    [LuaHide]
    public const string subPkgName = "sub.pkg";
    [LuaHide]
    public const string FirstInstallKey = "FirstInstallKey";

    private const string CG_STATUS_KEY = "CG_STATUS";

    /// <summary>Download progress as scripts hear it: type, name, bytes, total bytes, bytes per second.</summary>
    public delegate void OnUpdateResDownloadProgress(int type, string name, int cur, int total, int speed);

    public enum UserStatus
    {
        nothing = 1,
        on_CG = 2,
        on_data = 3,
        on_info = 4,
        on_pinchFaceLoading = 5,
        on_pinchFace = 6,
    }

    public enum ResDownStatus
    {
        nothing = 0,
        on_waiting = 1,
        on_faceRes = 2,
        on_facePatchRes = 3,
        on_gamePatch = 4,
        on_end = 5,
    }

    protected UserStatus m_curUserStatus = UserStatus.nothing;
    protected ResDownStatus mEnumDownStatus = ResDownStatus.nothing;
    protected bool m_IsCGPlaying;
    protected bool m_IsCGEnd;
    protected bool m_IsUpdateReady;
    protected int msgDialogWithRepairKey = -1;

    public bool useSubPackage = true;
    public string mediaPath = "Video/1000.mp4";
    public UIMediaPlayer? uiMediaPlayer;
    public UIToggle? uiMediaplayerAudioToggle;
    public GameObject? uiMediaSkipBtn;
    public GameObject? mObjbg;
    public GameObject? mObjui;
    public GameObject? mBtnRepair;
    public string strGoto = "前往";
    public string checkResFacePatch = "是否下载捏脸补丁({0})";
    public string resFaceDownFinish = "捏脸资源下载完成，可体验捏脸功能";
    public string resFaceDowning = "捏脸资源({0})下载中{1}({2})";
    public string patchDownFinish = "补丁下载成功，是否前往登录游戏？";
    public string repairTips = "是否确认修复？";
    public string waitFaceRes = "优先体验捏脸，需等待捏脸资源下载完成";
    public string resDownloadString = "需要下载高清资源文件,大小{0}MB,确认继续吗？";

    /// <summary>Product variant: 0 for "_cn_cn" products, 1 for "_tw_tw", 2 for any other.</summary>
    [LuaHide]
    public int miVersion { get; private set; }

    /// <summary>The running controller.</summary>
    [LuaHide]
    public static GameStartup? mInstnce => Find()?.Instance is { IsDestroyed: false } instance ? instance : null;

    /// <summary>When set, the server-list step does not enter the game.</summary>
    public static bool subPackageDownLoadNow
    {
        get => Find()?.SubPackageDownLoadNow ?? false;
        set => HostSlots.Require().Get<State>().SubPackageDownLoadNow = value;
    }

    /// <summary>Downloads larger than this start the intro video (third variant).</summary>
    [LuaHide]
    public static int DownloadSize
    {
        get => Find()?.DownloadSize ?? 52428800;
        set => HostSlots.Require().Get<State>().DownloadSize = value;
    }

    /// <summary>Raised with 1 when the sub-package is complete.</summary>
    public static event Action<int>? onPatchLoadFinish
    {
        add => HostSlots.Require().Get<State>().OnPatchLoadFinish += value;
        remove => HostSlots.Require().Get<State>().OnPatchLoadFinish -= value;
    }

    /// <summary>Every download progress call, the counts narrowed to 32 bits.</summary>
    public static event OnUpdateResDownloadProgress? onUpdateResDownloadProgress
    {
        add => HostSlots.Require().Get<State>().OnProgress += value;
        remove => HostSlots.Require().Get<State>().OnProgress -= value;
    }

    protected override void Start()
    {
        HostSlots.Require().Get<State>().Instance = this;
        InitControl();
        if (uiMediaPlayer is not null)
        {
            uiMediaPlayer.OnMedioPlayerEventDelegate = OnMedioPlayerEvent;
            if (uiMediaplayerAudioToggle is not null)
            {
                uiMediaplayerAudioToggle.isOn = !uiMediaPlayer.Muted;
            }
        }
        NodeSubUpdateListener.Clear();
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (Find() is { } state)
        {
            state.OnProgress = null;
            state.OnPatchLoadFinish = null;
            if (ReferenceEquals(state.Instance, this))
            {
                state.Instance = null;
            }
        }
        base.OnDestroy();
    }

    [LuaHide]
    public void InitControl()
    {
        subPackageDownLoadNow = false;
        string product = AppConfig.Instance?.ProductCode ?? string.Empty;
        miVersion = product.Contains("_cn_cn", StringComparison.Ordinal) ? 0
            : product.Contains("_tw_tw", StringComparison.Ordinal) ? 1 : 2;
    }

    public override void OnLoadRemoteAppCfgSuccess()
    {
        mBtnRepair?.SetActive(true);
        base.OnLoadRemoteAppCfgSuccess();
    }

    public override IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes)
    {
        if (packageBytes > 0 && useSubPackage)
        {
            if (miVersion == 1)
            {
                OnShowFuncPanel();
            }
            else if (miVersion == 2 && DownloadSize < packageBytes + patchBytes)
            {
                PlayCG();
            }
        }
        yield return base.OnShouldStartDownload(packageBytes, patchBytes);
    }

    /// <summary>Starts the intro video; without a media player only the step and the preference are written.</summary>
    [LuaHide]
    public void PlayCG()
    {
        if (uiMediaPlayer is not null && uiMediaPlayer.IsPlaying())
        {
            return;
        }
        CollectionManager.StartupCollection.Report(StartupContants.CG_start);
        Prefs.SetInt(CG_STATUS_KEY, 1);
        if (uiMediaPlayer is not null)
        {
            uiMediaPlayer.gameObject.SetActive(true);
            uiMediaPlayer.Play(mediaPath);
            m_curUserStatus = UserStatus.on_CG;
        }
    }

    [LuaHide]
    public void OnMedioPlayerEvent(int eventType, int errorCode)
    {
        if (eventType == 2)
        {
            m_IsCGPlaying = true;
        }
    }

    /// <summary>Ends the intro video and runs the boot again from the remote configuration's success.</summary>
    [LuaHide]
    public void OnCGEnd()
    {
        if (!m_IsCGPlaying)
        {
            return;
        }
        m_curUserStatus = UserStatus.nothing;
        m_IsCGPlaying = false;
        m_IsCGEnd = true;
        if (uiMediaPlayer is not null)
        {
            uiMediaPlayer.Close();
            uiMediaPlayer.gameObject.SetActive(false);
        }
        CollectionManager.StartupCollection.Report(StartupContants.CG_end);
        OnLoadRemoteAppCfgSuccess();
    }

    [LuaHide]
    public bool NeedPlayCG() => AppConfigManager.ClientConfig?.func_open == "1" && Prefs.GetInt(CG_STATUS_KEY, 0) == 0 && !m_IsCGEnd;

    [LuaHide]
    public void OnClickCg()
    {
        if (m_curUserStatus != UserStatus.on_CG && m_curUserStatus <= UserStatus.on_info)
        {
            PlayCG();
        }
    }

    [LuaHide]
    public void OnClickGo()
    {
        if (mEnumDownStatus == ResDownStatus.on_end)
        {
            EnterGameScene();
        }
    }

    public void OnClickup_MediaSkipHandler() => OnCGEnd();

    /// <summary>Mutes the intro video by the audio toggle's own state (the argument is not read).</summary>
    public void OnValueChanged_AudioHandler(bool isOn)
    {
        if (uiMediaPlayer is not null && uiMediaplayerAudioToggle is not null)
        {
            uiMediaPlayer.SetMuted(!uiMediaplayerAudioToggle.isOn);
        }
    }

    public override void UpdateResDownloadProgress(int type, string patch, long curBytes, long totalBytes, long speed)
    {
        Find()?.OnProgress?.Invoke(type, patch, (int)curBytes, (int)totalBytes, (int)speed);
        base.UpdateResDownloadProgress(type, patch, curBytes, totalBytes, speed);
    }

    public override void UpdateServerlistComplete()
    {
        m_IsUpdateReady = true;
        if (mEnumDownStatus == ResDownStatus.nothing && !subPackageDownLoadNow)
        {
            base.UpdateServerlistComplete();
            return;
        }
        ServerlistManager.MountPath();
        ServerlistManager.Deinitialize();
    }

    public override void EnterGameScene()
    {
        if (mBtnRepair is not null)
        {
            mBtnRepair.SetActive(false);
            DestroyDialog(ref msgDialogWithRepairKey);
        }
        if (m_IsCGPlaying || mEnumDownStatus is not (ResDownStatus.nothing or ResDownStatus.on_end) || !m_IsUpdateReady)
        {
            return;
        }
        SetSubPackageDownloadStatus();
        base.EnterGameScene();
    }

    /// <summary>Keeps this controller across the scene change while the sub-package still has to come.</summary>
    [LuaHide]
    public void SetSubPackageDownloadStatus()
    {
        if (AppConfig.Instance?.UseResUpdate == true && UpdateManager.NeedDownloadPackage(subPkgName) > 0)
        {
            DontDestroyOnLoadRoot.Add(gameObject);
        }
    }

    public override void LoadedStartScene()
    {
        base.LoadedStartScene();
        if (useSubPackage && mObjbg is not null)
        {
            mObjbg.SetActive(false);
            mObjui?.SetActive(false);
        }
    }

    public override void OnNodePkgDownloadStart(string pkg)
    {
        cdnBtn?.gameObject.SetActive(true);
        base.OnNodePkgDownloadStart(pkg);
    }

    public override void OnNodePkgDownloadFinish(string pkg, long size)
    {
        base.OnNodePkgDownloadFinish(pkg, size);
        if (miVersion == 0 && Find()?.OnPatchLoadFinish is { } finish && pkg == subPkgName)
        {
            finish(1);
            CommonUtil.MountPackage(pkg);
            ClearSubObj();
        }
    }

    [LuaHide]
    public void ClearSubObj()
    {
        if (Find() is { } state)
        {
            state.OnPatchLoadFinish?.Invoke(1);
            state.OnPatchLoadFinish = null;
        }
        Destroy(gameObject);
    }

    public override void OnPatchUpdateSuccess(System.Collections.Generic.List<ResPkg> pathes)
    {
        base.OnPatchUpdateSuccess(pathes);
        OnCGEnd();
    }

    public void OnPatchNodeHideHandler() => HideSelectNodeDialog();

    public void OnClickup_Repair() =>
        CreateDialog(ref msgDialogWithRepairKey, repairTips, strCancel, CancelRepair, strSure, RepaireAndRestart);

    [LuaHide]
    public void CancelRepair() => DestroyDialog(ref msgDialogWithRepairKey);

    /// <summary>Asks the next boot to wipe patches and packages, then restarts; nothing is deleted now.</summary>
    [LuaHide]
    public void RepaireAndRestart()
    {
        AppRepair.RequestRepairOnRestart((int)AppRepair.RepairType.RepairPatchesAndPackages);
        Startup.Restart();
    }

    [LuaHide]
    public void OnCallGotoGame(int state)
    {
    }

    [LuaHide]
    public void OnShowFuncPanel()
    {
    }

    /// <summary>Hands a state to the running controller (which does nothing with it).</summary>
    public static void LuaCallState(int state) => mInstnce?.OnCallGotoGame(state);

    /// <summary>Moves the update to the content line <paramref name="currentCDN"/>; the stop restarts it there.</summary>
    public static void StartNode(string currentCDN)
    {
        PatchCollection report = CollectionManager.PatchCollection;
        report.EventType = PatchCollectionContants.type_event_patch;
        report.Report(PatchCollectionContants.patch_line_switch);
        UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(currentCDN);
        UpdateManager.StopUpdate();
    }

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private sealed class State
    {
        public GameStartup? Instance;
        public bool SubPackageDownLoadNow;
        public int DownloadSize = 52428800;
        public Action<int>? OnPatchLoadFinish;
        public OnUpdateResDownloadProgress? OnProgress;
    }
}
#pragma warning restore IDE1006

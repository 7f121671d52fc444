using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class StartSceneFlowTests : IDisposable
{
    private const string PRODUCT = "prod";

    private readonly StartupTestHost m_Host = new();
    private readonly RecordingSdk m_Sdk = new();
    private readonly DefaultStartup m_Startup;

    public StartSceneFlowTests()
    {
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        CollectionManager.PatchCollection.SetSwitch(true);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        m_Startup = StartSceneKit.Controller<DefaultStartup>();
        m_Startup.obbErrorDialog = StartSceneKit.DialogTemplate(canvas.transform);
        StartSceneKit.ProgressTexts(m_Startup);
        StartSceneKit.LineChoice(m_Startup);
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
    }

    private void Configure(Action<AppConfig>? edit = null)
    {
        m_Host.RegisterConfig(PRODUCT, edit);
        AppConfig.Initialize(PRODUCT, "");
    }

    private DefaultStartup.DialogObj[] Open => m_Startup.Dialogs.Where(d => d.Active()).ToArray();

    private int Reports(string state) => m_Sdk.Payloads("collectGameDownload").Count(p => p["processState"] == state);

    [Theory]
    [InlineData("", DefaultStartup.UpdateType.None, true)]
    [InlineData("1.2.3", DefaultStartup.UpdateType.None, true)]
    [InlineData("1.2.3-1.2.3", DefaultStartup.UpdateType.None, false)]
    [InlineData("1.2.4-1.2.9", DefaultStartup.UpdateType.Force, false)]
    [InlineData("1.0.0-1.3.0", DefaultStartup.UpdateType.Optional, false)]
    [InlineData("1.0.0-1.2.3", DefaultStartup.UpdateType.None, false)]
    public void VersionCheck_ReadsTheRangeAgainstTheApplicationVersion(string range, DefaultStartup.UpdateType expected, bool warned)
    {
        AppConfigManager.ClientConfig = new ClientConfig { update_range = range };
        Assert.Equal(expected, m_Startup.CheckUpdateVersion());
        Assert.Equal(warned, m_Host.Log.Entries.Any(e => e.Type == LogType.Warning
            && e.Message == "[DefaultStartup] update_range format error, skip update check"));
    }

    [Fact]
    public void ATooOldApplication_ShowsOnlyTheForcedUpdate_AndOpensOnlyWebAddresses()
    {
        Configure();
        AppConfigManager.ClientConfig = new ClientConfig { update_range = "9.0.0-9.0.0", app_download_url = "file:///etc/passwd" };
        m_Startup.CheckBuiltinAppUpdate();

        DefaultStartup.DialogObj dialog = Assert.Single(Open);
        Assert.Equal("发现新版本，前往更新", dialog.content!.text);
        Assert.Equal("立即更新", dialog.rightTxt!.text);
        Assert.False(dialog.leftBtn!.gameObject.activeSelf);
        Assert.Contains("7000", m_Sdk.Steps);
        Assert.DoesNotContain("8000", m_Sdk.Steps);

        dialog.rightBtn!.onClick.Invoke();
        Assert.Empty(Open);
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Message.StartsWith("Application.OpenURL", StringComparison.Ordinal));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));

        AppConfigManager.ClientConfig.app_download_url = "https://example.test/app";
        m_Startup.OpenURLForUpdate();
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "Application.OpenURL: https://example.test/app");
    }

    [Fact]
    public void TheRemoteConfigurationFailing_OffersARetry()
    {
        m_Startup.OnLoadRemoteAppCfgFailed("refused");
        Assert.Equal("获取客户端配置失败！", m_Startup.msgInfo!.text);
        DefaultStartup.DialogObj dialog = Assert.Single(Open);
        Assert.Equal(("加载服务器配置失败！", "重试"), (dialog.content!.text, dialog.rightTxt!.text));
        dialog.rightBtn!.onClick.Invoke();
        Assert.Empty(Open);
    }

    public static TheoryData<bool, string, string, string?> PermissionCases => new()
    {
        // permission UI, answer code, neverNotify, the dialog left open (none: the check is done)
        { true, "100", "0", null },
        { false, "101", "0", null },
        { true, "101", "0", "权限获取引导提示文字2\n（用户已拒绝授权，但未勾选不再提醒）" },
        { true, "101", "1", "权限获取引导提示文字3\n（用户已勾选不再提醒，跳转系统权限页）" },
    };

    [Theory]
    [MemberData(nameof(PermissionCases))]
    public void PermissionAnswers_EndTheCheckOrOpenTheRightDialog(bool permissionUi, string code, string neverNotify, string? dialogText)
    {
        Configure(c => c.UseGamePermissionUI = permissionUi);
        string json = "{\"eventName\":\"doCheckRequisitePermissions\",\"eventData\":{\"code\":\"" + code
            + "\",\"msg\":\"\",\"obj\":{\"neverNotify\":\"" + neverNotify + "\"}}}";
        // Refused twice the other way first: the later answer replaces the earlier dialog.
        m_Startup.OnMsgFromSDKProxy(json.Replace("\"neverNotify\":\"" + neverNotify, "\"neverNotify\":\"" + (neverNotify == "1" ? "0" : "1"), StringComparison.Ordinal)
            .Replace("\"code\":\"100\"", "\"code\":\"101\"", StringComparison.Ordinal));
        m_Startup.OnMsgFromSDKProxy(json);
        m_Startup.OnMsgFromSDKProxy("not json");

        bool done = (bool)typeof(DefaultStartup).GetField("permissionCheckDone", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m_Startup)!;
        Assert.Equal(dialogText is null, done);
        if (dialogText is not null)
        {
            DefaultStartup.DialogObj dialog = Assert.Single(Open);
            Assert.Equal(dialogText, dialog.content!.text);
            Assert.Equal("退出", dialog.rightTxt!.text);
            Assert.Equal(neverNotify == "1" ? "去设置" : "确定", dialog.leftTxt!.text);
            dialog.leftBtn!.onClick.Invoke();
            string sent = neverNotify == "1" ? "doOpenPermissionSetting" : "doCheckRequisitePermissions";
            Assert.Contains(m_Sdk.Messages, m => m.Contains("\"" + sent + "\"", StringComparison.Ordinal));
        }
    }

    private void Lines(string cdnList)
    {
        Configure();
        AppConfigManager.ClientConfig = new ClientConfig { cdn_list = cdnList };
        m_Startup.BuildCDNDialog();
    }

    private string[] LineStates()
    {
        Transform group = m_Startup.node!.transform.parent!;
        var states = new List<string>();
        for (int i = 0; i < group.childCount; i++)
        {
            GameObject child = group.GetChild(i).gameObject;
            if (child != m_Startup.node)
            {
                states.Add(child.GetComponentInChildren<UITextBase>(true)!.text + (child.GetComponent<UIToggle>()!.isOn ? "+" : "-"));
            }
        }
        return states.ToArray();
    }

    [Fact]
    public void LineChoice_OneToggleALine_TheNextLineWraps_AndItsTogglesCauseNoSecondSwitch()
    {
        Lines("A$http://a.test/,B$http://b.test/,C$http://c.test/");
        string[] states = LineStates();
        Assert.Equal(["A", "B", "C"], states.Select(s => s[..1]));
        int first = Array.FindIndex(states, s => s.EndsWith('+'));
        Assert.Equal(1, states.Count(s => s.EndsWith('+')));

        m_Startup.selectNodeDialog!.SetActive(true);
        string next = m_Startup.NextPatchCDNUrl();
        Assert.Equal("http://" + "abc"[(first + 1) % 3] + ".test/", next);
        Assert.Equal(1, Reports("7"));
        Assert.False(m_Startup.selectNodeDialog.activeSelf);
        Assert.Equal((first + 1) % 3, Array.FindIndex(LineStates(), s => s.EndsWith('+')));

        m_Startup.NextPatchCDNUrl();
        m_Startup.NextPatchCDNUrl();
        Assert.Equal(first, Array.FindIndex(LineStates(), s => s.EndsWith('+')));
        Assert.Equal(3, Reports("7"));

        // The player's choice while the panel shows switches once and hides it.
        m_Startup.selectNodeDialog.SetActive(true);
        int other = (first + 2) % 3;
        Transform group = m_Startup.node!.transform.parent!;
        group.GetChild(other + 1).GetComponent<UIToggle>()!.isOn = true;
        Assert.Equal(4, Reports("7"));
        Assert.False(m_Startup.selectNodeDialog.activeSelf);
        Assert.Equal("http://" + "abc"[(other + 1) % 3] + ".test/", m_Startup.NextPatchCDNUrl());
    }

    [Fact]
    public void BuildingTheLineChoiceAgain_ShowsEachLineOnce()
    {
        Lines("A$http://a.test/,B$http://b.test/");
        m_Startup.BuildCDNDialog();
        string[] states = LineStates();
        Assert.Equal(["A", "B"], states.Select(s => s[..1]));
        Assert.Single(states, s => s.EndsWith('+'));
        m_Startup.NextPatchCDNUrl();
        Assert.Single(LineStates(), s => s.EndsWith('+'));
    }

    [Fact]
    public void WithOneLine_TheNextLineIsTheSame()
    {
        Lines("Only$http://only.test/");
        Assert.Equal("http://only.test/", m_Startup.NextPatchCDNUrl());
        Assert.Equal("http://only.test/", m_Startup.NextPatchCDNUrl());
        Assert.Equal(["Only+"], LineStates());
    }

    [Fact]
    public void SilentErrors_SwitchTheLineEveryThird_AndAShownErrorSwitchesAtOnce()
    {
        Lines("A$http://a.test/,B$http://b.test/");
        UpdateManager.ResCDNUrl = "start";

        m_Startup.OnPatchDownloadError("13.pkg", false, UpdateError.NetworkError, "dropped");
        m_Startup.OnPatchDownloadError("13.pkg", false, UpdateError.NetworkError, "dropped");
        m_Startup.OnPatchDownloadFinish("12.pkg", 2048);
        Assert.Equal("start", UpdateManager.ResCDNUrl);
        Assert.Equal(0, Reports("7"));
        m_Startup.OnPatchDownloadError("13.pkg", false, UpdateError.NetworkError, "dropped");
        string switched = UpdateManager.ResCDNUrl!;
        Assert.NotEqual("start", switched);
        Assert.Equal(1, Reports("7"));
        Assert.Equal("NetworkError dropped", m_Sdk.Payloads("collectGameDownload").First(p => p["processState"] == "9")["extraParams"]);
        Assert.Empty(Open);

        m_Startup.OnPatchDownloadError("13.pkg", true, UpdateError.NetworkError, "refused");
        Assert.NotEqual(switched, UpdateManager.ResCDNUrl);
        DefaultStartup.DialogObj dialog = Assert.Single(Open);
        Assert.Equal("补丁下载失败，请检查您的网络设置！", dialog.content!.text);
        m_Startup.OnPatchReceiveData("13.pkg", 10);
        Assert.Empty(Open);

        m_Startup.OnPatchDownloadError("13.pkg", true, UpdateError.FileWriteError, "full");
        Assert.Equal("补丁下载失败，请检查是否有足够的磁盘空间！", Assert.Single(Open).content!.text);
        m_Startup.OnPatchDownloadError("13.pkg", true, (UpdateError)7, "odd");
        Assert.Equal("补丁下载失败！", Assert.Single(Open).content!.text);
        Assert.Equal("7 odd", m_Sdk.Payloads("collectGameDownload").Last(p => p["processState"] == "9")["extraParams"]);
    }

    [Fact]
    public void Success_MountsOnlyAssetArchives_InListOrder_TheLastSearchedFirst()
    {
        Configure();
        AppConfigManager.ClientConfig = new ClientConfig();
        Directory.CreateDirectory(m_Host.Folder);
        string Archive(string name, string text)
        {
            string path = Path.Combine(m_Host.Folder, name);
            File.WriteAllBytes(path, GameCacheTestKit.Zip(("shared.txt", text), (name + ".txt", text)));
            return path;
        }
        UpdateManager.HomePath = m_Host.Folder + "/patches/";
        UpdateManager.PatchesPath = m_Host.Folder + "/patches/p/";
        UpdateManager.PackagesPath = m_Host.Folder + "/patches/k/";
        UpdateManager.PatchesJsonPath = m_Host.Folder + "/patches/Patches.json";
        UpdateManager.CacheJsonPath = m_Host.Folder + "/patches/cache";
        UpdateManager.Initialize();
        List<ResPkg> list = UpdateManager.respkgs;
        list.Add(new Package { Name = "base.pkg", Path = Archive("base.pkg", "base") });
        list.Add(new Patch { Name = "0_12.pkg", Path = Archive("0_12.pkg", "full"), IsNew = false });
        list.Add(new Patch { Name = "voice_cn.pkg", Type = "voice", Path = Archive("voice_cn.pkg", "voice") });
        list.Add(new Patch { Name = "13.pkg", Path = Archive("13.pkg", "patch"), IsNew = true });
        list.Add(new Patch { Name = "missing.pkg", Path = Path.Combine(m_Host.Folder, "missing.pkg") });

        m_Startup.OnPatchUpdateSuccess(list);

        Assert.Equal("patch", GameCacheTestKit.ReadVfs("shared.txt"));
        Assert.Equal("full", GameCacheTestKit.ReadVfs("0_12.pkg.txt"));
        Assert.Null(GameCacheTestKit.ReadVfs("voice_cn.pkg.txt"));
        Assert.Equal(["13.pkg"], m_Sdk.Payloads("collectGameDownload").Where(p => p["processState"] == "5").Select(p => p["patchId"]));
        Assert.Equal(["missing.pkg"], m_Sdk.Payloads("collectGameDownload").Where(p => p["processState"] == "13").Select(p => p["patchId"]));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message == "[DefaultStartup] Mount patch failed:missing.pkg");
        Assert.Equal(["8110", "8101", "9000"], m_Sdk.Steps.Where(s => s is "8110" or "8101" or "9000"));
        Assert.False(m_Startup.resUpdate!.activeSelf);
        UpdateManager.Deinitialize();
    }

    [Fact]
    public void EnteringTheGameTwice_StartsOneLoad_AndRaisesTheScriptHostOnce()
    {
        int raised = 0;
        DefaultStartup.onBeforeEnterGame = () => raised++;
        m_Startup.startScene = "scenes/game";
        m_Startup.EnterGameScene();
        m_Startup.EnterGameScene();
        Assert.Equal(1, raised);
        Assert.Equal(["10000"], m_Sdk.Steps.Where(s => s == "10000"));
        Assert.Equal("正在加载游戏场景...", m_Startup.msgInfo!.text);
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class GameStartupTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly RecordingSdk m_Sdk = new();
    private GameStartup m_Startup = null!;

    public GameStartupTests()
    {
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        CollectionManager.PatchCollection.SetSwitch(true);
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
    }

    private void Make(string product = "game_en_en")
    {
        m_Host.RegisterConfig(product);
        AppConfig.Initialize(product, "");
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        m_Startup = StartSceneKit.Controller<GameStartup>();
        m_Startup.obbErrorDialog = StartSceneKit.DialogTemplate(canvas.transform);
        m_Startup.InitControl();
        // Prompts switched off: the download sequence ends after the intro decision.
        AppConfigManager.ClientConfig = new ClientConfig { res_notify_mode = "0" };
    }

    [Theory]
    [InlineData("game_cn_cn", 0)]
    [InlineData("x_tw_tw_y", 1)]
    [InlineData("game_en_en", 2)]
    [InlineData("game_cn", 2)]
    public void TheProductCode_GivesTheVariant(string product, int variant)
    {
        Make(product);
        Assert.Equal(variant, m_Startup.miVersion);
    }

    [Theory]
    [InlineData("game_en_en", 60, true)]
    [InlineData("game_en_en", 40, false)]
    [InlineData("game_cn_cn", 60, false)]
    public void ALargeDownload_StartsTheIntroVideo_InTheThirdVariantOnly(string product, long mib, bool played)
    {
        Make(product);
        var routine = m_Startup.OnShouldStartDownload(mib * 1024 * 1024 - 1024, 1024);
        while (routine.MoveNext())
        {
            (routine.Current as System.Collections.IEnumerator)?.MoveNext();
        }
        Assert.Equal(played, m_Sdk.Steps.Contains("4100"));
        Assert.Equal(played ? 1 : 0, Prefs.GetInt("CG_STATUS", 0));
    }

    [Fact]
    public void RepairConfirmation_SavesTheKindAndRestarts_DeletingNothingYet()
    {
        Make();
        string patch = Path.Combine(AppConfigManager.PatchesPath, "13.pkg");
        StartupTestHost.Touch(patch);
        m_Startup.OnClickup_Repair();
        DefaultStartup.DialogObj dialog = m_Startup.Dialogs.Single(d => d.Active());
        Assert.Equal(("是否确认修复？", "取消", "确定"), (dialog.content!.text, dialog.rightTxt!.text, dialog.leftTxt!.text));

        dialog.leftBtn!.onClick.Invoke();
        Assert.Equal(3, Prefs.GetInt(AppRepair.REPAIR_PREFS_KEY, 0));
        Assert.True(Startup.IsRestarting);
        Assert.True(File.Exists(patch));
    }

    [Fact]
    public void SubPackageDownloadNow_KeepsTheGameFromBeingEntered()
    {
        Make();
        GameStartup.subPackageDownLoadNow = true;
        m_Startup.UpdateServerlistComplete();
        Assert.DoesNotContain("10000", m_Sdk.Steps);

        GameStartup.subPackageDownLoadNow = false;
        m_Startup.UpdateServerlistComplete();
        Assert.Contains("10000", m_Sdk.Steps);
    }

    [Fact]
    public void TheSubPackageFinishing_InTheFirstVariant_RaisesTheFinishTwice_AndDestroysTheController()
    {
        Make("game_cn_cn");
        var heard = new List<int>();
        GameStartup.onPatchLoadFinish += heard.Add;
        m_Startup.OnNodePkgDownloadFinish("other.pkg", 10);
        Assert.Empty(heard);
        m_Startup.OnNodePkgDownloadFinish(GameStartup.subPkgName, 10);
        Assert.Equal([1, 1], heard);
        m_Host.Step();
        Assert.True(m_Startup.gameObject.IsDestroyed);
    }

    [Fact]
    public void StartNode_MovesTheUpdateToTheLine_AndProgressReachesScriptsNarrowed()
    {
        Make();
        GameStartup.StartNode("//line.test/");
        Assert.Equal(AppConfigManager.FixProtocol("//line.test/"), UpdateManager.ResCDNUrl);
        Assert.Single(m_Sdk.Payloads("collectGameDownload"), p => p["processState"] == "7");

        var heard = new List<(int, string, int, int, int)>();
        GameStartup.onUpdateResDownloadProgress += (t, n, c, tot, s) => heard.Add((t, n, c, tot, s));
        m_Startup.UpdateResDownloadProgress(2, "sub.pkg", 5, 10, 1);
        Assert.Equal([(2, "sub.pkg", 5, 10, 1)], heard);
    }

    [Fact]
    public void AScript_SubscribesToTheFinish()
    {
        Make("game_cn_cn");
        using var env = new LuaEnv();
        env.Binder.RegisterExposed(typeof(GameStartup).Assembly);
        env.DoString("done = 0\nNemora.GameStartup.onPatchLoadFinish:Add(function(code) done = done + code end)", "=finish");
        m_Startup.OnNodePkgDownloadFinish(GameStartup.subPkgName, 10);
        Assert.Equal(2L, env.DoString("return done", "=done")[0]);
    }

    [Fact]
    public void ScriptsSeeTheControllersFiftyThreeMembers_AndNoneOfTheDefaultControllers()
    {
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // As the binder takes them: public members without the hiding mark; what every engine component has is not counted.
        static bool Shown(MemberInfo m) => typeof(DefaultStartup).IsAssignableFrom(m.DeclaringType) && !m.IsDefined(typeof(LuaHideAttribute), true);
        Type type = typeof(GameStartup);
        var members = new List<string>();
        members.AddRange(type.GetMethods(ALL).Where(m => !m.IsSpecialName && Shown(m)).Select(m => m.Name + "()"));
        foreach (FieldInfo f in type.GetFields(ALL).Where(Shown))
        {
            members.Add("get " + f.Name);
            members.Add("set " + f.Name);
        }
        foreach (PropertyInfo p in type.GetProperties(ALL).Where(Shown))
        {
            members.Add("get " + p.Name);
            members.Add("set " + p.Name);
        }
        members.AddRange(type.GetEvents(ALL).Where(Shown).Select(e => "event " + e.Name));

        string[] methods = ["OnLoadRemoteAppCfgSuccess", "OnShouldStartDownload", "OnPkgStartUpdate", "OnNodePkgDownloadStart", "OnNodePkgDownloadProgress",
            "OnNodePkgDownloadFinish", "OnNodePkgDownloadError", "OnPkgCompleteUpdate", "OnPatchDownloadStart", "OnPatchNodeHideHandler", "OnPatchUpdateSuccess",
            "OnClickup_MediaSkipHandler", "OnClickup_Repair", "OnValueChanged_AudioHandler", "Exit", "LuaCallState", "StartNode"];
        string[] fields = ["useSubPackage", "mediaPath", "uiMediaPlayer", "uiMediaplayerAudioToggle", "uiMediaSkipBtn", "mObjbg", "mObjui", "mBtnRepair", "strGoto",
            "checkResFacePatch", "resFaceDownFinish", "resFaceDowning", "patchDownFinish", "repairTips", "waitFaceRes", "resDownloadString", "subPackageDownLoadNow"];
        string[] expected = [.. methods.Select(m => m + "()"), .. fields.SelectMany(f => new[] { "get " + f, "set " + f }), "event onPatchLoadFinish", "event onUpdateResDownloadProgress"];
        Assert.Equal(53, expected.Length);
        Assert.Equal(expected.Order(StringComparer.Ordinal), members.Distinct().Order(StringComparer.Ordinal));
    }
}

/*
 * Runs whole boots of the start scene against local HTTP servers and compares what the servers,
 * the SDK recorder and the mounted files show afterwards. The constructor bundles a tiny title
 * scene and installs a hook that copies the controller's display just before that scene replaces
 * it. A test publishes its data with Configure, then Patch for each archive, then Manifest, which
 * lists the patches collected so far. It then steps the host through Boot, WaitForDialog or
 * FirstLine, and a boot counts as finished when the title scene has loaded. Faults set on a server
 * or a content line steer the boot into retries, dialogs and line switches.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using ClientConfigTool;
using Engine;
using Engine.Assets.Build;
using TestKit;
using Xunit;
using Object = Engine.Object;

namespace Nemora.Tests.startup;

/// <summary>
/// The cold boot of scene 0, the authored start scene, against real servers: a configuration server (remote
/// configuration, patch manifest, server list) and two content lines serving the patches.
/// </summary>
[Collection("Engine")]
public sealed class StartSceneBootTests : IDisposable
{
    private const string PRODUCT = "nemora";
    private const string PROJECT = "4711";
    /// <summary>
    /// Starts with the res_url that Configure publishes, followed by the application version 1.2.3.
    /// The content lines serve the archives below it, the configuration server the manifest.
    /// </summary>
    private const string DIR = "/res/1.2.3/cn/";
    /// <summary>
    /// The parts "nemora" and "ch" repeat PRODUCT and the ChannelCode given to the SDK, and must
    /// change with them.
    /// </summary>
    private const string CONFIG = "/version/nemora/client/ch/1/cc.pkg";
    /// <summary>
    /// The part "grp" is the serverlist_group that Configure publishes.
    /// </summary>
    private const string LIST = "/version/nemora/client/grp/1/server_list.pkg";
    /// <summary>
    /// Serves as the bundled file's name, as the path of the loaded scene and as the sign that a
    /// boot is complete.
    /// </summary>
    private const string TITLE = "assets/game/scenes/start.scene";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Config = HttpTestServer.Start();
    private readonly HttpTestServer[] m_Lines = [HttpTestServer.Start(), HttpTestServer.Start()];
    private readonly RecordingSdk m_Sdk = new() { ProductCode = PRODUCT, ProductId = 4711 };
    private readonly List<string> m_Loaded = new();
    /// <summary>
    /// The manifest entries as JSON, in the order of the Patch calls.
    /// </summary>
    private readonly List<string> m_Patches = new();
    private int m_Entered;

    // What the controller showed just before the game scene replaced it.
    private string[] m_DialogTexts = [];
    /// <summary>
    /// One caption for each content line, with "+" if its toggle is on and "-" if not, as in "A-",
    /// "B+".
    /// </summary>
    private string[] m_LineCaptions = [];
    private (string, string) m_Versions;
    private string[] m_OpenAtEntry = [];

    public StartSceneBootTests()
    {
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        string content = Path.Combine(m_Host.Folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "assets/game/scenes"));
        File.WriteAllText(Path.Combine(content, TITLE), """{"roots": [{"name": "TitleRoot"}]}""");
        // Bundled before the host is stepped, since the boot ends by loading the title scene from
        // this output.
        Bundler.Build(new BundlerOptions
        {
            ContentFolder = content,
            OutputFolder = Application.dataPath,
            ResourcesFolder = AuthoredStartScene.ResourcesFolder(),
        });
        SceneManager.RegisterBuiltinScene(AuthoredStartScene.SCENE);
        SceneManager.RegisterScene("restart", static _ => { });
        Startup.AddStartupHook(m_Host.Host);

        m_Sdk.Values["ChannelCode"] = "ch";
        m_Host.RegisterSdk(PRODUCT);
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        m_Host.RegisterConfig(PRODUCT, c => c.DomainList = [m_Config.BaseUrl]);
        m_Config.AddFile(LIST, GameCacheTestKit.Zip(("servers.json", "[1]")));
        // Assigning, not adding, replaces an earlier hook, so m_Entered counts only this test's
        // entries. The texts must be copied here because the controller is destroyed once the
        // title scene is in.
        DefaultStartup.onBeforeEnterGame = () =>
        {
            m_Entered++;
            GameStartup startup = Object.FindObjectOfType<GameStartup>()!;
            m_Versions = (startup.curVersionText!.text, startup.maxVersionText!.text);
            m_DialogTexts = startup.Dialogs.Select(d => d.content!.text).ToArray();
            m_OpenAtEntry = startup.Dialogs.Where(d => d.Active()).Select(d => d.content!.text).ToArray();
            Transform group = startup.node!.transform.parent!;
            // The template node is a sibling of the lines built from it and is left out; the
            // others keep the order of the list of lines.
            m_LineCaptions = Enumerable.Range(0, group.childCount).Select(i => group.GetChild(i).gameObject)
                .Where(g => g != startup.node).Select(g => g.GetComponentInChildren<UITextBase>(true)!.text + (g.GetComponent<UIToggle>()!.isOn ? "+" : "-"))
                .ToArray();
        };
        // Keeps load order and repeats, so a second load of the title scene would show.
        SceneManager.sceneLoaded += (scene, _) => m_Loaded.Add(scene.path);
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        PhysFS.Deinitialize();
        // The host stops before the servers do, so no frame runs against a closed server.
        m_Host.Dispose();
        m_Config.Dispose();
        foreach (HttpTestServer line in m_Lines)
        {
            line.Dispose();
        }
    }

    /// <summary>The remote configuration with the content lines named A and B (or only A), and further fields.</summary>
    private void Configure(int lines = 2, string more = "")
    {
        // Gives "A$" and the address of the first line, then a comma and "B$" with the second. The
        // letters come from a string of two, which limits the number of lines to two.
        string cdn = string.Join(",", m_Lines.Take(lines).Select((s, i) => "AB"[i] + "$" + s.BaseUrl));
        // The extra fields are pasted in behind the last value, so a non-empty text has to begin
        // with a comma.
        string json = "{\"cdn_list\":\"" + cdn + "\",\"res_url\":\"/res/\",\"res_version\":\"c1\",\"update_range\":\"1.0.0-1.0.0\","
            + "\"res_notify_mode\":\"0\",\"serverlist_group\":\"grp\",\"server_list_version\":\"1\"" + more + "}";
        // PROJECT repeats, as text, the ProductId given to the recording SDK; the package is made
        // for this pair.
        m_Config.AddFile(CONFIG, ClientConfigPackage.Pack(json, PRODUCT, PROJECT));
    }

    /// <summary>A patch archive holding text files, served by every content line.</summary>
    private byte[] Patch(string name, params (string Name, string Text)[] files)
    {
        byte[] bytes = GameCacheTestKit.Zip(files);
        foreach (HttpTestServer line in m_Lines)
        {
            line.AddFile(DIR + name, bytes);
        }
        // Size and checksum are taken from the very bytes served, so the entry matches the
        // download. The entry reaches a manifest only if Manifest is called afterwards.
        m_Patches.Add($$"""{"Name":"{{name}}","Size":"{{bytes.Length}}","Crc":"{{System.IO.Hashing.Crc32.HashToUInt32(bytes)}}"}""");
        return bytes;
    }

    /// <summary>
    /// Writes the entries collected up to this call; a later Patch needs another Manifest.
    /// </summary>
    private void Manifest(int max) =>
        m_Config.AddFile(DIR + "Patches.json", Encoding.UTF8.GetBytes("{\"MaxVersion\":\"" + max + "\",\"Package\":[],\"Patch\":[" + string.Join(",", m_Patches) + "]}"));

    /// <summary>
    /// Returns false when the time runs out instead of failing, which lets the caller add Trace to
    /// its message.
    /// </summary>
    private bool Boot(double seconds = 30) => GameCacheTestKit.RunUntil(m_Host, () => m_Loaded.Contains(TITLE), seconds);

    /// <summary>
    /// Text for failure messages: the reported steps, then the warnings and errors, plus ordinary
    /// log lines only where they mention UpdateManager.
    /// </summary>
    private string Trace() => string.Join(",", m_Sdk.Steps) + "\n" + string.Join("\n", m_Host.Log.Entries.Where(e => e.Type != LogType.Log || e.Message.Contains("UpdateManager", StringComparison.Ordinal)).Select(e => e.Message));

    /// <summary>
    /// Counts the download reports of one state, compared as text.
    /// </summary>
    private int Reports(string state) => m_Sdk.Payloads("collectGameDownload").Count(p => p["processState"] == state);

    /// <summary>
    /// Counts transfers only: they carry a Range header, while the request for the length does not.
    /// </summary>
    private int Gets(HttpTestServer line, string name) => line.RequestsFor(DIR + name).Count(r => r.Header("Range") != null);

    private static DefaultStartup.DialogObj[] Open(GameStartup startup) => startup.Dialogs.Where(d => d.Active()).ToArray();

    /// <summary>The start scene's controller once it shows a dialog, and that dialog.</summary>
    private DefaultStartup.DialogObj WaitForDialog(out GameStartup startup)
    {
        GameStartup? found = null;
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => (found = Object.FindObjectOfType<GameStartup>()) is not null && Open(found).Length > 0), Trace());
        startup = found!;
        // Two dialogs open at the same time fail here, so callers can rely on the returned one
        // being the only one.
        return Assert.Single(Open(startup));
    }

    /// <summary>The content line the controller picked first, once it has built the line choice.</summary>
    private int FirstLine()
    {
        GameStartup? startup = null;
        // Three children are the template and two lines, so this works only after Configure with
        // both lines; with one line it would run into the time limit.
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => (startup = Object.FindObjectOfType<GameStartup>()) is not null
            && startup.node!.transform.parent!.childCount == 3));
        Transform group = startup!.node!.transform.parent!;
        // Child 0 is the template and child 1 is line A, so the result is an index into m_Lines.
        return group.GetChild(1).GetComponent<UIToggle>()!.isOn ? 0 : 1;
    }

    [Fact]
    public void SceneZero_BootsToTheGame_ReportingEveryStepOnceInOrder_AndEntersOnce()
    {
        Configure();
        Patch("0_12.pkg", ("marker.txt", "patched"));
        Manifest(12);

        // Waits for the entry and not for the loaded scene, so that the second call below comes
        // while the load is still under way.
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Entered == 1, 30), string.Join(",", m_Sdk.Steps) + "\n" + string.Join("\n", m_Config.Requests.Select(r => r.Method + " " + r.Path + r.Query + " " + r.StatusCode)) + string.Join("\n", m_Host.Log.Entries.Where(e => e.Type != LogType.Log || e.Message.Contains("UpdateManager", StringComparison.Ordinal)).Select(e => e.Message)));
        // A second entry while the first load runs starts nothing.
        GameStartup startup = Object.FindObjectOfType<GameStartup>()!;
        startup.EnterGameScene();
        Assert.True(Boot());
        // Some further frames give a repeated load or report the chance to appear before the exact
        // comparisons.
        m_Host.Step(5);

        // The full list is compared, so a missing, repeated or misplaced step fails.
        Assert.Equal(["1000", "2000", "3000", "4000", "5000", "6000", "7000", "8000", "8010", "8070", "8080", "8110", "9000", "9010", "10000"], m_Sdk.Steps);
        Assert.Equal(1, m_Entered);
        Assert.Equal([AuthoredStartScene.SCENE, TITLE], m_Loaded);
        Assert.Equal(TITLE, SceneManager.GetActiveScene().path);
        Assert.True(startup.IsDestroyed);
        Assert.Equal("patched", GameCacheTestKit.ReadVfs("marker.txt"));
        Assert.Equal("[1]", GameCacheTestKit.ReadVfs("servers.json"));
        // Summed over both lines because either may have been picked first; the archive is fetched
        // once in all.
        Assert.Equal(1, m_Lines.Sum(l => Gets(l, "0_12.pkg")));
        Assert.Equal(2, m_LineCaptions.Length);
        Assert.Equal(["event_open", "update_1", "update_2"], m_Sdk.Payloads("doAppflyerTrackSelfDefine").Select(p => p["selfEventName"]));
        // Application version 1.2.3 followed by resource version 12.
        Assert.Equal(("1.2.3.12", "1.2.3.12"), m_Versions);
    }

    [Fact]
    public void ThreeSilentDrops_SwitchToTheOtherLine_OnceEvenWithTheLineChoiceOpen()
    {
        Configure();
        // The archive has to be longer than the 1000 bytes after which the transfers below are
        // dropped.
        Patch("0_12.pkg", ("marker.txt", new string('x', 20000)));
        Manifest(12);
        // The pick differs between runs, so the faults are placed only once it is known, before
        // the download reaches the archive.
        int first = FirstLine();
        // The length request passes; the three transfers after it drop.
        m_Lines[first].EnqueueFault(DIR + "0_12.pkg", new HttpFault());
        // Queued faults are used up one for each request. Three drops match the controller's
        // autoSwitchCDNOnErrorCount of 3, so the third one brings the switch.
        for (int i = 0; i < 3; i++)
        {
            m_Lines[first].EnqueueFault(DIR + "0_12.pkg", HttpFault.DropAfter(1000));
        }
        // The player opened the line choice: the switch's own toggle changes must not switch a second time.
        Object.FindObjectOfType<GameStartup>()!.ShowSelectNodeDialog();

        Assert.True(Boot(60), Trace());

        Assert.Equal(3, Gets(m_Lines[first], "0_12.pkg"));
        // Only a lower bound, as the archive may take more than one transfer on the new line.
        Assert.True(Gets(m_Lines[1 - first], "0_12.pkg") >= 1);
        // Three drops give three reports of state 9 but a single one of state 7.
        Assert.Equal(1, Reports("7"));
        Assert.Equal(3, Reports("9"));
        // If line A was first, the boot ends on B, and the other way round.
        Assert.Equal(first == 0 ? ["A-", "B+"] : ["A+", "B-"], m_LineCaptions);
        Assert.Equal(new string('x', 20000), GameCacheTestKit.ReadVfs("marker.txt"));
    }

    [Fact]
    public void ARefusedLength_ShowsTheNetworkDialog_AndSwitchesAtOnce()
    {
        Configure();
        Patch("0_12.pkg", ("marker.txt", "patched"));
        Manifest(12);
        int first = FirstLine();
        // Unlike a queued fault, this one stays, so the line refuses for the whole test.
        m_Lines[first].SetFault(DIR + "0_12.pkg", HttpFault.Status(503));

        Assert.True(Boot(), Trace());

        // The captured texts include closed dialogs, so this one is found although the boot has
        // moved on by itself.
        Assert.Contains("补丁下载失败，请检查您的网络设置！", m_DialogTexts);
        Assert.Equal(1, Reports("7"));
        // The refusal hits the length request, so no transfer was tried on this line.
        Assert.Equal(0, Gets(m_Lines[first], "0_12.pkg"));
        Assert.Equal(1, Gets(m_Lines[1 - first], "0_12.pkg"));
        Assert.Contains("8071", m_Sdk.Steps);
    }

    [Fact]
    public void WithOneLine_SilentDropsKeepTheLine()
    {
        Configure(lines: 1);
        Patch("0_12.pkg", ("marker.txt", new string('y', 20000)));
        Manifest(12);
        // With a single line the index is known, and FirstLine would not end, since it waits for
        // two.
        m_Lines[0].EnqueueFault(DIR + "0_12.pkg", new HttpFault());
        for (int i = 0; i < 3; i++)
        {
            m_Lines[0].EnqueueFault(DIR + "0_12.pkg", HttpFault.DropAfter(1000));
        }

        Assert.True(Boot(60), Trace());

        Assert.Equal(["A+"], m_LineCaptions);
        // State 7 is reported once even though there is no other line to go to. With the queued
        // faults used up, the next transfer from the same server gets through.
        Assert.Equal(1, Reports("7"));
        Assert.Empty(m_Lines[1].Requests);
        Assert.Equal(new string('y', 20000), GameCacheTestKit.ReadVfs("marker.txt"));
    }

    [Fact]
    public void OnSuccess_OnlyAssetArchivesMount_TheNewestSearchedFirst_AndTheSecondReportGoesOutOnce()
    {
        Configure();
        // The file shared.txt is in all four archives, so its content tells which archive is
        // searched first, and voice.txt tells whether a voice archive was mounted.
        byte[] full = Patch("0_12.pkg", ("shared.txt", "full"), ("full.txt", "full"));
        byte[] voice = Patch("voice_0_12.pkg", ("voice.txt", "voice"), ("shared.txt", "voice"));
        Patch("voice_13.pkg", ("voice.txt", "voice 13"), ("shared.txt", "voice"));
        Patch("13.pkg", ("shared.txt", "patch"));
        Manifest(13);
        // Version 12 came with an earlier start: its full archives are on disk.
        m_Host.Host.AddStartupHook(StartupStage.BeforeSceneLoad, () =>
        {
            // The paths come before Save because the stored state is written through them, and
            // this hook runs before the scene's controller could set them.
            UpdateManager.HomePath = AppConfigManager.PatchesHomePath;
            UpdateManager.CacheJsonPath = AppConfigManager.PatchesCacheJsonPath;
            Directory.CreateDirectory(AppConfigManager.PatchesPath);
            File.WriteAllBytes(AppConfigManager.PatchesPath + "0_12.pkg", full);
            File.WriteAllBytes(AppConfigManager.PatchesPath + "voice_0_12.pkg", voice);
            // The "c1" equals the res_version from Configure and 12 is the version on disk, so
            // only the step to 13 is left to fetch.
            new UpdateCacheDataConfig { LastAppVersion = "1.2.3", LocalResVersion = 12, MaxResVersionFirstDownload = 12, PatchesResVersion = "c1" }.Save();
        });

        Assert.True(Boot(), Trace());

        Assert.Equal("patch", GameCacheTestKit.ReadVfs("shared.txt"));
        Assert.Equal("full", GameCacheTestKit.ReadVfs("full.txt"));
        // The voice archives are on disk, one from before and one just downloaded, yet neither may
        // be mounted.
        Assert.Null(GameCacheTestKit.ReadVfs("voice.txt"));
        // Reduced to distinct, sorted names because an archive may take several transfers. The
        // version 12 archives are missing from the list since they were already there.
        Assert.Equal(["13.pkg", "voice_13.pkg"], m_Lines.SelectMany(l => l.Requests).Where(r => r.Header("Range") != null).Select(r => r.Path[DIR.Length..]).Distinct().Order());
        Assert.Equal(["13.pkg"], m_Sdk.Payloads("collectGameDownload").Where(p => p["processState"] == "5").Select(p => p["patchId"]));
        // Two archives were downloaded, but the event goes out once.
        Assert.Single(m_Sdk.Payloads("doAppflyerTrackSelfDefine"), p => p["selfEventName"] == "update_2");
    }

    [Fact]
    public void EveryConfigurationDomainRefused_OffersARetry_WhichWalksTheDomainsAgainFromTheFirst()
    {
        using HttpTestServer second = HttpTestServer.Start();
        m_Host.RegisterConfig(PRODUCT, c => c.DomainList = [m_Config.BaseUrl, second.BaseUrl]);
        // The first answers late, so a request to the second can only come after it.
        m_Config.SetFault(CONFIG, new HttpFault { StatusCode = 503, HeaderDelay = TimeSpan.FromMilliseconds(100) });
        second.SetFault(CONFIG, HttpFault.Status(503));

        DefaultStartup.DialogObj dialog = WaitForDialog(out GameStartup startup);
        Assert.Equal(("加载服务器配置失败！", "重试"), (dialog.content!.text, dialog.rightTxt!.text));
        // One request for each domain before the dialog opens: the walk does not repeat by itself.
        Assert.Equal((1, 1), (m_Config.RequestsFor(CONFIG).Count, second.RequestsFor(CONFIG).Count));

        dialog.rightBtn!.onClick.Invoke();
        Assert.Empty(Open(startup));
        // Stops when the request arrives, while the answer is still held back for 100
        // milliseconds. The second server's count is therefore still one, which shows that the
        // retry starts at the first domain.
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Config.RequestsFor(CONFIG).Count == 2));
        Assert.Single(second.RequestsFor(CONFIG));
        // The same dialog object is opened again for the second failure.
        Assert.Same(dialog, WaitForDialog(out _));
        Assert.Equal(2, second.RequestsFor(CONFIG).Count);

        // The servers are back: the next retry goes on into the game.
        m_Config.SetFault(CONFIG, null);
        // Only the first server gets its configuration back; the second goes on refusing, so the
        // boot succeeds through the first domain.
        Configure();
        Patch("0_12.pkg", ("marker.txt", "patched"));
        Manifest(12);
        dialog.rightBtn!.onClick.Invoke();
        Assert.True(Boot(), Trace());
        Assert.Equal(1, m_Entered);
    }

    public static TheoryData<string, string, string, string> PermissionCases => new()
    {
        // the proxy's first answer (code, neverNotify), the dialog it leaves open (none: the boot goes on), what its left button sends
        { "100", "0", "", "" },
        { "101", "0", "权限获取引导提示文字2\n（用户已拒绝授权，但未勾选不再提醒）", "doCheckRequisitePermissions" },
        { "101", "1", "权限获取引导提示文字3\n（用户已勾选不再提醒，跳转系统权限页）", "doOpenPermissionSetting" },
    };

    [Theory]
    [MemberData(nameof(PermissionCases))]
    public void UnderThePermissionGuide_TheProxysAnswerOpensTheRightDialog_AndTheBootGoesOnOnceGranted(string code, string neverNotify, string left, string sent)
    {
        Configure();
        Patch("0_12.pkg", ("marker.txt", "patched"));
        Manifest(12);
        // Registers the product again in place of the constructor's configuration, so the domain
        // list has to be given once more.
        m_Host.RegisterConfig(PRODUCT, c =>
        {
            c.DomainList = [m_Config.BaseUrl];
            c.UseGamePermissionUI = true;
        });
        // Holds the boot at the guide; the last case later sets it to "0" to stand for granted
        // permissions.
        m_Sdk.Values["HasRequisiteSelfPermissions"] = "1";
        var first = new SDKCommonResult(code, string.Empty);
        first.obj.neverNotify = neverNotify;
        // The first request gets the answer of the case and a second one gets "100", the code that
        // lets the boot go on. The middle case uses both.
        m_Sdk.Answers["doCheckRequisitePermissions"] = new Queue<SDKCommonResult>([first, new SDKCommonResult("100", string.Empty)]);

        DefaultStartup.DialogObj guide = WaitForDialog(out GameStartup startup);
        Assert.Equal(("权限获取引导提示文字", "确定"), (guide.content!.text, guide.rightTxt!.text));
        Assert.Equal(["1000"], m_Sdk.Steps);
        guide.rightBtn!.onClick.Invoke();
        // An empty text marks the case granted at once, which opens no second dialog.
        if (left.Length > 0)
        {
            DefaultStartup.DialogObj refused = Assert.Single(Open(startup));
            Assert.Equal((left, "退出"), (refused.content!.text, refused.rightTxt!.text));
            // Five more frames without a new step show that the boot really waits for the player.
            m_Host.Step(5);
            Assert.Equal(["1000"], m_Sdk.Steps);
            refused.leftBtn!.onClick.Invoke();
            // The quotes around the name keep a longer method name from matching.
            Assert.Contains(m_Sdk.Messages, m => m.Contains("\"" + sent + "\"", StringComparison.Ordinal));
            if (neverNotify == "1")
            {
                // Granted in the system settings: the resumed application reads the value again.
                m_Sdk.Values["HasRequisiteSelfPermissions"] = "0";
                // In this case the left button only leads to the settings, so no second answer
                // comes from the queue; pausing and resuming is what makes the game check again.
                m_Host.Host.SetPaused(true);
                m_Host.Host.SetPaused(false);
            }
        }

        Assert.True(Boot(), Trace());
        // Both the guide and the refusal must be closed by the time the game is entered.
        Assert.Empty(m_OpenAtEntry);
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[DefaultStartup] WaitForCheckPermissions done!");
    }

    [Fact]
    [Trait("Category", "Browser")]
    public void ABulletinWindowHoldingNow_LoadsItsPageInTheWebView_FittedToItsPanel_AndTheBootWaitsForItsEnd()
    {
        const string PAGE = "/GameConfig/nemora/bulletin/start/cn/ch.html";
        m_Config.AddFile(PAGE, Encoding.UTF8.GetBytes("<!doctype html><html><body style=\"background:#fff\">bulletin</body></html>"));
        // The window from 2000 to 2099 holds the present time, and the bulletin's address is built
        // on the configuration server.
        Configure(more: ",\"bulletin_date\":\"2000-01-01 00:00:00_2099-12-31 23:59:59\",\"domain_dyn_conf\":\"" + m_Config.BaseUrl + "\"");
        Patch("0_12.pkg", ("marker.txt", "patched"));
        Manifest(12);

        GameStartup? startup = null;
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => (startup = Object.FindObjectOfType<GameStartup>()) is not null && startup.webview!.isShown, 60), Trace());
        Engine.Media.WebView view = startup!.webview!;
        Assert.True(startup.bulletin!.activeSelf);
        Assert.Equal("cn", m_Config.RequestsFor(PAGE).Single().Header("X-ZN-Locale"));
        // The panel's 940x460 page area, 4 units below the middle of the 1280x720 screen; the top's 133.99... truncated.
        Assert.Equal((133, 170, 126, 170), (view.insetTop, view.insetLeft, view.insetBottom, view.insetRight));
        Assert.False(view.zoomEnabled || view.backButtonEnabled || view.toolbarEnabled);
        // A wider window changes the canvas (scaled by the square root of 1.25): the watcher fits the view again.
        m_Host.Host.SetScreenSize(1600, 720);
        m_Host.Step(3);
        // The scale is the square root of 1.25, about 1.118, so the page area becomes about 1051
        // by 514 and its offset 4.5. That leaves (1600 - 1051) / 2 = 274.5 at the sides, 102.9 +
        // 4.5 = 107.3 above and 102.9 - 4.5 = 98.4 below.
        Assert.InRange(view.insetTop, 106, 108);
        Assert.InRange(view.insetLeft, 273, 275);
        Assert.InRange(view.insetBottom, 97, 99);
        Assert.Equal(view.insetLeft, view.insetRight);
        // Going back to the first size must give the first insets exactly, so repeated fitting
        // adds up no error.
        m_Host.Host.SetScreenSize(1280, 720);
        m_Host.Step(3);
        Assert.Equal((133, 170, 126, 170), (view.insetTop, view.insetLeft, view.insetBottom, view.insetRight));
        Assert.True(view.openLinksInExternalBrowser);
        // Ten frames with the panel open: step 5000 is out and 6000 must wait until the bulletin
        // is closed.
        m_Host.Step(10);
        Assert.Contains("5000", m_Sdk.Steps);
        Assert.DoesNotContain("6000", m_Sdk.Steps);

        // The panel's own closing button.
        startup.bulletin.transform.Find("Panel/Close")!.GetComponent<UIButton>()!.onClick.Invoke();
        Assert.False(startup.bulletin.activeSelf);
        Assert.False(view.isShown);
        Assert.True(Boot(), Trace());
        Assert.Equal(1, m_Entered);
    }

    [Fact]
    public void ALargeDownload_PlaysTheIntroVideo_WhoseEndAfterTheUpdateEntersTheGame()
    {
        using var media = new Nemora.Tests.ui.MediaFixture();
        string video = Path.Combine(Application.streamingAssetsPath, "Video", "1000.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        File.Copy(media.Clip, video);
        Configure(more: ",\"func_open\":\"1\"");
        Patch("0_12.pkg", ("marker.txt", "patched"));
        const int PACKAGE = 600_000;
        foreach (HttpTestServer line in m_Lines)
        {
            line.AddPatternFile(DIR + "main_x.pkg", PACKAGE, 3);
            // Slow enough that the video has started before the update ends.
            line.SetFault(DIR + "main_x.pkg", HttpFault.Slow(400_000));
        }
        // Uses the same length and the same last argument as the served pattern, so the checksum
        // fits. The one entry in SegCrc covers the whole package.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(TestContent.Bytes(0, PACKAGE, 3));
        // Written by hand because Manifest leaves the Package list empty.
        m_Config.AddFile(DIR + "Patches.json", Encoding.UTF8.GetBytes("{\"MaxVersion\":\"12\",\"Package\":[{\"Name\":\"main_x.pkg\",\"Size\":\""
            + PACKAGE + "\",\"Auto\":\"1\",\"SegCrc\":[\"" + crc + "\"]}],\"Patch\":[" + string.Join(",", m_Patches) + "]}"));
        // Set below the package's 600,000 bytes, so this download counts as large enough for the
        // video.
        GameStartup.DownloadSize = 100_000;
        bool played = false;
        // The flag stays true once the line has been seen, whatever is logged later.
        m_Host.OnLog = line => played |= line == "[CollectionManager] {\"eventName\":\"collectGameStart\",\"eventData\":{\"eventId\":\"4100\"}}";

        GameStartup? startup = null;
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => (startup = Object.FindObjectOfType<GameStartup>()) is not null && startup.uiMediaPlayer!.IsPlaying(), 30), Trace());
        Assert.True(startup!.uiMediaPlayer!.gameObject.activeSelf);
        // Already stored while the video plays, before the game is entered.
        Assert.Equal(1, Prefs.GetInt("CG_STATUS", 0));
        Assert.Equal(0, m_Entered);
        // The sound toggle mutes by its own state.
        UIToggle sound = startup.uiMediaplayerAudioToggle!;
        Assert.True(sound.isOn);
        sound.isOn = false;
        Assert.True(startup.uiMediaPlayer.Muted);

        Assert.True(Boot(60), Trace());
        Assert.True(played);
        List<string> steps = m_Sdk.Steps;
        // The video starts before step 8110 and ends after it. IndexOf gives -1 for a missing
        // step, which would let an absent 4100 pass, so the flag from the log is checked first.
        Assert.True(steps.IndexOf("4100") < steps.IndexOf("8110") && steps.IndexOf("8110") < steps.IndexOf("4101"), string.Join(",", steps));
        Assert.Equal(1, m_Entered);
        // The end of the update and the end of the video both lead towards the game, yet the title
        // scene may load only once.
        Assert.Equal(1, m_Loaded.Count(p => p == TITLE));
    }
}

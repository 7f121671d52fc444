/*
 * Drives the client's doInit from the message that starts it to the answer that ends it, with a
 * LocalAccountServer in the same process. InitializeAsync starts the server, the in-memory
 * credential store and the answer collector; a test then calls Start, which has to come before the
 * first Send because it registers the configuration and brings up the proxy manager. Requests go
 * in as JSON through SDKProxyManager.Send and answers gather in m_Answers, while Answer and Until
 * step the engine on the test's own thread. What the client asked for is read from the server's
 * request list or from the client's log.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using AccountServer;
using Engine;
using Engine.Assets.Build;
using Engine.Device;
using Engine.Scripting;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.account;

/// <summary>The account client's initialisation against the local account server, in process.</summary>
[Collection("Engine")]
public sealed class AccountInitTests : IAsyncLifetime
{
    /// <summary>
    /// The preference behind the device id. Its "nemora" part is the product code that Start gives
    /// the record, so the two have to change together.
    /// </summary>
    private const string UUID_KEY = "Nemora.SimpleSDK.nemora.UUID";

    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Filled in by InitializeAsync, which xunit awaits before it runs the test body.
    /// </summary>
    private LocalAccountServer m_Server = null!;
    private SdkAnswers m_Answers = null!;

    public async Task InitializeAsync()
    {
        m_Server = await LocalAccountServer.StartAsync(new AccountServerOptions());
        Credentials.Use(new MemoryCredentialStore());
        // Created before any test can call Start, so it is in place when the first message is
        // sent.
        m_Answers = new SdkAnswers();
    }

    public async Task DisposeAsync()
    {
        // The client goes down before the server it talks to. The log and the server's keys are
        // read after that, so lines written during the shutdown are searched as well, and both
        // must stay readable once their owners are disposed.
        m_Answers.Dispose();
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
        await m_Server.DisposeAsync();
        // No key, password or token of the run reached the log.
        foreach (LogEntry entry in m_Host.Log.Entries)
        {
            // These four server keys are what is searched for, as plain substrings of each
            // message, after each test of the class.
            foreach (string secret in new[] { m_Server.Key, m_Server.AppKey, m_Server.QKKey, m_Server.QrCodeKey })
            {
                Assert.DoesNotContain(secret, entry.Message);
            }
        }
    }

    [Fact]
    public void DoInit_OnTheAndroidRecord_FetchesTheConfigurationThenInits_AndAnswers100()
    {
        Start(PCUseSDKType.Android);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");

        Assert.Equal(("doInit", "100", ""), Answer());
        // The order matters: init.do is asked only after the configuration has been fetched. A
        // request prints as listener, method and path, without its query.
        Assert.Equal(["config GET /version/nemora-desktop/client/desktop/1/clientConf.json", "account GET /zn/app/sdk/init.do"],
            m_Server.Requests.Select(r => r.ToString()));
        string configUrl = "http://" + m_Server.Host(LocalAccountServer.CONFIG) + "/version/nemora-desktop/client/desktop/1/clientConf.json?v=";
        // The expected texts stop where the values of v and sign begin, so the test does not
        // depend on them. The uuid is empty in the init address because no device id has been
        // stored yet.
        Assert.True(m_Host.Log.Contains(LogType.Log, "[SimpleSDKObject] SDKConfigUrl : " + configUrl));
        Assert.True(m_Host.Log.Contains(LogType.Log, "[SimpleSDKObject] SDKInitUrl : http://" + m_Server.Host(LocalAccountServer.ACCOUNT) + "/zn/app/sdk/init.do?uuid=&appid=1001&platformid=kr&version=1.0.0&sign="));
        // The service issued a device id, and its areas are kept.
        Assert.NotEqual("", SDKProxyManager.Get("OmCode"));
        Assert.Equal("{\"currAreaId\":\"1\",\"areaList\":[{\"id\":\"1\",\"name\":\"Harbour\"},{\"id\":\"2\",\"name\":\"Highlands\"}]}", SDKProxyManager.Get("sendGameAreaData"));
    }

    [Fact]
    public void TheInitSignature_IsTheMd5OfUuidAppIdVtimeAppKeyAndKey_WrittenOutByHand()
    {
        // Stored before Start, so the client has a known device id to send and to sign.
        Prefs.SetString(UUID_KEY, "device-7");
        Start(PCUseSDKType.Android);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Assert.Equal(("doInit", "100", ""), Answer());

        // The last request is the init call; the configuration request came before it.
        Dictionary<string, string> query = LocalAccountServer.ParseQuery(m_Server.Requests[^1].Query);
        Assert.Equal(["uuid", "appid", "platformid", "version", "sign", "vtime"], query.Keys);
        // The parts are joined without separators. platformid and version are sent but are not in
        // the signed text, and vtime is signed third although it comes last in the query.
        string byHand = "device-7" + "1001" + query["vtime"] + m_Server.AppKey + m_Server.Key;
        Assert.Equal(Md5(byHand), query["sign"]);
    }

    [Fact]
    public void TheVersionCheckSignature_IsTheMd5OfChannelProductVersionAndPartnerKey_WrittenOutByHand()
    {
        // With this type the last request of doInit is the partner's version check and not
        // init.do.
        Start(PCUseSDKType.QWPC);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Assert.Equal(("doInit", "100", ""), Answer());

        AccountRequest request = m_Server.Requests[^1];
        Assert.Equal("/rest/nemora-desktop/v1.0.0/nemora/checkVersion.do", request.Path);
        Dictionary<string, string> query = LocalAccountServer.ParseQuery(request.Query);
        Assert.Equal(["gv", "sign", "adId", "uuid"], query.Keys);
        // The signed order differs from the path: "nemora" comes before "v1.0.0" here and after it
        // in the address. The uuid is sent but not signed, and it is the machine's identifier
        // rather than the stored device id.
        Assert.Equal(Md5("nemora-desktop" + "nemora" + "v1.0.0" + Application.version + m_Server.QKKey), query["sign"]);
        Assert.Equal(DeviceInfo.deviceUniqueIdentifier, query["uuid"]);
        Assert.True(m_Host.Log.Contains(LogType.Log, "[SimpleSDKObject] BuildCheckVersionUrl : http://" + m_Server.Host(LocalAccountServer.PARTNER) + "/rest/nemora-desktop/v1.0.0/nemora/checkVersion.do?gv="));
    }

    [Fact]
    public void AWrongKey_IsRefusedWith101AndTheServersMsg()
    {
        // Start applies this change after the server's own settings, so the wrong key replaces the
        // right one and the signature no longer matches.
        Start(PCUseSDKType.Android, record => record.Key = "not-the-key");

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");

        Assert.Equal(("doInit", "101", "the signature does not match"), Answer());
    }

    [Fact]
    public void AllHostsDown_FailsWithTheLastHostsError_AndTheNextInitStartsAtTheFirst()
    {
        string a = Closed("a"), b = Closed("b"), c = "127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Start(PCUseSDKType.Android, record => record.domainlist = [a, b, c]);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        (string _, string code, string msg) = Answer();

        Assert.Equal("101", code);
        Assert.NotEqual("", msg);
        // Each host is asked once, in list order, before the init gives up with 101.
        Assert.Equal([a, b, c], ConfigHostsTried());
        // The rotation is left standing at the last host, which is why the next init wraps round
        // to the first.
        Assert.Equal(c, SimpleSDKObject.GetCurDomain());
        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Answer(2);
        // The log covers the whole test, so the first three entries belong to the first init and
        // the rest to the second.
        Assert.Equal([a, b, c, a, b, c], ConfigHostsTried());
    }

    [Fact]
    public void AfterASuccessWithB_TheNextInitTriesCThenWrapsToA_EachHostOnce()
    {
        string good = m_Server.Host(LocalAccountServer.CONFIG);
        string a = Closed("a"), c = Closed("c");
        Start(PCUseSDKType.Android, record => record.domainlist = [a, good, c]);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Assert.Equal(("doInit", "100", ""), Answer());
        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Assert.Equal(("doInit", "100", ""), Answer(2));

        // The first init fails on a and succeeds on the good host. The second starts one further
        // on, at c, wraps to a and reaches the good host again, so a working host is not preferred
        // in the next round.
        Assert.Equal([a, good, c, a, good], ConfigHostsTried());
    }

    [Fact]
    public void AnEmptyUuidKeepsTheStoredOne_AndAnEmptyAreaListThePreviousAreas()
    {
        Prefs.SetString(UUID_KEY, "kept-uuid");
        // The server now answers init with an empty uuid, which must not replace "kept-uuid".
        m_Server.InitUuid = "";
        Start(PCUseSDKType.Android);
        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Answer();
        string areas = SDKProxyManager.Get("sendGameAreaData")!;

        m_Server.Areas = [];
        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        Assert.Equal(("doInit", "100", ""), Answer(2));

        Assert.Equal("kept-uuid", SDKProxyManager.Get("OmCode"));
        Assert.Equal(areas, SDKProxyManager.Get("sendGameAreaData"));
        // Makes sure the equality above compared real areas and not two empty values.
        Assert.Contains("Harbour", areas);
    }

    /// <summary>
    /// Each row is the end of the path to disturb, the fault and the expected msg. An empty msg has
    /// two meanings, told apart by the kind of fault in the test: exactly empty for malformed JSON
    /// and a numeric code, and some non-empty error text for the rest.
    /// </summary>
    public static TheoryData<string, AccountFault, string> Faults => new()
    {
        { "init.do", AccountFault.Refuse(), "" },
        { "init.do", AccountFault.WithStatus(503), "" },
        { "init.do", AccountFault.MalformedJson(), "" },
        { "init.do", AccountFault.WithCode("7", "closed for maintenance"), "closed for maintenance" },
        { "init.do", AccountFault.Delayed(TimeSpan.FromSeconds(30)), "" },
        { "init.do", AccountFault.NumericCode(), "" },
        { "clientConf.json", AccountFault.MalformedJson(), "" },
        { "clientConf.json", AccountFault.Delayed(TimeSpan.FromSeconds(5)), "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryFault_EndsInitWith101_WithinTheTimeOut(string path, AccountFault fault, string msg)
    {
        m_Server.SetFault(path, fault);
        Start(PCUseSDKType.Android);
        // Two seconds is shorter than both delays in Faults, 5 s and 30 s, so those rows end by
        // the time-out and not by a late answer.
        SimpleSDKObject.RequestTimeout = 2;
        var clock = Stopwatch.StartNew();

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        (string eventName, string code, string answered) = Answer();

        Assert.Equal(("doInit", "101"), (eventName, code));
        // Here an answer did arrive: either it could not be used, and msg is empty, or it carried
        // the server's own msg, which is passed on unchanged.
        if (msg.Length > 0 || fault.Kind is AccountFaultKind.MalformedJson or AccountFaultKind.NumericCode)
        {
            Assert.Equal(msg, answered);
        }
        else
        {
            // A request error: the request's own error text.
            Assert.NotEqual("", answered);
        }
        // Leaves room above the 2 s time-out but is well below the 30 s delay and the 20 s after
        // which Until gives up.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
    }

    [Fact]
    public void TheTlsListener_FailsEveryRequest_ItsCertificateIsNotTrusted()
    {
        // An entry may bring its own scheme; bare host and port entries are asked over http. This
        // is the only host in the list, so there is no other one to fall back on.
        Start(PCUseSDKType.Android, record => record.domainlist = ["https://" + m_Server.Host(LocalAccountServer.TLS)]);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");

        (string _, string code, string msg) = Answer();
        Assert.Equal("101", code);
        Assert.NotEqual("", msg);
    }

    /// <summary>
    /// "0" means no update dialog, "1" the single button and "2" the pair. Only the first lets init
    /// finish without a click.
    /// </summary>
    [Theory]
    [InlineData("0", null)]
    [InlineData("1", SimpleAppUpdateUI.ShowStyle.ONEBUTTON)]
    [InlineData("2", SimpleAppUpdateUI.ShowStyle.TWOBUTTON)]
    public void TheVersionCheck_ShowsNoDialogOneButtonOrTwo(string isForceUpdate, SimpleAppUpdateUI.ShowStyle? style)
    {
        // The prefabs have to be in the built-in bundle before doInit tries to show the dialog.
        BuiltinDialogs();
        m_Server.IsForceUpdate = isForceUpdate;
        Start(PCUseSDKType.QWPC);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        if (style is null)
        {
            Assert.Equal(("doInit", "100", ""), Answer());
            Assert.Null(GameObject.FindObjectOfType<SimpleAppUpdateUI>());
            return;
        }
        SimpleAppUpdateUI dialog = Until(() => GameObject.FindObjectOfType<SimpleAppUpdateUI>());
        // Extra frames give an answer the chance to arrive, so the empty list below shows that
        // init is held back by the open dialog.
        m_Host.Step(3);

        Assert.Empty(m_Answers.Messages);
        Assert.Equal("2.0.0", dialog.versionText!.text);
        bool two = style == SimpleAppUpdateUI.ShowStyle.TWOBUTTON;
        // The pair and the big button exclude each other: style "2" gives (true, true, false) and
        // style "1" gives (false, false, true).
        Assert.Equal((two, two, !two), (dialog.updateBtn!.gameObject.activeSelf, dialog.cancelBtn!.gameObject.activeSelf, dialog.bigUpdateBtn!.gameObject.activeSelf));
        if (two)
        {
            // Cancel goes on with the start; the dialog stays until its owner closes it.
            dialog.cancelBtn.onClick.Invoke();
            Assert.Equal(("doInit", "100", ""), Answer());
        }
        else
        {
            // YES leaves init unfinished while the browser opens the address.
            dialog.bigUpdateBtn.onClick.Invoke();
            m_Host.Step(3);
            Assert.Empty(m_Answers.Messages);
            Assert.True(m_Host.Log.Contains(LogType.Log, "Application.OpenURL: https://example.org/nemora/download"));
        }
    }

    [Fact]
    public void AnUpdateAddressThatIsNoWebUrl_IsNotOpened_AndInitGoesOnAsForNo()
    {
        BuiltinDialogs();
        m_Server.IsForceUpdate = "1";
        m_Server.UpdateUrl = "file:///etc/passwd";
        Start(PCUseSDKType.QWPC);

        SDKProxyManager.Send("{\"eventName\":\"doInit\",\"eventData\":{}}");
        // "1" gives the single-button dialog, so the big button is the one to press. Unlike with a
        // web address, init is answered after the click.
        Until(() => GameObject.FindObjectOfType<SimpleAppUpdateUI>()).bigUpdateBtn!.onClick.Invoke();

        Assert.Equal(("doInit", "100", ""), Answer());
        Assert.False(m_Host.Log.Contains(LogType.Log, "Application.OpenURL"));
        // The refused address must not be quoted in the log either.
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Message.Contains("/etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void AScript_SendsDoInit_AndHears100()
    {
        Start(PCUseSDKType.Android);
        using var env = new LuaEnv();
        // Makes the exposed types of the client's assembly reachable from Lua, which the script
        // below needs to find Nemora.SDKProxyManager.
        env.Binder.RegisterExposed(typeof(SDKProxyManager).Assembly);

        // The handler is added before the message is sent. received starts as nil, which Until
        // takes as "not yet".
        env.DoString("received = nil; Nemora.SDKProxyManager.onMsgFromSDKProxy:Add(function(text) received = text end); Nemora.SDKProxyManager.Send('{\"eventName\":\"doInit\",\"eventData\":{}}')", "=init");
        Until(() => env.GetGlobal<string>("received"));

        using JsonDocument answer = JsonDocument.Parse(env.GetGlobal<string>("received")!);
        Assert.Equal("doInit", answer.RootElement.GetProperty("eventName").GetString());
        Assert.Equal("100", answer.RootElement.GetProperty("eventData").GetProperty("code").GetString());
    }

    /// <summary>
    /// The order is fixed: the server's hosts and keys are laid over the default record, then the
    /// test's change is applied so that it has the last word, and the record is registered before
    /// SDKProxyManager.Initialize, which loads the active one.
    /// </summary>
    private void Start(PCUseSDKType type, Action<SimpleSDK>? change = null)
    {
        SimpleSDK record = SdkTestKit.Record(type, "nemora");
        RecordJson.FromJsonOverwrite(m_Server.Overlay(), record);
        change?.Invoke(record);
        SdkTestKit.RegisterConfig(0, record);
        AppConfig.Initialize("nemora", "en-US");
        SDKProxyManager.Initialize();
    }

    // The framework's shipped update dialogs in the host's built-in bundle.
    private void BuiltinDialogs()
    {
        string resources = Path.Combine(m_Host.Folder, "resources");
        Directory.CreateDirectory(resources);
        // Only the update dialogs are copied, so the bundle holds nothing else from the shipped
        // folder.
        foreach (string file in Directory.GetFiles(ShippedResources(), "updateDialog_*.prefab"))
        {
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Application.dataPath);
        File.WriteAllBytes(Path.Combine(Application.dataPath, Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(resources));
    }

    private static string ShippedResources()
    {
        // Walks up from the test binaries until a folder contains the path. GetDirectoryName gives
        // null at the root, which ends the loop and leads to the exception.
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "src", "Framework", "account", "Resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("src/Framework/account/Resources");
    }

    /// <summary>
    /// Waits until at least count messages have come and reads the one at that position, counted
    /// from 1. Messages are not taken out of the list, so a second doInit needs Answer(2); a plain
    /// Answer() would return the first one again.
    /// </summary>
    private (string EventName, string Code, string Msg) Answer(int count = 1)
    {
        Until(() => m_Answers.Messages.Count >= count ? m_Answers : null);
        using JsonDocument d = JsonDocument.Parse(m_Answers.Messages[count - 1]);
        JsonElement data = d.RootElement.GetProperty("eventData");
        return (d.RootElement.GetProperty("eventName").GetString()!, data.GetProperty("code").GetString()!, data.GetProperty("msg").GetString()!);
    }

    /// <summary>
    /// Steps the engine and then asks found, where null means "not yet", so at least one frame runs
    /// before the first check. The short sleep leaves time for the server to work. After 20 s it
    /// throws with the whole log in the message, to show how far the client got.
    /// </summary>
    private T Until<T>(Func<T?> found)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            m_Host.Step();
            if (found() is { } value)
            {
                return value;
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException("nothing came in 20 s; log: " + string.Join(" | ", m_Host.Log.Entries.Select(e => e.Message)));
    }

    // The configuration hosts the client asked, from its log lines.
    private List<string> ConfigHostsTried()
    {
        const string PREFIX = "[SimpleSDKObject] SDKConfigUrl : http://";
        return m_Host.Log.Entries.Where(e => e.Message.StartsWith(PREFIX, StringComparison.Ordinal))
            .Select(e => e.Message[PREFIX.Length..e.Message.IndexOf('/', PREFIX.Length)]).ToList();
    }

    private static string Closed(string _) => "127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Computed here and not with the client's CalcSign, so an error there cannot cancel itself out
    /// in the signature tests.
    /// </summary>
    private static string Md5(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using ClientConfigTool;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class RemoteClientConfigTests : IDisposable
{
    private const string PRODUCT = "prod";
    private const string PROJECT = "4711";
    private const string CONFIG_PATH = "/version/prod/client/ch/1/cc.pkg";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly RecordingSdk m_Sdk = new() { ProductCode = PRODUCT, ProductId = 4711 };
    private readonly ConfigListener m_Listener = new();

    public RemoteClientConfigTests()
    {
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        m_Host.RegisterSdk(PRODUCT);
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        WebRequestUtil.Locale = "zh_CN";
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private string Refused => "http://127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(CultureInfo.InvariantCulture);

    private void Configure(params string[] domains)
    {
        m_Host.RegisterConfig(PRODUCT, c => c.DomainList = [.. domains]);
        AppConfig.Initialize(PRODUCT, "");
        AppConfigManager.Initialize();
        AppConfigManager.ChannelCode = "ch";
        AppConfigManager.ClientListener = m_Listener;
    }

    private static string Json(params (string Field, string Value)[] fields) =>
        "{" + string.Join(",", fields.Select(f => "\"" + f.Field + "\":\"" + f.Value + "\"")) + "}";

    private void Serve(string json) => m_Server.AddFile(CONFIG_PATH, ClientConfigPackage.Pack(json, PRODUCT, PROJECT));

    private void Load()
    {
        int before = m_Listener.Events.Count;
        AppConfigManager.LoadRemoteClientConfig();
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Listener.Events.Count > before));
    }

    // The routine exactly as the configuration format describes it, pass by pass: the oracle of the closed form.
    private static byte[] DecryptByPasses(byte[] input, string key)
    {
        int n = input.Length;
        int k = key.Length;
        byte[] K = Encoding.UTF8.GetBytes(key);
        var output = new byte[n + 1];
        int B = n / k + (n % k != 0 ? 1 : 0);
        int s = 0;
        for (int b = 0; b < B; b++)
        {
            int a = s;
            for (int j = b * B; j < (b + 1) * B * k && j < n; j++, a++)
            {
                output[j] = (byte)(input[j] ^ K[a % k]);
            }
            s += B + 1;
        }
        return output;
    }

    [Theory]
    [InlineData(0, "key")]
    [InlineData(5, "")]
    public void Decrypt_OfNothingOrWithoutKey_GivesTheInputItself(int n, string key)
    {
        byte[] input = new byte[n];

        Assert.Same(input, AppConfigManager.Decrypt(input, key));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 12)]
    [InlineData(100, 7)]
    [InlineData(1000, 13)]
    [InlineData(4097, 24)]
    public void Decrypt_MatchesTheBlockPasses_AndTheirClosedForm(int n, int k)
    {
        var random = new System.Random(n * 31 + k);
        byte[] input = new byte[n];
        random.NextBytes(input);
        string key = new(Enumerable.Range(0, k).Select(_ => (char)random.Next('!', '~')).ToArray());

        byte[] output = AppConfigManager.Decrypt(input, key);

        Assert.Equal(n + 1, output.Length);
        Assert.Equal(0, output[n]);
        Assert.Equal(DecryptByPasses(input, key), output);
        int B = (n + k - 1) / k;
        for (int j = 0; j < n; j++)
        {
            Assert.Equal(input[j] ^ key[(j + Math.Min(j / B, B - 1)) % k], output[j]);
        }
    }

    [Fact]
    public void TheToolsArchive_ReadsBackAsThePlainText()
    {
        Configure();
        string json = Json(("res_url", "/res/"), ("voice_state", "语音"));

        string? text = AppConfigManager.ReadRemoteClientCfgZipText(ClientConfigPackage.Pack(json, PRODUCT, PROJECT));

        Assert.True(text != null, string.Join("\n", m_Host.Log.Entries.Select(e => e.Message)));
        Assert.Equal(json, text);
        Assert.Equal(PRODUCT + ClientConfigKey.SEPARATOR + PROJECT + ClientConfigKey.SUFFIX, AppConfigManager.BuildSecretKey());
        Assert.Equal(3, ClientConfigKey.SUFFIX.Length);
        Assert.Equal(ClientConfigKey.SEPARATOR, ClientConfigKey.SUFFIX[0]);
        // Written whole into the game cache, no temporary file left beside it.
        Assert.True(System.IO.File.Exists(AppConfigManager.ClientConfigZipPath));
        Assert.False(System.IO.File.Exists(AppConfigManager.ClientConfigZipPath + ".tmp"));
    }

    [Fact]
    public void ARefusedFirstDomain_IsReported_AndTheSecondServes()
    {
        string refused = Refused;
        Configure(refused, m_Server.BaseUrl);
        Serve(Json(("res_version", "12"), ("report_patch", "0")));
        long before = TimeUtil.GetCurUnixTime();

        Load();

        Assert.Equal(["Success"], m_Listener.Events);
        HttpRequestRecord request = Assert.Single(m_Server.Requests);
        Assert.Equal(CONFIG_PATH, request.Path);
        long v = long.Parse(request.Query["?v=".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(v, before, TimeUtil.GetCurUnixTime());
        Assert.Equal("zh_CN", request.Header("X-ZN-Locale"));
        Dictionary<string, string> report = Assert.Single(m_Sdk.Exceptions);
        Assert.Equal("1", report["errorCode"]);
        Assert.StartsWith(refused + CONFIG_PATH + "?v=", report["errorUrl"], StringComparison.Ordinal);
        Assert.NotEqual("", report["errorInfo"]);
        Assert.Equal(["2000", "3000", "4000"], m_Sdk.Steps);
        Assert.Equal("12", AppConfigManager.ClientConfig!.res_version);
        Assert.StartsWith("{", AppConfigManager.ClientConfig.content, StringComparison.Ordinal);
        Assert.False(CollectionManager.PatchCollection.bSwitch);
        Assert.True(CollectionManager.ExceptionCollection.bSwitch);
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[AppConfigManager] RemoteConfigUrl:" + refused + CONFIG_PATH + "?v=" + report["errorUrl"].Split("?v=")[1]);
    }

    [Fact]
    public void EveryDomainFailing_ReportsEach_FailsOnce_AndARetryStartsAtTheFirst()
    {
        m_Server.SetFault(CONFIG_PATH, HttpFault.Status(503));
        string refused = Refused;
        Configure(refused, m_Server.BaseUrl);

        Load();

        Assert.Equal(2, m_Sdk.Exceptions.Count);
        Assert.StartsWith(refused, m_Sdk.Exceptions[0]["errorUrl"], StringComparison.Ordinal);
        Assert.StartsWith(m_Server.BaseUrl, m_Sdk.Exceptions[1]["errorUrl"], StringComparison.Ordinal);
        string failed = Assert.Single(m_Listener.Events);
        Assert.Equal("Failed|" + m_Sdk.Exceptions[1]["errorInfo"], failed);
        Assert.Null(AppConfigManager.ClientConfig);

        m_Server.SetFault(CONFIG_PATH, null);
        Serve(Json(("res_version", "3")));
        Load();

        Assert.Equal("Success", m_Listener.Events[^1]);
        // The first domain again (a third report), then the server.
        Assert.Equal(3, m_Sdk.Exceptions.Count);
        Assert.StartsWith(refused, m_Sdk.Exceptions[2]["errorUrl"], StringComparison.Ordinal);
        Assert.Equal(2, m_Server.Requests.Count);
    }

    [Theory]
    [InlineData("html")]
    [InlineData("no-cc.json")]
    [InlineData("not-json")]
    public void AnAnswerThatHoldsNoConfiguration_IsInvalid_WithoutAReport(string kind)
    {
        Configure(m_Server.BaseUrl);
        m_Server.AddFile(CONFIG_PATH, kind switch
        {
            "html" => Encoding.UTF8.GetBytes("<html><body>maintenance</body></html>"),
            "no-cc.json" => GameCacheTestKit.Zip(("other.json", "{}")),
            _ => ClientConfigPackage.Pack("{\"res_url\": ", PRODUCT, PROJECT),
        });

        Load();

        Assert.Equal(["Failed|Client Config invalid"], m_Listener.Events);
        Assert.Empty(m_Sdk.Exceptions);
        Assert.Equal(["2000", "3000"], m_Sdk.Steps);
    }

    [Fact]
    public void ALaterLoadThatFails_ReportsSuccessWithTheHeldConfiguration()
    {
        Configure(m_Server.BaseUrl);
        Serve(Json(("res_version", "5")));
        Load();
        m_Server.AddFile(CONFIG_PATH, GameCacheTestKit.Zip(("other.json", "{}")));

        Load();

        Assert.Equal(["Success", "Success"], m_Listener.Events);
        Assert.Equal("5", AppConfigManager.ClientConfig!.res_version);
    }

    [Fact]
    public void OpenHttps_TurnsLaterUrlsSecure()
    {
        Configure(m_Server.BaseUrl);
        Serve(Json(("open_https", "1"), ("domain_dyn_conf", "dyn.example")));
        Assert.False(AppConfig.Instance!.UseHttps);
        Assert.StartsWith("http://", AppConfigManager.FixProtocol("a.example"), StringComparison.Ordinal);

        Load();

        Assert.Equal("https://a.example", AppConfigManager.FixProtocol("a.example"));
        Assert.StartsWith("https://dyn.example/GameConfig/prod/bulletin/start/cn/ch.html?v=", AppConfigManager.BuildBulletinUrl(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("res_notify_size", "100", "size", "102400")]
    [InlineData("res_notify_size", "x", "size", "-1")]
    [InlineData("res_notify_size", "", "size", "-1")]
    [InlineData("res_notify_mode", "x", "mode", "0")]
    [InlineData("res_notify_mode", "2", "mode", "2")]
    [InlineData("res_notify_type", "3", "type", "3")]
    [InlineData("sh_version_list", "1.0.0,1.2.3", "review", "True")]
    [InlineData("sh_version_list", "1.0.0, 1.2.3", "review", "False")]
    [InlineData("tj_version_list", "1.2.3", "commend", "True")]
    [InlineData("check_device_storage", "", "storage", "0")]
    [InlineData("check_device_storage", "x", "storage", "0")]
    [InlineData("check_device_storage", "5000000000", "storage", "5000000000")]
    [InlineData("mainland_status", "0", "mainland", "False")]
    [InlineData("mainland_status", "", "mainland", "True")]
    [InlineData("report_start", "0", "start", "False")]
    [InlineData("report_start", "", "start", "True")]
    public void Readings_FallBackWhenTheTextIsNoValue(string field, string value, string reading, string expected)
    {
        var config = new ClientConfig();
        typeof(ClientConfig).GetField(field)!.SetValue(config, value);
        AppConfigManager.ClientConfig = config;

        object result = reading switch
        {
            "size" => AppConfigManager.GetResNotifySize(),
            "mode" => AppConfigManager.GetResNotifyMode(),
            "type" => AppConfigManager.GetResNotifyType(),
            "review" => AppConfigManager.GetIsInReviewState(),
            "commend" => AppConfigManager.GetIsInCommendState(),
            "storage" => AppConfigManager.GetDeviceStorage(),
            "mainland" => AppConfigManager.GetIsMainLand(),
            _ => AppConfigManager.GetIsAllowReportStart(),
        };

        Assert.Equal(expected, Convert.ToString(result, CultureInfo.InvariantCulture));
    }

    public static TheoryData<string, bool> Windows => new()
    {
        { "2026-12-27 09:00:00_2026-12-27 11:00:00", true },
        { "2026-12-27 09:00:00_2026-12-27 10:00:00", false },
        { "2026-12-27 10:00:00_2026-12-27 11:00:00", false },
        { "2026-12-27 11:00:00_2026-12-28 11:00:00", false },
        { "2026-12-27 09:00_2026-12-27 11:00:00", false },
        { "2026-12-27 09:00:00", false },
        { "2026-12-27 09:00:00_2026-12-27 11:00:00_2026-12-27 12:00:00", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheBulletin_ShowsOnlyInsideItsWindow(string window, bool shown)
    {
        Configure();
        AppConfigManager.ClientConfig = new ClientConfig { bulletin_date = window, domain_dyn_conf = "dyn.example" };
        AppConfigManager.Clock = () => new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Local);

        AppConfigManager.ShowBulletin();

        string e = Assert.Single(m_Listener.Events);
        if (shown)
        {
            Assert.StartsWith("Bulletin|http://dyn.example/GameConfig/prod/bulletin/start/cn/ch.html?v=", e, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("BulletinEnd", e);
        }
        Assert.Equal(["5000"], m_Sdk.Steps);
    }

    [Fact]
    public void InReview_TheBulletinIsSkipped_WithoutItsStep()
    {
        Configure();
        AppConfigManager.ClientConfig = new ClientConfig { sh_version_list = "1.2.3", bulletin_date = "2000-01-01 00:00:00_2100-01-01 00:00:00" };

        AppConfigManager.ShowBulletin();

        Assert.Equal(["BulletinEnd"], m_Listener.Events);
        Assert.Empty(m_Sdk.Steps);
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[AppConfigManager] Inreview, skip bulletin");
    }

    private sealed class ConfigListener : IClientConfigListener
    {
        public List<string> Events { get; } = new();

        public void OnLoadRemoteAppCfgFailed(string errorInfo) => Events.Add("Failed|" + errorInfo);

        public void OnLoadRemoteAppCfgSuccess() => Events.Add("Success");

        public void OnShowBulletin(string strUrl) => Events.Add("Bulletin|" + strUrl);

        public void OnShowBulletinEnd() => Events.Add("BulletinEnd");
    }
}

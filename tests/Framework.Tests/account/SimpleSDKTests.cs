using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine;
using Engine.Device;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.account;

[Collection("Engine")]
public sealed class SimpleSDKTests : IDisposable
{
    private const string PARAMTYPE_KEY = "Nemora.SimpleSDK.prod.PARAMTYPE";

    private readonly HeadlessHost m_Host = new();
    private readonly SdkAnswers m_Answers;

    public SimpleSDKTests()
    {
        m_Host.Host.SetScreenSize(1280, 720);
        m_Answers = new SdkAnswers();
    }

    public void Dispose()
    {
        m_Answers.Dispose();
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
    }

    [Theory]
    [InlineData("ProductCode", "prod")]
    [InlineData("ProductId", "4711")]
    [InlineData("ProjectId", "4711")]
    [InlineData("ChannelCode", "android-channel")]
    [InlineData("AdCode", "pc-ad")]
    [InlineData("SdkParamsAppId", "pc-app")]
    [InlineData("PCParamType", "PC")]
    [InlineData("MD5", "md5-key")]
    [InlineData("IsSimpleSDK", "1")]
    [InlineData("HasSelfPermissions", "1")]
    [InlineData("HasRequisiteSelfPermissions", "0")]
    [InlineData("SDAvailableSize", "10737418240")]
    [InlineData("QrCodeLoginSupport", "0")]
    [InlineData("IsQrCodeLogin", "0")]
    [InlineData("MobileAppDevice", "`1")]
    [InlineData("MobileAppChannel", "")]
    [InlineData("Resolution", "1280*720")]
    [InlineData("resolution", "1280*720")]
    [InlineData("sendGameAreaData", "{\"currAreaId\":\"\",\"areaList\":[]}")]
    [InlineData("ServerID", "")]
    [InlineData("OmCode", "")]
    [InlineData("NeverSet", "")]
    public void Get_AnswersFromTheConfiguration(string key, string expected)
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        Assert.Equal(expected, sdk.Get(key));
    }

    [Fact]
    public void Get_DeviceValues_ComeFromTheEngine()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);
        Prefs.SetString("Nemora.SimpleSDK.prod.UUID", "device-uuid");

        Assert.Equal(DeviceInfo.deviceUniqueIdentifier, sdk.Get("DeviceID"));
        Assert.Equal(DeviceInfo.deviceUniqueIdentifier, sdk.Get("DeviceMac"));
        Assert.Equal(DeviceInfo.deviceModel, sdk.Get("DeviceModel"));
        Assert.Equal(DeviceInfo.operatingSystem, sdk.Get("SystemVersion"));
        Assert.Equal("device-uuid", sdk.Get("OmCode"));
    }

    [Theory]
    [InlineData(PCUseSDKType.PC, "pc", "PC", "0")]
    [InlineData(PCUseSDKType.QWPC, "pc", "QWPC", "1")]
    [InlineData(PCUseSDKType.Android, "android", "Android", "0")]
    [InlineData(PCUseSDKType.IOS, "ios", "IOS", "0")]
    [InlineData(PCUseSDKType.ONE, "one", "ONE", "0")]
    public void EachChannelType_UsesItsSet_WithTheAndroidChannelCode(PCUseSDKType type, string set, string typeName, string qrCodeLogin)
    {
        SimpleSDK sdk = Initialized(type);

        Assert.Equal(set + "-ad", sdk.Get("AdCode"));
        Assert.Equal(set + "-app", sdk.Get("SdkParamsAppId"));
        Assert.Equal("android-channel", sdk.Get("ChannelCode"));
        Assert.Equal(typeName, sdk.Get("PCParamType"));
        Assert.Equal(qrCodeLogin, sdk.Get("QrCodeLoginSupport"));
    }

    [Theory]
    [InlineData(PCUseSDKType.PC, 2, "IOS")]
    [InlineData(PCUseSDKType.Android, 3, "PC")]
    [InlineData(PCUseSDKType.QWPC, 1, "QWPC")]
    [InlineData(PCUseSDKType.Android, 9, "Android")]
    public void AStoredChannelType_ReplacesTheConfiguredOne_ExceptOnTheQrCodeChannel(PCUseSDKType configured, int stored, string expected)
    {
        Prefs.SetInt(PARAMTYPE_KEY, stored);

        Assert.Equal(expected, Initialized(configured).Get("PCParamType"));
    }

    [Fact]
    public void SettingANewChannelType_StoresIt_LogsOut_AndTakesEffectAtTheNextStart()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        sdk.Set("PCParamType", "0");
        Assert.Empty(m_Answers.Messages);
        sdk.Set("PCParamType", "1");

        Assert.Equal(1, Prefs.GetInt(PARAMTYPE_KEY, -1));
        (string eventName, string code, _) = Answer(Assert.Single(m_Answers.Messages));
        Assert.Equal(("doLogout", "100"), (eventName, code));
        Assert.Equal("PC", sdk.Get("PCParamType"));
        Assert.Equal("Android", Initialized(PCUseSDKType.PC).Get("PCParamType"));
        Assert.Throws<FormatException>(() => sdk.Set("PCParamType", "Android"));
    }

    [Fact]
    public void Set_KeepsServerIdCredentialsAndFreeValues()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        sdk.Set("ServerID", "s1");
        sdk.Set("Passport", "player");
        sdk.Set("Password", "pw");
        sdk.Set("RoleId", "r9");
        sdk.Set("ProductCode", "ignored as a free value");

        Assert.Equal("s1", sdk.Get("ServerID"));
        Assert.Equal("player", sdk.Get("Passport"));
        Assert.Equal("pw", sdk.Get("Password"));
        Assert.Equal("r9", sdk.Get("RoleId"));
        Assert.Equal("prod", sdk.Get("ProductCode"));
    }

    [Theory]
    [InlineData("{\"eventName\":\"setLanguage\",\"eventData\":{\"language\":\"en\"}}")]
    [InlineData("{\"eventName\":\"doCloseSplash\",\"eventData\":{}}")]
    [InlineData("{\"eventName\":\"doCheckUpdate\",\"eventData\":{}}")]
    [InlineData("{\"eventName\":\"collectGameBehaviour\",\"eventData\":{}}")]
    [InlineData("{\"eventName\":\"collectGameStart\",\"eventData\":{\"step\":\"1\"}}")]
    [InlineData("{\"eventName\":\"game_neterror\",\"eventData\":{}}")]
    [InlineData("{\"eventName\":\"doPay\"}")]
    [InlineData("{\"eventName\":\"doPay\",\"eventData\":null}")]
    public void Send_OfMessagesThatDoNothing_AnswersNothing_AndLogsNothing(string json)
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.QWPC);
        int logged = m_Host.Log.Count;

        sdk.Send(json);
        m_Host.Step(2);

        Assert.Empty(m_Answers.Messages);
        Assert.Equal(logged, m_Host.Log.Count);
    }

    [Theory]
    [InlineData(PCUseSDKType.PC, "doLogin", "doLogin")]
    [InlineData(PCUseSDKType.PC, "doLoginStart", "doLogin")]
    [InlineData(PCUseSDKType.QWPC, "doRegister", "doLogin")]
    [InlineData(PCUseSDKType.QWPC, "doPay", "doPay")]
    public void Send_OfAnAccountFlow_AnswersNotAvailableYet(PCUseSDKType type, string eventName, string answeredAs)
    {
        SimpleSDK sdk = Initialized(type);

        sdk.Send("{\"eventName\":\"" + eventName + "\",\"eventData\":{\"productId\":\"p1\"}}");

        (string name, string code, string msg) = Answer(Assert.Single(m_Answers.Messages));
        Assert.Equal((answeredAs, "101", "the account client is not available yet"), (name, code, msg));
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[SimpleSDK] " + eventName + ": the account client is not available yet"));
    }

    [Fact]
    public void LoginAnswers_AreLoginRecords()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        sdk.Send("{\"eventName\":\"doLoginStart\",\"eventData\":{}}");

        Assert.Equal(
            "{\"eventName\":\"doLogin\",\"eventData\":{\"code\":\"101\",\"msg\":\"the account client is not available yet\",\"obj\":{\"token\":\"\","
            + "\"pp\":\"\",\"uid\":\"\",\"passport\":\"\",\"pport\":\"\",\"pword\":\"\",\"userId\":\"\"}}}",
            Assert.Single(m_Answers.Messages));
    }

    [Theory]
    [InlineData(PCUseSDKType.PC, "doInit")]
    [InlineData(PCUseSDKType.Android, "doLogout")]
    [InlineData(PCUseSDKType.QWPC, "doCheckRequisitePermissions")]
    public void Send_OfAFlowWithoutService_SucceedsAtOnce(PCUseSDKType type, string eventName)
    {
        SimpleSDK sdk = Initialized(type);

        sdk.Send("{\"eventName\":\"" + eventName + "\",\"eventData\":{}}");

        (string name, string code, string msg) = Answer(Assert.Single(m_Answers.Messages));
        Assert.Equal((eventName, "100", ""), (name, code, msg));
    }

    [Fact]
    public void Exit_QuitsTheApplication()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        sdk.Send("{\"eventName\":\"doExit\",\"eventData\":{}}");

        Assert.True(m_Host.Host.HasQuit);
    }

    [Theory]
    [InlineData("{\"eventName\":\"doTolq\",\"eventData\":{}}", "[SimpleSDK] skip doTolq")]
    [InlineData("{\"eventName\":\"doShare\"}", "[SimpleSDK] skip doShare")]
    [InlineData("{\"eventData\":{}}", "[SimpleSDK] skip ")]
    public void Send_OfAnUnknownMessage_IsSkippedWithAWarning(string json, string warning)
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        sdk.Send(json);

        Assert.Empty(m_Answers.Messages);
        Assert.True(m_Host.Log.Contains(LogType.Warning, warning));
    }

    [Theory]
    [InlineData("{\"eventName\":\"doLogin\",\"pwd\":\"hunter2\"")]
    [InlineData("[\"doLogin\",\"hunter2\"]")]
    [InlineData("")]
    public void Send_OfATextThatIsNoMessage_IsDropped_WithoutLoggingTheText(string json)
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        sdk.Send(json);

        Assert.Empty(m_Answers.Messages);
        Assert.True(m_Host.Log.Contains(LogType.Error, "[SimpleSDK] a message that is not"));
        Assert.False(m_Host.Log.Contains(LogType.Error, "hunter2"));
    }

    [Fact]
    public void TheExpansionFileCheck_Reports21Steps_OnePerFrame_FirstAtOnce()
    {
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record());
        SDKProxyManager.Initialize();

        SDKProxyManager.Send("{\"eventName\":\"doCheckObb\",\"eventData\":{}}");
        Assert.Single(m_Answers.Messages);
        m_Host.Step(25);

        Assert.Equal(21, m_Answers.Messages.Count);
        for (int i = 0; i < 21; i++)
        {
            using JsonDocument d = JsonDocument.Parse(m_Answers.Messages[i]);
            Assert.Equal("doCheckObb", d.RootElement.GetProperty("eventName").GetString());
            JsonElement data = d.RootElement.GetProperty("eventData");
            Assert.Equal("100", data.GetProperty("code").GetString());
            JsonElement obj = data.GetProperty("obj");
            Assert.Equal((i * 5).ToString(), obj.GetProperty("percent").GetString());
            Assert.Equal((i * 5 * 1024000).ToString(), obj.GetProperty("currentSize").GetString());
            Assert.Equal("102400000", obj.GetProperty("totalSize").GetString());
            Assert.Equal("1024000", obj.GetProperty("speed").GetString());
        }
    }

    [Fact]
    public void Credentials_NeverReachTheLog()
    {
        const string PASSPORT = "passport-7f3a";
        const string PASSWORD = "password-9c1e";
        SDKProxyManager.Set("Passport", PASSPORT);
        SDKProxyManager.Set("Password", PASSWORD);
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record());
        SDKProxyManager.Initialize();
        SDKProxyManager.Set("Passport", PASSPORT);
        SDKProxyManager.Set("Password", PASSWORD);
        SDKProxyManager.Send("{\"eventName\":\"doLoginStart\",\"eventData\":{}}");
        SDKProxyManager.Send("{\"eventName\":\"doLoginStart\",\"eventData\":{\"pwd\":\"" + PASSWORD + "\"");

        Assert.Equal(PASSWORD, SDKProxyManager.Get("Password"));
        Assert.True(m_Host.Log.Count > 0);
        foreach (LogEntry entry in m_Host.Log.Entries)
        {
            Assert.DoesNotContain(PASSPORT, entry.Message);
            Assert.DoesNotContain(PASSWORD, entry.Message);
        }
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh", "zh-Hans")]
    [InlineData("zh-Hans-CN", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", "zh-Hant")]
    [InlineData("zh_HK", "zh-Hant")]
    [InlineData("zh-Hant", "zh-Hant")]
    [InlineData("en_GB.UTF-8", "en-US")]
    [InlineData("fr_CA", "fr-FR")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("ja_JP", "ja-JP")]
    [InlineData("ko", "ko-KR")]
    [InlineData("th_TH", "th-TH")]
    [InlineData("vi_VN", "vi-VN")]
    [InlineData("es_ES.UTF-8", "")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    [InlineData(null, "")]
    public void TheSystemLocale_MapsToTheGamesLanguageTag(string? locale, string expected)
    {
        Assert.Equal(expected, SimpleSDK.MapLanguage(locale));
    }

    [Fact]
    public void ExpansionFilePaths_FollowTheStandardNaming_OnAnAndroidActivity()
    {
        var packageInfo = new JavaInstance("android.content.pm.PackageInfo").Field("versionCode", 42);
        var packages = new JavaInstance("android.content.pm.PackageManager").Method("getPackageInfo", args =>
        {
            JavaArgs.Count(args, 2);
            return JavaArgs.Get<string>(args, 0) == "com.nemora.game" && JavaArgs.Get<int>(args, 1) == 0 ? packageInfo : null;
        });
        var obbDir = new JavaInstance("java.io.File").Method("getAbsolutePath", _ => "/storage/obb/com.nemora.game");
        var activity = new JavaInstance(AndroidSDKProxy.MAIN_ACTIVITY_CLASS)
            .Method("getObbDir", _ => obbDir)
            .Method("getPackageName", _ => "com.nemora.game")
            .Method("getPackageManager", _ => packages);
        JavaBridge.registry.Register(new JavaClassDefinition(DesktopJavaClasses.PLAYER_CLASS).StaticField("currentActivity", activity));
        var sdk = new SimpleSDK();

        Assert.Equal("/storage/obb/com.nemora.game/main.42.com.nemora.game.obb", sdk.Get("ObbPath"));
        Assert.Equal("/storage/obb/com.nemora.game/patch.42.com.nemora.game.obb", sdk.Get("ObbPatchPath"));
        Assert.True(m_Host.Log.Contains(LogType.Log, "[SimpleSDK] ObbPath: /storage/obb/com.nemora.game/patch.42.com.nemora.game.obb"));
    }

    [Fact]
    public void ExpansionFilePaths_AreEmpty_OnTheDesktop()
    {
        Assert.Equal("", new SimpleSDK().Get("ObbPath"));
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[SimpleSDK] no expansion-file folder here"));
    }

    private static SimpleSDK Initialized(PCUseSDKType type)
    {
        SimpleSDK sdk = SdkTestKit.Record(type);
        Assert.True(sdk.InitializeHandler());
        return sdk;
    }

    private static (string EventName, string Code, string Msg) Answer(string json)
    {
        using JsonDocument d = JsonDocument.Parse(json);
        JsonElement data = d.RootElement.GetProperty("eventData");
        return (d.RootElement.GetProperty("eventName").GetString()!, data.GetProperty("code").GetString()!, data.GetProperty("msg").GetString()!);
    }
}

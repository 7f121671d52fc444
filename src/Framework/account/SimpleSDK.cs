using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.Net;

namespace Nemora;

/// <summary>
/// The built-in account client used when the application has no platform SDK: one configuration record of the
/// "simplesdk" resource (product, channel parameter sets, hosts, keys) and the <see cref="ISDKProxy"/> that answers
/// the SDK's named values and messages over the account service client <see cref="SimpleSDKObject"/>. Login,
/// registration and payment answer with <see cref="ProxyEvent.CODE_ERROR"/> until their flows are there.
/// </summary>
[Serializable]
public class SimpleSDK : ISDKProxy
{
    /// <summary>Prefix of the account client's preference keys (then the product code, ".", the item).</summary>
    public const string PREFS_KEY = "Nemora.SimpleSDK.";

    /// <summary>The "msg" of answers to the flows that are not available yet.</summary>
    public const string NOT_AVAILABLE_MSG = "the account client is not available yet";

    private const string LOG_PREFIX = "[SimpleSDK] ";
    private const string SD_AVAILABLE_SIZE = "10737418240";

    // The simulated expansion-file check: 0 to 100 percent in steps of 5, one step per frame.
    private const int OBB_STEP = 5;
    private const int OBB_BYTES_PER_PERCENT = 1024000;
    private const string OBB_TOTAL_SIZE = "102400000";
    private const string OBB_SPEED = "1024000";

    public string ProductCode = string.Empty;
    public int ProductId;
    public SDKParam paramAndroid = new();
    public SDKParam paramOneStore = new();
    public SDKParam paramIOS = new();
    public SDKParam paramPC = new();
    public SDKParam paramQWPC = new();
    public PCUseSDKType PCUseParamType = PCUseSDKType.PC;
    public List<string> domainlist = new();
    public string SDKChannelCode = string.Empty;
    public string Key = string.Empty;
    public string QKKey = string.Empty;
    public string QKDomain = string.Empty;
    public string QrCodeDomain = string.Empty;
    public string QrCodeKey = string.Empty;
    public string QrCodeEncryptionKey = string.Empty;
    public int QrCodeCheckInterval = 5;
    public string QrCodePlatformID = "tarvelo";

    // Run-time state; never serialised.
    private SDKParam? m_ChannelParam;

    /// <summary>True for the QR-code desktop channel.</summary>
    public bool QrCodeLoginSupport => PCUseParamType == PCUseSDKType.QWPC;

    /// <summary>The parameter set of the channel in use.</summary>
    public SDKParam ChannelParam => m_ChannelParam ?? SelectParam(PCUseParamType);

    /// <summary>
    /// Creates the account client's host object, takes the channel type (a stored choice replaces the configured
    /// one, except on the QR-code channel), picks its parameter set, gives that set the Android set's channel code
    /// and hands the client its settings. Always true.
    /// </summary>
    public virtual bool InitializeHandler()
    {
        SimpleSDKObject.Initialize();
        InitChannelParam();
        m_ChannelParam = SelectParam(PCUseParamType);
        // Every channel reports the Android set's channel code, not its own.
        m_ChannelParam.channelCode = paramAndroid?.channelCode ?? string.Empty;
        SimpleSDKObject.ChannelParam = m_ChannelParam;
        SimpleSDKObject.ProductCode = ProductCode ?? string.Empty;
        SimpleSDKObject.DomainList = domainlist ?? new List<string>();
        SimpleSDKObject.SDKChannelCode = SDKChannelCode;
        SimpleSDKObject.MD5Key = Key;
        SimpleSDKObject.QKMD5Key = QKKey;
        SimpleSDKObject.QKDomain = QKDomain;
        SimpleSDKObject.QrCodeEncryptionKey = QrCodeEncryptionKey;
        SimpleSDKObject.QrCodeKey = QrCodeKey;
        SimpleSDKObject.QrDomain = QrCodeDomain;
        SimpleSDKObject.QrPlatformID = QrCodePlatformID;
        SimpleSDKObject.QrCodeCheckInterval = QrCodeCheckInterval;
        return true;
    }

    /// <summary>The account client's host object goes, its running flows with it.</summary>
    public virtual void FinalizeHandler() => SimpleSDKObject.DeInitialize();

    /// <summary>A named value from the configuration and the client's state; any other key gives what <see cref="Set"/> stored under it, or "".</summary>
    public virtual string Get(string key)
    {
        switch (key)
        {
            case "ProductCode":
                return ProductCode ?? string.Empty;
            case "DeviceLanguage":
                return GetDeviceLanguage();
            case "ProductId":
            case "ProjectId":
                return ProductId.ToString(CultureInfo.InvariantCulture);
            case "ChannelCode":
                return ChannelParam.channelCode ?? string.Empty;
            case "ServerID":
                return SimpleSDKObject.ServerID;
            case "AdCode":
                return ChannelParam.ADCode ?? string.Empty;
            case "PCParamType":
                return PCUseParamType.ToString();
            case "DeviceMac":
            case "DeviceID":
                return DeviceInfo.deviceUniqueIdentifier;
            case "DeviceModel":
                return DeviceInfo.deviceModel;
            case "SystemVersion":
                return DeviceInfo.operatingSystem;
            case "Passport":
                return SimpleSDKObject.Passport;
            case "Password":
                return SimpleSDKObject.Password;
            case "resolution":
            case "Resolution":
                return Screen.width.ToString(CultureInfo.InvariantCulture) + "*" + Screen.height.ToString(CultureInfo.InvariantCulture);
            case "MD5":
                return Key ?? string.Empty;
            case "IsSimpleSDK":
                return "1";
            case "OmCode":
                return SimpleSDKObject.UUID;
            case "sendGameAreaData":
                // Before an init reply has carried an area list: the empty area data.
                return SimpleSDKObject.AreaData() ?? RecordJson.ToJson(new AreaData());
            case "HasSelfPermissions":
                return "1";
            case "HasRequisiteSelfPermissions":
                // The desktop has nothing to ask: the start scene's permission check ends at once.
                return "0";
            case "ObbPath":
                return GetObbPath();
            case "ObbPatchPath":
                return GetObbPatchPath();
            case "QrCodeLoginSupport":
                return QrCodeLoginSupport ? "1" : "0";
            case "IsQrCodeLogin":
                return "0";
            case "MobileAppChannel":
            case "GameInfo":
                return string.Empty;
            case "MobileAppDevice":
                // No phone has logged in: the separator and the digit alone.
                return "`1";
            case "SdkParamsAppId":
                return ChannelParam.appID ?? string.Empty;
            case "SDAvailableSize":
                return SD_AVAILABLE_SIZE;
            default:
                return SimpleSDKObject.GetParams(key);
        }
    }

    /// <summary>
    /// Stores a named value: the server id, the credentials, the channel type for the next start ("PCParamType",
    /// a decimal integer) or, for any other key, a free value.
    /// </summary>
    /// <exception cref="FormatException">"PCParamType" with a value that is not a decimal integer.</exception>
    public virtual void Set(string key, string value)
    {
        value ??= string.Empty;
        switch (key)
        {
            case null:
                Logger.LogWarning(LOG_PREFIX + "Set without a key is ignored");
                break;
            case "ServerID":
                SimpleSDKObject.ServerID = value;
                break;
            case "Passport":
                SimpleSDKObject.Passport = value;
                break;
            case "Password":
                SimpleSDKObject.Password = value;
                break;
            case "PCParamType":
                SetPCParamType(int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            default:
                SimpleSDKObject.SetParams(key, value);
                break;
        }
    }

    /// <summary>Runs the message {"eventName", "eventData"}; answers come through <see cref="SDKProxyManager.Receive"/>.</summary>
    public virtual void Send(string str)
    {
        if (!ProxyMessage.TryParse(str, out string eventName, out JsonElement data, out ProxyMessage.Fault fault, out string? parserMessage))
        {
            // The text itself stays out of the log: messages may carry account data.
            if (fault == ProxyMessage.Fault.NotJson)
            {
                Logger.LogError(LOG_PREFIX + "a message that is not JSON was dropped: " + parserMessage);
                return;
            }
            if (fault == ProxyMessage.Fault.NotAnObject)
            {
                Logger.LogError(LOG_PREFIX + "a message that is not a JSON object was dropped");
                return;
            }
            // An object without a string event name runs as a message of no known name.
        }
        Dispatch(eventName, data);
    }

    /// <summary>Reads the channel type: a stored choice replaces the configured type, except on the QR-code channel; a stored QR-code type reads as PC.</summary>
    public void InitChannelParam()
    {
        if (PCUseParamType == PCUseSDKType.QWPC)
        {
            return;
        }
        int stored = Prefs.GetInt(PrefsKey("PARAMTYPE"), (int)PCUseParamType);
        if (stored == (int)PCUseSDKType.QWPC)
        {
            stored = (int)PCUseSDKType.PC;
        }
        if (Enum.IsDefined((PCUseSDKType)stored))
        {
            PCUseParamType = (PCUseSDKType)stored;
        }
    }

    /// <summary>
    /// Stores a new channel type for the next start and reports a logout; the type in force does not change.
    /// The type in force itself does nothing.
    /// </summary>
    public void SetPCParamType(int paramType)
    {
        if (paramType == (int)PCUseParamType)
        {
            return;
        }
        Prefs.SetInt(PrefsKey("PARAMTYPE"), paramType);
        Prefs.Save();
        SimpleSDKObject.DoLogout();
    }

    /// <summary>
    /// Posts the scripts' collect report: the JSON text in "gameCollecData" with "sdk_info" set to the phone
    /// application's SDK parameters, to the http or https address in "reportUrl". Anything else is logged and dropped.
    /// </summary>
    public void ReportGameCollect(JsonElement eventData)
    {
        if (BuildGameCollect(eventData, SimpleSDKObject.MobileSdkParams) is not { } report)
        {
            return;
        }
        if (!SimpleSDKObject.StartRoutine(PostReport(report.Url, report.Body)))
        {
            Logger.LogWarning(LOG_PREFIX + "no account client host to send the collect report on");
        }
    }

    /// <summary>The collect report's address and body, or null (logged) when the data holds none.</summary>
    internal static (string Url, string Body)? BuildGameCollect(JsonElement eventData, string sdkInfo)
    {
        if (eventData.ValueKind != JsonValueKind.Object
            || !eventData.TryGetProperty("reportUrl", out JsonElement url) || url.ValueKind != JsonValueKind.String
            || !eventData.TryGetProperty("gameCollecData", out JsonElement data) || data.ValueKind != JsonValueKind.String)
        {
            Logger.LogWarning(LOG_PREFIX + "a collect report without \"reportUrl\" or \"gameCollecData\" texts was dropped");
            return null;
        }
        string address = url.GetString()!;
        if (!SimpleAppUpdateUI.IsWebAddress(address))
        {
            Logger.LogWarning(LOG_PREFIX + "a collect report to an address that is not an http or https URL was dropped");
            return null;
        }
        JsonNode? body;
        try
        {
            body = JsonNode.Parse(data.GetString()!);
        }
        catch (JsonException e)
        {
            Logger.LogWarning(LOG_PREFIX + "a collect report whose \"gameCollecData\" is not JSON was dropped: " + e.Message);
            return null;
        }
        if (body is not JsonObject report)
        {
            Logger.LogWarning(LOG_PREFIX + "a collect report whose \"gameCollecData\" is not a JSON object was dropped");
            return null;
        }
        report["sdk_info"] = sdkInfo ?? string.Empty;
        return (address, report.ToJsonString());
    }

    private static IEnumerator PostReport(string url, string body)
    {
        // Report beacons go without the common request set-up.
        using WebRequest request = WebRequest.Post(url, body, "application/json");
        request.timeout = SimpleSDKObject.RequestTimeout;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Logger.LogWarning(LOG_PREFIX + "the collect report failed: " + request.error);
        }
    }

    /// <summary>The device's language as a locale tag ("zh-Hans", "en-US", ...); "" for a language the game does not offer.</summary>
    public string GetDeviceLanguage() => MapLanguage(SystemLocale());

    /// <summary>The main expansion file's path on Android; "" where there is none.</summary>
    public string GetObbPath() => ObbFile("main");

    /// <summary>The patch expansion file's path on Android; "" where there is none.</summary>
    public string GetObbPatchPath() => ObbFile("patch");

    /// <summary>Maps a system locale ("zh_TW.UTF-8", "fr-CA", "en") to the game's language tag, or "".</summary>
    internal static string MapLanguage(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return string.Empty;
        }
        int cut = locale.IndexOfAny(['.', '@']);
        string tag = (cut >= 0 ? locale[..cut] : locale).Replace('_', '-');
        int dash = tag.IndexOf('-');
        string language = (dash >= 0 ? tag[..dash] : tag).ToLowerInvariant();
        string rest = dash >= 0 ? tag[(dash + 1)..].ToUpperInvariant() : string.Empty;
        return language switch
        {
            "zh" => IsTraditionalChinese(rest) ? "zh-Hant" : "zh-Hans",
            "en" => "en-US",
            "fr" => "fr-FR",
            "de" => "de-DE",
            "ja" => "ja-JP",
            "ko" => "ko-KR",
            "th" => "th-TH",
            "vi" => "vi-VN",
            _ => string.Empty,
        };
    }

    private static bool IsTraditionalChinese(string rest)
    {
        foreach (string part in rest.Split('-'))
        {
            if (part is "HANT" or "TW" or "HK" or "MO")
            {
                return true;
            }
        }
        return false;
    }

    // The process runs with invariant globalisation, so the system's locale is read where POSIX keeps it.
    private static string? SystemLocale()
    {
        foreach (string variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
            {
                return value;
            }
        }
        return null;
    }

    private void Dispatch(string eventName, JsonElement data)
    {
        bool hasData = data.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);
        switch (eventName)
        {
            case ProxyEvent.SDK_SET_LANGUAGE:
            case ProxyEvent.SDK_CLOSE_SPLASH:
            case ProxyEvent.SDK_UPDATE:
            case ProxyEvent.SDK_COLLECT_FULL:
                break;
            case ProxyEvent.SDK_INIT:
                SimpleSDKObject.StartInit(PCUseParamType);
                break;
            case ProxyEvent.SDK_LOGIN:
            case ProxyEvent.SDK_LOGIN_START:
            case ProxyEvent.SDK_REGISTER:
                // Every login road, registration included, answers under the login event.
                Logger.LogWarning(LOG_PREFIX + eventName + ": " + NOT_AVAILABLE_MSG);
                SDKProxyManager.Receive(ProxyEvent.SDK_LOGIN, new SDKLoginResultObject(ProxyEvent.CODE_ERROR, NOT_AVAILABLE_MSG));
                break;
            case ProxyEvent.SDK_LOGOUT:
                SimpleSDKObject.DoLogout();
                break;
            case ProxyEvent.SDK_EXIT:
                Application.Quit();
                break;
            case ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS:
                SimpleSDKObject.CheckRequisitePermissions();
                break;
            case ProxyEvent.SDK_CHECK_OBB:
                if (!SDKProxyManager.StartRoutine(SimulateOBBProgress()))
                {
                    Logger.LogWarning(LOG_PREFIX + eventName + ": no SDK host object to run the check on");
                }
                break;
            case ProxyEvent.SDK_COLLECT_STARTUP:
            case ProxyEvent.SDK_COLLECT_PATCH:
            case ProxyEvent.SDK_COLLECT_EXCEPTION:
            case ProxyEvent.SDK_COLLECT_PAGE:
            case ProxyEvent.SDK_COLLECT_GAMEBASE:
            case ProxyEvent.SDK_COLLECT_UPDATEROLEINFO:
                // Only the QR-code channel sends usage reports, through a report builder still to come; until
                // then these are dropped, as on the other channel types.
                break;
            case ProxyEvent.SDK_GAMECOLLECT:
                if (hasData && PCUseParamType == PCUseSDKType.QWPC)
                {
                    ReportGameCollect(data);
                }
                break;
            case ProxyEvent.SDK_PAY:
                if (hasData)
                {
                    NotAvailable(ProxyEvent.SDK_PAY);
                }
                break;
            case ProxyEvent.SDK_GAME_NETERROR:
                // It closes the pay panel, and without the account client no pay panel is ever open.
                break;
            default:
                Logger.LogWarning(LOG_PREFIX + "skip " + eventName);
                break;
        }
    }

    private static void NotAvailable(string eventName)
    {
        Logger.LogWarning(LOG_PREFIX + eventName + ": " + NOT_AVAILABLE_MSG);
        SDKProxyManager.Receive(eventName, new SDKCommonResult(ProxyEvent.CODE_ERROR, NOT_AVAILABLE_MSG));
    }

    private static IEnumerator SimulateOBBProgress()
    {
        for (int percent = 0; percent <= 100; percent += OBB_STEP)
        {
            var result = new SDKCommonResult(ProxyEvent.CODE_SUCCESS, string.Empty);
            result.obj.totalSize = OBB_TOTAL_SIZE;
            result.obj.currentSize = (percent * OBB_BYTES_PER_PERCENT).ToString(CultureInfo.InvariantCulture);
            result.obj.speed = OBB_SPEED;
            result.obj.percent = percent.ToString(CultureInfo.InvariantCulture);
            SDKProxyManager.Receive(ProxyEvent.SDK_CHECK_OBB, result);
            if (percent < 100)
            {
                yield return null;
            }
        }
    }

    private SDKParam SelectParam(PCUseSDKType type)
    {
        // The QR-code channel uses the desktop set; nothing reads its own.
        SDKParam? set = type switch
        {
            PCUseSDKType.ONE => paramOneStore,
            PCUseSDKType.IOS => paramIOS,
            PCUseSDKType.Android => paramAndroid,
            _ => paramPC,
        };
        return set ?? new SDKParam();
    }

    private string PrefsKey(string item) => PREFS_KEY + ProductCode + "." + item;

    // The standard expansion-file naming: folder/kind.versionCode.package.obb, from the current activity.
    private static string ObbFile(string kind)
    {
        string path;
        try
        {
            using var player = new JavaClass(DesktopJavaClasses.PLAYER_CLASS);
            using JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
            using JavaObject folder = activity.Call<JavaObject>("getObbDir");
            string directory = folder.Call<string>("getAbsolutePath");
            string package = activity.Call<string>("getPackageName");
            using JavaObject manager = activity.Call<JavaObject>("getPackageManager");
            using JavaObject info = manager.Call<JavaObject>("getPackageInfo", package, 0);
            int versionCode = info.Get<int>("versionCode");
            path = directory + "/" + kind + "." + versionCode.ToString(CultureInfo.InvariantCulture) + "." + package + ".obb";
        }
        catch (JavaException e)
        {
            Logger.LogWarning(LOG_PREFIX + "no expansion-file folder here: " + e.Message);
            return string.Empty;
        }
        Logger.Log(LOG_PREFIX + "ObbPath: " + path);
        return path;
    }
}

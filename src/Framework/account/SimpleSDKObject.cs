using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Device;
using Engine.Net;

namespace Nemora;

/// <summary>
/// The built-in client of the account service, the partner platform and the QR-code service: the settings the
/// facade hands it, the stored device id and credentials, and every network flow as a frame-spanning routine on
/// the hidden host object "SimpleSDKObject". Results reach the scripts as SDK messages, as if the phone's SDK had
/// answered. Its state lives as long as the engine host. Main thread only.
/// </summary>
public sealed class SimpleSDKObject : GameBehaviour
{
    /// <summary>The prefix of every preference key (then the product code, ".", the item).</summary>
    public const string PREFS_KEY = SimpleSDK.PREFS_KEY;

    /// <summary>Seconds a service request may take.</summary>
    public const int REQUEST_TIMEOUT = 15;

    private const string OBJECT_NAME = "SimpleSDKObject";
    private const string LOG_PREFIX = "[SimpleSDKObject] ";
    private const string PARTNER_VERSION = "v1.0.0";
    private const string UPDATE_DIALOG = "updateDialog_";

    /// <summary>The host object's component, or null before <see cref="Initialize"/> and after <see cref="DeInitialize"/>.</summary>
    public static SimpleSDKObject? m_Instance => Find()?.Instance is { IsDestroyed: false } instance ? instance : null;

    /// <summary>Seconds a service request may take (tests make it short).</summary>
    internal static int RequestTimeout
    {
        get => Find()?.RequestTimeout ?? REQUEST_TIMEOUT;
        set => Require().RequestTimeout = value;
    }

    public static string UUID
    {
        get => GetPrefs("UUID");
        set => SetPrefs("UUID", value);
    }

    public static string Passport
    {
        get => GetCredential("Passport");
        set => SetCredential("Passport", value);
    }

    public static string Password
    {
        get => GetCredential("Password");
        set => SetCredential("Password", value);
    }

    public static SDKParam ChannelParam
    {
        get => Find()?.SDKParam ?? new SDKParam();
        set => Require().SDKParam = value ?? new SDKParam();
    }

    public static string ProductCode
    {
        get => Find()?.ProductCode ?? string.Empty;
        set
        {
            State state = Require();
            if (!string.Equals(state.ProductCode, value, StringComparison.Ordinal))
            {
                state.ProductCode = value ?? string.Empty;
            }
        }
    }

    public static List<string> DomainList
    {
        get => Find()?.DomainList ?? new List<string>();
        set => Require().DomainList = value ?? new List<string>();
    }

    public static string PlatformFlag => ChannelParam.platformFlag ?? string.Empty;

    public static string SDKChannelCode
    {
        get => Find()?.SDKChannelCode ?? string.Empty;
        set => Require().SDKChannelCode = value ?? string.Empty;
    }

    public static string ServerID
    {
        get => Find()?.ServerId ?? string.Empty;
        set => Require().ServerId = value ?? string.Empty;
    }

    public static string MD5Key
    {
        get => Find()?.MD5Key ?? string.Empty;
        set => Require().MD5Key = value ?? string.Empty;
    }

    public static string QKMD5Key
    {
        get => Find()?.QKMD5Key ?? string.Empty;
        set => Require().QKMD5Key = value ?? string.Empty;
    }

    public static string QKDomain
    {
        get => Find()?.QKDomain ?? string.Empty;
        set => Require().QKDomain = value ?? string.Empty;
    }

    public static string QrCodeEncryptionKey
    {
        get => Find()?.QrCodeEncryptionKey ?? string.Empty;
        set => Require().QrCodeEncryptionKey = value ?? string.Empty;
    }

    public static string QrCodeKey
    {
        get => Find()?.QrCodeKey ?? string.Empty;
        set => Require().QrCodeKey = value ?? string.Empty;
    }

    public static string QrDomain
    {
        get => Find()?.QrDomain ?? string.Empty;
        set => Require().QrDomain = value ?? string.Empty;
    }

    public static string QrPlatformID
    {
        get => Find()?.QrPlatformID ?? string.Empty;
        set => Require().QrPlatformID = value ?? string.Empty;
    }

    public static bool QrCodeCheck
    {
        get => Find()?.QrCodeCheck ?? false;
        set => Require().QrCodeCheck = value;
    }

    public static int QrCodeCheckInterval
    {
        get => Find()?.QrCodeCheckInterval ?? 0;
        set => Require().QrCodeCheckInterval = value;
    }

    /// <summary>The phone application's SDK parameters (a JSON text) from its QR-code login; "" before one.</summary>
    internal static string MobileSdkParams
    {
        get => Find()?.MobileSdkParams ?? string.Empty;
        set => Require().MobileSdkParams = value ?? string.Empty;
    }

    /// <summary>The kept server areas as JSON; null before an init answer has carried an area list.</summary>
    public static string? AreaData() => Find()?.AreaData is { } areas ? RecordJson.ToJson(areas) : null;

    /// <summary>Creates the hidden host object under <see cref="DontDestroyOnLoadRoot"/>; a live one stays.</summary>
    public static void Initialize()
    {
        State state = Require();
        Debug.Log("duid:\"" + Uri.EscapeDataString(DeviceInfo.deviceUniqueIdentifier) + "\"");
        if (state.Instance is { IsDestroyed: false })
        {
            return;
        }
        var host = new GameObject(OBJECT_NAME);
        state.Host = host;
        state.Instance = host.AddComponent<SimpleSDKObject>();
        DontDestroyOnLoadRoot.Add(host);
    }

    /// <summary>Destroys the host object (its running flows with it) and forgets it.</summary>
    public static void DeInitialize()
    {
        if (Find() is not { } state)
        {
            return;
        }
        if (state.Host is { IsDestroyed: false } host)
        {
            Destroy(host);
        }
        state.Host = null;
        state.Instance = null;
    }

    /// <summary>A stored item ("UUID" ...) of the current product; "" when absent.</summary>
    public static string GetPrefs(string key) => Prefs.GetString(PrefsKey(key), string.Empty);

    /// <summary>Stores an item of the current product and saves the store at once.</summary>
    public static void SetPrefs(string key, string value)
    {
        Prefs.SetString(PrefsKey(key), value ?? string.Empty);
        Prefs.Save();
    }

    /// <summary>A free named value; "" when never set.</summary>
    public static string GetParams(string key) =>
        key is not null && Find()?.Params.TryGetValue(key, out string? value) == true ? value! : string.Empty;

    public static void SetParams(string key, string value) => Require().Params[key] = value ?? string.Empty;

    /// <summary>The MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string CalcSign(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    /// <summary>The configuration host in use; "" when the index lies outside the list.</summary>
    public static string GetCurDomain()
    {
        State? state = Find();
        if (state is null || state.DomainIndex < 0 || state.DomainIndex >= state.DomainList.Count)
        {
            return string.Empty;
        }
        return state.DomainList[state.DomainIndex] ?? string.Empty;
    }

    /// <summary>Moves to the next configuration host, wrapping at the end of the list, and returns it.</summary>
    public static string GetNextDomain()
    {
        State state = Require();
        state.DomainIndex++;
        if (state.DomainIndex >= state.DomainList.Count)
        {
            state.DomainIndex = 0;
        }
        return GetCurDomain();
    }

    /// <summary>
    /// Initialises for a channel: the desktop channel at once, the QR-code channel by the version check, the others
    /// by the client configuration and then the init request.
    /// </summary>
    public static void StartInit(PCUseSDKType useType)
    {
        switch (useType)
        {
            case PCUseSDKType.PC:
                OnInitSuccess();
                break;
            case PCUseSDKType.QWPC:
                CheckVersion();
                break;
            default:
                DoStartInitSDK();
                break;
        }
    }

    /// <summary>Starts the client configuration fetch, which continues with the init request.</summary>
    public static void DoStartInitSDK() => Run(DoGetSDKConfig(), ProxyEvent.SDK_INIT);

    /// <summary>Starts the init request with the configuration fetched.</summary>
    public static void OnGetSDKConfig() => Run(DoInitSDK(), ProxyEvent.SDK_INIT);

    /// <summary>Starts the version check of the QR-code channel.</summary>
    public static void CheckVersion() => Run(DoCheckVersion(), ProxyEvent.SDK_INIT);

    /// <summary>
    /// Fetches the client configuration from the configuration hosts. One initialisation tries each host at most
    /// once, starting after the last one used and wrapping; when all fail, init fails with the last error.
    /// </summary>
    public static IEnumerator DoGetSDKConfig()
    {
        State state = Require();
        int count = state.DomainList.Count;
        if (count == 0)
        {
            OnInitFailed(string.Empty);
            yield break;
        }
        for (int attempt = 0; ; attempt++)
        {
            string url = AppConfigManager.FixProtocol(GetNextDomain()) + "/version/" + SDKChannelCode + "/client/" + PlatformFlag
                + "/1/clientConf.json?v=" + VTime();
            Logger.Log(LOG_PREFIX + "SDKConfigUrl : " + url);
            WebRequest request = NewRequest(url);
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                string error = request.error ?? string.Empty;
                request.Dispose();
                if (attempt + 1 < count)
                {
                    continue;
                }
                OnInitFailed(error);
                yield break;
            }
            string text = request.text ?? string.Empty;
            request.Dispose();
            SDKConfig? config = SDKConfig.FromJson(text);
            state.SDKCfg = config;
            if (config is null)
            {
                OnInitFailed(string.Empty);
                yield break;
            }
            OnGetSDKConfig();
            yield break;
        }
    }

    /// <summary>The init request: keeps the issued device id and the server areas, then answers "doInit".</summary>
    public static IEnumerator DoInitSDK()
    {
        State state = Require();
        SDKParam param = ChannelParam;
        string uuid = UUID;
        string vtime = VTime();
        string sign = CalcSign(uuid + param.appID + vtime + param.appKey + state.MD5Key);
        string url = AppConfigManager.FixProtocol(state.SDKCfg?.service_sdk_domain) + "/zn/app/sdk/init.do?uuid=" + uuid + "&appid=" + param.appID
            + "&platformid=kr&version=1.0.0&sign=" + sign + "&vtime=" + vtime;
        Logger.Log(LOG_PREFIX + "SDKInitUrl : " + url);
        WebRequest request = NewRequest(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            string error = request.error ?? string.Empty;
            request.Dispose();
            OnInitFailed(error);
            yield break;
        }
        string text = request.text ?? string.Empty;
        request.Dispose();
        SDKInitResult? result = SDKInitResult.FromJson(text);
        if (result is null)
        {
            OnInitFailed(string.Empty);
            yield break;
        }
        if (result.code != "0")
        {
            OnInitFailed(result.msg ?? string.Empty);
            yield break;
        }
        SDKInitResultObj? obj = result.obj;
        if (!string.IsNullOrEmpty(obj?.uuid))
        {
            UUID = obj.uuid;
        }
        if (obj?.areaList is { Length: > 0 } areas)
        {
            state.AreaData ??= new AreaData();
            state.AreaData.currAreaId = obj.currAreaId ?? string.Empty;
            state.AreaData.areaList = areas;
        }
        OnInitSuccess();
    }

    /// <summary>
    /// The QR-code channel's version check: an update the partner platform asks for shows the update dialog, and
    /// init then waits for it; anything else (a failure too: it never blocks the start) lets init succeed.
    /// </summary>
    public static IEnumerator DoCheckVersion()
    {
        State state = Require();
        SDKParam param = ChannelParam;
        string productCode = AppConfig.Instance?.ProductCode ?? string.Empty;
        string version = Application.version;
        string sign = CalcSign(param.channelCode + productCode + PARTNER_VERSION + version + state.QKMD5Key);
        string url = AppConfigManager.FixProtocol(state.QKDomain) + "/rest/" + param.channelCode + "/" + PARTNER_VERSION + "/" + productCode
            + "/checkVersion.do?gv=" + version + "&sign=" + sign + "&adId=" + param.ADCode + "&uuid=" + Uri.EscapeDataString(DeviceInfo.deviceUniqueIdentifier);
        Logger.Log(LOG_PREFIX + "BuildCheckVersionUrl : " + url);
        WebRequest request = NewRequest(url);
        yield return request.SendWebRequest();
        bool ok = request.result == WebRequestResult.Success;
        string text = ok ? request.text ?? string.Empty : string.Empty;
        request.Dispose();
        CheckVersionResult? result = ok ? CheckVersionResult.FromJson(text) : null;
        if (result is { code: "0", obj: { } obj } && obj.isForceUpdate != "0")
        {
            SimpleAppUpdateUI.ShowStyle style = obj.isForceUpdate == "1" ? SimpleAppUpdateUI.ShowStyle.ONEBUTTON : SimpleAppUpdateUI.ShowStyle.TWOBUTTON;
            ShowAppUpdateUI(obj.gv ?? string.Empty, obj.forceUpdateUrl ?? string.Empty, style);
            yield break;
        }
        OnInitSuccess();
    }

    /// <summary>
    /// Shows the built-in dialog "updateDialog_" + locale; its NO answers the init success, its YES leaves init
    /// unfinished while the browser opens. Without the dialog init goes on as for NO.
    /// </summary>
    public static void ShowAppUpdateUI(string newVersion, string updateUrl, SimpleAppUpdateUI.ShowStyle showStyle)
    {
        string name = UPDATE_DIALOG + (AppConfig.Instance?.Locale ?? string.Empty);
        GameObject? template = Resources.Load<GameObject>(name);
        SimpleAppUpdateUI? dialog = template is null ? null : Instantiate(template).GetComponent<SimpleAppUpdateUI>();
        if (dialog is null)
        {
            Logger.LogError(LOG_PREFIX + "no update dialog \"" + name + "\"; the start goes on");
            OnInitSuccess();
            return;
        }
        dialog.Show(newVersion, updateUrl, showStyle, result =>
        {
            if (result == SimpleAppUpdateUI.ShowResult.NO)
            {
                OnInitSuccess();
            }
        });
    }

    public static void OnInitSuccess() =>
        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new SDKCommonResult(ProxyEvent.CODE_SUCCESS, string.Empty));

    public static void OnInitFailed(string msg) =>
        SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new SDKCommonResult(ProxyEvent.CODE_ERROR, msg ?? string.Empty));

    /// <summary>The desktop has nothing to ask: success at once.</summary>
    public static void CheckRequisitePermissions() =>
        SDKProxyManager.Receive(ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, new SDKCommonResult(ProxyEvent.CODE_SUCCESS, string.Empty));

    /// <summary>Answers a logout with success.</summary>
    public static void DoLogout() =>
        SDKProxyManager.Receive(ProxyEvent.SDK_LOGOUT, new SDKCommonResult(ProxyEvent.CODE_SUCCESS, string.Empty));

    /// <summary>Runs <paramref name="routine"/> on the host object; without one, the flow fails under <paramref name="eventName"/>.</summary>
    internal static bool StartRoutine(IEnumerator routine)
    {
        if (m_Instance is not { } instance || !instance.isActiveAndEnabled)
        {
            return false;
        }
        instance.StartCoroutine(routine);
        return true;
    }

    protected override void Awake()
    {
        State state = Require();
        if (state.Instance is null || state.Instance.IsDestroyed)
        {
            state.Instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (Find() is { } state && ReferenceEquals(state.Instance, this))
        {
            state.Instance = null;
            state.Host = null;
        }
    }

    private static void Run(IEnumerator routine, string eventName)
    {
        if (!StartRoutine(routine))
        {
            const string NO_HOST = "the account client has no host object";
            Logger.LogWarning(LOG_PREFIX + eventName + ": " + NO_HOST);
            SDKProxyManager.Receive(eventName, new SDKCommonResult(ProxyEvent.CODE_ERROR, NO_HOST));
        }
    }

    private static WebRequest NewRequest(string url)
    {
        WebRequest request = WebRequest.Get(url);
        WebRequestUtil.BasicSetup(request);
        request.timeout = RequestTimeout;
        return request;
    }

    private static string VTime() => TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture);

    private static string PrefsKey(string item) => PREFS_KEY + ProductCode + "." + item;

    // Credentials live in the protected store; one stored as a preference by an earlier version moves there once.
    private static string GetCredential(string item)
    {
        string key = PrefsKey(item);
        ICredentialStore store = Credentials.store;
        if (store.Get(key) is { } value)
        {
            return value;
        }
        if (!Prefs.HasKey(key))
        {
            return string.Empty;
        }
        string old = Prefs.GetString(key, string.Empty);
        if (store.Set(key, old))
        {
            Prefs.DeleteKey(key);
            Prefs.Save();
        }
        return old;
    }

    private static void SetCredential(string item, string value)
    {
        string key = PrefsKey(item);
        if (Credentials.store.Set(key, value ?? string.Empty) && Prefs.HasKey(key))
        {
            Prefs.DeleteKey(key);
            Prefs.Save();
        }
    }

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The account client of one engine host: nothing of it carries over to the next host.
    private sealed class State
    {
        public int DomainIndex = -1;
        public SDKConfig? SDKCfg;
        public GameObject? Host;
        public SimpleSDKObject? Instance;
        public AreaData? AreaData;
        public string ProductCode = string.Empty;
        public string MD5Key = string.Empty;
        public string QKMD5Key = string.Empty;
        public string QKDomain = string.Empty;
        public SDKParam SDKParam = new();
        public List<string> DomainList = new();
        public string SDKChannelCode = string.Empty;
        public string ServerId = string.Empty;
        public string QrCodeEncryptionKey = string.Empty;
        public string QrCodeKey = string.Empty;
        public string QrDomain = string.Empty;
        public string QrPlatformID = string.Empty;
        public bool QrCodeCheck;
        public int QrCodeCheckInterval;
        public int RequestTimeout = REQUEST_TIMEOUT;
        public string MobileSdkParams = string.Empty;
        public readonly Dictionary<string, string> Params = new(StringComparer.Ordinal);
    }
}

using System;
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Scripting;

namespace Nemora;

// The remote client configuration: its load with domain rotation, the configuration archive in the game cache, the
// typed readings and the start bulletin's decision.
public partial class AppConfigManager
{
    internal const int REMOTE_CONFIG_TIMEOUT = 15;
    internal const string BULLETIN_DATE_FORMAT = "yyyy-MM-dd HH:mm:ss";

    private const string LOAD_MESSAGE = "LoadRemoteClientCfg";
    private const string BULLETIN_MESSAGE = "DoShowBulletin";
    private const string CONFIG_INVALID = "Client Config invalid";
    private const string LOG_PREFIX = "[AppConfigManager] ";

    /// <summary>The configuration of the last successful load; null before one.</summary>
    public static ClientConfig? ClientConfig
    {
        get => FindRemote()?.Config;
        set => RequireRemote().Config = value;
    }

    /// <summary>Hears the ends of a load and the bulletin decision; the start scene sets itself here.</summary>
    public static IClientConfigListener? ClientListener
    {
        get => FindRemote()?.Listener;
        set => RequireRemote().Listener = value;
    }

    /// <summary>The clock of the bulletin window (local time); tests set one.</summary>
    internal static Func<DateTime> Clock
    {
        get => FindRemote()?.Clock ?? (() => DateTime.Now);
        set => RequireRemote().Clock = value;
    }

    /// <summary>Starts a load of the remote configuration on the host object (message "LoadRemoteClientCfg").</summary>
    public static void LoadRemoteClientConfig() => SendToHost(LOAD_MESSAGE);

    /// <summary>Runs the start bulletin's decision on the host object (message "DoShowBulletin").</summary>
    public static void ShowBulletin() => SendToHost(BULLETIN_MESSAGE);

    /// <summary>The next domain's "cc.pkg" URL for this product and channel, with the time as cache breaker.</summary>
    [LuaHide]
    public static string BuildRemoteConfigUrl()
    {
        return FixProtocol(GetNextDomain() + "/version/" + AppConfig.Instance?.ProductCode + "/client/" + ChannelCode + "/" + "1" + "/"
            + clientConfigPKGName + "?v=" + TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The start bulletin's page for this product, locale and channel, with the time as cache breaker.</summary>
    [LuaHide]
    public static string BuildBulletinUrl()
    {
        return FixProtocol(ClientConfig?.domain_dyn_conf + "/GameConfig/" + AppConfig.Instance?.ProductCode + "/bulletin/start/"
            + AppConfig.Instance?.Locale + "/" + ChannelCode + ".html?v=" + TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The key of "cc.json", made from the product code and the SDK's project id.</summary>
    [LuaHide]
    public static string BuildSecretKey() => ClientConfigKey.Build(AppConfig.Instance?.ProductCode, SDKProxyManager.Get("ProjectId"));

    /// <summary>
    /// Puts <paramref name="data"/> in the game cache as the configuration archive (unmounted, replaced, mounted in
    /// front) and gives the unscrambled "cc.json" without its closing NUL; null when the archive or the file is missing.
    /// </summary>
    [LuaHide]
    public static string? ReadRemoteClientCfgZipText(byte[] data)
    {
        try
        {
            string path = ClientConfigZipPath;
            ResourceManager.Unmount(path, string.Empty);
            if (!GameCacheFile.TryWrite(path, data, out string error))
            {
                Logger.LogError(LOG_PREFIX + "could not write " + path + ": " + error);
            }
            ResourceManager.Mount(path, false, 0, 0, string.Empty);
            if (!PhysFS.Exists(clientConfigJsonName))
            {
                return null;
            }
            byte[] bytes;
            using (var stream = new PhysFSFileStream(clientConfigJsonName, PhysFSFileMode.Read))
            {
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
            }
            string text = Encoding.UTF8.GetString(Decrypt(bytes, BuildSecretKey()));
            return text.EndsWith('\0') ? text[..^1] : text;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// The configuration's repeating-key XOR, which scrambles and unscrambles alike: an empty input or key gives the
    /// input itself; otherwise n + 1 bytes, the last 0, with out[j] = in[j] XOR K[(j + min(j / B, B - 1)) mod k] for
    /// the key's UTF-8 bytes K, its length k in characters and B = n / k rounded up.
    /// </summary>
    [LuaHide]
    public static byte[] Decrypt(byte[] bytes, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int n = bytes.Length;
        int k = key?.Length ?? 0;
        if (n == 0 || k == 0)
        {
            return bytes;
        }
        byte[] K = Encoding.UTF8.GetBytes(key!);
        var output = new byte[n + 1];
        int blocks = n / k + (n % k != 0 ? 1 : 0);
        // The closed form of the block passes, where each later pass overwrites the earlier ones: the last pass
        // that reaches byte j is min(j / B, B - 1), and its key index runs one ahead per pass.
        for (int j = 0; j < n; j++)
        {
            int pass = Math.Min(j / blocks, blocks - 1);
            output[j] = (byte)(bytes[j] ^ K[(int)(((long)j + pass) % k)]);
        }
        return output;
    }

    /// <summary>Switches the four report collections by the configuration.</summary>
    [LuaHide]
    public static void UpdateReportSwitch()
    {
        CollectionManager.StartupCollection.SetSwitch(GetIsAllowReportStart());
        CollectionManager.PatchCollection.SetSwitch(GetIsAllowReportPatch());
        CollectionManager.ExceptionCollection.SetSwitch(GetIsAllowReportException());
        CollectionManager.PageEventCollection.SetSwitch(GetIsAllowReportPageEvent());
    }

    /// <summary><c>res_notify_mode</c> as a number, 0 when it is none.</summary>
    public static int GetResNotifyMode() => ParseInt(ClientConfig?.res_notify_mode, out int v) ? v : 0;

    /// <summary><c>res_notify_type</c> as a number, 0 when it is none.</summary>
    public static int GetResNotifyType() => ParseInt(ClientConfig?.res_notify_type, out int v) ? v : 0;

    /// <summary><c>res_notify_size</c> in bytes (the value is KiB), -1 when it is no number; a size past the range gives the largest.</summary>
    public static int GetResNotifySize()
    {
        if (!ParseInt(ClientConfig?.res_notify_size, out int kib))
        {
            return -1;
        }
        return (int)Math.Clamp(kib * 1024L, int.MinValue, int.MaxValue);
    }

    public static bool GetIsAllowReportStart() => ClientConfig?.report_start != "0";

    public static bool GetIsAllowReportPatch() => ClientConfig?.report_patch != "0";

    public static bool GetIsAllowReportException() => ClientConfig?.report_exception != "0";

    public static bool GetIsAllowReportPageEvent() => ClientConfig?.report_page_event != "0";

    public static bool IsPreStatus() => ClientConfig?.pre_status == "1";

    /// <summary>Whether <c>sh_version_list</c> names this application version exactly.</summary>
    public static bool GetIsInReviewState() => ListsVersion(ClientConfig?.sh_version_list);

    /// <summary>Whether <c>tj_version_list</c> names this application version exactly.</summary>
    public static bool GetIsInCommendState() => ListsVersion(ClientConfig?.tj_version_list);

    public static bool GetIsUseReviewUrl() => ClientConfig?.review_open_state == "1";

    public static bool GetIsCheckDeviceStorage() => ClientConfig?.is_check_device_storage == "1";

    /// <summary><c>check_device_storage</c> in bytes; 0 when empty or no number.</summary>
    public static long GetDeviceStorage()
    {
        string? text = ClientConfig?.check_device_storage;
        return !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    public static bool GetIsMainLand() => ClientConfig?.mainland_status != "0";

    public static string GetSecretUrl() => ClientConfig?.secret_url + "?v=" + ClientConfig?.user_agreement_version;

    public static string GetUserAgreementUrl() => ClientConfig?.user_agreement_url + "?v=" + ClientConfig?.user_agreement_version;

    // Message handler: one load, walking the domains from the one after the last used.
    private void LoadRemoteClientCfg() => StartCoroutine(LoadRemoteClientCfgRoutine());

    private IEnumerator LoadRemoteClientCfgRoutine()
    {
        while (true)
        {
            string url = BuildRemoteConfigUrl();
            Logger.Log(LOG_PREFIX + "RemoteConfigUrl:" + url);
            WebRequest request = WebRequest.Get(url);
            WebRequestUtil.BasicSetup(request);
            request.timeout = REMOTE_CONFIG_TIMEOUT;
            CollectionManager.StartupCollection.Report(StartupContants.send_w001);
            yield return request.SendWebRequest();
            bool lastDomain = DomainIndex + 1 >= DomainCount();
            if (request.result != WebRequestResult.Success)
            {
                string error = request.error ?? string.Empty;
                request.Dispose();
                ExceptionCollection report = CollectionManager.ExceptionCollection;
                report.ErrorUrl = url;
                report.ErrorCode = ExceptionErrorCodes.w001;
                report.ErrorInfo = error;
                report.Report();
                if (lastDomain)
                {
                    ClientListener?.OnLoadRemoteAppCfgFailed(error);
                    yield break;
                }
                continue;
            }
            CollectionManager.StartupCollection.Report(StartupContants.receive_w001);
            byte[] data = request.data ?? Array.Empty<byte>();
            request.Dispose();
            string? text = ReadRemoteClientCfgZipText(data);
            if (text != null && ClientConfig.FromJson(text) is { } parsed)
            {
                ClientConfig = parsed;
            }
            if (ClientConfig is { } held)
            {
                UseHttps = held.open_https == "1";
                CollectionManager.StartupCollection.Report(StartupContants.parse_w001_success);
                UpdateReportSwitch();
                ClientListener?.OnLoadRemoteAppCfgSuccess();
                yield break;
            }
            if (lastDomain)
            {
                ClientListener?.OnLoadRemoteAppCfgFailed(CONFIG_INVALID);
                yield break;
            }
        }
    }

    // Message handler: the bulletin when its window holds now, and then (or else) the end of the bulletin step.
    private void DoShowBulletin()
    {
        if (GetIsInReviewState() || GetIsInCommendState())
        {
            Logger.Log(LOG_PREFIX + "Inreview, skip bulletin");
        }
        else
        {
            CollectionManager.StartupCollection.Report(StartupContants.before_show_bulletin);
            if (InBulletinWindow(ClientConfig?.bulletin_date, Clock()))
            {
                ClientListener?.OnShowBulletin(BuildBulletinUrl());
                return;
            }
        }
        ClientListener?.OnShowBulletinEnd();
    }

    private static bool InBulletinWindow(string? window, DateTime now)
    {
        if (string.IsNullOrEmpty(window))
        {
            return false;
        }
        string[] parts = window.Split('_');
        return parts.Length == 2
            && DateTime.TryParseExact(parts[0], BULLETIN_DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out DateTime start)
            && DateTime.TryParseExact(parts[1], BULLETIN_DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out DateTime end)
            && now > start && end > now;
    }

    private static bool ListsVersion(string? list)
    {
        if (string.IsNullOrEmpty(list))
        {
            return false;
        }
        foreach (string version in list.Split(','))
        {
            if (version == Application.version)
            {
                return true;
            }
        }
        return false;
    }

    private static bool ParseInt(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static void SendToHost(string message)
    {
        if (HostObject is not { } host)
        {
            Logger.LogError(LOG_PREFIX + message + " before Initialize");
            return;
        }
        host.SendMessage(message);
    }

    private static RemoteState RequireRemote() => HostSlots.Require().Get<RemoteState>();

    private static RemoteState? FindRemote() => HostSlots.Current is { } slots && slots.TryGet(out RemoteState? state) ? state : null;

    // The remote configuration of one engine host; it stays across a restart until the start scene loads again.
    private sealed class RemoteState
    {
        public ClientConfig? Config;
        public IClientConfigListener? Listener;
        public Func<DateTime>? Clock;
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>
/// The remote client configuration: 50 texts serialised by field name as one JSON object. Switches are "1" (on)
/// and "0" (off); a new record has every field empty but <see cref="open_third_login"/>, which is "0".
/// </summary>
[Serializable]
public sealed class ClientConfig
{
    /// <summary>Carried for scripts.</summary>
    public string app_comment_url = string.Empty;

    /// <summary>Page opened by the update choice of the application version check.</summary>
    public string app_download_url = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string app_version = string.Empty;

    /// <summary>Time window of the start bulletin: start and end "yyyy-MM-dd HH:mm:ss" local times joined by '_'.</summary>
    public string bulletin_date = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string version_bulletin = string.Empty;

    /// <summary>Content servers: a display name and a URL joined by '$', entries separated by ','.</summary>
    public string cdn_list = string.Empty;

    /// <summary>Resource folder on the content servers.</summary>
    public string res_url = string.Empty;

    /// <summary>The content servers' resource version.</summary>
    public string res_version = string.Empty;

    /// <summary>Two application versions joined by '-': below the first the update is forced, below the second offered.</summary>
    public string update_range = string.Empty;

    /// <summary>Download prompt threshold in KiB.</summary>
    public string res_notify_size = string.Empty;

    /// <summary><see cref="ResNotifyMode"/> as a decimal number.</summary>
    public string res_notify_mode = string.Empty;

    /// <summary><see cref="ResNotifyType"/> as a decimal number.</summary>
    public string res_notify_type = string.Empty;

    /// <summary>Domain of the dynamic configuration pages; base of the bulletin URL.</summary>
    public string domain_dyn_conf = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string domain_gam = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string domain_proxy = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string backup_domain_list = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string domain_login_record = string.Empty;

    /// <summary>"0" switches the start-up step reports off.</summary>
    public string report_start = string.Empty;

    /// <summary>"0" switches the patch reports off.</summary>
    public string report_patch = string.Empty;

    /// <summary>"0" switches the exception reports off.</summary>
    public string report_exception = string.Empty;

    /// <summary>"0" switches the page-event reports off.</summary>
    public string report_page_event = string.Empty;

    /// <summary>Application versions, separated by ',', in review state.</summary>
    public string sh_version_list = string.Empty;

    /// <summary>Application versions, separated by ',', in commend state.</summary>
    public string tj_version_list = string.Empty;

    /// <summary>"1": the SDK is told to use its review URL.</summary>
    public string review_open_state = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string review_cdn_list = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string review_domain_proxy = string.Empty;

    /// <summary>"1": free storage is compared with the download before it starts.</summary>
    public string is_check_device_storage = string.Empty;

    /// <summary>Minimum free storage in bytes, decimal; empty means 0.</summary>
    public string check_device_storage = string.Empty;

    /// <summary>"0": not the mainland region; any other value: mainland.</summary>
    public string mainland_status = string.Empty;

    /// <summary>Server-list group; empty means the channel code.</summary>
    public string serverlist_group = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string server_list_sid = string.Empty;

    /// <summary>Server-list version.</summary>
    public string server_list_version = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string open_sid_poll = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string auto_select_server = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string url_kefu = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string website_url = string.Empty;

    /// <summary>Passed to the SDK's initialisation.</summary>
    public string sdk_type = string.Empty;

    /// <summary>"1": every URL built after the load uses HTTPS.</summary>
    public string open_https = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string enable_pay = string.Empty;

    /// <summary>Carried for scripts.</summary>
    public string voice_state = string.Empty;

    /// <summary>Passed to the SDK's initialisation.</summary>
    public string twitter_callback_url = string.Empty;

    /// <summary>Passed to the SDK's initialisation.</summary>
    public string fb_permissions = string.Empty;

    /// <summary>"1": the game start scene may play its intro video.</summary>
    public string func_open = string.Empty;

    /// <summary>"1": pre-launch status.</summary>
    public string pre_status = string.Empty;

    /// <summary>Passed to the SDK's initialisation.</summary>
    public string customer_email = string.Empty;

    /// <summary>Passed to the SDK's initialisation.</summary>
    public string open_third_login = "0";

    /// <summary>The whole JSON text, set after parsing (never read from the file).</summary>
    public string content = string.Empty;

    /// <summary>Base of the secret-policy link.</summary>
    public string secret_url = string.Empty;

    /// <summary>Version query of both agreement links.</summary>
    public string user_agreement_version = string.Empty;

    /// <summary>Base of the user-agreement link.</summary>
    public string user_agreement_url = string.Empty;

    /// <summary>
    /// The record in <paramref name="text"/>, or null when it is no JSON object of the record's fields (the failure
    /// is logged with the text). <see cref="content"/> becomes the whole text.
    /// </summary>
    public static ClientConfig? FromJson(string text)
    {
        try
        {
            ClientConfig? config = (ClientConfig?)RecordJson.FromJson(text ?? string.Empty, typeof(ClientConfig));
            if (config != null)
            {
                config.content = text!;
                return config;
            }
        }
        catch (ArgumentException e)
        {
            Logger.LogException(e);
        }
        Logger.LogError("[AppConfigManager] ClientConfig FromJson:" + text);
        return null;
    }
}

namespace Nemora;

/// <summary>The payload of "doInit"; the switches are "1" or "0".</summary>
public struct SDKInitEventData
{
    public string is_use_https;
    public string is_in_sh_state;
    public string is_use_sh_url;
    public string isMainLand;
    public string is_preStatus;
    public string is_showInitView;
    public string twitter_redirect_url;
    public string FBPermissions;
    public string customer_email;
    public string open_third_login;
    public string clientConfig;
    public string zn_sdk_type;

    public SDKInitEventData()
    {
        is_use_https = string.Empty;
        is_in_sh_state = string.Empty;
        is_use_sh_url = string.Empty;
        isMainLand = string.Empty;
        is_preStatus = string.Empty;
        is_showInitView = string.Empty;
        twitter_redirect_url = string.Empty;
        FBPermissions = string.Empty;
        customer_email = string.Empty;
        open_third_login = string.Empty;
        clientConfig = string.Empty;
        zn_sdk_type = string.Empty;
    }
}

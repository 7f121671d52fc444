namespace Nemora;

/// <summary>The login record that goes to the scripts inside a login answer.</summary>
public struct SDKLoginObject
{
    public string token;
    public string pp;
    public string uid;
    public string passport;
    public string pport;
    public string pword;
    public string userId;

    public SDKLoginObject()
    {
        token = string.Empty;
        pp = string.Empty;
        uid = string.Empty;
        passport = string.Empty;
        pport = string.Empty;
        pword = string.Empty;
        userId = string.Empty;
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>The answer to an account login, a registration or a partner login.</summary>
[Serializable]
public sealed class SDKLoginResult
{
    public string code = "0";
    public string msg = string.Empty;
    public SDKLoginObject obj = new();

    /// <summary>The record read from <paramref name="sContent"/>; null (the exception logged) when the text does not parse.</summary>
    public static SDKLoginResult? FromJson(string sContent)
    {
        try
        {
            SDKLoginResult? record = RecordJson.FromJson<SDKLoginResult>(sContent);
            if (record is not null)
            {
                // The scripts read the password and the user id under the names the phone SDK gives them.
                record.obj.pword = record.obj.token;
                record.obj.userId = record.obj.uid;
            }
            return record;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }
}

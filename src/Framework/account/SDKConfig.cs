using System;
using Engine;

namespace Nemora;

/// <summary>The client configuration file of the account service's configuration hosts: the account service's host.</summary>
[Serializable]
public sealed class SDKConfig
{
    public string service_sdk_domain = string.Empty;

    /// <summary>The record read from <paramref name="sContent"/>; null (the exception logged) when the text does not parse.</summary>
    public static SDKConfig? FromJson(string sContent)
    {
        try
        {
            SDKConfig? record = RecordJson.FromJson<SDKConfig>(sContent);
            return record;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }
}

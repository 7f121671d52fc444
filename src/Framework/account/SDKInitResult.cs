using System;
using Engine;

namespace Nemora;

/// <summary>The account service's answer to an init request.</summary>
[Serializable]
public sealed class SDKInitResult
{
    public string code = "0";
    public string msg = string.Empty;
    public SDKInitResultObj obj = new();

    /// <summary>The record read from <paramref name="sContent"/>; null (the exception logged) when the text does not parse.</summary>
    public static SDKInitResult? FromJson(string sContent)
    {
        try
        {
            SDKInitResult? record = RecordJson.FromJson<SDKInitResult>(sContent);
            return record;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }
}

using System;
using Engine;

namespace Nemora;

/// <summary>The partner platform's answer to a version check.</summary>
[Serializable]
public sealed class CheckVersionResult
{
    public string code = "0";
    public string msg = string.Empty;
    public CheckVersionObject obj = new();

    /// <summary>The record read from <paramref name="sContent"/>; null (the exception logged) when the text does not parse.</summary>
    public static CheckVersionResult? FromJson(string sContent)
    {
        try
        {
            CheckVersionResult? record = RecordJson.FromJson<CheckVersionResult>(sContent);
            return record;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }
}

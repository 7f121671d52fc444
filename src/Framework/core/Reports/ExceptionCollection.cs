using System.Collections.Generic;
using System.Globalization;
using Engine.Scripting;

namespace Nemora;

/// <summary>The error report: one code with its text and URL, cleared by each report.</summary>
public sealed class ExceptionCollection : BaseCollection
{
    private const string EVENT_NAME = ProxyEvent.SDK_COLLECT_EXCEPTION;

    private readonly List<KeyValuePair<string, string?>> m_Data = new(3);
    private int m_ErrorCode;
    private string m_ErrorInfo = string.Empty;
    private string m_ErrorUrl = string.Empty;

    internal ExceptionCollection()
        : base(true, true)
    {
    }

    /// <summary>One of <see cref="ExceptionErrorCodes"/>.</summary>
    public int ErrorCode
    {
        set => m_ErrorCode = value;
    }

    public string ErrorInfo
    {
        set => m_ErrorInfo = value;
    }

    public string ErrorUrl
    {
        set => m_ErrorUrl = value;
    }

    [LuaHide]
    public override string GetPrefKey() => CollectionPrefKeys.PREFS_SWITCH_REPORT_EXCEPTION;

    /// <summary>Sets the code, URL and text of one error and sends it.</summary>
    internal void Report(int errorCode, string errorUrl, string errorInfo)
    {
        m_ErrorCode = errorCode;
        m_ErrorUrl = errorUrl;
        m_ErrorInfo = errorInfo;
        Report();
    }

    /// <summary>Sends the error set so far, then resets the code to 0 and both texts to "".</summary>
    public void Report()
    {
        if (!bSwitch)
        {
            Logger.Log(LOG_PREFIX + "ExceptionCollection switch off, report skipped");
            return;
        }
        m_Data.Clear();
        m_Data.Add(new KeyValuePair<string, string?>("errorCode", m_ErrorCode.ToString(CultureInfo.InvariantCulture)));
        m_Data.Add(new KeyValuePair<string, string?>("errorInfo", m_ErrorInfo));
        m_Data.Add(new KeyValuePair<string, string?>("errorUrl", m_ErrorUrl));
        Send(EVENT_NAME, m_Data);
        m_ErrorCode = 0;
        m_ErrorInfo = string.Empty;
        m_ErrorUrl = string.Empty;
    }
}

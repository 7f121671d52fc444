using System.Collections.Generic;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The page and button event report. A value never set goes out as JSON null; each report clears the page and
/// button ids and keeps the other three values.
/// </summary>
public sealed class PageEventCollection : BaseCollection
{
    private const string EVENT_NAME = ProxyEvent.SDK_COLLECT_PAGE;
    private const string MODULE_ID = "game";

    private readonly List<KeyValuePair<string, string?>> m_Data = new(6);
    private string? m_PagesId;
    private string? m_ButtonId;
    private string? m_ExtraParam;
    private string? m_Ppi;
    private string? m_Au;

    internal PageEventCollection()
        : base(false, true)
    {
    }

    public string? PageId
    {
        set => m_PagesId = value;
    }

    public string? ButtonId
    {
        set => m_ButtonId = value;
    }

    public string? ExtraParam
    {
        set => m_ExtraParam = value;
    }

    public string? PPI
    {
        set => m_Ppi = value;
    }

    public string? Url
    {
        set => m_Au = value;
    }

    [LuaHide]
    public override string GetPrefKey() => CollectionPrefKeys.PREFS_SWITCH_REPORT_PAGEEVENT;

    /// <summary>Sends the page event set so far.</summary>
    public void Report()
    {
        if (!bSwitch)
        {
            Logger.Log(LOG_PREFIX + "PageEventCollection switch off, report skipped");
            return;
        }
        m_Data.Clear();
        m_Data.Add(new KeyValuePair<string, string?>("modleID", MODULE_ID));
        m_Data.Add(new KeyValuePair<string, string?>("pagesID", m_PagesId));
        m_Data.Add(new KeyValuePair<string, string?>("buttonID", m_ButtonId));
        m_Data.Add(new KeyValuePair<string, string?>("extraParams", m_ExtraParam));
        m_Data.Add(new KeyValuePair<string, string?>("ppi", m_Ppi));
        m_Data.Add(new KeyValuePair<string, string?>("au", m_Au));
        Send(EVENT_NAME, m_Data);
        m_PagesId = string.Empty;
        m_ButtonId = string.Empty;
    }
}

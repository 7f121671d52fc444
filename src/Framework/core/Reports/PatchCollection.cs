using System.Collections.Generic;
using System.Globalization;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The patch and package download report. The kind, id and URL stay for the next report; the extra parameters
/// are cleared by each report.
/// </summary>
public sealed class PatchCollection : BaseCollection
{
    private const string EVENT_NAME = ProxyEvent.SDK_COLLECT_PATCH;

    private readonly List<KeyValuePair<string, string?>> m_Data = new(5);
    private int m_EventType;
    private string m_PatchId = string.Empty;
    private string m_Url = string.Empty;
    private string m_ExtraParam = string.Empty;

    internal PatchCollection()
        : base(false, true)
    {
    }

    /// <summary>The report kind (<see cref="PatchCollectionContants.type_event_patch"/> or a package).</summary>
    [LuaHide]
    public int EventType
    {
        set => m_EventType = value;
    }

    [LuaHide]
    public string PatchId
    {
        set => m_PatchId = value;
    }

    [LuaHide]
    public string PatchUrl
    {
        set => m_Url = value;
    }

    [LuaHide]
    public string ExtraParam
    {
        set => m_ExtraParam = value;
    }

    [LuaHide]
    public override string GetPrefKey() => CollectionPrefKeys.PREFS_SWITCH_REPORT_PATCH;

    /// <summary>Sends the download state <paramref name="processState"/> of the current patch or package.</summary>
    [LuaHide]
    public void Report(int processState)
    {
        string state = processState.ToString(CultureInfo.InvariantCulture);
        if (!bSwitch)
        {
            Logger.Log(LOG_PREFIX + "PatchCollection switch off, report skipped:" + state);
            return;
        }
        m_Data.Clear();
        m_Data.Add(new KeyValuePair<string, string?>("eventType", m_EventType.ToString(CultureInfo.InvariantCulture)));
        m_Data.Add(new KeyValuePair<string, string?>("processState", state));
        m_Data.Add(new KeyValuePair<string, string?>("patchId", m_PatchId));
        m_Data.Add(new KeyValuePair<string, string?>("url", m_Url));
        m_Data.Add(new KeyValuePair<string, string?>("extraParams", m_ExtraParam));
        Send(EVENT_NAME, m_Data);
        m_ExtraParam = string.Empty;
    }
}

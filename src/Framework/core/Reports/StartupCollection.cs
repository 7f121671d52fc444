using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The start-up report: each step id goes out at most once per application version. The ids already sent are
/// kept in the preferences as the version followed by "|" and each id, so a new version starts a new record.
/// </summary>
public sealed class StartupCollection : BaseCollection
{
    private const string EVENT_NAME = ProxyEvent.SDK_COLLECT_STARTUP;

    private readonly List<KeyValuePair<string, string?>> m_Data = new(1);
    private List<string>? m_EventsRecorded;

    internal StartupCollection()
        : base(true, false)
    {
    }

    [LuaHide]
    public override string GetPrefKey() => CollectionPrefKeys.PREFS_SWITCH_REPORT_STARTUP;

    /// <summary>Sends step <paramref name="eventId"/> unless the switch is off or this version already sent it.</summary>
    public void Report(int eventId)
    {
        string id = eventId.ToString(CultureInfo.InvariantCulture);
        if (!bSwitch)
        {
            Logger.Log(LOG_PREFIX + "StartupCollection switch off, report skipped:" + id);
            return;
        }
        List<string> recorded = m_EventsRecorded ??= LoadRecord();
        if (recorded.Contains(id))
        {
            Logger.Log(LOG_PREFIX + "StartupCollection already sended, report skipped:" + id);
            return;
        }
        recorded.Add(id);
        var record = new StringBuilder(Application.version);
        foreach (string sent in recorded)
        {
            record.Append('|').Append(sent);
        }
        Prefs.SetString(CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP, record.ToString());

        m_Data.Clear();
        m_Data.Add(new KeyValuePair<string, string?>("eventId", id));
        Send(EVENT_NAME, m_Data);
    }

    // A record of another application version counts as empty; the next id sent replaces it.
    private static List<string> LoadRecord()
    {
        var ids = new List<string>();
        string key = CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP;
        if (!Prefs.HasKey(key))
        {
            return ids;
        }
        string text = Prefs.GetString(key);
        Logger.Log(LOG_PREFIX + "StartupCollection Recorded Events:" + text);
        string[] pieces = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length > 0 && pieces[0] == Application.version)
        {
            for (int i = 1; i < pieces.Length; i++)
            {
                ids.Add(pieces[i]);
            }
        }
        return ids;
    }
}

using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The game-base report. A start report (type 101) goes out as 101 only on the first start of an installation or
/// of a newer application version, and as 102 on every other start.
/// </summary>
public sealed class GameBaseCollection : BaseCollection
{
    /// <summary>The boot's start report.</summary>
    private const int TYPE_START = 101;

    /// <summary>What a start report becomes once this version has reported.</summary>
    private const int TYPE_RESTART = 102;

    private const string EVENT_NAME = ProxyEvent.SDK_COLLECT_GAMEBASE;
    private const string NO_VERSION = "0.0.0";

    private readonly List<KeyValuePair<string, string?>> m_Data = new(2);

    internal GameBaseCollection()
        : base(true, false)
    {
    }

    [LuaHide]
    public override string GetPrefKey() => CollectionPrefKeys.PREFS_SWITCH_REPORT_BASE;

    /// <summary>Sends a game-base record of <paramref name="collectType"/>; nothing while the switch is off.</summary>
    [LuaHide]
    public void Report(int collectType, string extra_param)
    {
        if (!bSwitch)
        {
            return;
        }
        if (collectType == TYPE_START)
        {
            string key = CollectionPrefKeys.PREFS_RECORD_GAME_ACTIVE;
            string stored = Prefs.GetString(key, NO_VERSION);
            string version = Application.version;
            // A version that is not three numbers compares as equal, so it always reports a restart.
            if (AppConfigManager.CheckVersion(stored, version) != -1)
            {
                collectType = TYPE_RESTART;
            }
            Prefs.SetString(key, version);
        }
        m_Data.Clear();
        m_Data.Add(new KeyValuePair<string, string?>("extra_param", extra_param));
        m_Data.Add(new KeyValuePair<string, string?>("collectType", collectType.ToString(CultureInfo.InvariantCulture)));
        Send(EVENT_NAME, m_Data);
    }
}

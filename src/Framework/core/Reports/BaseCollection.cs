using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// One kind of usage report: an on/off switch kept in the preferences under <see cref="GetPrefKey"/>, and
/// <see cref="Send"/>, which wraps a map of string values in the SDK envelope and hands it to the SDK bridge.
/// </summary>
public abstract class BaseCollection
{
    internal const string LOG_PREFIX = "[CollectionManager] ";

    /// <param name="switchDefaultValue">The switch when the preferences hold none.</param>
    /// <param name="immediateEffect">Whether <see cref="SetSwitch"/> also changes the switch of this run.</param>
    protected BaseCollection(bool switchDefaultValue, bool immediateEffect)
    {
        string key = GetPrefKey();
        bSwitch = Prefs.HasKey(key) ? Prefs.GetInt(key) != 0 : switchDefaultValue;
        bImmediateEffect = immediateEffect;
    }

    /// <summary>The switch in effect: read once, when the collection is made.</summary>
    [LuaHide]
    public bool bSwitch { get; private set; }

    /// <summary>Whether a switch change applies at once or only from the next start.</summary>
    [LuaHide]
    public bool bImmediateEffect { get; }

    /// <summary>The preference key of the switch.</summary>
    [LuaHide]
    public abstract string GetPrefKey();

    /// <summary>Stores the switch for the next start; with immediate effect it also applies now.</summary>
    [LuaHide]
    public void SetSwitch(bool isOpen)
    {
        Prefs.SetInt(GetPrefKey(), isOpen ? 1 : 0);
        if (bImmediateEffect)
        {
            bSwitch = isOpen;
        }
    }

    /// <summary>Sends {"eventName":<paramref name="eventName"/>,"eventData":{..}} through the SDK bridge, once, and logs it.</summary>
    [LuaHide]
    public void Send(string eventName, IEnumerable<KeyValuePair<string, string?>> data)
    {
        string? json = ProxyMessage.WritePairs(eventName, data);
        if (string.IsNullOrEmpty(json))
        {
            Logger.LogError(LOG_PREFIX + eventName + " JSON Serialize error");
            return;
        }
        Logger.Log(LOG_PREFIX + json);
        SDKProxyManager.Send(json);
    }
}

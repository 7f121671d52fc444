using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Net;
using Engine.Scripting;
using IPAddress = System.Net.IPAddress;

namespace Nemora;

/// <summary>
/// A rough network quality figure for scripts, from 0 to 1: one address is pinged every few seconds and the number
/// of 0.2-second polls the answer took becomes the score ((polls allowed - polls) / polls allowed). A host name is
/// first looked up through the HTTP DNS service of <see cref="strUrlBrfore"/>. The probe is a component on the
/// object "ZNPingTool", which survives scene loads on its own. Main thread only.
/// </summary>
public sealed class ZNPingTool : GameBehaviour
{
    internal const string OBJECT_NAME = "ZNPingTool";

    private const string LOG_PREFIX = "[ZNPingTool] ";

    private readonly List<IProbePing> m_Pings = new();
    private WebRequest? m_Lookup;

    /// <summary>
    /// The HTTP DNS query prefix: a GET of it + the host name answers with the host's address as text. Empty by
    /// default, and then host names are not looked up (the probe scores 0). Applies to probes started afterwards.
    /// </summary>
    [LuaHide]
    public static string strUrlBrfore
    {
        get => Current?.strUrlBrfore ?? string.Empty;
        set => State.strUrlBrfore = value ?? string.Empty;
    }

    /// <summary>Starts probing <paramref name="strIP"/> (an IP address, or a host name to look up); nothing when empty or already running.</summary>
    public static void CreatePing(string strIP)
    {
        ZNPingToolState state = State;
        if (string.IsNullOrEmpty(strIP) || IsRunning(state))
        {
            return;
        }
        // Each probe pings what it is given: the address, or what its own lookup returns.
        state.bIsSwitchIp = !IPAddress.TryParse(strIP, out _);
        state.strRemoteIP = strIP;
        state.strSwitchIP = string.Empty;
        state.fPingSignalResult = 0f;
        GameObject? holder = GameObject.Find(OBJECT_NAME);
        if (holder is null)
        {
            holder = new GameObject(OBJECT_NAME);
            DontDestroyOnLoad(holder);
        }
        state.pingTool = holder.AddComponent<ZNPingTool>();
    }

    /// <summary>Stops the running probe: its repeating ping and its sequences end; the object stays for the next one.</summary>
    public static void StopPing()
    {
        ZNPingToolState? state = Current;
        if (state is null || !IsRunning(state))
        {
            return;
        }
        ZNPingTool tool = state.pingTool!;
        state.pingTool = null;
        tool.CancelInvoke();
        tool.StopAllCoroutines();
        tool.ReleaseAll();
        Destroy(tool);
    }

    /// <summary>The last score while a probe runs, else 0.</summary>
    public static float GetPingSignalResult()
    {
        ZNPingToolState? state = Current;
        return state is not null && IsRunning(state) ? state.fPingSignalResult : 0f;
    }

    /// <summary>Seconds between two pings of probes started afterwards; a value that is not above 0 is refused.</summary>
    public static void SetCheckInterval(float value)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            Logger.LogWarning(LOG_PREFIX + "SetCheckInterval: not a usable interval: " + value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        State.nCheckInterval = value;
    }

    internal static ZNPingToolState State => HostSlots.Require().Get<ZNPingToolState>();

    private static ZNPingToolState? Current => HostSlots.Current is { } slots && slots.TryGet(out ZNPingToolState? state) ? state : null;

    private static bool IsRunning(ZNPingToolState state) => !IsNullOrDestroyed(state.pingTool);

    protected override void Start()
    {
        ZNPingToolState state = State;
        InvokeRepeating(nameof(PingRepeating), 0f, state.nCheckInterval);
        if (!state.bIsSwitchIp)
        {
            return;
        }
        if (state.strUrlBrfore.Length == 0)
        {
            Logger.LogWarning(LOG_PREFIX + "no HTTP DNS service is set; " + state.strRemoteIP + " is not looked up");
            return;
        }
        StartCoroutine(Lookup(state));
    }

    protected override void OnDestroy()
    {
        ReleaseAll();
        ZNPingToolState? state = Current;
        if (state is not null && ReferenceEquals(state.pingTool, this))
        {
            state.pingTool = null;
        }
    }

    private void PingRepeating()
    {
        ZNPingToolState state = State;
        if (!ReferenceEquals(state.pingTool, this))
        {
            return;
        }
        StartCoroutine(PingConnect(state));
    }

    private IEnumerator Lookup(ZNPingToolState state)
    {
        CollectionManager.StartupCollection.Report(StartupContants.send_w001);
        string host = state.strRemoteIP;
        WebRequest request = WebRequest.Get(state.strUrlBrfore + Uri.EscapeDataString(host));
        request.timeout = state.lookupTimeout;
        m_Lookup = request;
        yield return request.SendWebRequest();
        m_Lookup = null;
        string answer = request.result == WebRequestResult.Success ? (request.text ?? string.Empty).Trim() : string.Empty;
        string? error = request.error;
        request.Dispose();
        // Only an address is ever pinged; anything else the service answers counts as a failed lookup.
        if (answer.Length > 0 && IPAddress.TryParse(answer, out IPAddress? address))
        {
            state.strSwitchIP = address.ToString();
            yield break;
        }
        state.strSwitchIP = string.Empty;
        Logger.LogWarning(LOG_PREFIX + "lookup of " + host + " failed: "
            + (error ?? "the answer is not an IP address (" + answer.Length.ToString(CultureInfo.InvariantCulture) + " characters)"));
    }

    private IEnumerator PingConnect(ZNPingToolState state)
    {
        string address = state.bIsSwitchIp ? state.strSwitchIP : state.strRemoteIP;
        if (string.IsNullOrEmpty(address))
        {
            yield break;
        }
        IProbePing ping = state.createPing(address);
        m_Pings.Add(ping);
        Debug.LogWarning("PingConnect:start  pingaddress : " + ping.ip + "   pingdone" + Flag(ping.isDone));
        int tries = 0;
        while (!ping.isDone)
        {
            yield return state.waitForSeconds;
            tries++;
            if (tries > state.nMaxTryNum)
            {
                Fail(state, ping);
                yield break;
            }
        }
        Debug.LogWarning("PingResult :pingdone  " + Flag(ping.isDone) + "errorNum" + tries.ToString(CultureInfo.InvariantCulture)
            + "nDelayTime : " + ping.time.ToString(CultureInfo.InvariantCulture)
            + "Time: " + Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        // An echo that ended without an answer is no connection, however fast it failed.
        if (ping.time < 0)
        {
            Fail(state, ping);
            yield break;
        }
        state.fPingSignalResult = (state.nMaxTryNum - tries) / (float)state.nMaxTryNum;
        Release(ping);
    }

    private void Fail(ZNPingToolState state, IProbePing ping)
    {
        Debug.LogWarning("PingConnect : Ping Fail");
        state.fPingSignalResult = 0f;
        Release(ping);
    }

    private void Release(IProbePing ping)
    {
        m_Pings.Remove(ping);
        ping.DestroyPing();
    }

    private void ReleaseAll()
    {
        foreach (IProbePing ping in m_Pings)
        {
            ping.DestroyPing();
        }
        m_Pings.Clear();
        m_Lookup?.Dispose();
        m_Lookup = null;
    }

    private static string Flag(bool value) => value ? "True" : "False";
}

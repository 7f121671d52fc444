using System;
using Engine;

namespace Nemora;

/// <summary>The network probe's settings and its one running probe, for one engine host.</summary>
internal sealed class ZNPingToolState
{
    public const float POLL_SECONDS = 0.2f;

    public int nMaxTryNum = 10;
    public float nCheckInterval = 3f;

    // The HTTP DNS query prefix ("http://host/d?dn="); empty: host names are not looked up.
    public string strUrlBrfore = string.Empty;
    public string strRemoteIP = string.Empty;
    public string strSwitchIP = string.Empty;
    public bool bIsSwitchIp;
    public float fPingSignalResult;
    public ZNPingTool? pingTool;

    // One wait shared by every poll.
    public readonly WaitForSeconds waitForSeconds = new(POLL_SECONDS);

    /// <summary>Seconds the lookup may take.</summary>
    public int lookupTimeout = 15;

    /// <summary>Makes the echo for an address; tests put a stand-in here.</summary>
    public Func<string, IProbePing> createPing = static address => new EngineProbePing(address);
}

using Engine.Net;

namespace Nemora;

/// <summary>The engine's ICMP echo behind the network probe.</summary>
internal sealed class EngineProbePing : IProbePing
{
    private readonly Ping m_Ping;

    public EngineProbePing(string address) => m_Ping = new Ping(address);

    public string ip => m_Ping.ip;

    public bool isDone => m_Ping.isDone;

    public int time => m_Ping.time;

    public void DestroyPing() => m_Ping.DestroyPing();
}

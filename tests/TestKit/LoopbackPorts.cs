using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>Port helpers for loopback tests.</summary>
public static class LoopbackPorts
{
    /// <summary>A loopback port that nothing listens on right now (bound once, then released).</summary>
    public static int FindClosedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}

using System;
using System.Net;
using System.Net.NetworkInformation;
using System.Threading;
using System.Threading.Tasks;
using SystemPing = System.Net.NetworkInformation.Ping;

namespace Engine.Net;

/// <summary>
/// An ICMP echo to an IP address, started at construction and polled: <see cref="isDone"/> turns true when the
/// answer came or the echo failed; <see cref="time"/> is the round trip in milliseconds, or -1 on failure.
/// </summary>
public sealed class Ping : IDisposable
{
    /// <summary>Milliseconds an echo may take before it counts as failed.</summary>
    public const int TIMEOUT_MS = 4000;

    private int m_Done;
    private int m_Time = -1;
    private int m_Disposed;

    /// <param name="address">An IPv4 or IPv6 address in text; anything else fails at once.</param>
    public Ping(string address)
    {
        ip = address ?? "";
        if (!IPAddress.TryParse(ip, out IPAddress? parsed))
        {
            Volatile.Write(ref m_Done, 1);
            return;
        }
        _ = Task.Run(() => SendAsync(parsed));
    }

    /// <summary>The address as given.</summary>
    public string ip { get; }

    public bool isDone => Volatile.Read(ref m_Done) != 0;

    /// <summary>Round-trip milliseconds once done; -1 while running and when the echo failed.</summary>
    public int time => isDone ? Volatile.Read(ref m_Time) : -1;

    /// <summary>Releases the echo; a late answer is ignored.</summary>
    public void Dispose() => Interlocked.Exchange(ref m_Disposed, 1);

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void DestroyPing() => Dispose();

    private async Task SendAsync(IPAddress address)
    {
        int result = -1;
        try
        {
            using var ping = new SystemPing();
            PingReply reply = await ping.SendPingAsync(address, TIMEOUT_MS).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success)
            {
                result = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
            }
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
        }
        if (Volatile.Read(ref m_Disposed) == 0)
        {
            Volatile.Write(ref m_Time, result);
        }
        Volatile.Write(ref m_Done, 1);
    }
}

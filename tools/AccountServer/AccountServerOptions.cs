using System.IO;
using System.Security.Cryptography.X509Certificates;

namespace AccountServer;

/// <summary>How the local account server runs: where it keeps its store, its keys and its channel.</summary>
public sealed class AccountServerOptions
{
    /// <summary>The folder of the database file; null for a private database in memory (tests).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The product code of the partner platform's paths.</summary>
    public string ProductCode { get; init; } = "nemora";

    /// <summary>The channel code every client set carries, and the configuration path's channel.</summary>
    public string ChannelCode { get; init; } = "nemora-desktop";

    public string AppId { get; init; } = "1001";

    /// <summary>The channel's app key (made at random when not given).</summary>
    public string? AppKey { get; init; }

    /// <summary>The account service's signing key (made at random when not given).</summary>
    public string? Key { get; init; }

    /// <summary>The partner platform's signing key (made at random when not given).</summary>
    public string? QKKey { get; init; }

    /// <summary>The QR service's key (made at random when not given).</summary>
    public string? QrCodeKey { get; init; }

    /// <summary>Milliseconds a request's vtime may lie from the server's clock.</summary>
    public long MaxClockSkewMilliseconds { get; init; } = 5 * 60 * 1000;

    /// <summary>The TLS listener's certificate; a self-signed one that nobody trusts is made when not given.</summary>
    public X509Certificate2? TlsCertificate { get; init; }

    /// <summary>Where each request's service, method and path are printed (never its query); none prints nothing.</summary>
    public TextWriter? Log { get; init; }
}

/*
 * Hands out long-lived HTTP clients and decides how their connections are opened and checked. For
 * looks up or builds a client under one lock, and Release takes a handler's client out under the
 * same lock and then disposes it. Every client comes from Create, which plugs in two callbacks:
 * ConnectAsync opens the TCP socket, and Validate then judges the certificate during the TLS
 * handshake. Both report failure by throwing, and ConnectAsync also marks a time-out or socket
 * error on the transfer that caused the connection.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;

namespace Engine.Net;

/// <summary>
/// The process-wide HTTP clients: one for requests without a certificate handler and one per handler, so that a
/// pooled connection is never shared between requests that validate certificates differently.
/// </summary>
internal static class WebClients
{
    /// <summary>
    /// Carries the transfer in the request's options, the route by which ConnectAsync reaches its
    /// time-out and reports back to it.
    /// </summary>
    internal static readonly HttpRequestOptionsKey<WebTransfer> TRANSFER_KEY = new("Engine.Net.Transfer");

    private static readonly object s_Lock = new();
    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry does not keep its handler alive,
    /// even though the client's validation callback captures that handler.
    /// </summary>
    private static readonly ConditionalWeakTable<CertificateHandler, HttpClient> s_PerHandler = new();
    private static HttpClient? s_Default;

    public static HttpClient For(CertificateHandler? handler)
    {
        lock (s_Lock)
        {
            if (handler == null)
            {
                return s_Default ??= Create(null);
            }
            if (!s_PerHandler.TryGetValue(handler, out HttpClient? client))
            {
                client = Create(handler);
                s_PerHandler.Add(handler, client);
            }
            return client;
        }
    }

    public static void Release(CertificateHandler handler)
    {
        HttpClient? client;
        lock (s_Lock)
        {
            if (!s_PerHandler.TryGetValue(handler, out client))
            {
                return;
            }
            // Removed before disposal, so a later For with the same handler builds a new client
            // instead of returning the disposed one.
            s_PerHandler.Remove(handler);
        }
        client.Dispose();
    }

    private static HttpClient Create(CertificateHandler? certificateHandler)
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies arrive exactly as sent, so byte counts and ranges match the server's.
            AutomaticDecompression = DecompressionMethods.None,
            // Redirects are followed by the transfer itself, which checks where each one leads.
            AllowAutoRedirect = false,
            UseCookies = false,
            // A stopped or aborted transfer closes its connection instead of reading the rest of the body.
            MaxResponseDrainSize = 0,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            ConnectCallback = ConnectAsync,
        };
        // Runs once per handshake, not per request: a request that reuses a pooled connection
        // relies on the verdict given when it was opened.
        handler.SslOptions.RemoteCertificateValidationCallback = (sender, cert, chain, errors) =>
            Validate(certificateHandler, cert, chain, errors);
        // HttpClient's own limit of 100 seconds would cut off long transfers, so it is switched
        // off.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Throws instead of returning false, so that the reason travels with the failure. Standard
    /// errors are tested first, which is why the hook cannot accept a certificate that failed them.
    /// </summary>
    private static bool Validate(CertificateHandler? hook, X509Certificate? cert, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors != SslPolicyErrors.None)
        {
            throw new CertificateRejectedException(Describe(errors));
        }
        if (hook == null)
        {
            return true;
        }
        if (cert == null || chain == null)
        {
            throw new CertificateRejectedException("no server certificate");
        }
        bool ok;
        try
        {
            // The hook takes an X509Certificate2; a plain X509Certificate is reloaded from its raw
            // bytes.
            ok = cert is X509Certificate2 c2
                ? hook.Check(c2, chain)
                : hook.Check(X509CertificateLoader.LoadCertificate(cert.GetRawCertData()), chain);
        }
        catch (Exception e)
        {
            throw new CertificateRejectedException("certificate handler failed: " + e.Message);
        }
        if (!ok)
        {
            throw new CertificateRejectedException("rejected by the certificate handler");
        }
        return true;
    }

    /// <summary>
    /// Errors are flags and may combine; the first match wins. A name mismatch (2) together with
    /// chain errors (4) gives 6 and is reported as the host name.
    /// </summary>
    private static string Describe(SslPolicyErrors errors)
    {
        if ((errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0)
        {
            return "no server certificate";
        }
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
        {
            return "certificate does not match the host name";
        }
        return "certificate chain is not trusted";
    }

    // Connects with the request's own connect time-out; DNS lookup is part of the connect.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        WebTransfer? transfer = null;
        context.InitialRequestMessage.Options.TryGetValue(TRANSFER_KEY, out transfer);
        using var connectCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Without a transfer, or with 0 seconds, no timer is set and only the caller's token can
        // end the connect.
        int seconds = transfer?.ConnectTimeoutSeconds ?? 0;
        if (seconds > 0)
        {
            connectCts.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connectCts.Token).ConfigureAwait(false);
            // From here the stream owns the socket; each failure path below has to dispose it
            // itself.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested && seconds > 0)
        {
            socket.Dispose();
            transfer?.MarkConnectTimedOut();
            throw new TimeoutException("connect timed out");
        }
        catch (SocketException e)
        {
            socket.Dispose();
            transfer?.MarkConnectFailed(e.SocketErrorCode);
            throw;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

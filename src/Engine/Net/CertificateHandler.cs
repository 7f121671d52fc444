using System;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Extra checks on a server certificate, such as pinning. The standard chain and host-name validation always runs
/// first; this handler is consulted only for certificates that passed it and can reject them, never accept one
/// that failed. Runs on a background thread when a connection is made; connections are pooled per handler, so a
/// handler sees every connection its requests use.
/// </summary>
public class CertificateHandler : IDisposable
{
    /// <summary>Return false to reject a certificate that passed the standard checks. The default accepts it.</summary>
    protected virtual bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain) => true;

    internal bool Check(X509Certificate2 certificate, X509Chain chain) => ValidateCertificate(certificate, chain);

    /// <summary>Closes the connections made for this handler's requests.</summary>
    public void Dispose()
    {
        WebClients.Release(this);
        GC.SuppressFinalize(this);
    }
}

using System.Security.Authentication;

namespace Engine.Net;

/// <summary>Thrown inside the TLS handshake to carry why a certificate was refused.</summary>
internal sealed class CertificateRejectedException : AuthenticationException
{
    public CertificateRejectedException(string reason)
        : base(reason)
    {
    }
}

namespace Engine.Net;

/// <summary>The precise reason a web request failed; <see cref="None"/> on success.</summary>
public enum WebRequestError
{
    None = 0,

    /// <summary>The URL is not an absolute http or https address.</summary>
    InvalidUrl,

    /// <summary>The host name could not be resolved.</summary>
    CannotResolveHost,

    /// <summary>The host refused or could not be reached.</summary>
    CannotConnect,

    /// <summary>The connect time-out ran out before a connection was made.</summary>
    ConnectTimeout,

    /// <summary>The whole-transfer time-out ran out (headers or body).</summary>
    Timeout,

    /// <summary>The server's certificate failed the standard checks or the certificate handler.</summary>
    CertificateRejected,

    /// <summary>The TLS handshake failed for another reason.</summary>
    SecureConnectionFailed,

    /// <summary>The connection ended before the whole body arrived (fewer bytes than announced, reset, drop).</summary>
    ConnectionLost,

    /// <summary>The server's answer was not valid HTTP.</summary>
    InvalidResponse,

    /// <summary>The caller aborted the request.</summary>
    Aborted,

    /// <summary>The server answered with status 400 or above.</summary>
    HttpStatus,

    /// <summary>The download handler returned false.</summary>
    StoppedByHandler,

    /// <summary>The download handler threw (for example a file it could not write).</summary>
    HandlerFailed,

    /// <summary>A local-file request found no file at its path.</summary>
    FileNotFound,

    /// <summary>A local-file request could not read its file.</summary>
    FileReadFailed,

    /// <summary>Any other failure; the message says what.</summary>
    Unknown,

    /// <summary>The server redirected more often than <see cref="WebRequest.redirectLimit"/> allows (a loop, say).</summary>
    RedirectLimit,

    /// <summary>A redirect led to an address that is not followed: not http or https, or from https to http.</summary>
    RedirectRefused,
}

using System;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>The common set-up of every HTTP request to the game's own servers.</summary>
public static class WebRequestUtil
{
    public const string LOCALE_HEADER = "X-ZN-Locale";

    /// <summary>The locale sent with every request; absent until the start-up sets it.</summary>
    public static string? Locale
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.Locale : null;
        set => HostSlots.Require().Get<State>().Locale = value;
    }

    /// <summary>The one certificate check all requests of the engine host share (created on first use); connections are pooled with it.</summary>
    public static CertificateHandler certificateHandler => HostSlots.Require().Get<State>().CertificateHandler;

    /// <summary>
    /// Adds "X-ZN-Locale" when <see cref="Locale"/> is set (an empty one too) and gives the request the shared
    /// certificate check: the server's chain and host name are validated by the platform's standard rules.
    /// Call after creating the request and before sending it.
    /// </summary>
    public static void BasicSetup(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Locale != null)
        {
            request.SetRequestHeader(LOCALE_HEADER, Locale);
        }
        request.certificateHandler = certificateHandler;
        // Shared across requests, so no request may dispose it.
        request.disposeCertificateHandlerOnDispose = false;
    }

    // The common set-up of one engine host (its slot store).
    private sealed class State
    {
        public readonly CertificateHandler CertificateHandler = new();
        public string? Locale;
    }
}

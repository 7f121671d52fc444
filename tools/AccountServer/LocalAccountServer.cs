/*
 * Plays several web services on loopback and tells them apart by the port a request arrives on.
 * StartAsync opens the store, binds one listener per service and then fills the port maps that
 * Port, Host and Overlay read. HandleAsync records each request, passes control requests to
 * Control, applies a fault set for the path, and otherwise lets Answer pick the method that checks
 * the signature and builds the JSON. Tests and request threads share the fault table, the request
 * list and the settable answer values. DisposeAsync ends held answers first, then the host, then
 * the store.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace AccountServer;

/// <summary>
/// The local account server on 127.0.0.1, one listener per service at free ports: configuration hosts, account
/// service, partner platform, QR service, report beacons, a control port, and a TLS listener whose self-signed
/// certificate no client trusts. It reads each raw query, recomputes every signature, refuses a vtime far from its
/// clock, keeps accounts in an <see cref="AccountStore"/>, records every request and injects faults per path.
/// </summary>
public sealed class LocalAccountServer : IAsyncDisposable
{
    /// <summary>
    /// These names are the keys of the port maps and the Service value of each recorded request.
    /// </summary>
    public const string CONFIG = "config";
    public const string ACCOUNT = "account";
    public const string PARTNER = "partner";
    public const string QR = "qr";
    public const string BEACON = "beacon";
    public const string CONTROL = "control";
    public const string TLS = "tls";

    /// <summary>
    /// Used twice: as a segment of the partner path and as part of the text CheckVersion signs.
    /// </summary>
    private const string PARTNER_VERSION = "v1.0.0";

    /// <summary>
    /// StartAsync opens one listener per entry; Port throws for a name that isn't listed here.
    /// </summary>
    private static readonly string[] s_Services = [CONFIG, ACCOUNT, PARTNER, QR, BEACON, CONTROL, TLS];

    private readonly WebApplication m_App;
    private readonly AccountServerOptions m_Options;
    private readonly AccountStore m_Store;
    /// <summary>
    /// Both maps are filled once, after the listeners are bound, and only read from then on.
    /// </summary>
    private readonly Dictionary<int, string> m_ServiceByPort = new();
    private readonly Dictionary<string, int> m_Ports = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the last path segment, case-sensitively, whichever service the path belongs to.
    /// </summary>
    private readonly ConcurrentDictionary<string, AccountFault> m_Faults = new(StringComparer.Ordinal);
    /// <summary>
    /// Also serves as its own lock: requests add to it in parallel while a test reads it.
    /// </summary>
    private readonly List<AccountRequest> m_Requests = new();
    /// <summary>
    /// Cancelled at the start of disposal to wake answers that a Delay fault is holding back.
    /// </summary>
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly X509Certificate2 m_Certificate;
    /// <summary>
    /// True when StartAsync made the certificate; one passed in through the options stays the
    /// caller's to dispose.
    /// </summary>
    private readonly bool m_OwnsCertificate;

    private LocalAccountServer(WebApplication app, AccountServerOptions options, AccountStore store, X509Certificate2 certificate, bool ownsCertificate)
    {
        m_App = app;
        m_Options = options;
        m_Store = store;
        m_Certificate = certificate;
        m_OwnsCertificate = ownsCertificate;
        // A key not given in the options is new at each start, so a settings overlay written for
        // an earlier run no longer signs correctly.
        AppKey = options.AppKey ?? NewKey();
        Key = options.Key ?? NewKey();
        QKKey = options.QKKey ?? NewKey();
        QrCodeKey = options.QrCodeKey ?? NewKey();
        // Makes HandleAsync the end of the pipeline for all listeners; there is no routing, so
        // paths are matched by hand in Answer and Control.
        m_App.Run(HandleAsync);
    }

    public string AppId => m_Options.AppId;

    public string AppKey { get; }

    public string Key { get; }

    public string QKKey { get; }

    public string QrCodeKey { get; }

    public string ChannelCode => m_Options.ChannelCode;

    public string ProductCode => m_Options.ProductCode;

    /// <summary>The store of accounts (tests count and check them).</summary>
    public AccountStore Store => m_Store;

    /// <summary>The version check's "isForceUpdate": "0" no update, "1" forced, anything else optional.</summary>
    public string IsForceUpdate { get; set; } = "0";

    /// <summary>The version the version check offers.</summary>
    public string NewVersion { get; set; } = "2.0.0";

    /// <summary>Where the version check says the new version is.</summary>
    public string UpdateUrl { get; set; } = "https://example.org/nemora/download";

    /// <summary>The init answer's uuid: null issues the client's own (or a new one when it sent none), "" an empty one.</summary>
    public string? InitUuid { get; set; }

    /// <summary>The init answer's areas and current area.</summary>
    public IReadOnlyList<(string Id, string Name)> Areas { get; set; } = [("1", "Harbour"), ("2", "Highlands")];

    /// <summary>
    /// Sent as it stands, without a check that Areas holds this id.
    /// </summary>
    public string CurrentAreaId { get; set; } = "1";

    /// <summary>The port of a service (<see cref="CONFIG"/> ...).</summary>
    public int Port(string service) => m_Ports[service];

    /// <summary>"127.0.0.1:port" of a service, the host form the client's settings hold.</summary>
    public string Host(string service) => "127.0.0.1:" + Port(service).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<AccountRequest> Requests
    {
        get
        {
            lock (m_Requests)
            {
                // A copy, so the caller can walk through it while further requests arrive.
                return m_Requests.ToArray();
            }
        }
    }

    /// <summary>Injects <paramref name="fault"/> into every answer of <paramref name="path"/> (its last segment, as "init.do"); null clears it.</summary>
    public void SetFault(string path, AccountFault? fault)
    {
        if (fault is null)
        {
            m_Faults.TryRemove(path, out _);
        }
        else
        {
            // Replaces an earlier fault of the same name; a path holds one fault at a time, and it
            // stays until cleared.
            m_Faults[path] = fault;
        }
    }

    /// <summary>Starts every listener.</summary>
    public static async Task<LocalAccountServer> StartAsync(AccountServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var store = new AccountStore(options.DataFolder);
        X509Certificate2 certificate = options.TlsCertificate ?? SelfSigned();
        // Each listener takes a port the system picks as it binds, read back once bound: a port found free
        // beforehand may be taken by then (another server, another test run beside this one).
        var listeners = new Dictionary<string, ListenOptions>(StringComparer.Ordinal);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // By default Kestrel drops a connection whose client reads the answer too slowly; null
            // turns that limit off.
            k.Limits.MinResponseDataRate = null;
            foreach (string service in s_Services)
            {
                k.Listen(IPAddress.Loopback, 0, listen =>
                {
                    // Kept because Kestrel puts the bound endpoint into this object; until the
                    // start its port reads 0.
                    listeners[service] = listen;
                    if (service == TLS)
                    {
                        listen.UseHttps(certificate);
                    }
                });
            }
        });
        // The last argument settles who owns the certificate: the server, if the options gave
        // none.
        var server = new LocalAccountServer(builder.Build(), options, store, certificate, options.TlsCertificate is null);
        await server.m_App.StartAsync().ConfigureAwait(false);
        foreach (KeyValuePair<string, ListenOptions> listener in listeners)
        {
            // The real port is known only after the start above. It is stored both ways: by name
            // for Host and Port, by number for HandleAsync.
            int port = listener.Value.IPEndPoint!.Port;
            server.m_Ports[listener.Key] = port;
            server.m_ServiceByPort[port] = listener.Key;
        }
        return server;
    }

    /// <summary>The client's settings overlay ("simplesdk.json") for this server: its hosts and keys.</summary>
    public string Overlay()
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read below, since disposing it
        // flushes the last of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("ProductCode", ProductCode);
            // The five sets get the same values, so it makes no difference which one is read.
            foreach (string set in (ReadOnlySpan<string>)["paramAndroid", "paramOneStore", "paramIOS", "paramPC", "paramQWPC"])
            {
                w.WriteStartObject(set);
                w.WriteString("channelCode", ChannelCode);
                w.WriteString("appID", AppId);
                w.WriteString("appKey", AppKey);
                w.WriteString("platformFlag", "desktop");
                w.WriteString("ADCode", "local");
                w.WriteString("serverlistGroup", string.Empty);
                w.WriteEndObject();
            }
            w.WriteStartArray("domainlist");
            w.WriteStringValue(Host(CONFIG));
            w.WriteEndArray();
            w.WriteString("SDKChannelCode", ChannelCode);
            w.WriteString("Key", Key);
            w.WriteString("QKKey", QKKey);
            w.WriteString("QKDomain", Host(PARTNER));
            w.WriteString("QrCodeDomain", Host(QR));
            w.WriteString("QrCodeKey", QrCodeKey);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        // Must come before the stop: a delayed answer may have up to 20 seconds left, and
        // StopAsync waits for requests in progress.
        await m_Stopping.CancelAsync().ConfigureAwait(false);
        // Caps the graceful stop at two seconds, so a client that keeps its connection busy can't
        // hold up disposal for longer.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await m_App.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        await m_App.DisposeAsync().ConfigureAwait(false);
        // After the host, because requests still running may use the store.
        m_Store.Dispose();
        if (m_OwnsCertificate)
        {
            m_Certificate.Dispose();
        }
        // Last, as handlers link to this source's token while they wait.
        m_Stopping.Dispose();
    }

    /// <summary>A query's keys and values: segments split at "&amp;" (empty ones, as in "&amp;&amp;", skipped), values percent-decoded.</summary>
    public static Dictionary<string, string> ParseQuery(string rawQuery)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string query = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        foreach (string segment in query.Split('&'))
        {
            if (segment.Length == 0)
            {
                continue;
            }
            // Split at the first "=": "a=b=c" gives key "a" and value "b=c", while a bare "a" gets
            // an empty value. The key itself isn't decoded.
            int equals = segment.IndexOf('=');
            string key = equals < 0 ? segment : segment[..equals];
            string value = equals < 0 ? string.Empty : segment[(equals + 1)..];
            try
            {
                // A "+" stays a plus, unlike in form decoding, and this decoded text goes into the
                // signatures. When a key occurs twice, the later one wins: "a=1&a=2" gives "2".
                values[key] = Uri.UnescapeDataString(value);
            }
            catch (UriFormatException)
            {
                values[key] = value;
            }
        }
        return values;
    }

    /// <summary>
    /// Lowercase hex over the UTF-8 bytes. Signatures are compared ordinally, so one sent in
    /// uppercase doesn't match.
    /// </summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string service = m_ServiceByPort.TryGetValue(context.Connection.LocalPort, out string? s) ? s : "?";
        string path = request.Path.Value ?? "/";
        string body = string.Empty;
        // The body is read only when its declared length is from 1 byte to just under 1 MiB. A
        // larger one, or one sent without a length (chunked), is recorded as an empty string.
        if (request.ContentLength is > 0 and < 1024 * 1024)
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }
        // Recorded before faults and checks, so a test also sees requests that were dropped,
        // refused or unknown.
        var record = new AccountRequest(service, request.Method, path, request.QueryString.Value ?? string.Empty, body);
        lock (m_Requests)
        {
            m_Requests.Add(record);
        }
        m_Options.Log?.WriteLine(record.ToString());

        // Handled ahead of the faults, so no fault can block the port that clears them.
        if (service == CONTROL)
        {
            await WriteJson(context, Control(path, ParseQuery(record.Query))).ConfigureAwait(false);
            return;
        }

        // "/zn/app/sdk/init.do" gives "init.do", the form SetFault takes. A path that ends in "/"
        // gives an empty name.
        string name = path[(path.LastIndexOf('/') + 1)..];
        if (m_Faults.TryGetValue(name, out AccountFault? fault))
        {
            switch (fault.Kind)
            {
                case AccountFaultKind.Refuse:
                    // Closes the connection without a status line, so the client sees a network
                    // error rather than an HTTP one.
                    context.Abort();
                    return;
                case AccountFaultKind.Status:
                    context.Response.StatusCode = fault.Status;
                    return;
                case AccountFaultKind.MalformedJson:
                    // Goes out with status 200 and a JSON content type, so only parsing the body
                    // can reveal the damage.
                    await WriteJson(context, "{\"code\":\"0\",\"obj\":{\"uuid\":").ConfigureAwait(false);
                    return;
                case AccountFaultKind.Code:
                    await WriteJson(context, Refusal(fault.Code, fault.Msg)).ConfigureAwait(false);
                    return;
                case AccountFaultKind.NumericCode:
                    // The same fixed body for any path, with an empty "obj" whatever the usual
                    // answer would hold.
                    await WriteJson(context, "{\"code\":0,\"msg\":\"\",\"obj\":{}}").ConfigureAwait(false);
                    return;
                case AccountFaultKind.Delay:
                    // The wait ends early when the client hangs up or the server is being
                    // disposed; either way nothing is written.
                    using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_Stopping.Token))
                    {
                        try
                        {
                            await Task.Delay(fault.Delay, linked.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException)
                        {
                            return;
                        }
                    }
                    // Delay is the one kind that goes on to the usual answer. The request's vtime
                    // is checked only after the wait, so the delay counts towards the allowed
                    // clock skew.
                    break;
            }
        }

        // Null means that no service knows the path, which becomes a 404 with no body.
        string? answer = Answer(service, path, ParseQuery(record.Query));
        if (answer is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await WriteJson(context, answer).ConfigureAwait(false);
    }

    private string? Answer(string service, string path, Dictionary<string, string> query)
    {
        // The TLS listener serves what the configuration hosts serve; no client that checks certificates gets there.
        if ((service is CONFIG or TLS) && path.StartsWith("/version/", StringComparison.Ordinal) && path.EndsWith("/clientConf.json", StringComparison.Ordinal))
        {
            return "{\"service_sdk_domain\":\"" + Host(ACCOUNT) + "\"}";
        }
        if (service == ACCOUNT)
        {
            // Paths must match exactly, including case.
            return path switch
            {
                "/zn/app/sdk/init.do" => Init(query),
                "/zn/pp/sdk/off/reg.do" => Account(query, register: true),
                "/zn/pp/sdk/off/login.do" => Account(query, register: false),
                _ => null,
            };
        }
        if (service == PARTNER)
        {
            // "/rest/" + channel + "/v1.0.0/" + product + "/" + name
            string[] parts = path.Split('/');
            // The leading "/" makes parts[0] empty, so
            // "/rest/nemora-desktop/v1.0.0/nemora/checkVersion.do" splits into six parts. Channel
            // and product are taken from the path and enter the signature; they aren't compared
            // with the options.
            if (parts.Length == 6 && parts[1] == "rest" && parts[3] == PARTNER_VERSION && parts[5] == "checkVersion.do")
            {
                return CheckVersion(parts[2], parts[4], query);
            }
            return null;
        }
        if (service == BEACON && path is "/_pb.gif" or "/_pe.gif" or "/_pg.gif")
        {
            // Beacons need no signature; what they reported can be read from Requests.
            return "{}";
        }
        return null;
    }

    private string Init(Dictionary<string, string> query)
    {
        string uuid = Value(query, "uuid");
        string appId = Value(query, "appid");
        string vtime = Value(query, "vtime");
        // The signed text joins uuid, appid, vtime and both keys in this order, with no
        // separators. A missing uuid counts as empty, so a first call without one can still be
        // signed.
        if (Refused(appId, vtime, Md5(uuid + appId + vtime + AppKey + Key), Value(query, "sign")) is { } refusal)
        {
            return refusal;
        }
        // Only null falls through to the client's uuid; an InitUuid of "" is issued as it is.
        string issued = InitUuid ?? (uuid.Length > 0 ? uuid : Guid.NewGuid().ToString("N"));
        var areas = new StringBuilder();
        foreach ((string id, string name) in Areas)
        {
            // An empty builder marks the first area, which gets no comma before it.
            areas.Append(areas.Length == 0 ? string.Empty : ",").Append("{\"id\":").Append(Quote(id)).Append(",\"name\":").Append(Quote(name)).Append('}');
        }
        return "{\"code\":\"0\",\"msg\":\"\",\"obj\":{\"uuid\":" + Quote(issued) + ",\"omCode\":\"\",\"time\":" + Quote(NowMs().ToString(CultureInfo.InvariantCulture))
            + ",\"currAreaId\":" + Quote(CurrentAreaId) + ",\"areaList\":[" + areas + "]}}";
    }

    /// <summary>
    /// Registration and login share the signature check and the answer's shape; the flag selects
    /// the store call and the refusal code.
    /// </summary>
    private string Account(Dictionary<string, string> query, bool register)
    {
        string uuid = Value(query, "uuid");
        string appId = Value(query, "appid");
        string vtime = Value(query, "vtime");
        if (Refused(appId, vtime, Md5(uuid + appId + vtime + AppKey + Key), Value(query, "sign")) is { } refusal)
        {
            return refusal;
        }
        string passport = Value(query, "pp");
        string password = Value(query, "pwd");
        string? uid = register ? m_Store.Register(passport, password) : m_Store.Verify(passport, password);
        if (uid is null)
        {
            // For a login, an unknown name and a wrong password give the same code, because Verify
            // returns null for both.
            return register ? Refusal("103", "the account name is taken or empty") : Refusal("105", "wrong account name or password");
        }
        // Registration opens a session too, so a new account is logged in without a second
        // request.
        string token = m_Store.OpenSession(uid);
        return "{\"code\":\"0\",\"msg\":\"\",\"obj\":{\"uid\":" + Quote(uid) + ",\"token\":" + Quote(token) + ",\"passport\":" + Quote(passport) + ",\"pp\":" + Quote(passport) + "}}";
    }

    private string CheckVersion(string channel, string product, Dictionary<string, string> query)
    {
        string version = Value(query, "gv");
        // The partner platform signs with QKKey alone and sends no vtime, which is why this check
        // doesn't go through Refused.
        string expected = Md5(channel + product + PARTNER_VERSION + version + QKKey);
        if (!string.Equals(expected, Value(query, "sign"), StringComparison.Ordinal))
        {
            return Refusal("101", "the signature does not match");
        }
        return "{\"code\":\"0\",\"msg\":\"\",\"obj\":{\"isForceUpdate\":" + Quote(IsForceUpdate) + ",\"forceUpdateUrl\":" + Quote(UpdateUrl) + ",\"gv\":" + Quote(NewVersion)
            + ",\"pre_status\":\"0\",\"uuid\":\"\"}}";
    }

    /// <summary>
    /// Returns the refusal to send, or null when the request may go on. The order decides the code:
    /// a request with both a wrong appid and a wrong signature gets 102, not 101.
    /// </summary>
    private string? Refused(string appId, string vtime, string expected, string sign)
    {
        if (!string.Equals(appId, AppId, StringComparison.Ordinal))
        {
            return Refusal("102", "unknown appid");
        }
        // NumberStyles.None takes digits only, so an empty, signed or padded vtime is refused as
        // well. The distance counts in both directions: with the default of 300,000 ms, a request
        // exactly five minutes off passes and one a millisecond further doesn't.
        if (!long.TryParse(vtime, NumberStyles.None, CultureInfo.InvariantCulture, out long at) || Math.Abs(NowMs() - at) > m_Options.MaxClockSkewMilliseconds)
        {
            return Refusal("104", "the request time is too far from the server's clock");
        }
        if (!string.Equals(expected, sign, StringComparison.Ordinal))
        {
            return Refusal("101", "the signature does not match");
        }
        return null;
    }

    // The control port: knobs for a person or a scene, "/isForceUpdate?value=1", "/fault?path=init.do&kind=Code&code=7&msg=..", "/clear".
    private string Control(string path, Dictionary<string, string> query)
    {
        switch (path)
        {
            case "/isForceUpdate":
                // A missing value sets an empty string, which is neither "0" nor "1".
                IsForceUpdate = Value(query, "value");
                return "{\"isForceUpdate\":" + Quote(IsForceUpdate) + "}";
            case "/fault":
                // Case doesn't matter, so "delay" and "Delay" both work.
                if (!Enum.TryParse(Value(query, "kind"), ignoreCase: true, out AccountFaultKind kind))
                {
                    return Refusal("400", "kind is one of " + string.Join(", ", Enum.GetNames<AccountFaultKind>()));
                }
                // The results of both parses are ignored on purpose of the defaults below: missing
                // or unreadable text leaves 0, which becomes status 500 or no delay.
                int.TryParse(Value(query, "status"), NumberStyles.None, CultureInfo.InvariantCulture, out int status);
                double.TryParse(Value(query, "seconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds);
                // Negative seconds are raised to 0 and Delayed caps the rest:
                // "kind=delay&seconds=60" holds answers back for 20 seconds. Kinds without
                // settings take the record's defaults.
                AccountFault fault = kind switch
                {
                    AccountFaultKind.Status => AccountFault.WithStatus(status == 0 ? 500 : status),
                    AccountFaultKind.Code => AccountFault.WithCode(Value(query, "code"), Value(query, "msg")),
                    AccountFaultKind.Delay => AccountFault.Delayed(TimeSpan.FromSeconds(Math.Max(0, seconds))),
                    _ => new AccountFault(kind),
                };
                // Without a path the fault is stored under the empty name, which matches request
                // paths ending in "/".
                SetFault(Value(query, "path"), fault);
                return "{\"fault\":" + Quote(Value(query, "path")) + "}";
            case "/clear":
                // Clears the faults only; IsForceUpdate and the recorded requests keep their
                // state.
                m_Faults.Clear();
                return "{}";
            default:
                // The 404 is a code in the JSON body; the HTTP status stays 200, as with the other
                // refusals.
                return Refusal("404", "no such knob");
        }
    }

    private static string Refusal(string code, string msg) => "{\"code\":" + Quote(code) + ",\"msg\":" + Quote(msg) + "}";

    /// <summary>
    /// Makes a missing key and an empty value look the same to the callers, so none of them has to
    /// handle null.
    /// </summary>
    private static string Value(Dictionary<string, string> query, string key) => query.TryGetValue(key, out string? value) ? value : string.Empty;

    /// <summary>
    /// Returns the text with its surrounding quotes and with escapes, so names and messages holding
    /// quotes or backslashes keep the hand-built JSON valid.
    /// </summary>
    private static string Quote(string text) => JsonSerializer.Serialize(text);

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// 12 random bytes give 24 hex digits.
    /// </summary>
    private static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private static async Task WriteJson(HttpContext context, string json)
    {
        // Set before the write, because the headers go out with the first bytes of the body.
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(json).ConfigureAwait(false);
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago to a week ahead, so a clock slightly behind still accepts the
        // dates. A server running longer than seven days would present an expired certificate.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
        // The PKCS#12 round trip yields a certificate with its own copy of the private key, in a
        // form the TLS listener can use; the key and certificate made above are disposed on
        // return.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }
}

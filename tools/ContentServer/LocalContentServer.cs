/*
 * Serves the bodies of one ContentSite through Kestrel on the loopback address. StartAsync builds
 * the content, starts the host and then learns the real port. From there HandleAsync logs a
 * request, asks Find for the body, lets TryParseRange narrow it when there is a Range header, and
 * writes the slice in throttled chunks. Requests run concurrently, so the request log is locked,
 * while cached configurations and byte counts sit in concurrent dictionaries. DisposeAsync cancels
 * running answers before it stops the host.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// The local content server on 127.0.0.1 (never another address): the configuration server's "cc.pkg" and
/// "server_list.pkg" under "/version/&lt;product&gt;/client/&lt;channel or group&gt;/1/", and the content line's
/// "Patches.json" and patch under "/res/&lt;application version&gt;/&lt;locale&gt;/" with single-range GETs. Each
/// request is printed as it arrives.
/// </summary>
public sealed class LocalContentServer : IAsyncDisposable
{
    /// <summary>The port of <c>./nemora serve</c> without <c>--port</c>.</summary>
    public const int DEFAULT_PORT = 8480;

    /// <summary>
    /// The step of sending: flushing, counting, throttling and cancellation all work per chunk.
    /// </summary>
    private const int CHUNK = 16 * 1024;

    private readonly WebApplication m_App;
    private readonly ContentSite m_Site;
    private readonly ContentServerOptions m_Options;
    /// <summary>
    /// Filled by Find on the first request for a product and keyed by the product segment of the
    /// path.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> m_Configs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by file name, not path, and raised after a chunk is flushed, so ranges of one file add
    /// up across requests and a HEAD adds nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> m_Sent = new(StringComparer.Ordinal);
    private readonly List<ContentRequest> m_Requests = new();
    /// <summary>
    /// Cancelled by DisposeAsync; HandleAsync links it with the client's own abort token.
    /// </summary>
    private readonly CancellationTokenSource m_Stopping = new();

    private LocalContentServer(WebApplication app, ContentSite site, ContentServerOptions options)
    {
        m_App = app;
        m_Site = site;
        m_Options = options;
        // This overload of Run registers a terminal handler and does not block. No routes are
        // mapped, so HandleAsync itself decides on path and method.
        m_App.Run(HandleAsync);
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash: the configuration domain and the content line.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>What it serves.</summary>
    public ContentSite Site => m_Site;

    /// <summary>Bytes per second of every response body from now on; 0 for no limit.</summary>
    public long ThrottleBytesPerSecond
    {
        get => Interlocked.Read(ref m_Throttle);
        // A negative limit is stored as 0, so readers only have to test for a value above zero.
        set => Interlocked.Exchange(ref m_Throttle, Math.Max(0, value));
    }

    /// <summary>
    /// Reached through Interlocked because a caller may change it while answers on other threads
    /// read it, and a plain 64-bit access is not atomic on a 32-bit process.
    /// </summary>
    private long m_Throttle;

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<ContentRequest> Requests
    {
        get
        {
            lock (m_Requests)
            {
                // Returns a copy, so a caller can enumerate it while HandleAsync keeps adding
                // under the same lock.
                return m_Requests.ToArray();
            }
        }
    }

    /// <summary>Body bytes of <paramref name="fileName"/> written to clients so far, over all requests.</summary>
    public long BytesSent(string fileName) => m_Sent.TryGetValue(fileName, out long sent) ? sent : 0;

    /// <summary>Builds the content and starts listening.</summary>
    /// <exception cref="Engine.Assets.Build.BundlerException">The content does not build.</exception>
    /// <exception cref="System.IO.IOException">The port is taken.</exception>
    public static async Task<LocalContentServer> StartAsync(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "the port must lie in 0..65535");
        }

        // Built before the host exists, so content that fails to build never opens a port.
        ContentSite site = ContentSite.Build(options.ContentFolder, options.PatchFolder);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // A throttled answer is slow on purpose.
            k.Limits.MinResponseDataRate = null;
            // Port 0 lets the system pick a free port.
            k.Listen(IPAddress.Loopback, options.Port);
        });
        var server = new LocalContentServer(builder.Build(), site, options) { ThrottleBytesPerSecond = options.ThrottleBytesPerSecond };
        await server.m_App.StartAsync().ConfigureAwait(false);
        // Kestrel puts the bound address here during start, so this has to follow StartAsync; with
        // port 0 it is the only place that shows the port really taken.
        IServerAddressesFeature? addresses = server.m_App.Services.GetService(typeof(IServer)) is IServer s
            ? s.Features.Get<IServerAddressesFeature>()
            : null;
        foreach (string a in addresses?.Addresses ?? Array.Empty<string>())
        {
            server.Port = new Uri(a).Port;
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends answers that sit in a throttle delay; otherwise the stop below
        // would wait for them until its two seconds ran out.
        await m_Stopping.CancelAsync().ConfigureAwait(false);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await m_App.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        await m_App.DisposeAsync().ConfigureAwait(false);
        // Disposed last, because requests still running during the stop link to its token.
        m_Stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string path = request.Path.Value ?? "/";
        var record = new ContentRequest(request.Method, path, request.QueryString.Value ?? string.Empty, request.Headers.Range.ToString());
        lock (m_Requests)
        {
            m_Requests.Add(record);
        }
        m_Options.Log?.WriteLine(record.ToString());

        byte[]? body = Find(path, record.FileName);
        if (body is null || !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            // An unknown path is 404 whatever the method; 405 is left for a known file asked for
            // with something other than GET or HEAD.
            context.Response.StatusCode = body is null ? StatusCodes.Status404NotFound : StatusCodes.Status405MethodNotAllowed;
            return;
        }

        long start = 0;
        // Both ends are inclusive. An empty body gives end -1, hence a content length of 0 and no
        // pass through the send loop.
        long end = body.Length - 1;
        if (record.Range.Length > 0)
        {
            if (!TryParseRange(record.Range, body.Length, out start, out end))
            {
                // A malformed header, several ranges and a start past the end all land here; the
                // answer names the full length so the client can ask again.
                context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                context.Response.Headers.ContentRange = "bytes */" + body.Length.ToString(CultureInfo.InvariantCulture);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{body.Length}");
        }
        context.Response.Headers.AcceptRanges = "bytes";
        context.Response.ContentType = "application/octet-stream";
        // Inclusive ends need the + 1: "bytes=100-199" gives 100 bytes.
        context.Response.ContentLength = end - start + 1;
        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_Stopping.Token);
        try
        {
            for (long at = start; at <= end; at += CHUNK)
            {
                // The last chunk is the remainder: 40000 bytes go out as 16384, 16384 and 7232.
                int count = (int)Math.Min(CHUNK, end - at + 1);
                await context.Response.Body.WriteAsync(body.AsMemory((int)at, count), linked.Token).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(linked.Token).ConfigureAwait(false);
                m_Sent.AddOrUpdate(record.FileName, count, (_, sent) => sent + count);
                // Read again for each chunk, so a new limit also affects answers already under
                // way.
                long throttle = ThrottleBytesPerSecond;
                if (throttle > 0)
                {
                    // The pause follows the chunk and ignores the time the write took: 16384 bytes
                    // at 8192 per second wait 2 seconds. Each answer is paced separately, so
                    // parallel ones do not share the limit.
                    await Task.Delay(TimeSpan.FromSeconds((double)count / throttle), linked.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away (a stopped length probe, a killed client) or the server stops.
        }
    }

    /// <summary>
    /// Returns null for whatever is not served, which HandleAsync turns into a 404. Comparisons are
    /// ordinal, so case matters.
    /// </summary>
    private byte[]? Find(string path, string fileName)
    {
        if (path.StartsWith("/version/", StringComparison.Ordinal))
        {
            // "/version/<product>/client/<channel>/1/<file>"; an empty channel leaves an empty segment.
            string[] parts = path.Split('/');
            // The leading slash makes parts[0] empty, so a full path splits into seven parts with
            // the product at 2, the channel at 4 and the file at 6. The channel is not checked.
            if (parts.Length != 7 || parts[3] != "client" || parts[5] != "1" || parts[2].Length == 0)
            {
                return null;
            }
            // Concurrent first requests may each build a configuration, but GetOrAdd keeps one and
            // hands it to all of them.
            return fileName switch
            {
                ContentSite.CONFIG_NAME => m_Configs.GetOrAdd(parts[2], product => ContentSite.ClientConfig(BaseUrl, product, m_Options.ProjectId)),
                ContentSite.SERVER_LIST_NAME => m_Site.ServerList,
                _ => null,
            };
        }
        if (path.StartsWith(ContentSite.RES_PATH, StringComparison.Ordinal))
        {
            // "/res/<application version>/<locale>/<file>": every version and locale gets the same patch.
            return fileName switch
            {
                ContentSite.MANIFEST_NAME => m_Site.PatchesJson,
                ContentSite.PATCH_NAME => m_Site.Patch,
                _ => null,
            };
        }
        return null;
    }

    /// <summary>"bytes=a-b", "bytes=a-" or "bytes=-n" within a body of <paramref name="length"/> bytes.</summary>
    internal static bool TryParseRange(string header, long length, out long start, out long end)
    {
        // These defaults serve the open form: "bytes=200-" of 1000 bytes keeps end at 999. The out
        // values count only when the method returns true.
        start = 0;
        end = length - 1;
        const string UNIT = "bytes=";
        // A comma means several ranges, which would need a multipart answer, so they are refused.
        if (!header.StartsWith(UNIT, StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }
        string range = header[UNIT.Length..].Trim();
        int dash = range.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return false;
        }
        string first = range[..dash];
        string last = range[(dash + 1)..];
        // Digits only: signs and inner spaces fail, so "1--5" is rejected when its second half
        // "-5" is parsed.
        const NumberStyles DIGITS = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, DIGITS, CultureInfo.InvariantCulture, out long suffix) || suffix == 0)
            {
                return false;
            }
            // "bytes=-300" of 1000 bytes starts at 700; a suffix longer than the body is cut to
            // the whole body.
            start = Math.Max(0, length - suffix);
            return length > 0;
        }
        // Valid starts end at length - 1, so an empty body refuses every start.
        if (!long.TryParse(first, DIGITS, CultureInfo.InvariantCulture, out start) || start >= length)
        {
            return false;
        }
        if (last.Length > 0)
        {
            if (!long.TryParse(last, DIGITS, CultureInfo.InvariantCulture, out long stop) || stop < start)
            {
                return false;
            }
            // An end past the body is shortened, not refused: "bytes=900-2000" of 1000 bytes gives
            // 900 to 999.
            end = Math.Min(stop, length - 1);
        }
        return true;
    }
}

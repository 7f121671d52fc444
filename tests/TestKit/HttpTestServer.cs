/*
 * Runs a Kestrel server inside the test process that answers from a table of registered paths and
 * misbehaves where a test asks it to. StartAsync must complete before a URL is usable, because the
 * port is known only then. Each request enters HandleAsync, which logs it, takes at most one fault
 * and chooses a redirect, a status text, the echo or a file; ServeFileAsync then applies the
 * faults that concern ranges, lengths and body bytes. Test code and concurrent handlers share the
 * file and fault tables, which are concurrent dictionaries, and the request log, which is guarded
 * by a lock.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TestKit;

/// <summary>
/// An in-process HTTP file server on 127.0.0.1 at a free port. Serves registered files with single-range GETs,
/// exact "Content-Length" and "Content-Range", HEAD, and "/echo" (returns the request body). A file given an entity
/// tag sends it as "ETag" and answers 304 without a body to a request whose "If-None-Match" holds it. Faults are
/// injected per path, once or for every request. Every request is logged.
/// </summary>
public sealed class HttpTestServer : IAsyncDisposable, IDisposable
{
    /// <summary>Path that answers with the request body (status 200, the request's content type).</summary>
    public const string ECHO_PATH = "/echo";

    /// <summary>
    /// The largest single body write, and so the buffer size of an unthrottled answer; a throttled
    /// one uses less.
    /// </summary>
    private const int CHUNK = 64 * 1024;

    private readonly WebApplication m_App;
    /// <summary>
    /// Cancelled when disposal begins. Each request links it with its own abort token, so that
    /// header delays, stalls and throttling waits end when the server stops.
    /// </summary>
    private readonly CancellationTokenSource m_Stopping = new();
    /// <summary>
    /// Keyed by the request path without its query string; the ordinal comparer makes paths
    /// case-sensitive.
    /// </summary>
    private readonly ConcurrentDictionary<string, Source> m_Files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HttpFault> m_Faults = new(StringComparer.Ordinal);
    /// <summary>
    /// Faults used up by one request each, in the order they were queued. While a path's queue
    /// holds any, its standing fault in m_Faults is not consulted.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<HttpFault>> m_OnceFaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Its own lock object: reads, appends and clearing happen under lock (m_Log), since handlers
    /// run in parallel with the test.
    /// </summary>
    private readonly List<HttpRequestRecord> m_Log = new();
    /// <summary>
    /// 0 until the first disposal, then 1; changed through Interlocked so that just one caller does
    /// the shutdown.
    /// </summary>
    private int m_Disposed;

    private HttpTestServer(WebApplication app, bool tls)
    {
        m_App = app;
        IsTls = tls;
        // Installs the handler for every path and method. It must be in place before the
        // application starts, which is why the constructor does it and StartAsync starts the
        // application afterwards.
        m_App.Run(HandleAsync);
    }

    public bool IsTls { get; }

    /// <summary>
    /// Stays 0 until StartAsync has read the bound address, so BaseUrl and Url give a usable
    /// address only on a started server.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port" (or https), without a trailing slash.</summary>
    public string BaseUrl => (IsTls ? "https" : "http") + "://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts a server; with a certificate it speaks TLS only.</summary>
    public static async Task<HttpTestServer> StartAsync(X509Certificate2? certificate = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // Faults are injected on purpose only: no implicit rate limits.
            k.Limits.MinResponseDataRate = null;
            k.Limits.MinRequestBodyDataRate = null;
            // Port 0 lets the operating system pick a free port, so servers of parallel tests
            // don't collide. The chosen number is read back after the start.
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate != null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        var server = new HttpTestServer(builder.Build(), certificate != null);
        // Bounds the start at 30 seconds, so that a hanging start fails the test instead of
        // blocking it.
        using var startTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.m_App.StartAsync(startTimeout.Token).ConfigureAwait(false);
        // Once started, Kestrel reports the addresses it really bound, with the chosen port in
        // place of 0.
        IServerAddressesFeature? addresses = server.m_App.Services.GetService(typeof(IServer)) is IServer s
            ? s.Features.Get<IServerAddressesFeature>()
            : null;
        foreach (string a in addresses?.Addresses ?? Array.Empty<string>())
        {
            server.Port = new Uri(a).Port;
        }
        // Still 0 means that no address was reported. The caller gets no instance to dispose in
        // that case, so the running server is shut down here before the throw.
        if (server.Port == 0)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("test server has no address");
        }
        return server;
    }

    /// <summary>Starts a server synchronously (for test constructors).</summary>
    public static HttpTestServer Start(X509Certificate2? certificate = null) => StartAsync(certificate).GetAwaiter().GetResult();

    /// <summary>The absolute URL of <paramref name="pathAndQuery"/> (which starts with "/").</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>
    /// Registering a path again replaces its file for later requests. The array is kept, not
    /// copied, so a change the caller makes to it shows in later answers.
    /// </summary>
    public void AddFile(string path, byte[] content) => m_Files[path] = new Source(content.LongLength, content, 0);

    /// <summary>A file sent with the entity tag <paramref name="etag"/> (quoted, optionally weak: W/"...").</summary>
    public void AddFile(string path, byte[] content, string etag) => m_Files[path] = new Source(content.LongLength, content, 0) { ETag = etag };

    /// <summary>A text sent as UTF-8 with the content type <paramref name="contentType"/> ("text/html" for a page a browser shows).</summary>
    public void AddText(string path, string text, string contentType)
    {
        // The length has to count encoded bytes, not characters: "é" is one character but two
        // bytes, and "Content-Length" is taken from this number.
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        m_Files[path] = new Source(bytes.LongLength, bytes, 0) { ContentType = contentType };
    }

    /// <summary>A file of <paramref name="length"/> pattern bytes (<see cref="TestContent"/>), made as it is sent.</summary>
    public void AddPatternFile(string path, long length, int seed = 0) => m_Files[path] = new Source(length, null, seed);

    /// <summary>Every later request for <paramref name="path"/> gets <paramref name="fault"/>; null clears it.</summary>
    public void SetFault(string path, HttpFault? fault)
    {
        if (fault == null)
        {
            m_Faults.TryRemove(path, out _);
        }
        else
        {
            m_Faults[path] = fault;
        }
    }

    /// <summary>The next request for <paramref name="path"/> gets <paramref name="fault"/> (queued faults come first).</summary>
    public void EnqueueFault(string path, HttpFault fault) => m_OnceFaults.GetOrAdd(path, _ => new ConcurrentQueue<HttpFault>()).Enqueue(fault);

    /// <summary>A snapshot of the request log, in arrival order.</summary>
    public IReadOnlyList<HttpRequestRecord> Requests
    {
        get
        {
            // Copied under the lock so the caller can enumerate while handlers append. The records
            // themselves are shared, so their byte counts and status go on changing after the
            // snapshot.
            lock (m_Log)
            {
                return m_Log.ToArray();
            }
        }
    }

    /// <summary>The logged requests for one path.</summary>
    public IReadOnlyList<HttpRequestRecord> RequestsFor(string path)
    {
        var list = new List<HttpRequestRecord>();
        foreach (HttpRequestRecord r in Requests)
        {
            // An exact, case-sensitive match on the path alone: requests that differ only in their
            // query string count together.
            if (r.Path == path)
            {
                list.Add(r);
            }
        }
        return list;
    }

    /// <summary>
    /// Completes once the responses for <paramref name="path"/> (those that <paramref name="which"/> picks, or all)
    /// together sent at least <paramref name="bytes"/> body bytes.
    /// </summary>
    public async Task WaitForBytesSentAsync(string path, long bytes, TimeSpan timeout, Func<HttpRequestRecord, bool>? which = null)
    {
        // Polls the log every 2 ms. The sum covers finished and earlier requests too, as long as
        // they are in the log, so call ClearLog first or pass a filter to count new traffic only.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            long sent = 0;
            foreach (HttpRequestRecord r in RequestsFor(path))
            {
                if (which == null || which(r))
                {
                    sent += r.BytesSent;
                }
            }
            // Tested before the timeout, so a target already reached succeeds even with a zero
            // timeout.
            if (sent >= bytes)
            {
                return;
            }
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException(path + ": " + sent.ToString(CultureInfo.InvariantCulture) + " of " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes sent");
            }
            await Task.Delay(2).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Numbering restarts at 0 afterwards, as a record's Index is the log's count on arrival. A
    /// request still running keeps updating its record, but the record is no longer found through
    /// Requests.
    /// </summary>
    public void ClearLog()
    {
        lock (m_Log)
        {
            m_Log.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A second call returns at once, without waiting for a first one that is still shutting
        // down.
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
        {
            return;
        }
        // Comes before StopAsync, which waits for running requests: a handler in a 60-second stall
        // would otherwise use up the whole stop timeout.
        m_Stopping.Cancel();
        // After 5 seconds the graceful stop is given up; the resulting cancellation is swallowed
        // and the application is disposed all the same.
        using var stopTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await m_App.StopAsync(stopTimeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await m_App.DisposeAsync().ConfigureAwait(false);
        // Released after the application, because handlers take this source's token when they
        // start.
        m_Stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Removes the oldest one-time fault, or else returns the standing one, which stays in place;
    /// null when there is neither. A request of any method uses up a queued fault, so a HEAD sent
    /// before a GET takes the one meant for the GET.
    /// </summary>
    private HttpFault? TakeFault(string path)
    {
        if (m_OnceFaults.TryGetValue(path, out ConcurrentQueue<HttpFault>? q) && q.TryDequeue(out HttpFault? once))
        {
            return once;
        }
        return m_Faults.TryGetValue(path, out HttpFault? f) ? f : null;
    }

    /// <summary>
    /// Checks run in a fixed order and the first match answers: redirect, status code, echo path,
    /// registered file, else 404. Redirect and status faults therefore work on paths with no file
    /// as well, while the remaining faults matter for files only.
    /// </summary>
    private async Task HandleAsync(HttpContext ctx)
    {
        HttpRequest req = ctx.Request;
        // Copied because the record outlives the request. Repeated values of one header end up as
        // a single comma-separated string.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> h in req.Headers)
        {
            headers[h.Key] = h.Value.ToString();
        }
        string path = req.Path.Value ?? "/";
        HttpRequestRecord record;
        // Number and insertion share one lock, so that Index equals the record's position in the
        // log even when requests arrive together.
        lock (m_Log)
        {
            record = new HttpRequestRecord(m_Log.Count, req.Method, path, req.QueryString.Value ?? "", headers);
            m_Log.Add(record);
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, m_Stopping.Token);
        CancellationToken ct = linked.Token;
        try
        {
            // A fault with nothing set stands for normal behaviour, which spares null checks
            // further down.
            HttpFault fault = TakeFault(path) ?? new HttpFault();
            // Waits before any answer is chosen, so the delay combines with every other kind of
            // fault.
            if (fault.HeaderDelay is TimeSpan delay)
            {
                await Task.Delay(delay, ct).ConfigureAwait(false);
            }
            if (fault.RedirectTo is string location)
            {
                ctx.Response.StatusCode = fault.RedirectStatus;
                record.StatusCode = fault.RedirectStatus;
                ctx.Response.Headers.Location = location;
                ctx.Response.ContentLength = 0;
                return;
            }
            if (fault.StatusCode is int status)
            {
                await WriteStatusAsync(ctx, record, status, ct).ConfigureAwait(false);
                return;
            }
            if (path == ECHO_PATH)
            {
                await EchoAsync(ctx, record, ct).ConfigureAwait(false);
                return;
            }
            if (!m_Files.TryGetValue(path, out Source? file))
            {
                await WriteStatusAsync(ctx, record, 404, ct).ConfigureAwait(false);
                return;
            }
            await ServeFileAsync(ctx, record, file, fault, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException
            or Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            // The client leaving, the server stopping and a broken connection are expected
            // outcomes in these tests: they are noted on the record and go no further. Other
            // exceptions pass on to the host.
            record.Aborted = true;
        }
        finally
        {
            // Runs on early returns and exceptions too, so WaitFinished is released however the
            // request ends. It marks the end of this handler, not that the client has read the
            // whole answer.
            record.Finish();
        }
    }

    /// <summary>
    /// The text names the code: 404 gives "status 404", 10 bytes. A HEAD request gets the same
    /// headers, including that length, but no body and no bytes counted as sent.
    /// </summary>
    private static async Task WriteStatusAsync(HttpContext ctx, HttpRequestRecord record, int status, CancellationToken ct)
    {
        byte[] body = System.Text.Encoding.ASCII.GetBytes("status " + status.ToString(CultureInfo.InvariantCulture));
        ctx.Response.StatusCode = status;
        record.StatusCode = status;
        ctx.Response.ContentType = "text/plain";
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method))
        {
            await ctx.Response.Body.WriteAsync(body, ct).ConfigureAwait(false);
            record.AddSent(body.Length);
        }
    }

    private static async Task EchoAsync(HttpContext ctx, HttpRequestRecord record, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        // The body is read to its end before anything is answered, which makes the length known
        // and lets the test inspect record.Body.
        await ctx.Request.Body.CopyToAsync(ms, ct).ConfigureAwait(false);
        byte[] body = ms.ToArray();
        record.Body = body;
        record.StatusCode = 200;
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = ctx.Request.ContentType ?? "application/octet-stream";
        ctx.Response.Headers["X-Echo-Method"] = ctx.Request.Method;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ct).ConfigureAwait(false);
        record.AddSent(body.Length);
    }

    private static async Task ServeFileAsync(HttpContext ctx, HttpRequestRecord record, Source file, HttpFault fault, CancellationToken ct)
    {
        HttpResponse res = ctx.Response;
        // Decided before the range and the body faults: a matching tag gives 304 even to a ranged
        // request, and the tag is sent with every answer for the file, 304 and 416 included.
        if (file.ETag != null)
        {
            res.Headers.ETag = file.ETag;
            if (MatchesTag(ctx.Request.Headers.IfNoneMatch.ToString(), file.ETag))
            {
                res.StatusCode = 304;
                record.StatusCode = 304;
                return;
            }
        }
        long total = file.Length;
        long start = 0;
        // Inclusive, as in the Range header. An empty file has end -1, so the length below is 0
        // and the write loop doesn't run.
        long end = total - 1;
        int status = 200;
        string? range = ctx.Request.Headers.Range.ToString();
        if (!string.IsNullOrEmpty(range) && !fault.IgnoreRange)
        {
            if (!TryParseRange(range, total, out start, out end))
            {
                res.StatusCode = 416;
                record.StatusCode = 416;
                res.Headers.ContentRange = "bytes */" + total.ToString(CultureInfo.InvariantCulture);
                res.ContentLength = 0;
                return;
            }
            status = 206;
            res.Headers.ContentRange = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-"
                + end.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        }
        // Outside the range branch, so the override is also sent with a whole-file 200 answer.
        if (fault.ContentRangeOverride != null)
        {
            res.Headers.ContentRange = fault.ContentRangeOverride;
        }
        // Both ends count: "bytes=200-299" gives 299 - 200 + 1 = 100 bytes.
        long length = end - start + 1;
        res.StatusCode = status;
        record.StatusCode = status;
        res.ContentType = file.ContentType;
        res.Headers.AcceptRanges = "bytes";
        // Takes back the 206 and "Content-Range" a ranged request has set above, so the answer is
        // a plain 200 of length 0.
        if (fault.EmptyBody)
        {
            res.Headers.ContentRange = default;
            res.StatusCode = 200;
            record.StatusCode = 200;
            res.ContentLength = 0;
            return;
        }
        // With no length set, Kestrel frames an HTTP/1.1 body in chunks.
        if (!fault.Chunked)
        {
            res.ContentLength = length + fault.AnnounceExtraBytes;
        }
        // Leaves after the headers are set, so HEAD announces what a GET would, faulty length
        // included, and the faults below don't touch it.
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            return;
        }

        // Small chunks when throttled, so the rate is smooth at 20 writes a second.
        int chunk = CHUNK;
        if (fault.BytesPerSecond is long rate)
        {
            // At 1,000,000 bytes per second a write is 50,000 bytes. Rates under 20 divide to 0
            // and are raised to 1, without which the loop would make no progress.
            chunk = (int)Math.Clamp(rate / 20, 1, CHUNK);
        }
        byte[] buffer = new byte[chunk];
        long sent = 0;
        // Makes the stall happen once per response; without it the loop would stall again at the
        // same offset for ever.
        bool stalled = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (sent < length)
        {
            int n = (int)Math.Min(chunk, length - sent);
            // Counts body bytes of this answer, not file offsets. Writes are trimmed to hit the
            // limit exactly: for 100,000 they are 65,536 and 34,464 bytes, then the abort. A body
            // no longer than the limit ends the loop first and completes normally.
            if (fault.DropAfterBytes is long drop)
            {
                if (sent >= drop)
                {
                    // Pushes out what was written before the abort, which would otherwise discard
                    // bytes still buffered.
                    await res.Body.FlushAsync(ct).ConfigureAwait(false);
                    record.Aborted = true;
                    ctx.Abort();
                    return;
                }
                n = (int)Math.Min(n, drop - sent);
            }
            // Trimmed to the exact byte like the drop. When both are set to the same offset, the
            // drop is checked first and wins.
            if (fault.StallAfterBytes is long stallAt && !stalled)
            {
                if (sent >= stallAt)
                {
                    stalled = true;
                    await res.Body.FlushAsync(ct).ConfigureAwait(false);
                    await Task.Delay(fault.StallFor, ct).ConfigureAwait(false);
                    continue;
                }
                n = (int)Math.Min(n, stallAt - sent);
            }
            file.Read(start + sent, buffer.AsSpan(0, n));
            // The offset is in the file, so a range that doesn't hold it arrives intact. In an
            // answer starting at 1000, offset 1005 is buffer[5] of the first write. Only the copy
            // in the buffer changes, not the registered file.
            if (fault.CorruptAt is long bad && bad >= start + sent && bad < start + sent + n)
            {
                buffer[bad - start - sent] ^= 0xFF;
            }
            await res.Body.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            sent += n;
            // Counted after the write has completed, so a failed or cancelled write adds nothing.
            record.AddSent(n);
            if (fault.BytesPerSecond is long r)
            {
                await res.Body.FlushAsync(ct).ConfigureAwait(false);
                // On schedule, and after a late write (a loaded machine) catching up at no more than twice the
                // rate: a slow link never turns fast for a while.
                double now = clock.Elapsed.TotalSeconds;
                // The later of two times: when the total is due, and when this chunk would end at
                // double rate. At 1000 bytes per second with 50-byte chunks and 100 sent: at 0.06
                // s the total is due at 0.1, so it waits 0.04 s; at 0.5 s it is late and waits 50
                // / 2000 = 0.025 s.
                double wait = Math.Max(sent / (double)r, now + n / (2.0 * r)) - now;
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(wait), ct).ConfigureAwait(false);
                }
            }
        }
        if (fault.AnnounceExtraBytes > 0)
        {
            // The body is shorter than announced: end the connection instead of completing the response.
            await res.Body.FlushAsync(ct).ConfigureAwait(false);
            record.Aborted = true;
            ctx.Abort();
        }
    }

    // Weak comparison: a listed tag (or "*") that equals ours once any W/ is dropped.
    private static bool MatchesTag(string header, string etag)
    {
        if (string.IsNullOrEmpty(header))
        {
            return false;
        }
        // The quotes remain part of the comparison: W/"v1" and "v1" match, while v1 without quotes
        // doesn't.
        string ours = StripWeak(etag);
        foreach (string listed in header.Split(','))
        {
            string tag = listed.Trim();
            if (tag == "*" || StripWeak(tag) == ours)
            {
                return true;
            }
        }
        return false;
    }

    private static string StripWeak(string tag) => tag.StartsWith("W/", StringComparison.Ordinal) ? tag.Substring(2) : tag;

    // One range only: "bytes=S-E", "bytes=S-" or "bytes=-N".
    private static bool TryParseRange(string header, long total, out long start, out long end)
    {
        // The defaults cover the whole file, and the open forms rely on them: "bytes=S-" and
        // "bytes=-N" leave end as it is. After a false return the caller answers 416 and doesn't
        // use either value.
        start = 0;
        end = total - 1;
        const string PREFIX = "bytes=";
        if (!header.StartsWith(PREFIX, StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return false;
        }
        string rangeText = header.Substring(PREFIX.Length).Trim();
        int dash = rangeText.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }
        string a = rangeText.Substring(0, dash);
        string b = rangeText.Substring(dash + 1);
        // Digits only: signs and inner spaces make the parse fail, as does a number too big for a
        // long, and the range is refused.
        NumberStyles ns = NumberStyles.None;
        if (a.Length == 0)
        {
            // The last N bytes: of 1000, "-200" gives 800 to 999, and "-5000" is cut to the whole
            // file. A suffix of 0 or an empty file has no byte to send and is refused.
            if (!long.TryParse(b, ns, CultureInfo.InvariantCulture, out long suffix) || suffix <= 0 || total == 0)
            {
                return false;
            }
            start = Math.Max(0, total - suffix);
            return true;
        }
        if (!long.TryParse(a, ns, CultureInfo.InvariantCulture, out start) || start >= total)
        {
            return false;
        }
        if (b.Length > 0)
        {
            // An end past the file is cut, not refused: of 1000 bytes, "900-5000" gives 900 to
            // 999. An end before the start is refused.
            if (!long.TryParse(b, ns, CultureInfo.InvariantCulture, out long e) || e < start)
            {
                return false;
            }
            end = Math.Min(e, total - 1);
        }
        return true;
    }

    /// <summary>
    /// A registered file, either backed by an array or generated on demand. Its members don't
    /// change after creation, so parallel requests can read the same instance.
    /// </summary>
    private sealed class Source
    {
        /// <summary>
        /// Null marks a pattern file, whose bytes come from TestContent and m_Seed instead.
        /// </summary>
        private readonly byte[]? m_Bytes;
        private readonly int m_Seed;

        public Source(long length, byte[]? bytes, int seed)
        {
            Length = length;
            m_Bytes = bytes;
            m_Seed = seed;
        }

        public long Length { get; }

        public string? ETag { get; init; }

        public string ContentType { get; init; } = "application/octet-stream";

        /// <summary>
        /// Fills the whole of dest from the given file offset; the caller keeps offset plus length
        /// within Length. The cast to int fits because an offset inside an array does. Pattern
        /// bytes are made chunk by chunk, so a very large file needs no memory for its content.
        /// </summary>
        public void Read(long offset, Span<byte> dest)
        {
            if (m_Bytes != null)
            {
                m_Bytes.AsSpan((int)offset, dest.Length).CopyTo(dest);
            }
            else
            {
                TestContent.Fill(dest, offset, m_Seed);
            }
        }
    }
}

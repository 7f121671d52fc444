using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading;

namespace Engine.Net;

/// <summary>
/// An HTTP request. Configure it, call <see cref="SendWebRequest"/>, then wait for it (it is an asynchronous
/// operation: sequences can yield it, and <c>completed</c> fires in the frame's background-completion phase).
/// The transfer runs on a background task; every block that arrived is handed to the download handler on the main
/// thread in the same frame. Standard certificate and host-name checks always apply; responses are never decompressed.
/// Only http and https URLs are fetched; a local file is read only by a request made with <see cref="LocalFile"/>,
/// which its caller names on purpose (a "file:" URL given anywhere else is refused).
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    public const string GET = "GET";
    public const string POST = "POST";
    public const string HEAD = "HEAD";
    public const string PUT = "PUT";
    public const string DELETE = "DELETE";

    /// <summary>Connect time-out in seconds that new requests start with.</summary>
    public const int DEFAULT_CONNECT_TIMEOUT = 30;

    /// <summary>Redirects that new requests follow at most.</summary>
    public const int DEFAULT_REDIRECT_LIMIT = 10;

    private readonly List<KeyValuePair<string, string>> m_RequestHeaders = new();
    private readonly string? m_LocalPath;
    private HttpContent? m_Content;
    private DownloadHandler? m_DownloadHandler;
    private WebTransfer? m_Transfer;
    private bool m_Sent;
    private bool m_Disposed;
    private bool m_Done;
    private bool m_Tracked;
    private WebRequestResult m_Result;
    private WebRequestError m_Error;
    private string? m_ErrorMessage;
    private long m_ResponseCode;
    private IReadOnlyDictionary<string, string>? m_ResponseHeaders;

    /// <param name="url">An absolute http or https URL. A malformed one makes the request fail with <see cref="WebRequestError.InvalidUrl"/>.</param>
    /// <param name="method">The HTTP method.</param>
    /// <param name="downloadHandler">Receives the body; null discards it.</param>
    public WebRequest(string url, string method = GET, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsToken(method))
        {
            throw new ArgumentException("not a valid HTTP method: " + method, nameof(method));
        }
        this.url = url;
        this.method = method.ToUpperInvariant();
        if (downloadHandler != null)
        {
            this.downloadHandler = downloadHandler;
        }
    }

    private WebRequest(string localPath, DownloadHandler? downloadHandler)
        : this("file://" + localPath, GET, downloadHandler)
    {
        m_LocalPath = localPath;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, GET, new DownloadHandlerBuffer());

    /// <summary>A GET whose body is decoded into a texture (PNG or JPEG); see <see cref="DownloadHandlerTexture"/>.</summary>
    /// <param name="nonReadable">Drop the texture's CPU copy of the pixels once uploaded.</param>
    public static WebRequest GetTexture(string url, bool nonReadable = false) => new(url, GET, new DownloadHandlerTexture(!nonReadable));

    /// <summary>
    /// A request that reads the local file at <paramref name="path"/> (absolute) on a worker instead of the network;
    /// its blocks, completion and errors arrive the same way (a missing file fails with "file not found"). Its
    /// <see cref="url"/> is "file://" + path.
    /// </summary>
    public static WebRequest LocalFile(string path, DownloadHandler? downloadHandler)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new WebRequest(path, downloadHandler);
    }

    /// <summary>A texture read from the local file at <paramref name="path"/>; see <see cref="LocalFile"/> and <see cref="GetTexture"/>.</summary>
    public static WebRequest GetTextureFromFile(string path, bool nonReadable = false) => LocalFile(path, new DownloadHandlerTexture(!nonReadable));

    /// <summary>A HEAD request: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, HEAD);

    /// <summary>A POST of a form (URL-encoded, or multipart when it holds binary data).</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var r = new WebRequest(url, POST, new DownloadHandlerBuffer());
        r.m_Content = form.BuildContent();
        return r;
    }

    /// <summary>A POST of URL-encoded fields.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = new WebForm();
        foreach (KeyValuePair<string, string> f in fields)
        {
            form.AddField(f.Key, f.Value);
        }
        return Post(url, form);
    }

    /// <summary>A POST of text, sent as UTF-8 with the given content type.</summary>
    public static WebRequest Post(string url, string postData, string contentType)
    {
        ArgumentNullException.ThrowIfNull(postData);
        return Post(url, Encoding.UTF8.GetBytes(postData), contentType);
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var r = new WebRequest(url, POST, new DownloadHandlerBuffer());
        var content = new ByteArrayContent(data);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        r.m_Content = content;
        return r;
    }

    /// <summary>The address as given.</summary>
    public string url { get; }

    /// <summary>The HTTP method, upper case.</summary>
    public string method { get; }

    /// <summary>Seconds allowed for the whole transfer, body included; 0 for none.</summary>
    public int timeout { get; set; }

    /// <summary>Seconds allowed to connect (name lookup included); 0 leaves only <see cref="timeout"/>.</summary>
    public int connectTimeout { get; set; } = DEFAULT_CONNECT_TIMEOUT;

    /// <summary>
    /// Redirects followed at most (0: none; a redirect then ends the request). Only http and https addresses are
    /// followed, never from https to http; one more redirect than this, or one to another address, ends the request
    /// with <see cref="WebRequestError.RedirectLimit"/> or <see cref="WebRequestError.RedirectRefused"/>.
    /// </summary>
    public int redirectLimit { get; set; } = DEFAULT_REDIRECT_LIMIT;

    /// <summary>Receives the body. Set before sending.</summary>
    public DownloadHandler? downloadHandler
    {
        get => m_DownloadHandler;
        set
        {
            ThrowIfSent();
            value?.Attach(this);
            m_DownloadHandler = value;
        }
    }

    /// <summary>Extra certificate checks (pinning); the standard checks apply with or without it.</summary>
    public CertificateHandler? certificateHandler { get; set; }

    /// <summary>Dispose the download handler with the request (default true).</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Dispose the certificate handler with the request (default false, as handlers are usually shared).</summary>
    public bool disposeCertificateHandlerOnDispose { get; set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult result => m_Result;

    /// <summary>Why the request failed, or <see cref="WebRequestError.None"/>.</summary>
    public WebRequestError errorKind => m_Error;

    /// <summary>A readable description of the failure; null on success.</summary>
    public string? error => m_ErrorMessage;

    /// <summary>The HTTP status, 0 until headers arrived (and when none did); readable from the first block on.</summary>
    public long responseCode => m_ResponseCode != 0 ? m_ResponseCode : m_Transfer != null && m_Transfer.HeadersPublished ? m_Transfer.Status : 0;

    /// <summary>Bytes handed to the download handler so far.</summary>
    public ulong downloadedBytes => m_Transfer == null ? 0UL : (ulong)m_Transfer.Delivered;

    /// <summary>From 0 to 1; -1 while the length is unknown.</summary>
    public float downloadProgress
    {
        get
        {
            if (m_Done && m_Result == WebRequestResult.Success)
            {
                return 1f;
            }
            if (m_Transfer == null || m_Transfer.ContentLength <= 0)
            {
                return m_Transfer != null && m_Transfer.ContentLength == 0 ? 0f : -1f;
            }
            return (float)Math.Min(1.0, m_Transfer.Delivered / (double)m_Transfer.ContentLength);
        }
    }

    /// <summary>The body as text, when the download handler keeps it.</summary>
    public string? text => m_DownloadHandler?.text;

    /// <summary>The body bytes, when the download handler keeps them.</summary>
    public byte[]? data => m_DownloadHandler?.data;

    /// <summary>
    /// Sets a request header. An empty value sends the header empty (an empty "Accept-Encoding" asks for no
    /// encoding). "Content-Length" and "Transfer-Encoding" are computed and cannot be set.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
        {
            throw new ArgumentException("not a valid header name: " + name, nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("header values cannot hold line breaks", nameof(value));
        }
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException(name + " is set by the engine", nameof(name));
        }
        for (int i = 0; i < m_RequestHeaders.Count; i++)
        {
            if (m_RequestHeaders[i].Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                m_RequestHeaders[i] = new KeyValuePair<string, string>(name, value);
                return;
            }
        }
        m_RequestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (KeyValuePair<string, string> h in m_RequestHeaders)
        {
            if (h.Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }
        return null;
    }

    /// <summary>A response header (case-insensitive), readable from the first block on; null when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        IReadOnlyDictionary<string, string>? headers = ResponseHeaders;
        return headers != null && headers.TryGetValue(name, out string? v) ? v : null;
    }

    /// <summary>Every response header, or null before they arrived.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => ResponseHeaders;

    /// <summary>Starts the transfer and returns this request, to wait on. Sending twice is an error.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ThrowIfSent();
        // Tracking needs a running host; without one nothing has started yet.
        StartTracking();
        m_Sent = true;
        int bufferSize = m_DownloadHandler?.BufferSize ?? DownloadHandler.DEFAULT_BUFFER_SIZE;
        if (m_LocalPath != null)
        {
            if (!System.IO.Path.IsPathFullyQualified(m_LocalPath))
            {
                Finish(WebRequestResult.ConnectionError, WebRequestError.InvalidUrl, "Invalid path: " + m_LocalPath);
                return this;
            }
            m_Transfer = new WebTransfer(m_LocalPath, m_DownloadHandler, Math.Max(0, timeout), bufferSize);
            m_Transfer.Start();
            return this;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, WebRequestError.InvalidUrl, "Invalid URL: " + url);
            return this;
        }
        HttpRequestMessage message = BuildMessage(uri);
        m_Transfer = new WebTransfer(WebClients.For(certificateHandler), message, m_DownloadHandler,
            Math.Max(0, timeout), Math.Max(0, connectTimeout), bufferSize, Math.Max(0, redirectLimit));
        m_Transfer.Start();
        return this;
    }

    /// <summary>
    /// Sends the request if needed and blocks the main thread until it ends, handing blocks over as they arrive;
    /// false when <paramref name="timeoutMilliseconds"/> ran out first (the request keeps running). For tools and
    /// development paths that must have the answer at once; game code yields the request instead.
    /// </summary>
    public bool Wait(int timeoutMilliseconds)
    {
        EngineHost host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        if (!host.IsMainThread)
        {
            throw new InvalidOperationException("wait for a web request on the main thread");
        }
        if (!m_Sent)
        {
            SendWebRequest();
        }
        long deadline = Environment.TickCount64 + Math.Max(0, timeoutMilliseconds);
        while (!Step())
        {
            if (Environment.TickCount64 >= deadline)
            {
                return false;
            }
            Thread.Sleep(1);
        }
        Complete();
        return true;
    }

    /// <summary>Stops the transfer; the request then ends with <see cref="WebRequestError.Aborted"/>.</summary>
    public void Abort()
    {
        if (m_Done)
        {
            return;
        }
        if (m_Transfer != null)
        {
            m_Transfer.Abort();
        }
        else if (!m_Sent)
        {
            StartTracking();
            m_Sent = true;
            Finish(WebRequestResult.ConnectionError, WebRequestError.Aborted, "Request aborted");
        }
    }

    /// <summary>Aborts a running transfer and releases the handlers as the dispose flags say.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Abort();
        m_Content?.Dispose();
        if (disposeDownloadHandlerOnDispose)
        {
            m_DownloadHandler?.Dispose();
        }
        if (disposeCertificateHandlerOnDispose)
        {
            certificateHandler?.Dispose();
        }
    }

    /// <summary>One main-thread step outside the frame loop, for tests.</summary>
    internal bool PumpForTests() => Step();

    /// <summary>Bytes that arrived on the background side and wait for the main thread.</summary>
    internal long BufferedBytes => m_Transfer?.Buffered ?? 0;

    private IReadOnlyDictionary<string, string>? ResponseHeaders => m_ResponseHeaders ?? m_Transfer?.Headers;

    /// <summary>Frame loop, background-operation phase: hands over every block that arrived; true when over.</summary>
    protected override bool Poll() => Step();

    /// <summary>The host is going away: stop the network side.</summary>
    protected override void OnAbandoned() => m_Transfer?.Abort();

    private bool Step()
    {
        if (m_Done)
        {
            return true;
        }
        if (m_Transfer == null)
        {
            return false;
        }
        bool over = m_Transfer.Pump();
        float p = downloadProgress;
        if (p >= 0f)
        {
            progress = p;
        }
        if (m_Transfer.HeadersPublished && m_ResponseCode == 0)
        {
            m_ResponseCode = m_Transfer.Status;
        }
        if (over)
        {
            m_ResponseHeaders = m_Transfer.Headers;
            Finish(m_Transfer.Result, m_Transfer.Error, m_Transfer.ErrorMessage);
        }
        return over;
    }

    private void Finish(WebRequestResult result, WebRequestError error, string? message)
    {
        m_Result = result;
        m_Error = error;
        m_ErrorMessage = result == WebRequestResult.Success ? null : message;
        m_Done = true;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = m_Content };
        m_Content = null;
        foreach (KeyValuePair<string, string> h in m_RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(h.Key, h.Value))
            {
                continue;
            }
            // Content headers go on the body; without a body they have nothing to describe.
            if (message.Content != null)
            {
                message.Content.Headers.Remove(h.Key);
                message.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
        }
        return message;
    }

    private void StartTracking()
    {
        if (!m_Tracked)
        {
            m_Tracked = true;
            Track();
        }
    }

    private void ThrowIfSent()
    {
        if (m_Sent)
        {
            throw new InvalidOperationException("the request was already sent");
        }
    }

    private static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        foreach (char c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
                or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }
}

/*
 * Runs one HTTP request, or reads one local file, from Start to an outcome in Result and Error. In
 * the background, RunAsync gets the response or opens the file, fills the header fields, sets
 * m_HeadersReady, copies the body into the pipe and sets m_Ended last. Pump publishes the headers,
 * drains the pipe into the handler and calls Finish once the background side has ended. The two
 * flags order the hand-over of plain fields, so a field is written before its flag and read after
 * it. Stops travel the other way: RequestStop records the first reason and cancels the token.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.IO.Pipelines;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading;
using System.Threading.Tasks;

namespace Engine.Net;

/// <summary>
/// One HTTP exchange, or one read of a local file. The network (or file) side runs on a background task and writes
/// the body into a bounded pipe; the main thread calls <see cref="Pump"/> once a frame, which hands every buffered
/// byte to the download handler and finally reports the outcome. The pipe's limit gives back-pressure, so memory
/// stays bounded however slowly the frames come.
/// </summary>
internal sealed class WebTransfer
{
    private const int MIN_PIPE_BYTES = 4 * 1024 * 1024;
    private const int SEGMENT_BYTES = 64 * 1024;
    /// <summary>
    /// Caps one pump's work, so a sender that refills the pipe as fast as it is drained cannot hold
    /// up the frame; the rest waits for the next pump.
    /// </summary>
    private const int MAX_READS_PER_PUMP = 64;

    private readonly HttpClient? m_Client;
    private readonly HttpRequestMessage? m_Message;
    private readonly string? m_LocalPath;
    private readonly DownloadHandler? m_Handler;
    private readonly bool m_IsHead;
    private readonly int m_TimeoutSeconds;
    private readonly int m_RedirectLimit;
    private readonly CancellationTokenSource m_Cts = new();
    private readonly Pipe m_Pipe;
    /// <summary>
    /// Set when the handler has taken its first bytes. Continuations run asynchronously, or
    /// TrySetResult in Drain would run the background read loop on the main thread.
    /// </summary>
    private readonly TaskCompletionSource m_FirstBlockTaken = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Written by the network task, read by the main thread after the matching flag.
    private int m_HeadersReady;
    /// <summary>
    /// The background task's last write. Once it is seen, that task touches neither the fields nor
    /// the token source again.
    /// </summary>
    private int m_Ended;
    private long m_Status;
    private string m_StatusLine = "";
    private Dictionary<string, string>? m_Headers;
    private long m_ContentLength = -1;
    /// <summary>
    /// False for HEAD, for no handler, for an error status whose body the handler does not accept,
    /// and for a redirect that was not followed.
    /// </summary>
    private bool m_BodyToHandler;
    /// <summary>
    /// True when the body was read to its end, or when no body was wanted; Finish tells the two
    /// apart with m_BodyToHandler.
    /// </summary>
    private bool m_BodyComplete;
    private WebRequestError m_NetError;
    private string? m_NetMessage;
    private volatile bool m_ConnectTimedOut;
    /// <summary>
    /// Added to by the background task and read by the main thread while the transfer runs, hence
    /// the Interlocked access.
    /// </summary>
    private long m_Received;
    private SocketError? m_ConnectFailure;

    // Main thread only.
    private volatile int m_StopReason;
    /// <summary>
    /// Message of the first exception a handler callback threw; Finish puts it into ErrorMessage.
    /// </summary>
    private string? m_HandlerFailure;
    private bool m_HeadersPublished;
    private bool m_FirstDelivered;
    private bool m_ReaderDone;
    private bool m_Finished;
    private long m_Delivered;

    public WebTransfer(HttpClient client, HttpRequestMessage message, DownloadHandler? handler, int timeoutSeconds, int connectTimeoutSeconds, int bufferSize, int redirectLimit)
        : this(handler, timeoutSeconds, bufferSize)
    {
        m_Client = client;
        m_Message = message;
        m_RedirectLimit = redirectLimit;
        m_IsHead = message.Method == HttpMethod.Head;
        ConnectTimeoutSeconds = connectTimeoutSeconds;
        // Ties the message to this transfer, so code that sees only the message can find it;
        // Redirected does the same for each follow-up message.
        message.Options.Set(WebClients.TRANSFER_KEY, this);
    }

    /// <summary>A read of the local file at <paramref name="localPath"/> (an absolute path).</summary>
    public WebTransfer(string localPath, DownloadHandler? handler, int timeoutSeconds, int bufferSize)
        : this(handler, timeoutSeconds, bufferSize)
    {
        m_LocalPath = localPath;
    }

    private WebTransfer(DownloadHandler? handler, int timeoutSeconds, int bufferSize)
    {
        m_Handler = handler;
        m_TimeoutSeconds = timeoutSeconds;
        // Four buffers, but at least 4 MiB: a bufferSize of 64 KiB gives 256 KiB and so 4 MiB, one
        // of 2 MiB gives 8 MiB. The 4L makes the product a long, so a large bufferSize cannot
        // overflow int.
        long limit = Math.Max(MIN_PIPE_BYTES, 4L * bufferSize);
        // A writer held at the limit resumes once the backlog falls below half of it. It resumes
        // on the thread pool, because AdvanceTo runs on the main thread and would otherwise
        // continue the network loop inside Pump.
        m_Pipe = new Pipe(new PipeOptions(
            pool: null,
            readerScheduler: PipeScheduler.Inline,
            writerScheduler: PipeScheduler.ThreadPool,
            pauseWriterThreshold: limit,
            resumeWriterThreshold: limit / 2,
            minimumSegmentSize: SEGMENT_BYTES,
            useSynchronizationContext: false));
    }

    /// <summary>
    /// Why the transfer was stopped from this side. Only the move away from None counts, so the
    /// first reason stays.
    /// </summary>
    private enum Stop
    {
        None = 0,
        Aborted = 1,
        Handler = 2,
        HandlerFailed = 3,
    }

    public int ConnectTimeoutSeconds { get; }

    /// <summary>Bytes handed to the download handler.</summary>
    public long Delivered => m_Delivered;

    /// <summary>The announced body length, or -1 (valid once headers are published).</summary>
    public long ContentLength => m_ContentLength;

    /// <summary>Bytes that arrived but were not handed over yet.</summary>
    public long Buffered => Interlocked.Read(ref m_Received) - m_Delivered;

    public bool HeadersPublished => m_HeadersPublished;

    /// <summary>
    /// Stays 0 until a response arrives, and for a local file throughout, which Finish counts as
    /// below 400.
    /// </summary>
    public long Status => m_Status;

    /// <summary>
    /// Null until a pump has published the headers, even if the background task has already filled
    /// the dictionary.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Headers => m_HeadersPublished ? m_Headers : null;

    /// <summary>
    /// Keeps its default, InProgress, until Finish runs inside a pump.
    /// </summary>
    public WebRequestResult Result { get; private set; }

    public WebRequestError Error { get; private set; }

    public string? ErrorMessage { get; private set; }

    /// <summary>
    /// Call once, before pumping can lead anywhere: without the background task m_Ended is never
    /// set and Pump keeps returning false, even after Abort. The task is not awaited, as RunAsync
    /// turns its failures into fields.
    /// </summary>
    public void Start()
    {
        _ = Task.Run(RunAsync);
    }

    /// <summary>
    /// Classify checks this mark before the token, so a connect time-out is not reported as the
    /// whole-transfer time-out.
    /// </summary>
    public void MarkConnectTimedOut() => m_ConnectTimedOut = true;

    /// <summary>
    /// Keeps the socket error of a failed connect, so that Classify can report CannotConnect
    /// whatever exception finally surfaces.
    /// </summary>
    public void MarkConnectFailed(SocketError error) => m_ConnectFailure = error;

    /// <summary>Stops the transfer; the outcome is reported by the next pump.</summary>
    public void Abort() => RequestStop(Stop.Aborted);

    /// <summary>Main thread: hands over what arrived; true once the transfer is over and its outcome is set.</summary>
    public bool Pump()
    {
        // Pumping again after the end is harmless: the outcome stands and the handler's End is not
        // called twice.
        if (m_Finished)
        {
            return true;
        }
        // Read the end flag before draining: everything written before it is in the pipe by then.
        bool ended = Volatile.Read(ref m_Ended) != 0;
        if (!m_HeadersPublished && Volatile.Read(ref m_HeadersReady) != 0)
        {
            PublishHeaders();
        }
        if (m_HeadersPublished)
        {
            Drain();
        }
        // An ended network side is not enough: bytes may still sit in the pipe after a capped
        // drain, so the reader must be done too. After a stop those bytes no longer matter.
        // Without headers there is no body to wait for, and since the end flag was read before the
        // header flag, missing headers here mean that none came.
        if (ended && (m_ReaderDone || m_StopReason != (int)Stop.None || !m_HeadersPublished))
        {
            Finish();
            return true;
        }
        return false;
    }

    private void RequestStop(Stop reason)
    {
        // The exchange succeeds only from None, so an Abort after a handler failure does not hide
        // that failure. Cancelling wakes the background task from a send, a read, a flush or the
        // first-block wait. Finish disposes the token source, so a later Abort lands in the empty
        // catch and the outcome stays as it was.
        if (Interlocked.CompareExchange(ref m_StopReason, (int)reason, (int)Stop.None) == (int)Stop.None)
        {
            try
            {
                m_Cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private void PublishHeaders()
    {
        m_HeadersPublished = true;
        // An unknown length is -1 and is not announced; the check also keeps the cast to ulong
        // from turning it into a huge number.
        if (m_Handler != null && m_BodyToHandler && m_ContentLength >= 0 && m_StopReason == (int)Stop.None)
        {
            try
            {
                m_Handler.OnContentLength((ulong)m_ContentLength);
            }
            catch (Exception e)
            {
                FailHandler(e);
            }
        }
    }

    private void Drain()
    {
        PipeReader reader = m_Pipe.Reader;
        for (int i = 0; i < MAX_READS_PER_PUMP && !m_ReaderDone; i++)
        {
            if (!reader.TryRead(out ReadResult read))
            {
                return;
            }
            // A copy of the struct: Deliver may move it forward by ref, while read.Buffer still
            // marks the true end for AdvanceTo.
            ReadOnlySequence<byte> buffer = read.Buffer;
            bool empty = buffer.IsEmpty;
            if (!empty && m_StopReason == (int)Stop.None && m_Handler != null)
            {
                bool go;
                long n;
                try
                {
                    go = m_Handler.Deliver(ref buffer, out n);
                }
                catch (Exception e)
                {
                    // A Deliver that throws adds nothing to Delivered, whatever it took before the
                    // exception.
                    n = 0;
                    go = false;
                    FailHandler(e);
                }
                m_Delivered += n;
                if (!go && m_StopReason == (int)Stop.None)
                {
                    RequestStop(Stop.Handler);
                }
                // Only bytes really taken release the writer, which pauses after its first block;
                // see ReadBodyAsync.
                if (!m_FirstDelivered && n > 0)
                {
                    m_FirstDelivered = true;
                    m_FirstBlockTaken.TrySetResult();
                }
            }
            // Whatever the handler did not take after a stop is dropped with the rest of the transfer.
            reader.AdvanceTo(read.Buffer.End);
            // IsCompleted means the writer is finished and this read held the last bytes. After a
            // stop, completing the reader makes a pending or later flush report IsCompleted, which
            // ends ReadBodyAsync.
            if (read.IsCompleted || read.IsCanceled || m_StopReason != (int)Stop.None)
            {
                reader.Complete();
                m_ReaderDone = true;
                return;
            }
            if (empty)
            {
                return;
            }
        }
    }

    private void FailHandler(Exception e)
    {
        m_HandlerFailure ??= e.Message;
        RequestStop(Stop.HandlerFailed);
    }

    /// <summary>
    /// Runs once, from Pump, after the background task has ended. It sets the outcome first, then
    /// calls the handler's End, so a failure in End can still change the outcome.
    /// </summary>
    private void Finish()
    {
        m_Finished = true;
        // Still open when the headers were never published, because Drain did not run then.
        if (!m_ReaderDone)
        {
            m_Pipe.Reader.Complete();
            m_ReaderDone = true;
        }
        switch ((Stop)m_StopReason)
        {
            case Stop.Aborted:
                Fail(WebRequestResult.ConnectionError, WebRequestError.Aborted, "Request aborted");
                break;
            case Stop.Handler:
                Fail(WebRequestResult.DataProcessingError, WebRequestError.StoppedByHandler, "Transfer stopped by the download handler");
                break;
            case Stop.HandlerFailed:
                Fail(WebRequestResult.DataProcessingError, WebRequestError.HandlerFailed, "Download handler failed: " + m_HandlerFailure);
                break;
            default:
                // A network error outranks the status: a 404 whose body broke off is a
                // ConnectionError, and a refused 302 reports RedirectRefused rather than success.
                if (m_NetError != WebRequestError.None)
                {
                    Fail(WebRequestResult.ConnectionError, m_NetError, m_NetMessage);
                }
                else if (m_Status >= 400)
                {
                    Fail(WebRequestResult.ProtocolError, WebRequestError.HttpStatus, m_StatusLine);
                }
                else
                {
                    Result = WebRequestResult.Success;
                    Error = WebRequestError.None;
                }
                break;
        }
        if (m_Handler != null)
        {
            // Says whether the handler got the whole body, not whether the request succeeded: true
            // for a 404 body it accepts, false for HEAD or a refused redirect.
            bool complete = m_BodyComplete && m_BodyToHandler && m_StopReason == (int)Stop.None;
            try
            {
                m_Handler.End(complete);
            }
            catch (Exception e)
            {
                // A failing End replaces only an outcome with a complete response; an earlier
                // connection or handler failure is the cause and is kept.
                if (Result == WebRequestResult.Success || Result == WebRequestResult.ProtocolError)
                {
                    Fail(WebRequestResult.DataProcessingError, WebRequestError.HandlerFailed, "Download handler failed: " + e.Message);
                }
            }
        }
        m_Cts.Dispose();
    }

    private void Fail(WebRequestResult result, WebRequestError error, string? message)
    {
        Result = result;
        Error = error;
        ErrorMessage = message;
    }

    private async Task RunAsync()
    {
        PipeWriter writer = m_Pipe.Writer;
        CancellationToken ct = m_Cts.Token;
        try
        {
            // Zero or less means no time-out. The same token covers connecting, redirects, headers
            // and body, including the time the writer waits for the main thread to drain.
            if (m_TimeoutSeconds > 0)
            {
                m_Cts.CancelAfter(TimeSpan.FromSeconds(m_TimeoutSeconds));
            }
            if (m_LocalPath != null)
            {
                await ReadFileAsync(m_LocalPath, writer, ct).ConfigureAwait(false);
                return;
            }
            using HttpResponseMessage response = await SendFollowingRedirectsAsync(m_Client!, m_Message!, ct).ConfigureAwait(false);
            ReadHeaders(response);
            if (m_NetError != WebRequestError.None)
            {
                // A redirect not followed: its status and headers are seen, its body is nobody's data.
                m_BodyToHandler = false;
            }
            // Publishes the fields set by ReadHeaders and the correction above; writing any of
            // them later could let the main thread see a half-filled state.
            Volatile.Write(ref m_HeadersReady, 1);
            if (m_BodyToHandler)
            {
                using Stream body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                await ReadBodyAsync(body, writer, ct).ConfigureAwait(false);
            }
            else
            {
                // Nobody wants this body, so it is left unread and the exchange counts as
                // complete.
                m_BodyComplete = true;
            }
        }
        catch (Exception e)
        {
            Classify(e, ct);
        }
        finally
        {
            // Redirected messages share the first message's content, so it is disposed only here,
            // after the last send.
            m_Message?.Dispose();
            // The writer must be completed before the end flag is set: Drain needs IsCompleted to
            // mark the reader done. Nothing may follow the flag, because the main thread may then
            // dispose the token source.
            await writer.CompleteAsync().ConfigureAwait(false);
            Volatile.Write(ref m_Ended, 1);
        }
    }

    /// <summary>
    /// Sends the request and follows its redirects, each checked before it is followed: http and https only, never
    /// from https to http, at most the request's limit. The answer that is not followed comes back; a refused one
    /// comes back with the network error set.
    /// </summary>
    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(HttpClient client, HttpRequestMessage first, CancellationToken ct)
    {
        HttpRequestMessage request = first;
        // Counts the redirects already followed: with a limit of 2, those at 0 and 1 are followed
        // and the third is refused; a limit of 0 refuses the first.
        for (int redirects = 0; ; redirects++)
        {
            // Returns as soon as the headers are in, so the body is streamed through the pipe
            // instead of being buffered whole.
            HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            Uri? location = response.Headers.Location;
            // A redirect status without a Location header has nowhere to go and is returned as an
            // ordinary answer.
            if (!IsRedirect(response.StatusCode) || location == null || request.RequestUri == null)
            {
                return response;
            }
            // A relative Location is resolved against the address just requested, not the first
            // one: "next" seen from "/a/b" becomes "/a/next".
            Uri to = location.IsAbsoluteUri ? location : new Uri(request.RequestUri, location);
            WebRequestError refused = CheckRedirect(request.RequestUri, to, redirects, m_RedirectLimit, out string? why);
            if (refused != WebRequestError.None)
            {
                // The refused response is returned undisposed, since RunAsync still reads its
                // status and headers.
                SetNet(refused, why!);
                return response;
            }
            request = Redirected(request, response.StatusCode, to);
            response.Dispose();
        }
    }

    /// <summary>Whether the redirect from <paramref name="from"/> to <paramref name="to"/>, after <paramref name="followed"/> others, may be followed.</summary>
    internal static WebRequestError CheckRedirect(Uri from, Uri to, int followed, int limit, out string? message)
    {
        message = null;
        // The address checks come before the limit, so a forbidden target reached at the limit
        // reports RedirectRefused, not RedirectLimit. Going from http to https passes.
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
        {
            message = "Redirect to " + to.Scheme + ": refused: only http and https are followed";
            return WebRequestError.RedirectRefused;
        }
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
        {
            message = "Redirect from https to http refused: " + to.GetLeftPart(UriPartial.Authority);
            return WebRequestError.RedirectRefused;
        }
        if (followed >= limit)
        {
            message = "Redirect limit (" + limit + ") exceeded";
            return WebRequestError.RedirectLimit;
        }
        return WebRequestError.None;
    }

    /// <summary>
    /// 304 is not in the list, so it comes back as a final answer with a status below 400.
    /// </summary>
    private static bool IsRedirect(System.Net.HttpStatusCode status) => (int)status is 300 or 301 or 302 or 303 or 307 or 308;

    // As browsers do: a POST answered by 301, 302 or 300, and anything but HEAD answered by 303, becomes a GET
    // without a body; 307 and 308 repeat the request. Credentials are not sent on to the next address.
    private HttpRequestMessage Redirected(HttpRequestMessage request, System.Net.HttpStatusCode status, Uri to)
    {
        int code = (int)status;
        HttpMethod method = request.Method;
        // A POST answered by 302 becomes GET, while a PUT answered by 302 stays PUT and keeps its
        // body; answered by 303, both become GET. HEAD is never changed, so m_IsHead from the
        // first message holds for the whole chain.
        bool toGet = (code is 300 or 301 or 302 && method == HttpMethod.Post) || (code == 303 && method != HttpMethod.Get && method != HttpMethod.Head);
        var next = new HttpRequestMessage(toGet ? HttpMethod.Get : method, to) { Version = request.Version };
        foreach (KeyValuePair<string, IEnumerable<string>> h in request.Headers)
        {
            // Host named the old server; without it the new message takes its host from its own
            // address. Headers that describe the body belong to the content and go only where the
            // content goes.
            if (!h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase) && !h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase))
            {
                next.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
        }
        if (!toGet)
        {
            // The body is sent again; it belongs to the first message, which disposes it.
            next.Content = request.Content;
        }
        next.Options.Set(WebClients.TRANSFER_KEY, this);
        return next;
    }

    private void ReadHeaders(HttpResponseMessage response)
    {
        // Names match in any case. Several values of one header are joined, so "a" and "b" become
        // "a, b".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        m_Headers = headers;
        m_Status = (int)response.StatusCode;
        // Gives a line such as "HTTP/1.1 404 Not Found", which becomes the ErrorMessage for a
        // status of 400 or above.
        m_StatusLine = "HTTP/" + response.Version.ToString(2) + " " + m_Status + " " + response.ReasonPhrase;
        m_ContentLength = response.Content.Headers.ContentLength ?? -1;
        m_BodyToHandler = !m_IsHead && m_Handler != null && (m_Status < 400 || m_Handler.AcceptsErrorBodies);
    }

    // A local file reads like a response without status: its length is the announced length.
    private async Task ReadFileAsync(string path, PipeWriter writer, CancellationToken ct)
    {
        FileStream file;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, since ReadBodyAsync already
            // reads in large blocks straight into the pipe.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Returning before m_HeadersReady is set leaves the headers unpublished, and Pump then
            // finishes without a drain.
            SetNet(WebRequestError.FileNotFound, "file not found");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetNet(WebRequestError.FileReadFailed, "file could not be read: " + e.Message);
            return;
        }
        using (file)
        {
            long length = file.Length;
            m_Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            m_ContentLength = length;
            m_BodyToHandler = m_Handler != null;
            Volatile.Write(ref m_HeadersReady, 1);
            if (!m_BodyToHandler)
            {
                m_BodyComplete = true;
                return;
            }
            try
            {
                // Read errors are caught here because Classify would call an IOException a lost
                // connection. After a cancellation the filter lets them through, so that Classify
                // can report the stop or time-out.
                await ReadBodyAsync(file, writer, ct).ConfigureAwait(false);
            }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !ct.IsCancellationRequested)
            {
                SetNet(WebRequestError.FileReadFailed, "file could not be read: " + e.Message);
            }
        }
    }

    private async Task ReadBodyAsync(Stream body, PipeWriter writer, CancellationToken ct)
    {
        bool first = true;
        while (true)
        {
            Memory<byte> memory = writer.GetMemory(SEGMENT_BYTES);
            int n = await body.ReadAsync(memory, ct).ConfigureAwait(false);
            // Zero bytes is the regular end of the stream. A body shorter than its announced
            // length makes the HTTP stream throw instead, which goes to Classify.
            if (n == 0)
            {
                m_BodyComplete = true;
                return;
            }
            writer.Advance(n);
            // Counted before the flush makes the bytes visible to the reader, so Delivered cannot
            // run ahead and turn Buffered negative.
            Interlocked.Add(ref m_Received, n);
            FlushResult flushed = await writer.FlushAsync(ct).ConfigureAwait(false);
            // The reader has completed after a stop; returning here leaves m_BodyComplete false.
            if (flushed.IsCompleted || flushed.IsCanceled)
            {
                return;
            }
            if (first)
            {
                // The first block is a decision point (headers check, length probe): read on only once it was taken.
                first = false;
                // If the handler stops at the first block, nothing more is read; the cancelled
                // token ends this wait. An empty body never gets here.
                await m_FirstBlockTaken.Task.WaitAsync(ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Turns an exception into one error; the order of the tests matters, as one failure can match
    /// several. A deliberate stop comes first and sets nothing, because its cancellation is only a
    /// consequence and Finish reports the stop reason.
    /// </summary>
    private void Classify(Exception e, CancellationToken ct)
    {
        if (m_StopReason != (int)Stop.None)
        {
            return;
        }
        if (m_ConnectTimedOut)
        {
            SetNet(WebRequestError.ConnectTimeout, "Connection timed out");
            return;
        }
        // With stops ruled out above, only the timer set by CancelAfter can have cancelled the
        // token.
        if (ct.IsCancellationRequested)
        {
            SetNet(WebRequestError.Timeout, "Request timeout");
            return;
        }
        // Tested before the general kinds, since the rejection may sit inside a wider TLS
        // exception that would read as SecureConnectionFailed.
        CertificateRejectedException? rejected = Find<CertificateRejectedException>(e);
        if (rejected != null)
        {
            SetNet(WebRequestError.CertificateRejected, "Certificate rejected: " + rejected.Message);
            return;
        }
        HttpRequestError kind = e switch
        {
            HttpRequestException hre => hre.HttpRequestError,
            HttpIOException hio => hio.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        SocketException? socket = Find<SocketException>(e);
        SocketError? connectFailure = m_ConnectFailure;
        if (kind == HttpRequestError.NameResolutionError
            || socket?.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
        {
            SetNet(WebRequestError.CannotResolveHost, "Cannot resolve destination host");
            return;
        }
        if (connectFailure != null || socket?.SocketErrorCode is SocketError.ConnectionRefused or SocketError.HostUnreachable
            or SocketError.NetworkUnreachable or SocketError.AddressNotAvailable)
        {
            // If connectFailure is null, the socket test must have matched, so socket is not null
            // here.
            SetNet(WebRequestError.CannotConnect, "Cannot connect to destination host: " + (connectFailure ?? socket!.SocketErrorCode));
            return;
        }
        switch (kind)
        {
            case HttpRequestError.SecureConnectionError:
                SetNet(WebRequestError.SecureConnectionFailed, "Secure connection failed: " + Innermost(e).Message);
                return;
            case HttpRequestError.InvalidResponse:
            case HttpRequestError.HttpProtocolError:
            case HttpRequestError.ConfigurationLimitExceeded:
                SetNet(WebRequestError.InvalidResponse, "Invalid response: " + Innermost(e).Message);
                return;
        }
        // Reached only after the more exact causes are ruled out; the wording then depends on
        // whether headers had arrived.
        if (Find<IOException>(e) != null || socket != null || kind == HttpRequestError.ResponseEnded || kind == HttpRequestError.ConnectionError)
        {
            SetNet(WebRequestError.ConnectionLost, (HeadersArrived ? "Connection lost before the whole body arrived: " : "Connection lost before the response: ")
                + Innermost(e).Message);
            return;
        }
        // Before any headers, HttpClient throws this type for an address it cannot send to, such
        // as a relative one; later on it falls through to Unknown.
        if (e is InvalidOperationException && !HeadersArrived)
        {
            SetNet(WebRequestError.InvalidUrl, e.Message);
            return;
        }
        SetNet(WebRequestError.Unknown, Innermost(e).Message);
    }

    private bool HeadersArrived => Volatile.Read(ref m_HeadersReady) != 0;

    /// <summary>
    /// Plain writes suffice: Finish reads both fields only after it has seen m_Ended.
    /// </summary>
    private void SetNet(WebRequestError error, string message)
    {
        m_NetError = error;
        m_NetMessage = message;
    }

    private static T? Find<T>(Exception? e)
        where T : Exception
    {
        // Tests the exception itself first, then its inner ones, and gives up after 16 levels.
        for (int depth = 0; e != null && depth < 16; depth++)
        {
            if (e is T t)
            {
                return t;
            }
            e = e.InnerException;
        }
        return null;
    }

    private static Exception Innermost(Exception e)
    {
        for (int depth = 0; e.InnerException != null && depth < 16; depth++)
        {
            e = e.InnerException;
        }
        return e;
    }
}

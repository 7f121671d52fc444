using System;
using System.Buffers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// Receives the body of a web request on the main thread, block by block, into a buffer it provides.
/// Subclass it and override <see cref="ReceiveData"/> to stream; return false there to stop the transfer.
/// The response headers (<see cref="WebRequest.GetResponseHeader"/>) are readable from the first block on.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    internal const int DEFAULT_BUFFER_SIZE = 64 * 1024;

    private readonly byte[] m_Buffer;
    private WebRequest? m_Request;
    private bool m_Ended;

    /// <summary>A handler whose blocks are handed over in an engine-owned buffer of 64 KiB.</summary>
    protected DownloadHandler()
        : this(null)
    {
    }

    /// <summary>A handler whose blocks are copied into <paramref name="preallocatedBuffer"/>; no block is larger than it.</summary>
    protected DownloadHandler(byte[]? preallocatedBuffer)
    {
        if (preallocatedBuffer != null && preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("the buffer must not be empty", nameof(preallocatedBuffer));
        }
        m_Buffer = preallocatedBuffer ?? new byte[DEFAULT_BUFFER_SIZE];
    }

    /// <summary>True once the transfer ended and the handler was told so.</summary>
    public bool isDone => m_Ended;

    /// <summary>The body held in memory, for handlers that keep it; null otherwise.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as text (charset of "Content-Type", else UTF-8), for handlers that keep it; null otherwise.</summary>
    public string? text => GetText();

    /// <summary>The request this handler serves, once attached.</summary>
    public WebRequest? request => m_Request;

    /// <summary>
    /// Whether the body of an answer with status 400 or above is handed to this handler. Off by default so that
    /// streaming and file handlers never mix an error page into the data they receive.
    /// </summary>
    protected virtual bool receivesErrorBodies => false;

    /// <summary>Called once per block; <paramref name="data"/> is the handler's buffer. Return false to stop.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Called before the first block when the response announces its length.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>Called when the whole body arrived.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>Called when the transfer ended without the whole body (error, time-out, abort or a stop).</summary>
    protected virtual void AbortContent()
    {
    }

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        byte[]? bytes = GetData();
        return bytes == null ? null : DecodeText(bytes, m_Request?.GetResponseHeader("Content-Type"));
    }

    public virtual void Dispose()
    {
    }

    internal int BufferSize => m_Buffer.Length;

    internal bool AcceptsErrorBodies => receivesErrorBodies;

    internal void Attach(WebRequest request)
    {
        if (m_Request != null && m_Request != request)
        {
            throw new InvalidOperationException("a download handler serves one request");
        }
        m_Request = request;
    }

    internal void OnContentLength(ulong length) => ReceiveContentLengthHeader(length);

    /// <summary>Copies <paramref name="source"/> into the buffer block by block; false when the handler stopped.</summary>
    internal bool Deliver(ref ReadOnlySequence<byte> source, out long delivered)
    {
        delivered = 0;
        while (source.Length > 0)
        {
            int n = (int)Math.Min(source.Length, m_Buffer.Length);
            source.Slice(0, n).CopyTo(m_Buffer);
            source = source.Slice(n);
            delivered += n;
            if (!ReceiveData(m_Buffer, n))
            {
                return false;
            }
        }
        return true;
    }

    internal void End(bool complete)
    {
        if (m_Ended)
        {
            return;
        }
        m_Ended = true;
        if (complete)
        {
            CompleteContent();
        }
        else
        {
            AbortContent();
        }
    }

    internal static string DecodeText(byte[] bytes, string? contentType)
    {
        Encoding encoding = Encoding.UTF8;
        string? charset = CharsetOf(contentType);
        if (charset != null)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
            }
        }
        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span.Slice(preamble.Length);
        }
        return encoding.GetString(span);
    }

    private static string? CharsetOf(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType))
        {
            return null;
        }
        int i = contentType.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
        if (i < 0)
        {
            return null;
        }
        string rest = contentType.Substring(i + "charset=".Length);
        int end = rest.IndexOf(';');
        if (end >= 0)
        {
            rest = rest.Substring(0, end);
        }
        rest = rest.Trim().Trim('"');
        return rest.Length == 0 ? null : rest;
    }
}

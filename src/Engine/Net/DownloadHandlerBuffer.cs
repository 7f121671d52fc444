using System;

namespace Engine.Net;

/// <summary>Keeps the whole body in memory; <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/> read it.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length sizes the first allocation only up to this; larger bodies grow as they arrive.
    private const int PRESIZE_LIMIT = 16 * 1024 * 1024;

    private byte[] m_Data = Array.Empty<byte>();
    private int m_Length;
    private byte[]? m_Exact;
    private string? m_Text;

    public DownloadHandlerBuffer()
    {
    }

    /// <summary>Bytes received so far.</summary>
    public int length => m_Length;

    protected override bool receivesErrorBodies => true;

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (contentLength > 0 && m_Data.Length == 0)
        {
            m_Data = new byte[(int)Math.Min(contentLength, PRESIZE_LIMIT)];
        }
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (m_Length + (long)dataLength > Array.MaxLength)
        {
            throw new InvalidOperationException("the body is too large to keep in memory");
        }
        if (m_Length + dataLength > m_Data.Length)
        {
            int size = (int)Math.Min(Array.MaxLength, Math.Max(m_Length + (long)dataLength, Math.Max(4096L, m_Data.Length * 2L)));
            Array.Resize(ref m_Data, size);
        }
        Buffer.BlockCopy(data, 0, m_Data, m_Length, dataLength);
        m_Length += dataLength;
        m_Exact = null;
        m_Text = null;
        return true;
    }

    protected override byte[] GetData()
    {
        if (m_Exact == null)
        {
            m_Exact = m_Data.Length == m_Length ? m_Data : m_Data.AsSpan(0, m_Length).ToArray();
        }
        return m_Exact;
    }

    protected override string GetText() => m_Text ??= DecodeText(GetData(), request?.GetResponseHeader("Content-Type"));
}

using System;

namespace Engine.Net;

/// <summary>A response body kept in memory: grows as blocks arrive, sized up front from an announced length.</summary>
internal sealed class BodyBuffer
{
    // An announced length sizes the first allocation only up to this; larger bodies grow as they arrive.
    private const int PRESIZE_LIMIT = 16 * 1024 * 1024;

    private byte[] m_Data = Array.Empty<byte>();
    private int m_Length;
    private byte[]? m_Exact;

    /// <summary>Bytes received so far.</summary>
    public int Length => m_Length;

    public void Presize(ulong contentLength)
    {
        if (contentLength > 0 && m_Data.Length == 0)
        {
            m_Data = new byte[(int)Math.Min(contentLength, PRESIZE_LIMIT)];
        }
    }

    public void Append(byte[] data, int dataLength)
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
    }

    /// <summary>The body, exactly as long as it is (the same array until more arrives).</summary>
    public byte[] ToArray()
    {
        if (m_Exact == null)
        {
            m_Exact = m_Data.Length == m_Length ? m_Data : m_Data.AsSpan(0, m_Length).ToArray();
        }
        return m_Exact;
    }
}

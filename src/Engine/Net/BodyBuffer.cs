using System;
using System.IO;

namespace Engine.Net;

/// <summary>
/// A response body kept in memory: grows as blocks arrive, sized up front from an announced length, never past
/// <see cref="MaxLength"/>: a longer body, announced or arriving, throws, which ends the request as an error.
/// </summary>
internal sealed class BodyBuffer
{
    /// <summary>The maximum a buffer starts with: 64 MiB.</summary>
    public const int DEFAULT_MAX_LENGTH = 64 * 1024 * 1024;

    // An announced length sizes the first allocation only up to this; larger bodies grow as they arrive.
    private const int PRESIZE_LIMIT = 16 * 1024 * 1024;

    private int m_MaxLength = DEFAULT_MAX_LENGTH;
    private byte[] m_Data = Array.Empty<byte>();
    private int m_Length;
    private byte[]? m_Exact;

    /// <summary>Bytes received so far.</summary>
    public int Length => m_Length;

    /// <summary>The most bytes the body may have (1 to the largest array).</summary>
    public int MaxLength
    {
        get => m_MaxLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Array.MaxLength);
            m_MaxLength = value;
        }
    }

    public void Presize(ulong contentLength)
    {
        if (contentLength > (ulong)m_MaxLength)
        {
            throw new InvalidDataException($"the body of {contentLength} bytes is longer than the buffer's maximum of {m_MaxLength}");
        }
        if (contentLength > 0 && m_Data.Length == 0)
        {
            m_Data = new byte[(int)Math.Min(contentLength, PRESIZE_LIMIT)];
        }
    }

    public void Append(byte[] data, int dataLength)
    {
        if (m_Length + (long)dataLength > m_MaxLength)
        {
            throw new InvalidDataException($"the body is longer than the buffer's maximum of {m_MaxLength} bytes");
        }
        if (m_Length + dataLength > m_Data.Length)
        {
            int size = (int)Math.Min(m_MaxLength, Math.Max(m_Length + (long)dataLength, Math.Max(4096L, m_Data.Length * 2L)));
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

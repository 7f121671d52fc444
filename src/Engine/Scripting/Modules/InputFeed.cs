using System;
using System.IO;

namespace Engine.Scripting.Modules;

/// <summary>
/// A readable stream fed by pushes, for decompressors that pull their input. A read with nothing buffered returns
/// 0 without ending anything: more can be pushed later. Counts the reads it was asked for, which tells a caller
/// whether the decompressor still wanted input.
/// </summary>
internal sealed class InputFeed : Stream
{
    private byte[] m_Buffer = new byte[4096];
    private int m_Start;
    private int m_End;
    private readonly byte[] m_Tail = new byte[8];

    /// <summary>How many times a reader asked for input.</summary>
    public long ReadCalls { get; private set; }

    /// <summary>Bytes pushed over the feed's life.</summary>
    public long Total { get; private set; }

    public int Available => m_End - m_Start;

    public byte Peek(int i) => m_Buffer[m_Start + i];

    /// <summary>The last eight bytes pushed (valid when <see cref="Total"/> is at least 8).</summary>
    public ReadOnlySpan<byte> Tail => m_Tail;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return;
        }
        if (m_End + data.Length > m_Buffer.Length)
        {
            int live = Available;
            if (live + data.Length > m_Buffer.Length)
            {
                var bigger = new byte[Math.Max(m_Buffer.Length * 2, live + data.Length)];
                Buffer.BlockCopy(m_Buffer, m_Start, bigger, 0, live);
                m_Buffer = bigger;
            }
            else
            {
                Buffer.BlockCopy(m_Buffer, m_Start, m_Buffer, 0, live);
            }
            m_Start = 0;
            m_End = live;
        }
        data.CopyTo(m_Buffer.AsSpan(m_End));
        m_End += data.Length;
        if (data.Length >= 8)
        {
            data[^8..].CopyTo(m_Tail);
        }
        else
        {
            Buffer.BlockCopy(m_Tail, data.Length, m_Tail, 0, 8 - data.Length);
            data.CopyTo(m_Tail.AsSpan(8 - data.Length));
        }
        Total += data.Length;
    }

    public override int Read(Span<byte> buffer)
    {
        ReadCalls++;
        int n = Math.Min(buffer.Length, Available);
        m_Buffer.AsSpan(m_Start, n).CopyTo(buffer);
        m_Start += n;
        if (m_Start == m_End)
        {
            m_Start = m_End = 0;
        }
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

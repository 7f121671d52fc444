using System;
using System.Buffers;
using System.IO;

namespace Engine.Scripting.Modules;

/// <summary>
/// A growable output buffer that modules reuse between calls (main thread only). Also a write-only stream, so
/// compressors can write into it. It never grows past <see cref="Limit"/> (writing more is a script error naming
/// the budget), and a buffer that grew past <see cref="KEEP_BYTES"/> is dropped by <see cref="Release"/> or the
/// next reset, so a large result is not kept alive between calls.
/// </summary>
internal sealed class ByteWriter : Stream, IBufferWriter<byte>
{
    private const int KEEP_BYTES = 1 << 20;

    private byte[] m_Buffer;
    private int m_Length;

    public ByteWriter(int capacity = 256)
    {
        m_Buffer = new byte[Math.Max(16, capacity)];
    }

    public int Count => m_Length;

    /// <summary>Most bytes the buffer may hold.</summary>
    public int Limit { get; set; } = Array.MaxLength;

    /// <summary>The module whose <c>max_output</c> sets <see cref="Limit"/>, named in the error.</summary>
    public string LimitOwner { get; init; } = "module";

    /// <summary>Bytes that may still be written before <see cref="Limit"/>.</summary>
    public int Room => Limit - m_Length;

    public ReadOnlySpan<byte> WrittenSpan => new(m_Buffer, 0, m_Length);

    public Span<byte> WrittenMutable => new(m_Buffer, 0, m_Length);

    public void Reset()
    {
        if (m_Buffer.Length > KEEP_BYTES)
        {
            m_Buffer = new byte[256];
        }
        m_Length = 0;
    }

    /// <summary>Empties the buffer and lets a large one go now, rather than at the next call.</summary>
    public void Release()
    {
        Reset();
    }

    /// <summary>Cuts the content back to <paramref name="length"/> bytes.</summary>
    public void Truncate(int length)
    {
        m_Length = Math.Clamp(length, 0, m_Length);
    }

    public void Advance(int count)
    {
        if (count < 0 || m_Length + count > Math.Min(m_Buffer.Length, Limit))
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
        m_Length += count;
    }

    /// <summary>The error of a write past <see cref="Limit"/>.</summary>
    public LuaScriptError OverLimit() => new($"output over the budget of {Limit} bytes (set with {LimitOwner}.max_output)");

    // The spans handed out end at the limit, so a writer cannot fill past it even in a larger buffer.
    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(Math.Max(sizeHint, 1));
        return m_Buffer.AsMemory(m_Length, Math.Min(m_Buffer.Length, Limit) - m_Length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(Math.Max(sizeHint, 1));
        return m_Buffer.AsSpan(m_Length, Math.Min(m_Buffer.Length, Limit) - m_Length);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    public void Put(byte b)
    {
        Ensure(1);
        m_Buffer[m_Length++] = b;
    }

    /// <summary>Makes room for <paramref name="count"/> more bytes and returns them (already counted as written).</summary>
    public Span<byte> Extend(int count)
    {
        Ensure(count);
        Span<byte> s = m_Buffer.AsSpan(m_Length, count);
        m_Length += count;
        return s;
    }

    private void Ensure(int more)
    {
        long need = (long)m_Length + more;
        if (need > Limit)
        {
            throw Limit == Array.MaxLength ? new LuaScriptError("output too large") : OverLimit();
        }
        if (need <= m_Buffer.Length)
        {
            return;
        }
        long size = Math.Max(need, Math.Min((long)m_Buffer.Length * 2, Limit));
        Array.Resize(ref m_Buffer, (int)size);
    }

    public void PushTo(IntPtr L) => LuaStack.PushBytes(L, WrittenSpan);

    // ---- Stream (write only) ----

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => m_Length;

    public override long Position
    {
        get => m_Length;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => WriteBytes(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer) => WriteBytes(buffer);

    public override void WriteByte(byte value) => Put(value);
}

using System;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Encoders;

namespace Engine.Scripting.Modules;

/// <summary>Chained LZ4 blocks: each block may refer to the data of the blocks before it.</summary>
internal sealed unsafe class Lz4Stream : IDisposable
{
    private readonly LZ4Level m_Level;
    private readonly bool m_Compress;
    private ILZ4Encoder? m_Encoder;
    private ILZ4Decoder? m_Decoder;

    public Lz4Stream(int blockSize, LZ4Level level, bool compress)
    {
        BlockSize = blockSize;
        m_Level = level;
        m_Compress = compress;
        Reset();
    }

    public int BlockSize { get; }

    public void Reset()
    {
        Dispose();
        if (m_Compress)
        {
            m_Encoder = LZ4Encoder.Create(true, m_Level, BlockSize, 0);
        }
        else
        {
            m_Decoder = LZ4Decoder.Create(true, BlockSize, 0);
        }
    }

    public void Compress(ReadOnlySpan<byte> data, ByteWriter output)
    {
        if (data.IsEmpty)
        {
            return;
        }
        Span<byte> target = output.GetSpan(LZ4Codec.MaximumOutputSize(data.Length));
        int n;
        fixed (byte* src = data)
        fixed (byte* dst = target)
        {
            int taken = m_Encoder!.Topup(src, data.Length);
            if (taken != data.Length)
            {
                throw new LuaScriptError("lz4: the stream took only part of the block");
            }
            n = m_Encoder.Encode(dst, target.Length, false);
        }
        if (n <= 0)
        {
            throw new LuaScriptError("lz4: block compression failed");
        }
        output.Advance(n);
    }

    public bool Decompress(ReadOnlySpan<byte> block, int size, ByteWriter output)
    {
        if (block.IsEmpty)
        {
            return true;
        }
        Span<byte> target = output.GetSpan(Math.Max(size, 1))[..size];
        try
        {
            if (!m_Decoder!.DecodeAndDrain(block, target, out int decoded) || decoded > size)
            {
                return false;
            }
            output.Advance(decoded);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        (m_Encoder as IDisposable)?.Dispose();
        (m_Decoder as IDisposable)?.Dispose();
        m_Encoder = null;
        m_Decoder = null;
    }
}

using System;
using System.IO;
using System.IO.Compression;

namespace Engine.Scripting.Modules;

/// <summary>Streaming compression into a buffer of its own.</summary>
internal sealed class ZDeflater : IDisposable
{
    private readonly ByteWriter m_Sink = new(1024);
    private Stream? m_Encoder;

    private readonly ZFormat m_Format;

    public ZDeflater(ZFormat format, int level)
    {
        m_Format = format;
        m_Encoder = Create(m_Sink, format, level);
    }

    /// <summary>
    /// The platform's encoders write nothing at all for empty input; a decoder needs a complete empty stream.
    /// </summary>
    public static void WriteEmpty(ByteWriter sink, ZFormat format)
    {
        switch (format)
        {
            case ZFormat.Raw:
                sink.WriteBytes([0x03, 0x00]);
                break;
            case ZFormat.Gzip:
                sink.WriteBytes([0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0]);
                break;
            default:
                sink.WriteBytes([0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
                break;
        }
    }

    public bool Finished => m_Encoder == null;

    public long BytesIn { get; private set; }

    public long BytesOut { get; private set; }

    public ByteWriter Sink => m_Sink;

    public static Stream Create(Stream sink, ZFormat format, int level)
    {
        var options = new ZLibCompressionOptions { CompressionLevel = level };
        return format switch
        {
            ZFormat.Gzip => new GZipStream(sink, options, true),
            ZFormat.Raw => new DeflateStream(sink, options, true),
            _ => new ZLibStream(sink, options, true),
        };
    }

    /// <summary>Compresses <paramref name="input"/>; the output waits in <see cref="Sink"/>.</summary>
    public void Run(ReadOnlySpan<byte> input, bool flush, bool finish)
    {
        if (m_Encoder == null)
        {
            throw new LuaScriptError("the deflate stream is finished");
        }
        m_Sink.Reset();
        m_Encoder.Write(input);
        BytesIn += input.Length;
        if (finish)
        {
            m_Encoder.Dispose();
            m_Encoder = null;
            if (BytesOut == 0 && m_Sink.Count == 0)
            {
                WriteEmpty(m_Sink, m_Format);
            }
        }
        else if (flush)
        {
            m_Encoder.Flush();
        }
        BytesOut += m_Sink.Count;
    }

    public void Dispose()
    {
        m_Encoder?.Dispose();
        m_Encoder = null;
    }
}

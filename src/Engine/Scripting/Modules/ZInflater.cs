using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Engine.Scripting.Modules;

/// <summary>
/// Push-fed decompression over the platform's deflate streams. The end of a zlib or raw stream is seen exactly (the
/// decoder stops asking for input); the end of a gzip member is seen when the input so far ends with the trailer
/// (CRC-32 and size) of the output of that member.
/// </summary>
internal sealed class ZInflater : IDisposable
{
    private const int CHUNK = 16384;

    private readonly InputFeed m_Feed = new();
    private ZFormat m_Format;
    private Stream? m_Decoder;
    private uint m_MemberCrc;
    private long m_MemberLength;

    public ZInflater(ZFormat format)
    {
        m_Format = format;
    }

    public bool Ended { get; private set; }

    public bool Broken { get; private set; }

    /// <summary>Why the stream cannot go on, once <see cref="Broken"/>.</summary>
    public string BrokenReason { get; private set; } = "met invalid data";

    public long BytesIn => m_Feed.Total - m_Feed.Available;

    public long BytesOut { get; private set; }

    /// <summary>Decompresses what <paramref name="input"/> completes, appending the output.</summary>
    public void Run(ReadOnlySpan<byte> input, ByteWriter output)
    {
        if (Ended || Broken)
        {
            return;
        }
        m_Feed.Append(input);
        if (m_Decoder == null)
        {
            if (m_Format == ZFormat.Auto)
            {
                if (m_Feed.Available < 2)
                {
                    return;
                }
                m_Format = m_Feed.Peek(0) == 0x1F && m_Feed.Peek(1) == 0x8B ? ZFormat.Gzip : ZFormat.Zlib;
            }
            m_Decoder = m_Format switch
            {
                ZFormat.Gzip => new GZipStream(m_Feed, CompressionMode.Decompress, true),
                ZFormat.Raw => new DeflateStream(m_Feed, CompressionMode.Decompress, true),
                _ => new ZLibStream(m_Feed, CompressionMode.Decompress, true),
            };
        }
        int start = output.Count;
        try
        {
            // A read that returns nothing without asking for input means the decoder reached the end; one that
            // asks twice in a row with nothing left means it needs more input.
            int askedEmpty = 0;
            while (true)
            {
                long asked = m_Feed.ReadCalls;
                int room = output.Room;
                if (room == 0)
                {
                    // At the budget: one byte more means over it; none means the data ends right here.
                    Span<byte> probe = stackalloc byte[1];
                    if (m_Decoder.Read(probe) > 0)
                    {
                        throw output.OverLimit();
                    }
                }
                int n = room == 0 ? 0 : m_Decoder.Read(output.GetSpan(Math.Min(CHUNK, room)));
                if (n > 0)
                {
                    output.Advance(n);
                    askedEmpty = 0;
                    continue;
                }
                bool wanted = m_Feed.ReadCalls != asked;
                if (wanted && ++askedEmpty < 2)
                {
                    continue;
                }
                Ended = m_Format == ZFormat.Gzip ? GzipMemberEnded(output.WrittenSpan[start..]) : !wanted;
                break;
            }
        }
        catch (Exception e) when (e is InvalidDataException)
        {
            Broken = true;
            output.Truncate(start);
            // The decoder's own text names its internals; the script gets a stable one.
            throw new LuaScriptError(ZlibModule.INVALID_INPUT + "invalid compressed data") { Unpositioned = true };
        }
        catch (LuaScriptError)
        {
            // Over the output budget: the decoder is somewhere inside the data, so the stream cannot go on.
            Broken = true;
            BrokenReason = "went over its output budget";
            output.Truncate(start);
            throw;
        }
        BytesOut += output.Count - start;
    }

    private bool GzipMemberEnded(ReadOnlySpan<byte> produced)
    {
        uint crc = Checksums.Crc32(m_MemberCrc, produced);
        long length = m_MemberLength + produced.Length;
        if (m_Feed.Total >= 18 && m_Feed.Available == 0)
        {
            uint wantCrc = BinaryPrimitives.ReadUInt32LittleEndian(m_Feed.Tail);
            uint wantSize = BinaryPrimitives.ReadUInt32LittleEndian(m_Feed.Tail[4..]);
            // The last member may have started inside this call's output (concatenated members).
            bool whole = (uint)length == wantSize && crc == wantCrc;
            bool suffix = !whole && wantSize <= produced.Length && Checksums.Crc32(0, produced[^(int)wantSize..]) == wantCrc;
            if (whole || suffix)
            {
                m_MemberCrc = 0;
                m_MemberLength = 0;
                return true;
            }
        }
        m_MemberCrc = crc;
        m_MemberLength = length;
        return false;
    }

    public void Dispose()
    {
        m_Decoder?.Dispose();
        m_Decoder = null;
    }
}

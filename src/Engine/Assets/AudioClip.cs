using System;
using System.Buffers.Binary;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// A sound file (OGG Vorbis or WAV) as an asset: its bytes and the figures read from its header (channels,
/// frequency, samples, length). The audio layer decodes and plays it.
/// </summary>
public sealed partial class AudioClip : Asset, IBinaryAsset
{
    [SerializeField]
    private string m_Format = string.Empty;

    [SerializeField]
    private int m_Channels;

    [SerializeField]
    private int m_Frequency;

    [SerializeField]
    private long m_Samples;

    private ReadOnlyMemory<byte> m_Data;

    private AudioClip()
    {
    }

    /// <summary>"ogg" or "wav".</summary>
    public string format => m_Format;

    public int channels => m_Channels;

    public int frequency => m_Frequency;

    /// <summary>Samples per channel.</summary>
    public long samples => m_Samples;

    /// <summary>Length in seconds.</summary>
    public float length => m_Frequency > 0 ? (float)((double)m_Samples / m_Frequency) : 0f;

    /// <summary>The sound file's bytes.</summary>
    public ReadOnlyMemory<byte> fileData => m_Data;

    ReadOnlyMemory<byte> IBinaryAsset.GetBinary() => m_Data;

    void IBinaryAsset.SetBinary(ReadOnlyMemory<byte> data) => m_Data = data;

    /// <summary>A clip over a sound file; null when the bytes are neither OGG Vorbis nor PCM WAV.</summary>
    public static AudioClip? FromFile(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!TryReadHeader(file, out string format, out int channels, out int frequency, out long samples))
        {
            return null;
        }

        return new AudioClip
        {
            name = name ?? string.Empty,
            m_Data = file,
            m_Format = format,
            m_Channels = channels,
            m_Frequency = frequency,
            m_Samples = samples,
        };
    }

    /// <summary>Reads format, channels, frequency and samples per channel from a WAV or OGG Vorbis file.</summary>
    internal static bool TryReadHeader(ReadOnlySpan<byte> file, out string format, out int channels, out int frequency, out long samples)
    {
        format = string.Empty;
        channels = frequency = 0;
        samples = 0;
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            int blockAlign = 0;
            int at = 12;
            while (at + 8 <= file.Length)
            {
                ReadOnlySpan<byte> id = file.Slice(at, 4);
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
                int body = at + 8;
                if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= file.Length)
                {
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                    frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]);
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 12)..]);
                }
                else if (id.SequenceEqual("data"u8) && blockAlign > 0)
                {
                    long bytes = Math.Min(size, (uint)Math.Max(0, file.Length - body));
                    samples = bytes / blockAlign;
                    format = "wav";
                    return channels > 0 && frequency > 0;
                }

                at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            }

            return false;
        }

        // OGG: the first page carries the Vorbis identification header; the last page's granule is the length.
        if (file.Length >= 58 && file[..4].SequenceEqual("OggS"u8))
        {
            int segments = file[26];
            int packet = 27 + segments;
            if (packet + 16 > file.Length || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            {
                return false;
            }

            channels = file[packet + 11];
            frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(packet + 12)..]);
            for (int at = file.Length - 27; at >= 0; at--)
            {
                if (file[at] == (byte)'O' && file.Slice(at, 4).SequenceEqual("OggS"u8))
                {
                    long granule = BinaryPrimitives.ReadInt64LittleEndian(file[(at + 6)..]);
                    samples = Math.Max(0, granule);
                    break;
                }
            }

            format = "ogg";
            return channels > 0 && frequency > 0;
        }

        return false;
    }
}

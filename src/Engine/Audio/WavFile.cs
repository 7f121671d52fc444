/*
 * Converts between WAV bytes and interleaved float samples, holding no state between calls. For
 * writing, Encode16 puts the 44 bytes of WriteHeader before the samples and Write16 passes the
 * result to a stream; WriteHeader also works alone, to renew the header of a growing file. For
 * reading, TryRead walks the chunks, keeps the values of the latest fmt chunk and gives the first
 * data chunk to Decode, so fmt has to come before data.
 */
using System;
using System.Buffers.Binary;
using System.IO;

namespace Engine.Audio;

/// <summary>
/// The RIFF WAVE reader and writer of the sound engine: PCM 8, 16, 24 and 32 bits and 32-bit float, any channel
/// count. The reader checks every chunk size against the bytes there and the sample count against a budget
/// before it allocates.
/// </summary>
public static class WavFile
{
    private const int FORMAT_PCM = 1;
    private const int FORMAT_FLOAT = 3;
    /// <summary>
    /// Marks a fmt chunk whose real format code stands in its extension, 24 bytes into the body.
    /// </summary>
    private const int FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>A header for <paramref name="frames"/> frames of 16-bit PCM or 32-bit float (44 bytes).</summary>
    public static void WriteHeader(Span<byte> header, int channels, int rate, bool asFloat, long frames)
    {
        int bytesPerSample = asFloat ? 4 : 2;
        long data = frames * channels * bytesPerSample;
        // The size fields have 32 bits. Capping 36 below the maximum keeps the RIFF size, dataSize
        // + 36, from wrapping to a small number.
        uint dataSize = (uint)Math.Min(data, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(header);
        // Counts all after the first 8 bytes, 44 - 8 = 36 plus the data: 100 stereo 16-bit frames
        // give 400 and 436.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], dataSize + 36);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], (ushort)(asFloat ? FORMAT_FLOAT : FORMAT_PCM));
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(rate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], dataSize);
    }

    /// <summary>Interleaved samples in [-1, 1] as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // Whole frames only: 5 floats in 2 channels make 2 frames, and the fifth is dropped.
        long frames = interleaved.Length / channels;
        byte[] file = new byte[44 + frames * channels * 2];
        WriteHeader(file, channels, rate, false, frames);
        for (int i = 0; i < frames * channels; i++)
        {
            // Clamped first, since a louder sample would not fit a short. Full scale is 32767 both
            // ways, while Decode divides by 32768, so 1 reads back as about 0.99997.
            float s = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + 2 * i), (short)MathF.Round(s * 32767f));
        }
        return file;
    }

    /// <summary>Writes <paramref name="interleaved"/> as a 16-bit PCM WAV file to a stream.</summary>
    public static void Write16(Stream output, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(Encode16(interleaved, channels, rate));
    }

    /// <summary>
    /// Reads a WAV file into interleaved floats; false with the reason for anything that is not a whole, readable
    /// PCM or float WAV, or that would decode to more than <paramref name="maxSamples"/> samples.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, long maxSamples, out float[] samples, out int channels, out int rate, out SoundResult error)
    {
        // On failure samples stays empty, but channels and rate may already hold what a fmt chunk
        // said.
        samples = [];
        channels = rate = 0;
        error = SoundResult.InvalidFile;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }
        int format = 0, bits = 0, blockAlign = 0;
        int at = 12;
        while (file.Length - at >= 8)
        {
            ReadOnlySpan<byte> id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            // Compared unsigned, before any cast: a size over int.MaxValue would turn negative as
            // an int. Past this test it fits one.
            if (size > (uint)(file.Length - body))
            {
                return false;
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                // Capped so that a huge rate does not become negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                // The code takes bytes 24 and 25 of the body, hence at least 26.
                if (format == FORMAT_EXTENSIBLE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // With no fmt chunk before it, format is still 0 and Decode refuses the data.
                return Decode(file.Slice(body, (int)size), format, bits, channels, rate, blockAlign, maxSamples, out samples, out error);
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            // A last odd chunk without its pad byte puts next one past the end, which ends the
            // walk. The sum is a long so that it cannot overflow.
            if (next > file.Length)
            {
                break;
            }
            at = (int)next;
        }
        return false;
    }

    private static bool Decode(ReadOnlySpan<byte> data, int format, int bits, int channels, int rate, int blockAlign, long maxSamples, out float[] samples, out SoundResult error)
    {
        samples = [];
        error = SoundResult.InvalidFile;
        bool supported = (format == FORMAT_PCM && bits is 8 or 16 or 24 or 32) || (format == FORMAT_FLOAT && bits == 32);
        // Samples must be tightly packed: 24-bit stereo needs a blockAlign of 6. A channel count
        // of 0 has to stop here, as the remainder below divides by it.
        if (!supported || channels < 1 || rate < 1 || blockAlign != channels * (bits / 8))
        {
            return false;
        }
        // Cut to whole frames: 1003 bytes of 16-bit stereo give 501 samples, then 500.
        long count = data.Length / (bits / 8);
        count -= count % channels;
        // Counts samples over all channels, not frames, and comes before the allocation that it
        // limits.
        if (count > maxSamples)
        {
            error = SoundResult.BudgetExceeded;
            return false;
        }
        samples = new float[count];
        int step = bits / 8;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * step, step);
            // Integers are divided by half their range, so the lowest value gives -1 and the
            // highest just under 1. 8-bit data is unsigned with silence at 128. For 24 bits the
            // sbyte cast carries the sign: FF FF FF becomes -1, not 16777215. Floats pass
            // unclamped.
            samples[i] = (format, bits) switch
            {
                (FORMAT_FLOAT, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        error = SoundResult.Success;
        return true;
    }
}

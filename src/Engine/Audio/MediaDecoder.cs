/*
 * Turns a whole media file held in memory into PCM the mixer can play, choosing the reader by the
 * file's first bytes rather than by its name. Decode calls one format reader, which hands back
 * interleaved floats at the file's own channel count and rate, then checks the budget for the
 * converted size and has ToStereo48k build the final array. Bad data is reported through the
 * result and the listed exceptions become InvalidFile, so callers test the result before they use
 * the PCM. No state is kept between calls.
 */
using System;
using System.IO;
using NLayer;
using NVorbis;

namespace Engine.Audio;

/// <summary>
/// Decodes media (WAV with our own reader, Ogg Vorbis with NVorbis, MP3 with NLayer) into stereo floats at 48 kHz.
/// The budget counts the decoded floats before resampling and after it; Ogg's declared length is checked before
/// decoding, MP3's output as it grows. A stream that ends early (an Ogg without its last page, a WAV cut short)
/// is a damaged file. Samples that are not finite become silence.
/// </summary>
internal static class MediaDecoder
{
    /// <summary>
    /// Shared with SoundEngine, which turns fade times into frames with it: 500 ms becomes 24000.
    /// </summary>
    public const int RATE = 48000;
    private const int CHUNK = 4096;

    /// <summary>
    /// The PCM is non-null only on Success; every other path leaves it null.
    /// </summary>
    public static SoundResult Decode(byte[] file, long maxBytes, out PcmData? pcm)
    {
        pcm = null;
        // The budget is counted in floats from here on: 4000 bytes allow 1000 floats, or 500
        // stereo frames.
        long maxSamples = maxBytes / sizeof(float);
        float[] samples;
        int channels, rate;
        SoundResult result;
        try
        {
            if (file.Length >= 12 && file.AsSpan(0, 4).SequenceEqual("RIFF"u8))
            {
                result = WavFile.TryRead(file, maxSamples, out samples, out channels, out rate, out SoundResult error) ? SoundResult.Success : error;
            }
            else if (file.Length >= 4 && file.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                result = DecodeOgg(file, maxSamples, out samples, out channels, out rate);
            }
            else if (LooksLikeMp3(file))
            {
                // Tested last because its two-byte sync pattern is far looser than the four-letter
                // tags above.
                result = DecodeMp3(file, maxSamples, out samples, out channels, out rate);
            }
            else
            {
                return SoundResult.InvalidFile;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or NotSupportedException or OverflowException or NullReferenceException)
        {
            // The libraries throw a variety of exceptions on damaged streams.
            return SoundResult.InvalidFile;
        }
        if (result != SoundResult.Success)
        {
            return result;
        }
        if (channels < 1 || rate < 1)
        {
            return SoundResult.InvalidFile;
        }
        long frames = samples.Length / channels;
        // Rounding up keeps the tail of the sound: 1 frame at 44100 Hz gives 1.09, so 2 frames.
        // The product is a double, so it cannot overflow an integer.
        long outFrames = rate == RATE ? frames : (long)Math.Ceiling(frames * (double)RATE / rate);
        // Output is stereo whatever the source, so a mono file needs twice its frame count in
        // floats here.
        if (outFrames * 2 > maxSamples || outFrames * 2 > Array.MaxLength)
        {
            return SoundResult.BudgetExceeded;
        }
        pcm = new PcmData(ToStereo48k(samples, channels, rate, (int)outFrames));
        return SoundResult.Success;
    }

    private static SoundResult DecodeOgg(byte[] file, long maxSamples, out float[] samples, out int channels, out int rate)
    {
        samples = [];
        channels = rate = 0;
        if (!EndsWithLastPage(file))
        {
            return SoundResult.InvalidFile;
        }
        using var reader = new VorbisReader(new MemoryStream(file, false), true);
        channels = reader.Channels;
        rate = reader.SampleRate;
        long declared = reader.TotalSamples;
        if (channels < 1 || declared < 0)
        {
            return SoundResult.InvalidFile;
        }
        // Dividing avoids overflow from a huge declared length, and the channel check above rules
        // out division by zero. With 10 floats and 3 channels, at most 3 frames pass.
        if (declared > maxSamples / channels)
        {
            return SoundResult.BudgetExceeded;
        }
        samples = new float[declared * channels];
        int total = 0;
        while (total < samples.Length)
        {
            int read = reader.ReadSamples(samples, total, Math.Min(CHUNK * channels, samples.Length - total));
            if (read <= 0)
            {
                break;
            }
            total += read;
        }
        if (total < samples.Length)
        {
            // Drops the unfilled tail and any partial frame: 7 floats in stereo become 6.
            Array.Resize(ref samples, total - total % channels);
        }
        return SoundResult.Success;
    }

    // An Ogg stream's last page carries the end-of-stream flag; a file cut short has none.
    private static bool EndsWithLastPage(byte[] file)
    {
        // Searches backwards from the last spot where a 27-byte page header fits, so the first
        // match is the last one in the file. A shorter file skips the loop and fails.
        for (int at = file.Length - 27; at >= 0; at--)
        {
            if (file[at] == (byte)'O' && file[at + 1] == (byte)'g' && file[at + 2] == (byte)'g' && file[at + 3] == (byte)'S')
            {
                int segments = file[at + 26];
                if (file.Length - (at + 27) < segments)
                {
                    return false;
                }
                int body = 0;
                for (int i = 0; i < segments; i++)
                {
                    // The body length is the sum of the segment table's bytes: entries 255 and 10
                    // make 265.
                    body += file[at + 27 + i];
                }
                return (file[at + 5] & 0x04) != 0 && file.Length - (at + 27 + segments) >= body;
            }
        }
        return false;
    }

    /// <summary>
    /// Accepts an ID3 tag or a frame sync, which is eleven set bits: FF FB passes because FB &amp;
    /// E0 is E0.
    /// </summary>
    private static bool LooksLikeMp3(byte[] file) =>
        (file.Length >= 3 && file[0] == (byte)'I' && file[1] == (byte)'D' && file[2] == (byte)'3')
        || (file.Length >= 2 && file[0] == 0xFF && (file[1] & 0xE0) == 0xE0);

    private static SoundResult DecodeMp3(byte[] file, long maxSamples, out float[] samples, out int channels, out int rate)
    {
        using var mpeg = new MpegFile(new MemoryStream(file, false));
        channels = mpeg.Channels;
        rate = mpeg.SampleRate;
        samples = [];
        if (channels < 1)
        {
            return SoundResult.InvalidFile;
        }
        float[] buffer = new float[CHUNK * 2];
        float[] all = new float[CHUNK * 8];
        int total = 0;
        int read;
        while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Checked before the copy, so the collected samples never exceed the budget.
            if (read > maxSamples - total)
            {
                return SoundResult.BudgetExceeded;
            }
            if (total + read > all.Length)
            {
                // Doubling keeps the number of copies low; the long factor stops the doubled size
                // from wrapping before it is capped.
                Array.Resize(ref all, (int)Math.Min(Math.Max(all.Length * 2L, total + read), Array.MaxLength));
            }
            Array.Copy(buffer, 0, all, total, read);
            total += read;
        }
        if (total == 0)
        {
            return SoundResult.InvalidFile;
        }
        // Cuts off both the spare capacity and any partial frame.
        Array.Resize(ref all, total - total % channels);
        samples = all;
        return SoundResult.Success;
    }

    // Linear interpolation is enough for the demo's material; the first two channels are kept, mono is doubled.
    private static float[] ToStereo48k(float[] samples, int channels, int rate, int outFrames)
    {
        var output = new float[outFrames * 2];
        int frames = samples.Length / channels;
        // Source frames per output frame: at 24000 Hz the step is 0.5, so output frame 3 reads
        // position 1.5, halfway between source frames 1 and 2.
        double step = (double)rate / RATE;
        for (int i = 0; i < outFrames; i++)
        {
            double at = i * step;
            int a = Math.Min((int)at, frames - 1);
            // Past the last source frame there is no neighbour, so that frame is held.
            int b = Math.Min(a + 1, frames - 1);
            float t = (float)(at - a);
            float l = Lerp(samples[a * channels], samples[b * channels], t);
            float r = channels > 1 ? Lerp(samples[a * channels + 1], samples[b * channels + 1], t) : l;
            // Tested after interpolation, so one bad source sample silences each output sample
            // that reads it, even at weight 0.
            output[2 * i] = float.IsFinite(l) ? l : 0f;
            output[2 * i + 1] = float.IsFinite(r) ? r : 0f;
        }
        return output;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

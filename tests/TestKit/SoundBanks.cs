using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using Engine.Audio;

namespace TestKit;

/// <summary>Sound banks and media made in code for the audio tests: tones, constant levels, bank zips, and the tone's level by Goertzel.</summary>
public static class SoundBanks
{
    public const int RATE = 48000;

    /// <summary>The initialisation bank: a master bus and nothing else.</summary>
    public const string INIT_JSON = """{ "name": "Init", "init": true, "buses": [{ "name": "Master", "volume": 0 }] }""";

    /// <summary>A mono sine of <paramref name="hz"/> at <paramref name="amplitude"/>, as 32-bit float samples.</summary>
    public static float[] Sine(double hz, double seconds, float amplitude, int rate = RATE)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        }
        return samples;
    }

    /// <summary>Mono samples as a 32-bit float WAV file (exact levels, unlike 16 bits).</summary>
    public static byte[] FloatWav(float[] mono, int rate = RATE)
    {
        var file = new byte[44 + mono.Length * 4];
        WavFile.WriteHeader(file, 1, rate, true, mono.Length);
        Buffer.BlockCopy(mono, 0, file, 44, mono.Length * 4);
        return file;
    }

    /// <summary>A bank zip of bank.json and media files ("media/ID.wav" ...).</summary>
    public static byte[] Bank(string json, IReadOnlyDictionary<string, byte[]>? media = null)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            using (Stream e = zip.CreateEntry("bank.json").Open())
            {
                e.Write(Encoding.UTF8.GetBytes(json));
            }
            foreach (KeyValuePair<string, byte[]> m in media ?? new Dictionary<string, byte[]>())
            {
                using Stream e = zip.CreateEntry(m.Key, CompressionLevel.NoCompression).Open();
                e.Write(m.Value);
            }
        }
        return stream.ToArray();
    }

    /// <summary>A bank with one sound "Tone" of the media file (media id 1) and the event "Play_Tone" playing it.</summary>
    public static byte[] ToneBank(byte[] mediaFile, string extension = ".wav", float volumeDb = 0f, bool positioned = false, string extra = "", string name = "Demo")
    {
        string json = "{ \"name\": \"" + name + "\", \"media\": [{ \"name\": \"tone\", \"id\": 1 }], \"sounds\": [{ \"name\": \"Tone\", \"media\": 1, \"bus\": \"Master\", \"volume\": "
            + volumeDb.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"positioned\": " + (positioned ? "true" : "false") + extra
            + " }], \"events\": [{ \"name\": \"Play_Tone\", \"actions\": [{ \"type\": \"play\", \"sound\": \"Tone\" }] }] }";
        return Bank(json, new Dictionary<string, byte[]> { ["media/1" + extension] = mediaFile });
    }

    /// <summary>The amplitude of <paramref name="hz"/> in one channel of interleaved stereo (Goertzel over the given frames).</summary>
    public static double Amplitude(ReadOnlySpan<float> stereo, int channel, int startFrame, int frames, double hz, int rate = RATE)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < frames; i++)
        {
            double s = stereo[2 * (startFrame + i) + channel] + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        double power = s1 * s1 + s2 * s2 - k * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(power, 0)) / frames;
    }
}

/*
 * Measures the sound engine's mixing against a hand-written loop, without an audio device driving
 * either. Setup writes two banks to disk, loads them, starts 64 looping voices, then takes the
 * engine's mix callback and each voice's sample array out of the engine state. The engine
 * benchmark calls that callback directly, block after block, while the plain one sums the sample
 * arrays itself. Both overwrite m_Output, and each keeps its playing positions from one call to
 * the next.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using TestKit;

namespace Bench;

/// <summary>
/// One second of the sound engine's mix at 48 kHz with 64 looping voices, half of them positioned around the
/// listener with a low-pass, against a plain gain-and-sum loop over the same decoded buffers into the same output.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int VOICES = 64;
    private const int FRAMES = 48000;

    /// <summary>
    /// Interleaved stereo: 2 floats for each of 1,024 frames, so half the length is the frame count
    /// of a block.
    /// </summary>
    private readonly float[] m_Output = new float[2 * 1024];
    private HeadlessHost? m_Host;
    private AudioMixCallback? m_Mix;
    private float[][] m_Buffers = [];
    private int[] m_Positions = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        string banks = Path.Combine(m_Host.Folder, "banks");
        Directory.CreateDirectory(banks);
        File.WriteAllBytes(Path.Combine(banks, "Init.bnk"), SoundBanks.Bank(SoundBanks.INIT_JSON));
        const string JSON = """
            { "name": "Bench", "media": [{ "name": "tone", "id": 1 }],
              "attenuations": [{ "name": "Near", "points": [[0, 0], [40, -30]] }],
              "sounds": [{ "name": "Flat", "media": 1, "bus": "Master", "loop": true, "volume": -12 },
                         { "name": "Spatial", "media": 1, "bus": "Master", "loop": true, "volume": -12, "positioned": true, "attenuation": "Near", "lowpass": 30 }],
              "events": [{ "name": "Flat", "actions": [{ "type": "play", "sound": "Flat" }] },
                         { "name": "Spatial", "actions": [{ "type": "play", "sound": "Spatial" }] }] }
            """;
        File.WriteAllBytes(Path.Combine(banks, "Bench.bnk"), SoundBanks.Bank(JSON, new System.Collections.Generic.Dictionary<string, byte[]> { ["media/1.wav"] = SoundBanks.FloatWav(SoundBanks.Sine(440, 1, 0.5f)) }));
        SoundEngine.Init(new SoundEngineSettings { Output = "null" });
        SoundEngine.AddBasePath(banks, "", "", true);
        SoundEngine.LoadBank("Init", out _);
        SoundEngine.LoadBank("Bench", out _);
        SoundEngine.RegisterGameObj(1, "listener");
        SoundEngine.SetPosition(1, Vector3.zero, new Vector3(0, 0, 1), Vector3.up);
        SoundEngine.AddDefaultListener(1);
        // Two voices start per pass, one positioned and one flat, so 32 passes make the 64 that
        // the buffer loop below indexes. Positioned objects get ids 100 to 131, clear of the
        // listener's id 1, and stand 11.25 degrees apart on a circle of radius 10.
        for (int i = 0; i < VOICES / 2; i++)
        {
            ulong id = 100 + (ulong)i;
            SoundEngine.RegisterGameObj(id);
            float angle = i * MathF.PI * 2 / (VOICES / 2);
            SoundEngine.SetPosition(id, new Vector3(MathF.Cos(angle) * 10, 0, MathF.Sin(angle) * 10), new Vector3(0, 0, 1), Vector3.up);
            SoundEngine.PostEvent("Spatial", id);
            SoundEngine.PostEvent("Flat", SoundEngine.GLOBAL_OBJECT);
        }
        m_Host.Host.Slots.TryGet(out SoundEngineState? state);
        m_Mix = state!.MixCallback;
        m_Buffers = new float[VOICES][];
        m_Positions = new int[VOICES];
        for (int i = 0; i < VOICES; i++)
        {
            m_Buffers[i] = state.Mixer.Voices[i].Pcm.Samples;
        }
        // Mixes once before measurement, so first-call work is not counted in the results.
        Engine_OneSecond();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void Engine_OneSecond()
    {
        // Only whole blocks are mixed: 47 of them, or 48,128 frames, the first multiple of 1,024
        // to reach 48,000. The plain loop has the same bounds, which keeps the two comparable.
        for (int done = 0; done < FRAMES; done += m_Output.Length / 2)
        {
            m_Mix!(m_Output);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainGainAndSum_OneSecond()
    {
        for (int done = 0; done < FRAMES; done += m_Output.Length / 2)
        {
            // The voices are added into the buffer, so without clearing, each block would pile on
            // top of the previous one.
            Array.Clear(m_Output);
            for (int v = 0; v < VOICES; v++)
            {
                float[] pcm = m_Buffers[v];
                int pos = m_Positions[v];
                for (int i = 0; i < m_Output.Length; i += 2)
                {
                    // Wraps the voice to its start, as looping does. The check comes before the
                    // read and covers both channels, which relies on the samples being stereo
                    // pairs of even length.
                    if (pos >= pcm.Length)
                    {
                        pos = 0;
                    }
                    // A gain of 0.25 is about -12 dB, the volume the bank gives both sounds.
                    m_Output[i] += pcm[pos] * 0.25f;
                    m_Output[i + 1] += pcm[pos + 1] * 0.25f;
                    pos += 2;
                }
                m_Positions[v] = pos;
            }
        }
    }
}

using System;

namespace Engine.Audio;

/// <summary>
/// Mixes exactly each frame's duration into memory, the same for the same frames: what tests read back
/// (<see cref="Samples"/>, interleaved stereo at 48 kHz since the engine started or the last <see cref="Clear"/>).
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput
{
    private float[] m_Samples = new float[2 * 48000];
    private int m_Count;
    private FrameClock m_Clock;

    public string Name => "offline";

    public bool IsSilent => true;

    /// <summary>The samples mixed so far.</summary>
    public ReadOnlySpan<float> Samples => m_Samples.AsSpan(0, m_Count);

    /// <summary>Frames mixed so far.</summary>
    public int Frames => m_Count / 2;

    public void Clear() => m_Count = 0;

    public void Render(AudioMixCallback mix, double seconds)
    {
        int frames = m_Clock.Take(seconds);
        if (frames == 0)
        {
            return;
        }
        if (m_Count + 2 * frames > m_Samples.Length)
        {
            Array.Resize(ref m_Samples, Math.Max(m_Samples.Length * 2, m_Count + 2 * frames));
        }
        mix(m_Samples.AsSpan(m_Count, 2 * frames));
        m_Count += 2 * frames;
    }

    public void Dispose()
    {
    }
}

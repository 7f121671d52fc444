using System;
namespace Engine.Audio;

/// <summary>No device: the mixer still runs for each frame's duration (voices end, fades advance), and the sound is dropped.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly float[] m_Buffer = new float[2 * 4096];
    private FrameClock m_Clock;

    public string Name => "null";

    public bool IsSilent => true;

    public void Render(AudioMixCallback mix, double seconds)
    {
        int frames = m_Clock.Take(seconds);
        while (frames > 0)
        {
            int n = Math.Min(frames, m_Buffer.Length / 2);
            mix(m_Buffer.AsSpan(0, 2 * n));
            frames -= n;
        }
    }

    public void Dispose()
    {
    }
}

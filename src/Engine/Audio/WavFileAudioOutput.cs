using System;
using System.IO;

namespace Engine.Audio;

/// <summary>
/// Mixes each frame's duration into a 48 kHz stereo 32-bit float WAV file. The header's sizes are brought up to date
/// about once a second and when the output closes, so a run that is killed still leaves a readable file.
/// </summary>
public sealed class WavFileAudioOutput : IAudioOutput
{
    private const int HEADER = 44;
    private readonly FileStream m_File;
    private readonly float[] m_Buffer = new float[2 * 4096];
    private readonly byte[] m_Header = new byte[HEADER];
    private FrameClock m_Clock;
    private long m_Frames;
    private long m_FramesAtHeader;

    public WavFileAudioOutput(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        m_File = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader();
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    public string Name => "wav";

    public bool IsSilent => true;

    public void Render(AudioMixCallback mix, double seconds)
    {
        int frames = m_Clock.Take(seconds);
        while (frames > 0)
        {
            int n = Math.Min(frames, m_Buffer.Length / 2);
            Span<float> block = m_Buffer.AsSpan(0, 2 * n);
            mix(block);
            m_File.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(block));
            m_Frames += n;
            frames -= n;
        }
        if (m_Frames - m_FramesAtHeader >= MediaDecoder.RATE)
        {
            WriteHeader();
        }
    }

    public void Dispose()
    {
        WriteHeader();
        m_File.Dispose();
    }

    private void WriteHeader()
    {
        WavFile.WriteHeader(m_Header, 2, MediaDecoder.RATE, true, m_Frames);
        long at = m_File.Position;
        m_File.Position = 0;
        m_File.Write(m_Header);
        m_File.Position = Math.Max(at, HEADER);
        m_File.Flush();
        m_FramesAtHeader = m_Frames;
    }
}

using System;
using System.IO;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound device through Raylib: an audio stream of 48 kHz float stereo, topped up from the mixer whenever
/// Raylib has used a buffer (polled once per frame on the main thread). The device is opened once per process and
/// stays open; each engine start gets its own stream.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BUFFER_FRAMES = 2048;

    // The device is the process's: Raylib has one.
    private static bool s_DeviceOpen;

    private readonly float[] m_Buffer = new float[2 * BUFFER_FRAMES];
    private AudioStream m_Stream;
    private bool m_Disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        m_Stream = stream;
    }

    public string Name => "raylib";

    public bool IsSilent => false;

    /// <summary>
    /// True when the machine seems to have somewhere to play to: a sound server's socket or an ALSA playback device.
    /// Without one Raylib would open its null back end, which plays nothing.
    /// </summary>
    public static bool DeviceLikelyPresent()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        try
        {
            return Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcmC*p").Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens the device (once per process) and a stream on it; false with the reason when there is none.</summary>
    public static bool TryOpen(out RaylibAudioOutput? output, out string? reason)
    {
        output = null;
        reason = null;
        try
        {
            if (!s_DeviceOpen)
            {
                Raylib.InitAudioDevice();
                s_DeviceOpen = Raylib.IsAudioDeviceReady();
            }
            if (!s_DeviceOpen)
            {
                reason = "no audio device is ready";
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
            AudioStream stream = Raylib.LoadAudioStream(48000, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                reason = "the audio stream did not open";
                return false;
            }
            Raylib.PlayAudioStream(stream);
            output = new RaylibAudioOutput(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return false;
        }
    }

    public void Render(AudioMixCallback mix, double seconds)
    {
        if (m_Disposed)
        {
            return;
        }
        // Two buffers at most per frame: Raylib double-buffers the stream.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(m_Stream); i++)
        {
            mix(m_Buffer);
            fixed (float* data = m_Buffer)
            {
                Raylib.UpdateAudioStream(m_Stream, data, BUFFER_FRAMES);
            }
        }
    }

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            Raylib.StopAudioStream(m_Stream);
            Raylib.UnloadAudioStream(m_Stream);
        }
    }
}

using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;

namespace Engine.Media;

/// <summary>
/// One decoder child process writing raw RGBA frames (rows bottom first) to its output, read on a worker thread into
/// a ring of three preallocated buffers. When the ring is full the reader waits, the pipe fills and the decoder is held
/// back, so a paused video costs nothing.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int RING = 3;

    private readonly object m_Lock = new();
    private readonly byte[][] m_Buffers = new byte[RING][];
    private readonly long[] m_Index = new long[RING];
    private readonly Process m_Process;
    private readonly Thread m_Reader;
    private readonly MediaProcesses m_Registry;
    private readonly long m_Expected;
    private int m_Head;
    private int m_Count;
    private bool m_Stopping;
    private bool m_Ended;
    private int m_ExitCode;
    private long m_Decoded;
    private string m_LastError = string.Empty;

    private VideoDecoder(Process process, int frameBytes, long expected, MediaProcesses registry)
    {
        m_Expected = expected;
        m_Process = process;
        m_Registry = registry;
        for (int i = 0; i < RING; i++)
        {
            m_Buffers[i] = new byte[frameBytes];
        }
        m_Reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
    }

    /// <summary>Starts the decoder; null with <paramref name="error"/> when the process cannot start.</summary>
    public static VideoDecoder? Start(string ffmpeg, string source, bool isUrl, MediaInfo info, MediaProcesses registry, out string error)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-xerror" })
        {
            start.ArgumentList.Add(a);
        }
        MediaInfo.AddInput(start, source, isUrl);
        string rate = info.FrameRate.ToString("R", CultureInfo.InvariantCulture);
        foreach (string a in new[] { "-an", "-sn", "-dn", "-vf", "vflip", "-pix_fmt", "rgba", "-fps_mode", "cfr", "-r", rate, "-f", "rawvideo", "pipe:1" })
        {
            start.ArgumentList.Add(a);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("not started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = "cannot run " + ffmpeg + ": " + e.Message;
            return null;
        }
        process.StandardInput.Close();
        var decoder = new VideoDecoder(process, info.Width * info.Height * 4, (long)(info.Duration * info.FrameRate), registry);
        process.ErrorDataReceived += decoder.OnErrorLine;
        process.BeginErrorReadLine();
        registry.Add(decoder);
        decoder.m_Reader.Start();
        error = string.Empty;
        return decoder;
    }

    /// <summary>The process id of the decoder.</summary>
    public int ProcessId => m_Process.Id;

    /// <summary>
    /// The frame due at <paramref name="due"/> (frame number), skipping older ones that are due too; false when none
    /// is ready. The buffer stays the caller's until <see cref="Release"/>.
    /// </summary>
    public bool TryTake(long due, out byte[] frame, out long index)
    {
        lock (m_Lock)
        {
            if (m_Count == 0 || m_Index[m_Head] > due)
            {
                frame = Array.Empty<byte>();
                index = -1;
                return false;
            }
            while (m_Count > 1 && m_Index[(m_Head + 1) % RING] <= due)
            {
                m_Head = (m_Head + 1) % RING;
                m_Count--;
                Monitor.PulseAll(m_Lock);
            }
            frame = m_Buffers[m_Head];
            index = m_Index[m_Head];
            return true;
        }
    }

    /// <summary>Gives the taken frame's buffer back to the reader.</summary>
    public void Release()
    {
        lock (m_Lock)
        {
            if (m_Count > 0)
            {
                m_Head = (m_Head + 1) % RING;
                m_Count--;
                Monitor.PulseAll(m_Lock);
            }
        }
    }

    /// <summary>True when the decoder ended and every frame was taken; <paramref name="failed"/> when it ended in an error.</summary>
    public bool Drained(out bool failed, out long frames, out string error)
    {
        lock (m_Lock)
        {
            // The decoder ends a cut stream with exit code 0: an error line and missing frames tell it apart.
            failed = m_Ended && (m_ExitCode != 0 || (m_LastError.Length > 0 && m_Decoded + 1 < m_Expected));
            frames = m_Decoded;
            error = m_LastError.Length > 0 ? m_LastError : "exit code " + m_ExitCode;
            return m_Ended && m_Count == 0;
        }
    }

    /// <summary>Kills the process and joins the reader.</summary>
    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Stopping = true;
            Monitor.PulseAll(m_Lock);
        }
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        if (m_Reader.IsAlive && Thread.CurrentThread != m_Reader)
        {
            m_Reader.Join();
        }
        m_Process.WaitForExit();
        m_Process.Dispose();
        m_Registry.Remove(this);
    }

    private void Read()
    {
        Stream output = m_Process.StandardOutput.BaseStream;
        long index = 0;
        try
        {
            while (true)
            {
                int slot;
                lock (m_Lock)
                {
                    while (!m_Stopping && m_Count == RING)
                    {
                        Monitor.Wait(m_Lock);
                    }
                    if (m_Stopping)
                    {
                        return;
                    }
                    slot = (m_Head + m_Count) % RING;
                }
                byte[] buffer = m_Buffers[slot];
                // A short last frame is the end of a cut stream, not a frame.
                if (output.ReadAtLeast(buffer, buffer.Length, false) < buffer.Length)
                {
                    break;
                }
                lock (m_Lock)
                {
                    m_Index[slot] = index++;
                    m_Count++;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        m_Process.WaitForExit();
        lock (m_Lock)
        {
            m_Decoded = index;
            m_ExitCode = m_Stopping ? 0 : m_Process.ExitCode;
            m_Ended = true;
        }
    }

    private void OnErrorLine(object sender, DataReceivedEventArgs e)
    {
        if (!string.IsNullOrWhiteSpace(e.Data))
        {
            lock (m_Lock)
            {
                m_LastError = e.Data.Trim();
            }
        }
    }
}

using System;
using System.Globalization;

namespace Nemora;

/// <summary>
/// The values of one patch's download kept across its retries: lengths, the receive buffer and the speed watch,
/// which works on frame time with integer arithmetic and allocates nothing per frame.
/// </summary>
internal sealed class PatchTransfer
{
    public const int BUFFER_SIZE = 1024 * 1024;

    private readonly long[] m_Speeds = new long[5];
    private long m_SpeedIndex;
    private int m_LowSpeedCount;

    public PatchTransfer(string name, string url, long contentLength)
    {
        Name = name;
        Url = url;
        ContentLength = contentLength;
        WatchStep = Watch;
    }

    public string Name { get; }

    public string Url { get; }

    public long ContentLength { get; }

    public long StartBytes;

    public long DownloadedSize;

    public long ElapsedMilliseconds;

    public readonly byte[] Buffer = new byte[BUFFER_SIZE];

    /// <summary>The watch step as one delegate, made once.</summary>
    public readonly Action WatchStep;

    public IUpdateListener? Listener;

    /// <summary>One frame of the watch with the engine's frame time.</summary>
    public void Watch() => Watch(Engine.Time.deltaTime);

    public void Watch(float frameSeconds)
    {
        ElapsedMilliseconds += (long)(frameSeconds * 1000f);
        bool complete = (float)StartBytes / ContentLength >= 1f;
        if (ElapsedMilliseconds < 200 && !complete)
        {
            return;
        }
        if (ElapsedMilliseconds > 0)
        {
            m_Speeds[m_SpeedIndex] = DownloadedSize * 1000 / ElapsedMilliseconds;
            m_SpeedIndex = (m_SpeedIndex + 1) % m_Speeds.Length;
        }
        DownloadedSize = 0;
        ElapsedMilliseconds = 0;
        long sum = 0;
        foreach (long s in m_Speeds)
        {
            sum += s;
        }
        long speed = sum / m_Speeds.Length;
        Listener?.OnPatchDownloadProgress(Name, StartBytes, ContentLength, speed);
        if (speed < UpdateManager.LOW_SPEED_LIMIT)
        {
            m_LowSpeedCount++;
            if (m_LowSpeedCount >= UpdateManager.LOW_SPEED_COUNT)
            {
                Listener?.OnPatchDownloadError(Name, false, UpdateError.NetworkError,
                    string.Format(CultureInfo.InvariantCulture, "LowSpeedError speed {0:F2}K/s url {1}", speed / 1024f, Url));
                m_LowSpeedCount = 0;
            }
        }
        else
        {
            m_LowSpeedCount = 0;
        }
    }
}

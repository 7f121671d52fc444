/*
 * Keeps a locked list of running decoders, which VideoDecoder joins in Start and leaves in
 * Dispose.
 */
using System;
using System.Collections.Generic;

namespace Engine.Media;

/// <summary>The decoder processes a host started; the ones still running end with the host.</summary>
internal sealed class MediaProcesses : IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<VideoDecoder> m_Live = new();

    public void Add(VideoDecoder decoder)
    {
        lock (m_Lock)
        {
            m_Live.Add(decoder);
        }
    }

    public void Remove(VideoDecoder decoder)
    {
        lock (m_Lock)
        {
            m_Live.Remove(decoder);
        }
    }

    public void Dispose()
    {
        VideoDecoder[] live;
        lock (m_Lock)
        {
            // Works on a copy outside the lock, because each decoder's Dispose calls Remove, which
            // would alter the list during the loop.
            live = m_Live.ToArray();
        }
        foreach (VideoDecoder d in live)
        {
            d.Dispose();
        }
    }
}

using System;
using System.Threading.Tasks;
using Engine.UI;

namespace Engine.Media;

/// <summary>
/// Plays a video file through a decoder child process (<c>ffmpeg</c>, probed with <c>ffprobe</c>) into one reused
/// texture that a <see cref="RawImage"/> shows. The main thread shows the frame due at the playback clock, which runs
/// on unscaled time while playing. Events carry (type, error): 0 metadata ready, 1 ready to play, 2 started, 3 first
/// frame ready, 4 finished playing, 5 closing, 6 error; errors 100 load failed, 200 decode failed. Sound is not
/// decoded: the engine has no audio device, so <see cref="Muted"/> is only stored.
/// </summary>
public class VideoPlayer : GameBehaviour
{
    public const int EVENT_METADATA_READY = 0;
    public const int EVENT_READY_TO_PLAY = 1;
    public const int EVENT_STARTED = 2;
    public const int EVENT_FIRST_FRAME_READY = 3;
    public const int EVENT_FINISHED_PLAYING = 4;
    public const int EVENT_CLOSING = 5;
    public const int EVENT_ERROR = 6;
    public const int ERROR_NONE = 0;
    public const int ERROR_LOAD_FAILED = 100;
    public const int ERROR_DECODE_FAILED = 200;

    /// <summary>The image that shows the video; the one on this object when null.</summary>
    public RawImage? targetImage;

    /// <summary>The decoder and probe programs, found on PATH unless set to a path.</summary>
    public string ffmpegPath = "ffmpeg";

    public string ffprobePath = "ffprobe";

    private string m_Source = string.Empty;
    private bool m_IsUrl;
    private bool m_AutoStart;
    private Task<(MediaInfo? Info, string Error)>? m_Probe;
    private MediaInfo? m_Info;
    private VideoDecoder? m_Decoder;
    private Texture2D? m_Texture;
    private bool m_Playing;
    private bool m_FirstFrame;
    private double m_Clock;
    private long m_ShownFrame = -1;

    /// <summary>Raised on the main thread with (player, event type, error code).</summary>
    public event Action<VideoPlayer, int, int>? Events;

    /// <summary>Whether the video plays now.</summary>
    public bool IsPlaying => m_Playing;

    /// <summary>Stored only: nothing is heard.</summary>
    public bool Muted { get; set; }

    /// <summary>Whether a video is open (being probed, ready or playing).</summary>
    public bool HasMedia => m_Probe is not null || m_Info is not null;

    /// <summary>The playback clock in seconds.</summary>
    public double time
    {
        get => m_Clock;
        internal set => m_Clock = value;
    }

    /// <summary>The number of the frame shown now; -1 before the first.</summary>
    public long frame => m_ShownFrame;

    /// <summary>The number of the frame due at the clock; -1 without a video.</summary>
    public long dueFrame => m_Info is null ? -1 : (long)(m_Clock * m_Info.FrameRate);

    /// <summary>Picture size and length of the open video (0 until its metadata is read).</summary>
    public int width => m_Info?.Width ?? 0;

    public int height => m_Info?.Height ?? 0;

    public double duration => m_Info?.Duration ?? 0;

    /// <summary>The texture the frames go into, made when the metadata is read and kept until closed.</summary>
    public Texture2D? texture => m_Texture;

    /// <summary>
    /// Opens <paramref name="path"/> at a location (0 absolute path or http(s) URL, 1 project folder, 2 streaming
    /// assets, 3 data folder, 4 persistent data folder), closing the open one. False, with event 6 / 100 and a log
    /// line, when the location is refused; otherwise the probe runs in the background.
    /// </summary>
    public bool OpenMedia(int location, string path, bool autoStart)
    {
        CloseMedia();
        string? source = MediaFile.Resolve(location, path, out m_IsUrl, out string reason);
        if (source is null)
        {
            Debug.LogWarning("VideoPlayer: cannot open \"" + path + "\" at location " + location + ": " + reason);
            Raise(EVENT_ERROR, ERROR_LOAD_FAILED);
            return false;
        }
        m_Source = source;
        m_AutoStart = autoStart;
        string probe = ffprobePath;
        bool isUrl = m_IsUrl;
        long maxPixels = Texture2D.maxDecodePixels;
        m_Probe = Task.Run(() =>
        {
            MediaInfo? info = MediaInfo.Probe(probe, source, isUrl, maxPixels, out string error);
            return (info, error);
        });
        return true;
    }

    /// <summary>Starts or resumes playing; after a stop or the end it starts from the beginning.</summary>
    public void Play()
    {
        if (m_Info is null)
        {
            m_AutoStart = m_Probe is not null;
            return;
        }
        if (m_Playing)
        {
            return;
        }
        if (m_Decoder is null && !StartDecoder())
        {
            return;
        }
        m_Playing = true;
        Raise(EVENT_STARTED, ERROR_NONE);
    }

    /// <summary>Holds the clock; the full frame ring holds the decoder back.</summary>
    public void Pause()
    {
        m_Playing = false;
        if (m_Info is null)
        {
            m_AutoStart = false;
        }
    }

    /// <summary>Stops and rewinds: the decoder process ends, the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_AutoStart = false;
        StopDecoder();
    }

    /// <summary>Closes the video: raises event 5, ends its child processes and joins their readers.</summary>
    public void CloseMedia()
    {
        if (!HasMedia)
        {
            return;
        }
        Raise(EVENT_CLOSING, ERROR_NONE);
        m_Playing = false;
        StopDecoder();
        m_Probe = null;
        m_Info = null;
    }

    protected override void Update()
    {
        if (m_Probe is { IsCompleted: true } probe)
        {
            m_Probe = null;
            OnProbed(probe.Result.Info, probe.Result.Error);
        }
        if (m_Decoder is null)
        {
            return;
        }
        if (m_Playing)
        {
            m_Clock += Time.unscaledDeltaTime;
        }
        ShowDueFrame();
    }

    protected override void OnDestroy()
    {
        CloseMedia();
        base.OnDestroy();
    }

    /// <summary>Shows the frame due at the clock, or ends the video when its decoder is done.</summary>
    private void ShowDueFrame()
    {
        VideoDecoder decoder = m_Decoder!;
        if (ShowFrame(true))
        {
            return;
        }
        if (!decoder.Drained(out bool failed, out long frames, out string error))
        {
            return;
        }
        if (failed)
        {
            Debug.LogWarning("VideoPlayer: decoding \"" + m_Source + "\" failed: " + error);
            m_Playing = false;
            StopDecoder();
            Raise(EVENT_ERROR, ERROR_DECODE_FAILED);
            return;
        }
        // The last frame stays up for its own length.
        if (m_Playing && m_Clock * m_Info!.FrameRate >= frames)
        {
            m_Playing = false;
            StopDecoder();
            Raise(EVENT_FINISHED_PLAYING, ERROR_NONE);
        }
    }

    /// <summary>
    /// Uploads the frame due at the clock into the reused texture; false when none is due or ready. Without
    /// <paramref name="release"/> the frame stays in the ring (the benchmark shows one frame again and again).
    /// </summary>
    internal bool ShowFrame(bool release)
    {
        VideoDecoder? decoder = m_Decoder;
        if (decoder is null || !decoder.TryTake(dueFrame, out byte[] pixels, out long index))
        {
            return false;
        }
        m_Texture!.LoadRawTextureData(pixels);
        m_Texture.Apply(false);
        if (release)
        {
            decoder.Release();
        }
        m_ShownFrame = index;
        if (!m_FirstFrame)
        {
            m_FirstFrame = true;
            Raise(EVENT_FIRST_FRAME_READY, ERROR_NONE);
        }
        return true;
    }

    private void OnProbed(MediaInfo? info, string probeError)
    {
        if (info is null)
        {
            Debug.LogWarning("VideoPlayer: cannot load \"" + m_Source + "\": " + probeError);
            Raise(EVENT_ERROR, ERROR_LOAD_FAILED);
            return;
        }
        m_Info = info;
        if (m_Texture is null || m_Texture.width != info.Width || m_Texture.height != info.Height)
        {
            if (m_Texture is not null)
            {
                Destroy(m_Texture);
            }
            m_Texture = new Texture2D(info.Width, info.Height, TextureFormat.RGBA32, false) { name = "video" };
        }
        RawImage? image = targetImage != null ? targetImage : GetComponent<RawImage>();
        if (image != null)
        {
            image.texture = m_Texture;
        }
        Raise(EVENT_METADATA_READY, ERROR_NONE);
        if (m_Info is null || !StartDecoder())
        {
            return;
        }
        Raise(EVENT_READY_TO_PLAY, ERROR_NONE);
        if (m_AutoStart && m_Info is not null && !m_Playing)
        {
            m_Playing = true;
            Raise(EVENT_STARTED, ERROR_NONE);
        }
    }

    private bool StartDecoder()
    {
        MediaProcesses registry = EngineHost.Require().Slots.Get<MediaProcesses>();
        m_Decoder = VideoDecoder.Start(ffmpegPath, m_Source, m_IsUrl, m_Info!, registry, out string error);
        m_Clock = 0;
        m_ShownFrame = -1;
        m_FirstFrame = false;
        if (m_Decoder is null)
        {
            Debug.LogWarning("VideoPlayer: " + error);
            m_Info = null;
            Raise(EVENT_ERROR, ERROR_LOAD_FAILED);
            return false;
        }
        return true;
    }

    private void StopDecoder()
    {
        VideoDecoder? decoder = m_Decoder;
        m_Decoder = null;
        decoder?.Dispose();
    }

    private void Raise(int type, int error) => Events?.Invoke(this, type, error);
}

using Engine;
using Engine.Media;

namespace Nemora;

/// <summary>
/// A panel's front of a video player: plays a file from a configured location, forwards the player's events as
/// integers to one delegate and applies an end action when a video finishes or is stopped.
/// </summary>
public class UIMediaPlayer : GameBehaviour
{
    /// <summary>What happens when a video finishes or is stopped.</summary>
    public enum EndAction
    {
        Repeat = 0,
        Stop = 1,
        Hide = 2,
        Close = 3,
    }

    /// <summary>Receives every forwarded player event.</summary>
    public delegate void MedioPlayerEventDelegate(int eventType, int errorCode);

    public VideoPlayer? mediaPlayer;

    /// <summary>0 absolute path or URL, 1 project folder, 2 streaming assets, 3 data folder, 4 persistent data folder.</summary>
    public int location = 2;

    public string path = string.Empty;

    public bool autoPlay;

    /// <summary>Stored; not read.</summary>
    public bool autoResume;

    public EndAction endAction = EndAction.Hide;

    public MedioPlayerEventDelegate? OnMedioPlayerEventDelegate;

    private bool m_Stopped;
    private VideoPlayer? m_Bound;

    /// <summary>The player's muted flag; false without a player.</summary>
    public bool Muted => mediaPlayer != null && mediaPlayer.Muted;

    /// <summary>True when the player has a video that plays now.</summary>
    public bool IsPlaying() => mediaPlayer != null && mediaPlayer.HasMedia && mediaPlayer.IsPlaying;

    /// <summary>Opens <paramref name="videoPath"/> at <see cref="location"/> and plays it as soon as it can.</summary>
    public void Play(string videoPath)
    {
        m_Stopped = false;
        path = videoPath ?? string.Empty;
        if (mediaPlayer == null)
        {
            return;
        }
        Bind();
        mediaPlayer.OpenMedia(location, path, true);
    }

    public void Pause()
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.Pause();
        }
    }

    public void Resume()
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.Play();
        }
    }

    /// <summary>Stops the player and applies the end action, once until the next <see cref="Play"/>.</summary>
    public void Stop()
    {
        if (m_Stopped)
        {
            return;
        }
        m_Stopped = true;
        if (mediaPlayer != null)
        {
            mediaPlayer.Stop();
        }
        OnMediaEnd();
    }

    /// <summary>Closes the video in the player, releasing it.</summary>
    public void Close()
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.CloseMedia();
        }
    }

    public void SetMuted(bool b)
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.Muted = b;
        }
    }

    /// <summary>The handler the player's event is bound to: forwards the event, then ends a finished video.</summary>
    public void OnMediaPlayerEvent(VideoPlayer? player, int eventType, int errorCode)
    {
        OnMedioPlayerEventDelegate?.Invoke(eventType, errorCode);
        if (eventType == VideoPlayer.EVENT_FINISHED_PLAYING)
        {
            OnMediaEnd();
        }
    }

    protected override void Awake()
    {
        Bind();
    }

    protected override void Start()
    {
        if (autoPlay && !string.IsNullOrEmpty(path))
        {
            Play(path);
        }
    }

    protected override void OnDestroy()
    {
        // A panel that goes away takes its video with it: nothing else would end the decoder.
        if (mediaPlayer != null)
        {
            mediaPlayer.Stop();
            mediaPlayer.CloseMedia();
        }
        Unbind();
        base.OnDestroy();
    }

    private void OnMediaEnd()
    {
        switch (endAction)
        {
            case EndAction.Close:
                Close();
                break;
            case EndAction.Hide:
                gameObject.SetActive(false);
                break;
            case EndAction.Repeat:
                Play(path);
                break;
        }
    }

    private void Bind()
    {
        if (m_Bound == mediaPlayer)
        {
            return;
        }
        Unbind();
        if (mediaPlayer != null)
        {
            m_Bound = mediaPlayer;
            m_Bound.Events += OnMediaPlayerEvent;
        }
    }

    private void Unbind()
    {
        if (m_Bound != null)
        {
            m_Bound.Events -= OnMediaPlayerEvent;
        }
        m_Bound = null;
    }
}

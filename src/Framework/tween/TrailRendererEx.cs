using Engine;

namespace Nemora;

/// <summary>Shows the trail renderer of its object only inside a window after each enable: from the delay for the duration.</summary>
public sealed class TrailRendererEx : GameBehaviour
{
    /// <summary>Max play time of this effect.</summary>
    public float duration;

    /// <summary>Delay time to play this effect.</summary>
    public float delayTime;

    [System.NonSerialized]
    public TrailRenderer? _trailRenderer;

    [System.NonSerialized]
    public float _playedTime;

    [System.NonSerialized]
    public bool _isPlaying;

    public void Restart()
    {
        if (_trailRenderer != null)
        {
            _trailRenderer.enabled = false;
        }
        _playedTime = 0f;
        _isPlaying = true;
    }

    public void Play()
    {
        if (_trailRenderer != null)
        {
            _trailRenderer.enabled = true;
        }
    }

    public void Stop()
    {
        if (_trailRenderer != null)
        {
            _trailRenderer.enabled = false;
        }
        _isPlaying = false;
    }

    protected override void Awake()
    {
        _trailRenderer = GetComponent<TrailRenderer>();
        _playedTime = 0f;
        _isPlaying = false;
    }

    protected override void OnEnable()
    {
        if (duration < 0f)
        {
            duration = 0f;
        }
        if (delayTime < 0f)
        {
            delayTime = 0f;
        }
        Restart();
    }

    protected override void Update()
    {
        if (!_isPlaying)
        {
            return;
        }
        _playedTime += Time.deltaTime;
        if (delayTime > 0f && _playedTime < delayTime)
        {
            return;
        }
        if (_playedTime > delayTime + duration)
        {
            Stop();
        }
        else
        {
            Play();
        }
    }
}

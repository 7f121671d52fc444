using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>A flipbook: shows a list of sprites one after another on the UI image of its object.</summary>
public sealed class TweenAtlas : GameBehaviour
{
    public float FPS = 5f;
    public List<Sprite?> SpriteFrames = new();
    public bool AutoPlay;
    public bool Loop;

    [System.NonSerialized]
    public Image? _imageSource;

    [System.NonSerialized]
    public int _currentFrameIndex;

    [System.NonSerialized]
    public float _timeSinceLastFrameChanged;

    [System.NonSerialized]
    public bool _isPlaying;

    // A flipbook without Loop that stopped after its last frame.
    [System.NonSerialized]
    private bool m_AtEnd;

    public int frameCount => SpriteFrames.Count;

    /// <summary>Starts playing; after a stop at the last frame it starts over from the first.</summary>
    public void Play()
    {
        if (m_AtEnd)
        {
            m_AtEnd = false;
            _currentFrameIndex = 0;
            _timeSinceLastFrameChanged = 0f;
            SetSprite(0);
        }
        _isPlaying = true;
    }

    /// <summary>Shows a frame at the sprite's native size.</summary>
    public void SetSprite(int idx)
    {
        if (_imageSource == null || idx < 0 || idx >= SpriteFrames.Count)
        {
            return;
        }
        _imageSource.sprite = SpriteFrames[idx];
        _imageSource.SetNativeSize();
    }

    protected override void Awake() => _imageSource = GetComponent<Image>();

    protected override void Start() => _isPlaying = AutoPlay;

    protected override void Update()
    {
        if (!_isPlaying || SpriteFrames.Count == 0)
        {
            return;
        }
        _timeSinceLastFrameChanged += Time.deltaTime;
        if (_timeSinceLastFrameChanged <= 1f / FPS)
        {
            return;
        }
        // The rest of this frame's time is dropped.
        _timeSinceLastFrameChanged = 0f;
        int next = _currentFrameIndex + 1;
        if (next >= SpriteFrames.Count)
        {
            if (!Loop)
            {
                _isPlaying = false;
                m_AtEnd = true;
                return;
            }
            next = 0;
        }
        _currentFrameIndex = next;
        SetSprite(next);
    }
}

using Engine;

namespace Nemora;

/// <summary>
/// Shows the frames of a sprite sheet laid out in its material's main texture, left to right from the top row,
/// at <see cref="fps"/> frames a second, in order, back and forth or at random. The tween's steps are its frame
/// tick; the progress is not used.
/// </summary>
public sealed class TweenSprite : TweenBase
{
    private static readonly int s_MainTexST = Shader.PropertyToID("_MainTex_ST");

    public int fps = 5;
    public int startIdx;
    public int cols = 1;
    public int rows = 1;
    public int totalFrames = 1;
    public bool randomMode;

    [System.NonSerialized]
    public int _curIdx;

    [System.NonSerialized]
    public int _played;

    [System.NonSerialized]
    internal float _aniTimer;

    [System.NonSerialized]
    internal float _timeInterval;

    [System.NonSerialized]
    internal System.Random _rd = new(System.Environment.TickCount);

    [System.NonSerialized]
    internal Vector2 _tileSize;

    [System.NonSerialized]
    internal Vector2 _originOffset;

    [System.NonSerialized]
    internal Vector2 _originScale = Vector2.one;

    [System.NonSerialized]
    internal Material? _material;

    /// <summary>The material written: the renderer's own copy, made on first use.</summary>
    public Material? material
    {
        get
        {
            if (_material == null && GetComponent<Renderer>() is { } r)
            {
                _material = r.material;
            }
            return _material;
        }
        set => _material = value;
    }

    public void InitState()
    {
        _curIdx = startIdx;
        _timeInterval = 1f / fps;
        _tileSize = new Vector2(1f / cols, 1f / rows);
        _played = 0;
    }

    /// <summary>Puts the current frame's tile into the main texture's offset and scale.</summary>
    public void ModifyUV()
    {
        Material? m = material;
        if (m == null || cols <= 0 || rows <= 0)
        {
            return;
        }
        int col = _curIdx % cols;
        int row = _curIdx / cols;
        // Scale and offset in one write of the texture's "_ST" vector.
        m.SetVector(s_MainTexST, new Vector4(_tileSize.x, _tileSize.y, _tileSize.x * col, _tileSize.y * (rows - row - 1)));
    }

    public void PrevFrame()
    {
        _curIdx--;
        if (_curIdx < startIdx)
        {
            _curIdx += totalFrames;
        }
        ModifyUV();
    }

    public void NextFrame()
    {
        if (randomMode)
        {
            _curIdx = totalFrames > 0 ? _rd.Next(0, totalFrames) : _curIdx;
        }
        else
        {
            _curIdx++;
            if (_curIdx >= startIdx + totalFrames)
            {
                _curIdx -= totalFrames;
            }
        }
        ModifyUV();
    }

    public override void Play(Vector3 rangePos, Vector3 rangeRot)
    {
        base.Play(rangePos, rangeRot);
        InitState();
    }

    public override void Stop()
    {
        base.Stop();
        InitState();
    }

    public override void RecordOrigin()
    {
        Material? m = material;
        if (m != null)
        {
            _originScale = m.mainTextureScale;
            _originOffset = m.mainTextureOffset;
        }
    }

    public override void RestoreOrigin()
    {
        Material? m = material;
        if (m != null)
        {
            m.mainTextureScale = _originScale;
            m.mainTextureOffset = _originOffset;
        }
    }

    public override void TweenUpdate()
    {
        _aniTimer += _deltaTime;
        // A rate of 0 or less never steps (a negative interval would never be used up).
        if (_timeInterval > 0f)
        {
            int limit = (int)(duration * fps);
            while (_aniTimer > _timeInterval)
            {
                _aniTimer -= _timeInterval;
                if ((_style == PlayTypes.Hold || _style == PlayTypes.Once) && _played >= limit)
                {
                    break;
                }
                _played++;
                _curIdx = NextIndex();
            }
        }
        if (totalFrames != 0)
        {
            _curIdx %= totalFrames;
        }
        ModifyUV();
    }

    protected override void Start()
    {
        base.Start();
        InitState();
    }

    private int NextIndex()
    {
        if (randomMode)
        {
            // With fewer than two frames no other frame can be drawn: stay.
            if (totalFrames < 2)
            {
                return _curIdx;
            }
            int next;
            do
            {
                next = _rd.Next(0, totalFrames);
            }
            while (next == _curIdx);
            return next;
        }
        if (_style == PlayTypes.PingPong)
        {
            if (totalFrames <= 0)
            {
                return _curIdx;
            }
            int c = _played % (2 * totalFrames);
            return c < totalFrames ? c : 2 * totalFrames - 1 - c;
        }
        return _curIdx + 1;
    }
}

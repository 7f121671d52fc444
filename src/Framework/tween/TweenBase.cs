using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Base of the authored effect tweens: a clock with a delay, a duration and a play type, a curve from the percent to
/// the progress, finish callbacks and random position and rotation offsets drawn on each play. Subclasses write
/// their property in <see cref="TweenUpdate"/> and put it back in <see cref="RestoreOrigin"/>. A new tween is
/// stopped; its start hook plays it, with the effect root's ranges when the root is its direct parent.
/// </summary>
public abstract class TweenBase : GameBehaviour
{
    // The clock wraps at this many durations, so long loops keep float precision.
    private const float WRAP_DURATIONS = 100f;

    public PlayTypes _style = PlayTypes.Hold;
    public AnimationCurve _aniCurve = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale;
    public List<TweenCallback> onFinished = new();

    [System.NonSerialized]
    public bool isPause = true;

    [System.NonSerialized]
    public bool isStop = true;

    // Run-time state: a copy of the object starts afresh.
    [System.NonSerialized]
    protected List<TweenCallback> _onEDBuffer = new();

    [System.NonSerialized]
    protected float _startedTime;

    [System.NonSerialized]
    protected float _percent;

    [System.NonSerialized]
    protected bool _hasRecorded;

    [System.NonSerialized]
    protected Vector3 _curRdmPos;

    [System.NonSerialized]
    protected Vector3 _curRdmRot;

    [System.NonSerialized]
    private Transform? m_CachedTransform;

    [System.NonSerialized]
    private bool m_Finished;

    /// <summary>True once a Once tween finished, until it is stopped.</summary>
    public bool isFinished => m_Finished;

    /// <summary>The component's own transform, looked up once.</summary>
    public Transform CachedTransform => m_CachedTransform ??= transform;

    /// <summary>Clock time past the delay, folded into the first two passes.</summary>
    public float _playtime
    {
        get
        {
            float t = _startedTime - delay;
            if (duration > 0f)
            {
                float two = 2f * duration;
                if (t > two)
                {
                    // What subtracting two durations until t is at most two durations leaves, in one step (the
                    // clock runs up to a hundred durations): an exact multiple folds to two durations, not to 0.
                    t -= two * System.MathF.Floor(t / two);
                    if (t <= 0f)
                    {
                        t += two;
                    }
                    else if (t > two)
                    {
                        t -= two;
                    }
                }
            }
            return t;
        }
    }

    /// <summary>The frame delta the clock runs on.</summary>
    public float _deltaTime => ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

    /// <summary>Seconds on the tween's clock.</summary>
    public float startedTime => _startedTime;

    /// <summary>Position within the current pass (0 to 2 before folding).</summary>
    public float percent => _percent;

    /// <summary>The random offsets the last play applied.</summary>
    public Vector3 curRandomPos => _curRdmPos;

    public Vector3 curRandomRot => _curRdmRot;

    /// <summary>The progress subclasses interpolate with: 0 while stopped, else the curve at the percent.</summary>
    public float CalcProcess() => isStop ? 0f : _aniCurve.Evaluate(_percent);

    /// <summary>Sets the clock to the end of the first pass.</summary>
    public void UpdatePercent() => _startedTime = duration + delay;

    /// <summary>Adds a head start to the clock.</summary>
    public virtual void BeforePlay(float offsetTime) => _startedTime += offsetTime;

    /// <summary>Starts, or resumes a paused tween; a stopped one records its origin and draws new offsets first.</summary>
    public virtual void Play(Vector3 rangePos, Vector3 rangeRot)
    {
        if (isStop)
        {
            RecordOrigin();
            AddRandomPos(rangePos);
            AddRandomRot(rangeRot);
        }
        isPause = false;
        isStop = false;
    }

    public virtual void Pause() => isPause = true;

    /// <summary>Puts back what the tween changed and resets its clock.</summary>
    public virtual void Stop()
    {
        if (!isStop)
        {
            RestoreOrigin();
        }
        _startedTime = 0f;
        isPause = true;
        isStop = true;
        _percent = 0f;
        m_Finished = false;
    }

    /// <summary>Undoes the random offsets of the last play.</summary>
    public virtual void RestoreOrigin()
    {
        Transform t = CachedTransform;
        t.localPosition -= _curRdmPos;
        t.localRotation = Quaternion.Euler(t.localEulerAngles - _curRdmRot);
        _curRdmPos = Vector3.zero;
        _curRdmRot = Vector3.zero;
    }

    /// <summary>Records what <see cref="RestoreOrigin"/> puts back.</summary>
    public virtual void RecordOrigin()
    {
    }

    /// <summary>Writes the animated property for the current progress.</summary>
    public virtual void TweenUpdate()
    {
    }

    public void AddRandomPos(Vector3 range)
    {
        if (IsZero(range))
        {
            _curRdmPos = Vector3.zero;
            return;
        }
        var d = new Vector3(Random.Range(-range.x, range.x), Random.Range(-range.y, range.y), Random.Range(-range.z, range.z));
        CachedTransform.localPosition += d;
        _curRdmPos = d;
    }

    public void AddRandomRot(Vector3 range)
    {
        if (IsZero(range))
        {
            _curRdmRot = Vector3.zero;
            return;
        }
        var d = new Vector3(Random.Range(-range.x, range.x), Random.Range(-range.y, range.y), Random.Range(-range.z, range.z));
        Transform t = CachedTransform;
        t.localRotation = Quaternion.Euler(t.localEulerAngles + d);
        _curRdmRot = d;
    }

    /// <summary>Clones the tween's object under the same parent as a preview copy, hides the original, returns the copy's tween.</summary>
    public virtual TweenBase SimulateCreate()
    {
        GameObject go = gameObject;
        GameObject copy = Instantiate(go, go.transform.parent);
        copy.name = go.name;
        go.SetActive(false);
        return (TweenBase)copy.GetComponent(GetType())!;
    }

    public void SimulatePlay() => ForTweensHere(0);

    public void SimulateUpdate() => ForTweensHere(1);

    public void SimulateStop() => ForTweensHere(2);

    public void SimulatePause() => ForTweensHere(3);

    /// <summary>One step of the clock, as each frame runs it.</summary>
    public void Step()
    {
        if (isPause)
        {
            return;
        }
        _startedTime += _deltaTime;
        if (duration > 0f && _startedTime > WRAP_DURATIONS * duration)
        {
            _startedTime -= WRAP_DURATIONS * duration;
        }
        if (_startedTime < delay)
        {
            return;
        }
        if (duration > 0f)
        {
            _percent = _playtime / duration;
        }
        switch (_style)
        {
            case PlayTypes.Hold:
                if (duration == 0f || _percent > 1f)
                {
                    TweenUpdate();
                    isPause = true;
                    CachedTransform.hasChanged = false;
                    RunFinished();
                    return;
                }
                break;
            case PlayTypes.Once:
                if (duration == 0f || _percent > 1f)
                {
                    isPause = true;
                    isStop = true;
                    m_Finished = true;
                    RunFinished();
                }
                break;
            case PlayTypes.Loop:
                if (_percent > 1f)
                {
                    _percent -= 1f;
                }
                break;
            case PlayTypes.PingPong:
                if (_percent > 1f)
                {
                    _percent = 2f - _percent;
                }
                break;
        }
        TweenUpdate();
    }

    protected override void Start()
    {
        Transform? parent = CachedTransform.parent;
        TweenReset? root = parent != null ? parent.GetComponent<TweenReset>() : null;
        if (root != null)
        {
            Play(root.rangePos, root.rangeRot);
        }
        else
        {
            Play(Vector3.zero, Vector3.zero);
        }
    }

    protected override void Update() => Step();

    protected override void OnDisable() => Stop();

    private void RunFinished()
    {
        if (onFinished.Count == 0)
        {
            return;
        }
        // Callbacks added while these run land in the fresh list.
        List<TweenCallback> ran = onFinished;
        _onEDBuffer.Clear();
        onFinished = _onEDBuffer;
        _onEDBuffer = ran;
        for (int i = 0; i < ran.Count; i++)
        {
            TweenCallback entry = ran[i];
            entry.callback?.Invoke();
        }
        for (int i = 0; i < ran.Count; i++)
        {
            TweenCallback entry = ran[i];
            if (entry.oneShot || Contains(onFinished, entry))
            {
                continue;
            }
            onFinished.Add(entry);
        }
    }

    private static bool Contains(List<TweenCallback> list, TweenCallback entry)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].SameAs(entry))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsZero(Vector3 v) => v.x == 0f && v.y == 0f && v.z == 0f;

    private void ForTweensHere(int op)
    {
        foreach (TweenBase t in gameObject.GetComponents<TweenBase>())
        {
            switch (op)
            {
                case 0:
                    t.Play(Vector3.zero, Vector3.zero);
                    break;
                case 1:
                    t.Step();
                    break;
                case 2:
                    t.Stop();
                    break;
                default:
                    t.Pause();
                    break;
            }
        }
    }
}

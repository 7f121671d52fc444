using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The root of an effect: plays, pauses, resumes and stops its tweens, particle systems, trails and animations
/// together, hides listed items at set lifetimes, ends the effect after its lifetime by hiding or destroying its
/// object, switches its quality children "g" and "z" with the shared <see cref="quality"/>, and pauses while the
/// main camera is far away. Re-enabling a started root (an effect reused from a pool) replays it from its start.
/// </summary>
public sealed class TweenReset : GameBehaviour
{
    private const string HIGH_CHILD = "g";
    private const string NORMAL_CHILD = "z";

    public enum ENDACTION
    {
        DESTORY = 0,
        HIDE = 1,
    }

    public enum QUALITY_TYPE
    {
        HIGH = 1,
        NORMAL = 2,
        LOW = 3,
    }

    public enum OperationType
    {
        Hide = 0,
        Show = 1,
        Play = 2,
        Stop = 3,
        Pause = 4,
        Resume = 5,
    }

    public ENDACTION endAction = ENDACTION.HIDE;
    public float duration = -1f;
    public float timer;
    [LuaHide]
    public bool _isStarted;
    [LuaHide]
    public bool isPause;
    public TweenBase?[]? effects;
    public ParticleSystem?[]? particleSystems;
    public TrailRenderer?[]? trailRenderers;
    public HideItem?[]? hideList;
    public Animation?[]? animations;
    public GameObject? gameObjectHigh;
    public GameObject? gameObjectNormal;
    public bool isPlaying;
    public bool simulated;
    public Vector3 rangePos;
    public Vector3 rangeRot;
    public float offsetTime;
    public bool openDisCheck;
    public float checkLength = 28f;
    [LuaHide]
    public float recordTime;
    public float checkTime = 0.3f;
    [LuaHide]
    public float powLength;
    [LuaHide]
    public float powEnterLength;

    [NonSerialized]
    [LuaHide]
    public Transform? mainCameraTrans;

    [LuaHide]
    public Vector3 objPos;

    [NonSerialized]
    private Dictionary<TrailRenderer, float>? m_TrailRenderersTime;

    [NonSerialized]
    private QUALITY_TYPE m_CurQuality = QUALITY_TYPE.HIGH;

    /// <summary>The effect quality of every root (a <see cref="QUALITY_TYPE"/> value), applied on each root's next step.</summary>
    public static int quality
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out EffectQualityState? s) ? s.Quality : (int)QUALITY_TYPE.HIGH;
        set => HostSlots.Require().Get<EffectQualityState>().Quality = value;
    }

    /// <summary>Plays every list once; a root already playing only clears its pause.</summary>
    public void Play()
    {
        if (!isPlaying)
        {
            ProcessEffectList(OperationType.Play);
            ProcessParticleSystemList(OperationType.Play);
            ProcessAnimationList(OperationType.Play);
        }
        isPause = false;
        isPlaying = true;
    }

    /// <summary>Marks the root stopped and paused; the pieces are left as they are.</summary>
    public void Stop()
    {
        isPause = true;
        isPlaying = false;
    }

    public void Pause()
    {
        if (isPause || !enabled)
        {
            return;
        }
        isPause = true;
        ProcessEffectList(OperationType.Pause);
        ProcessTrailRendererList(OperationType.Pause);
        ProcessParticleSystemList(OperationType.Pause);
        ProcessAnimationList(OperationType.Pause);
    }

    public void Resume()
    {
        if (!isPause || !enabled)
        {
            return;
        }
        isPause = false;
        ProcessEffectList(OperationType.Resume);
        ProcessParticleSystemList(OperationType.Resume);
        ProcessTrailRendererList(OperationType.Resume);
        ProcessAnimationList(OperationType.Resume);
    }

    /// <summary>Moves every tween's clock to the end of its first pass, so its next step finishes it.</summary>
    public void UpdateTweenToEnd()
    {
        if (effects == null)
        {
            return;
        }
        foreach (TweenBase? t in effects)
        {
            if (t != null)
            {
                t.UpdatePercent();
            }
        }
    }

    /// <summary>Refills the component lists from the root's whole hierarchy, inactive parts included.</summary>
    public void FillAll()
    {
        effects = GetComponentsInChildren<TweenBase>(true);
        particleSystems = GetComponentsInChildren<ParticleSystem>(true);
        trailRenderers = GetComponentsInChildren<TrailRenderer>(true);
        animations = GetComponentsInChildren<Animation>(true);
    }

    /// <summary>Clones the root under the same parent as a preview copy, hides the original, returns the copy's root.</summary>
    public TweenReset SimulatePlay()
    {
        GameObject copy = Instantiate(gameObject, transform.parent);
        copy.name = gameObject.name;
        TweenReset root = copy.GetComponent<TweenReset>()!;
        root.simulated = true;
        root.FillAll();
        gameObject.SetActive(false);
        return root;
    }

    /// <summary>Takes the direct children "g" and "z" as the quality children when they exist.</summary>
    [LuaHide]
    public void InitQuality()
    {
        Transform t = transform;
        bool foundHigh = false;
        bool foundNormal = false;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.name == HIGH_CHILD && !foundHigh)
            {
                gameObjectHigh = child.gameObject;
                foundHigh = true;
            }
            else if (child.name == NORMAL_CHILD && !foundNormal)
            {
                gameObjectNormal = child.gameObject;
                foundNormal = true;
            }
        }
    }

    /// <summary>Switches the quality children when the shared quality changed since this root last looked.</summary>
    [LuaHide]
    public void UpdateQuality()
    {
        int q = quality;
        if (q == (int)m_CurQuality)
        {
            return;
        }
        m_CurQuality = (QUALITY_TYPE)q;
        bool high = m_CurQuality == QUALITY_TYPE.HIGH;
        bool normal = m_CurQuality is QUALITY_TYPE.HIGH or QUALITY_TYPE.NORMAL;
        SetActive(gameObjectHigh, high);
        SetActive(gameObjectNormal, normal);
    }

    /// <summary>One step of the root, as each frame runs it.</summary>
    public new void Update()
    {
        UpdateQuality();
        if (!gameObject.activeSelf)
        {
            return;
        }
        if (openDisCheck)
        {
            CheckDistance();
        }
        if (isPause)
        {
            return;
        }
        timer += Time.deltaTime;
        if (duration < 0f || timer < duration)
        {
            ProcessHideList(OperationType.Hide);
            return;
        }
        if (endAction == ENDACTION.HIDE)
        {
            gameObject.SetActive(false);
        }
        else
        {
            Destroy(gameObject);
        }
        ProcessEffectList(OperationType.Stop);
        isPause = true;
    }

    [LuaHide]
    public void ProcessHideList(OperationType op)
    {
        if (hideList == null)
        {
            return;
        }
        foreach (HideItem? item in hideList)
        {
            if (item == null || item.gameObject == null)
            {
                ErrorReportInternal("hideItem", op);
                continue;
            }
            if (op == OperationType.Hide)
            {
                if (item.gameObject.activeSelf && item.duration <= timer)
                {
                    item.gameObject.SetActive(false);
                }
            }
            else if (op == OperationType.Show)
            {
                item.gameObject.SetActive(true);
            }
        }
    }

    [LuaHide]
    public void ProcessEffectList(OperationType op)
    {
        if (effects == null)
        {
            return;
        }
        foreach (TweenBase? t in effects)
        {
            if (t == null || t.gameObject == null)
            {
                ErrorReportInternal("effect", op);
                continue;
            }
            switch (op)
            {
                case OperationType.Show:
                    t.Stop();
                    t.BeforePlay(offsetTime);
                    if (!t.gameObject.activeSelf)
                    {
                        t.gameObject.SetActive(true);
                    }
                    break;
                case OperationType.Play:
                    t.Play(rangePos, rangeRot);
                    break;
                case OperationType.Resume:
                    // A finished Once tween stays finished; only a stop (or a show) starts it again.
                    if (!t.isFinished)
                    {
                        t.Play(rangePos, rangeRot);
                    }
                    break;
                case OperationType.Stop:
                    t.Stop();
                    break;
                case OperationType.Pause:
                    t.Pause();
                    break;
            }
        }
    }

    [LuaHide]
    public void ProcessParticleSystemList(OperationType op)
    {
        if (particleSystems == null)
        {
            return;
        }
        foreach (ParticleSystem? p in particleSystems)
        {
            if (p == null)
            {
                ErrorReportInternal("particleSystem", op);
                continue;
            }
            switch (op)
            {
                case OperationType.Play:
                    p.Play(true);
                    break;
                case OperationType.Pause:
                    p.Pause(false);
                    break;
                case OperationType.Resume:
                    p.Play(false);
                    break;
            }
        }
    }

    [LuaHide]
    public void ProcessTrailRendererList(OperationType op)
    {
        if (trailRenderers == null)
        {
            return;
        }
        foreach (TrailRenderer? r in trailRenderers)
        {
            if (r == null)
            {
                ErrorReportInternal("trailRenderer", op);
                continue;
            }
            switch (op)
            {
                case OperationType.Show:
                    r.Clear();
                    break;
                case OperationType.Pause:
                    m_TrailRenderersTime ??= new Dictionary<TrailRenderer, float>();
                    m_TrailRenderersTime[r] = r.time;
                    r.time = float.MaxValue;
                    break;
                case OperationType.Resume:
                    if (m_TrailRenderersTime != null && m_TrailRenderersTime.Count > 0 && m_TrailRenderersTime.TryGetValue(r, out float saved))
                    {
                        r.time = saved;
                    }
                    break;
            }
        }
    }

    [LuaHide]
    public void ProcessAnimationList(OperationType op)
    {
        if (animations == null)
        {
            return;
        }
        foreach (Animation? a in animations)
        {
            if (a == null)
            {
                ErrorReportInternal("animation", op);
                continue;
            }
            switch (op)
            {
                case OperationType.Play:
                    a.Play();
                    break;
                case OperationType.Pause:
                    a.enabled = false;
                    break;
                case OperationType.Resume:
                    a.enabled = true;
                    break;
            }
        }
    }

    [LuaHide]
    public void ErrorReportInternal(string listType, OperationType opType) =>
        TweenUtils.ErrorReport(gameObject, string.Format(CultureInfo.InvariantCulture, "script:TweenReset, list:{0}, operation:{1}, objName:{2}", listType, opType, gameObject.name));

    protected override void OnEnable()
    {
        if (openDisCheck)
        {
            SetUpDistance();
        }
        if (simulated)
        {
            Destroy(gameObject);
            return;
        }
        if (_isStarted)
        {
            ProcessHideList(OperationType.Show);
            ProcessEffectList(OperationType.Show);
            ProcessTrailRendererList(OperationType.Show);
            if (isPause)
            {
                Resume();
            }
        }
    }

    protected override void Start()
    {
        InitQuality();
        _isStarted = true;
        isPause = false;
        UpdateQuality();
        m_TrailRenderersTime = new Dictionary<TrailRenderer, float>();
        if (openDisCheck)
        {
            SetUpDistance();
        }
    }

    // The engine's per-frame call; scripts call Update themselves for an extra step.
    protected override void LateUpdate() => Update();

    protected override void OnDisable()
    {
        timer = 0f;
        mainCameraTrans = null;
        isPause = true;
        recordTime = 0f;
    }

    private void SetUpDistance()
    {
        powLength = checkLength * checkLength;
        powEnterLength = (checkLength - 1f) * (checkLength - 1f);
        objPos = transform.position;
    }

    private void CheckDistance()
    {
        recordTime += Time.deltaTime;
        if (recordTime < checkTime)
        {
            return;
        }
        recordTime = 0f;
        if (mainCameraTrans == null && Camera.main is { } cam)
        {
            mainCameraTrans = cam.transform;
        }
        if (mainCameraTrans == null)
        {
            return;
        }
        Vector3 c = mainCameraTrans.position;
        float dx = c.x - objPos.x;
        float dz = c.z - objPos.z;
        float d2 = dx * dx + dz * dz;
        if (isPause)
        {
            if (d2 <= powEnterLength)
            {
                Resume();
            }
        }
        else if (d2 > powLength)
        {
            Pause();
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}

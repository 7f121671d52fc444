using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Plays one transition asset on a UI element: offsets of its local position, Euler angles and scale and the alpha
/// of its canvas group, sampled at the counter over <see cref="m_totalTime"/>; then destroys, hides or holds it.
/// </summary>
public sealed class GameObjectTrans : GameBehaviour
{
    public enum ENDACTION
    {
        DESTORY = 0,
        HIDE = 1,
        HOLD = 2,
    }

    public ENDACTION endAction = ENDACTION.HIDE;
    public TransCurveAsset? m_transCurveAsset;
    public float m_velocity;
    public bool m_reset;
    public bool m_reInitBeforePlay = true;

    [NonSerialized]
    public bool m_playing;

    [NonSerialized]
    public RectTransform? m_rectTransform;

    [NonSerialized]
    public float m_counterTime;

    [NonSerialized]
    public float m_totalTime = 1f;

    [NonSerialized]
    public Vector3 m_defaultPosition;

    [NonSerialized]
    public Vector3 m_defaultRotation;

    [NonSerialized]
    public Vector3 m_defaultScale = Vector3.one;

    [NonSerialized]
    public CanvasGroup? m_canvasGroup;

    [NonSerialized]
    public GOTransCompleteCallBack? onComplete;

    [NonSerialized]
    public Action<EngineObject?>? m_callbackComplete;

    // Callbacks of plays dropped while this transition ran: they run when it completes, after its own.
    [NonSerialized]
    private List<Action<EngineObject?>> m_Waiting = new();

    [NonSerialized]
    private List<Action<EngineObject?>> m_Running = new();

    /// <summary>Starts the transition; a call while one runs without <see cref="m_reset"/> waits for that one's end.</summary>
    public void Play(Action<EngineObject?>? callback = null)
    {
        if (m_transCurveAsset == null)
        {
            return;
        }
        if (m_playing)
        {
            if (!m_reset)
            {
                if (callback != null)
                {
                    m_Waiting.Add(callback);
                }
                return;
            }
            ResetState();
        }
        if (m_reInitBeforePlay)
        {
            TakeDefaultPose();
        }
        ApplyPose(0f);
        m_counterTime = 0f;
        m_playing = true;
        m_callbackComplete = callback;
    }

    public void Pause() => m_playing = false;

    public void Resume()
    {
        if (m_transCurveAsset != null)
        {
            m_playing = true;
        }
    }

    public bool isPlaying() => m_playing;

    public void OnComplete(GOTransCompleteCallBack? callback) => onComplete = callback;

    /// <summary>Writes the default local position, Euler angles and scale back; alpha and counter stay.</summary>
    public void ResetState()
    {
        Transform t = transform;
        t.localPosition = m_defaultPosition;
        t.localRotation = Quaternion.Euler(m_defaultRotation);
        t.localScale = m_defaultScale;
    }

    /// <summary>Sets the counter and shows the pose of that moment; playing or not stays as it is.</summary>
    public void MoveToTime(float m_normaltime)
    {
        m_counterTime = m_normaltime;
        ApplyPose(m_normaltime);
    }

    protected override void Awake()
    {
        m_canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        m_rectTransform = transform as RectTransform;
        TakeDefaultPose();
        m_counterTime = 0f;
        if (m_transCurveAsset != null)
        {
            m_totalTime = m_transCurveAsset.totleTime;
        }
    }

    protected override void Update()
    {
        if (!m_playing)
        {
            return;
        }
        if (m_counterTime < m_totalTime)
        {
            if (m_velocity <= 0f)
            {
                // The counter would never move (or run backwards): the transition ends now.
                Logger.LogWarning("[GameObjectTrans] m_velocity must be above 0, the transition ends at once: " + name);
                m_counterTime = m_totalTime;
                ApplyPose(m_counterTime);
                End();
                return;
            }
            m_counterTime += Time.deltaTime / m_velocity;
            ApplyPose(m_counterTime);
            return;
        }
        End();
    }

    private void End()
    {
        switch (endAction)
        {
            case ENDACTION.DESTORY:
                Destroy(gameObject);
                break;
            case ENDACTION.HOLD:
                m_playing = false;
                break;
            default:
                ResetState();
                m_playing = false;
                gameObject.SetActive(false);
                break;
        }
        onComplete?.Invoke();
        m_callbackComplete?.Invoke(null);
        if (m_Waiting.Count == 0)
        {
            return;
        }
        // Swapped first: a callback that plays again queues into the fresh list.
        (m_Waiting, m_Running) = (m_Running, m_Waiting);
        foreach (Action<EngineObject?> waiting in m_Running)
        {
            waiting(null);
        }
        m_Running.Clear();
    }

    private void TakeDefaultPose()
    {
        Transform t = transform;
        m_defaultPosition = t.localPosition;
        m_defaultRotation = t.localEulerAngles;
        m_defaultScale = t.localScale;
    }

    private void ApplyPose(float counter)
    {
        TransCurveAsset? a = m_transCurveAsset;
        if (a == null)
        {
            return;
        }
        float s = m_totalTime > 0f ? counter * (1f / m_totalTime) : 1f;
        Transform t = transform;
        t.localPosition = m_defaultPosition + new Vector3(TransCurveAsset.Sample(a.curvePositionX, s), TransCurveAsset.Sample(a.curvePositionY, s), 0f);
        t.localRotation = Quaternion.Euler(m_defaultRotation + new Vector3(TransCurveAsset.Sample(a.curveRotationX, s), TransCurveAsset.Sample(a.curveRotationY, s), 0f));
        t.localScale = m_defaultScale + new Vector3(TransCurveAsset.Sample(a.curveScaleX, s), TransCurveAsset.Sample(a.curveScaleY, s), 0f);
        if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = TransCurveAsset.Sample(a.curveAlpha, s);
        }
    }
}

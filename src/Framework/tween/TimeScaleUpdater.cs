using Engine;

namespace Nemora;

/// <summary>
/// Plays a time-scale curve once from each enable, writing the global time scale every frame, then sets normal
/// speed once and leaves the time scale to others.
/// </summary>
public sealed class TimeScaleUpdater : GameBehaviour
{
    public AnimationCurve timeScaleCurve = new();

    [System.NonSerialized]
    public float curTime;

    [System.NonSerialized]
    public float maxTime;

    [System.NonSerialized]
    private bool m_Ended;

    [System.NonSerialized]
    private float m_Written = 1f;

    protected override void OnEnable()
    {
        curTime = 0f;
        m_Ended = false;
        m_Written = 1f;
    }

    protected override void Start()
    {
        int n = timeScaleCurve.length;
        maxTime = n > 0 ? timeScaleCurve[n - 1].time : 0f;
    }

    protected override void Update()
    {
        if (m_Ended)
        {
            return;
        }
        // At a scale of 0 scaled time stands still: the curve goes on in real time so it can end.
        curTime += m_Written > 0f ? Time.deltaTime : Time.unscaledDeltaTime;
        if (curTime >= maxTime)
        {
            Time.timeScale = 1f;
            m_Ended = true;
            return;
        }
        float v = timeScaleCurve.Evaluate(curTime);
        m_Written = v > 0f ? v : 0f;
        Time.timeScale = m_Written;
    }

    protected override void OnDisable() => Time.timeScale = 1f;
}

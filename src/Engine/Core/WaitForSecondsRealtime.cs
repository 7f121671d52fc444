namespace Engine;

/// <summary>Waits the given number of real (unscaled) seconds, also while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double m_Until = -1.0;

    public WaitForSecondsRealtime(float time) => waitTime = time;

    /// <summary>The wait in real seconds.</summary>
    public float waitTime { get; set; }

    /// <summary>When checked by hand, the wait starts at the first check.</summary>
    public override bool keepWaiting
    {
        get
        {
            double now = Time.unscaledTimeAsDouble;
            if (m_Until < 0.0)
            {
                m_Until = now + waitTime;
            }
            if (now < m_Until)
            {
                return true;
            }
            m_Until = -1.0;
            return false;
        }
    }

    public override void Reset() => m_Until = -1.0;
}

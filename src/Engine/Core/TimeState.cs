using System;

namespace Engine;

/// <summary>The host's clocks. Sums are kept in double so that long runs stay exact at a fixed step.</summary>
internal sealed class TimeState
{
    private const float SMOOTHING = 0.2f;

    public double m_Time;
    public double m_UnscaledTime;
    public double m_FixedTime;
    public double m_Realtime;
    public float m_DeltaTime;
    public float m_UnscaledDeltaTime;
    public float m_SmoothDeltaTime;
    public float m_TimeScale = 1f;
    public float m_FixedDeltaTime = 0.02f;
    public float m_MaximumDeltaTime = 1f / 3f;
    public int m_FrameCount;
    public int m_CaptureFramerate;
    public bool m_InFixedStep;

    public float deltaTime => m_InFixedStep ? m_FixedDeltaTime : m_DeltaTime;

    public float time => (float)(m_InFixedStep ? m_FixedTime : m_Time);

    /// <summary>Phase 1: advances the clocks by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Advance(float realDelta)
    {
        if (m_CaptureFramerate > 0)
        {
            realDelta = 1f / m_CaptureFramerate;
        }
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta))
        {
            realDelta = 0f;
        }
        m_FrameCount++;
        m_UnscaledDeltaTime = realDelta;
        m_UnscaledTime += realDelta;
        m_Realtime += realDelta;
        m_DeltaTime = MathF.Min(realDelta, m_MaximumDeltaTime) * m_TimeScale;
        m_Time += m_DeltaTime;
        m_SmoothDeltaTime = m_FrameCount == 1 ? m_DeltaTime : m_SmoothDeltaTime + (m_DeltaTime - m_SmoothDeltaTime) * SMOOTHING;
    }

    /// <summary>Phase 3: true while another fixed step is due; enters it.</summary>
    public bool BeginFixedStep()
    {
        double step = m_FixedDeltaTime;
        if (step <= 0.0 || m_FixedTime + step > m_Time)
        {
            return false;
        }
        m_FixedTime += step;
        m_InFixedStep = true;
        return true;
    }

    public void EndFixedStep() => m_InFixedStep = false;
}

namespace Engine;

/// <summary>The frame clocks of the current host (all 0 when there is none).</summary>
public static class Time
{
    private static TimeState? State => EngineHost.Current?.TimeState;

    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed update).</summary>
    public static float deltaTime => State?.deltaTime ?? 0f;

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime => State?.m_UnscaledDeltaTime ?? 0f;

    /// <summary>Scaled seconds since start at this frame (the fixed time inside a fixed update).</summary>
    public static float time => State?.time ?? 0f;

    /// <summary><see cref="time"/> in double precision.</summary>
    public static double timeAsDouble
    {
        get
        {
            TimeState? s = State;
            return s is null ? 0.0 : s.m_InFixedStep ? s.m_FixedTime : s.m_Time;
        }
    }

    /// <summary>Real seconds since start at this frame.</summary>
    public static float unscaledTime => (float)(State?.m_UnscaledTime ?? 0.0);

    /// <summary><see cref="unscaledTime"/> in double precision.</summary>
    public static double unscaledTimeAsDouble => State?.m_UnscaledTime ?? 0.0;

    /// <summary>Real seconds since the host started, read now.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <summary><see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => EngineHost.Current?.RealtimeNow() ?? 0.0;

    /// <summary>Speed of scaled time; 0 stops scaled time and fixed steps, never real time.</summary>
    public static float timeScale
    {
        get => State?.m_TimeScale ?? 1f;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Time.timeScale must be a finite value of 0 or more, not {value}");
                return;
            }
            EngineHost.Require().TimeState.m_TimeScale = value;
        }
    }

    /// <summary>Number of frames started since the host started.</summary>
    public static int frameCount => State?.m_FrameCount ?? 0;

    /// <summary>Seconds per fixed step.</summary>
    public static float fixedDeltaTime
    {
        get => State?.m_FixedDeltaTime ?? 0.02f;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Time.fixedDeltaTime must be above 0, not {value}");
                return;
            }
            EngineHost.Require().TimeState.m_FixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float fixedTime => (float)(State?.m_FixedTime ?? 0.0);

    /// <summary>Longest frame that scaled time and fixed steps take into account.</summary>
    public static float maximumDeltaTime
    {
        get => State?.m_MaximumDeltaTime ?? 1f / 3f;
        set
        {
            if (!(value > 0f))
            {
                Debug.LogError($"Time.maximumDeltaTime must be above 0, not {value}");
                return;
            }
            EngineHost.Require().TimeState.m_MaximumDeltaTime = value;
        }
    }

    /// <summary>A smoothed <see cref="deltaTime"/>.</summary>
    public static float smoothDeltaTime => State?.m_SmoothDeltaTime ?? 0f;

    /// <summary>When above 0, every frame advances by 1 / this value, whatever the real time.</summary>
    public static int captureFramerate
    {
        get => State?.m_CaptureFramerate ?? 0;
        set => EngineHost.Require().TimeState.m_CaptureFramerate = value < 0 ? 0 : value;
    }

    /// <summary>True inside a fixed update.</summary>
    public static bool inFixedTimeStep => State?.m_InFixedStep ?? false;
}

namespace Engine;

/// <summary>Size, density, orientation and sleep setting of the current host's screen.</summary>
public static class Screen
{
    private static ApplicationState? State => EngineHost.Current?.AppState;

    /// <summary>Width in pixels.</summary>
    public static int width => State?.m_ScreenWidth ?? 0;

    /// <summary>Height in pixels.</summary>
    public static int height => State?.m_ScreenHeight ?? 0;

    /// <summary>Density in dots per inch.</summary>
    public static float dpi => State?.m_Dpi ?? 0f;

    /// <summary>The part of the screen not covered by notches and rounded corners, in pixels (origin bottom left).</summary>
    public static Rect safeArea
    {
        get
        {
            ApplicationState? s = State;
            if (s is null)
            {
                return Rect.zero;
            }
            return s.m_SafeArea ?? new Rect(0f, 0f, s.m_ScreenWidth, s.m_ScreenHeight);
        }
    }

    /// <summary>Whether the output fills the screen.</summary>
    public static bool fullScreen
    {
        get => State?.m_FullScreen ?? false;
        set => SetResolution(width, height, value);
    }

    /// <summary>The screen's orientation.</summary>
    public static ScreenOrientation orientation
    {
        get => State?.m_Orientation ?? ScreenOrientation.LandscapeLeft;
        set => EngineHost.Require().AppState.m_Orientation = value;
    }

    /// <summary>Seconds until the screen dims, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout
    {
        get => State?.m_SleepTimeout ?? SleepTimeout.SystemSetting;
        set => EngineHost.Require().AppState.m_SleepTimeout = value;
    }

    /// <summary>Asks for a new output size; the renderer decides what it gets.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Debug.LogError($"Screen.SetResolution: {width}x{height} is not a valid size");
            return;
        }
        EngineHost host = EngineHost.Require();
        host.AppState.m_FullScreen = fullScreen;
        host.Renderer.SetResolution(width, height, fullScreen);
    }
}

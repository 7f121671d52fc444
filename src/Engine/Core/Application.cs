using System;

namespace Engine;

/// <summary>Application state, paths and events of the current host.</summary>
public static class Application
{
    private static ApplicationState? State => EngineHost.Current?.AppState;

    /// <summary>The platform the application runs on (set by the host options for tests).</summary>
    public static RuntimePlatform platform => State?.m_Platform ?? RuntimePlatform.LinuxPlayer;

    /// <summary>True on Android and iOS.</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Folder of the application's read-only data.</summary>
    public static string dataPath => State?.m_DataPath ?? string.Empty;

    /// <summary>Folder for files that persist between runs.</summary>
    public static string persistentDataPath => State?.m_PersistentDataPath ?? string.Empty;

    /// <summary>Folder for cached files.</summary>
    public static string temporaryCachePath => State?.m_TemporaryCachePath ?? string.Empty;

    /// <summary>Folder of files shipped beside the application data.</summary>
    public static string streamingAssetsPath => State?.m_StreamingAssetsPath ?? string.Empty;

    /// <summary>The application version.</summary>
    public static string version => State?.m_Version ?? string.Empty;

    /// <summary>The company name of the application.</summary>
    public static string companyName => State?.m_CompanyName ?? string.Empty;

    /// <summary>The product name of the application.</summary>
    public static string productName => State?.m_ProductName ?? string.Empty;

    /// <summary>The application identifier.</summary>
    public static string identifier => State?.m_Identifier ?? string.Empty;

    /// <summary>True in a development build, false in a release build.</summary>
    public static bool isDevelopmentBuild => State?.m_DevelopmentBuild ?? false;

    /// <summary>Frames per second that the real-time loop aims at; -1 is the platform default.</summary>
    public static int targetFrameRate
    {
        get => State?.m_TargetFrameRate ?? -1;
        set => EngineHost.Require().AppState.m_TargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Whether the application has the input focus.</summary>
    public static bool isFocused => State?.m_IsFocused ?? true;

    /// <summary>Whether the application is paused (sent to the background).</summary>
    public static bool isPaused => State?.m_IsPaused ?? false;

    /// <summary>True while the host runs frames and has not quit.</summary>
    public static bool isPlaying => EngineHost.Current is { HasQuit: false };

    /// <summary>Whether frames keep running without focus.</summary>
    public static bool runInBackground
    {
        get => State?.m_RunInBackground ?? true;
        set => EngineHost.Require().AppState.m_RunInBackground = value;
    }

    /// <summary>How the device reaches the network.</summary>
    public static NetworkReachability internetReachability
    {
        get => State?.m_Reachability ?? NetworkReachability.NotReachable;
        set => EngineHost.Require().AppState.m_Reachability = value;
    }

    /// <summary>Raised with the new focus state.</summary>
    public static event Action<bool>? focusChanged
    {
        add => EngineHost.Require().AppState.m_FocusChanged += value;
        remove
        {
            ApplicationState? s = State;
            if (s is not null)
            {
                s.m_FocusChanged -= value;
            }
        }
    }

    /// <summary>Raised with the new pause state.</summary>
    public static event Action<bool>? pauseChanged
    {
        add => EngineHost.Require().AppState.m_PauseChanged += value;
        remove
        {
            ApplicationState? s = State;
            if (s is not null)
            {
                s.m_PauseChanged -= value;
            }
        }
    }

    /// <summary>Raised once when the application quits.</summary>
    public static event Action? quitting
    {
        add => EngineHost.Require().AppState.m_Quitting += value;
        remove
        {
            ApplicationState? s = State;
            if (s is not null)
            {
                s.m_Quitting -= value;
            }
        }
    }

    /// <summary>Raised when the device runs low on memory.</summary>
    public static event Action? lowMemory
    {
        add => EngineHost.Require().AppState.m_LowMemory += value;
        remove
        {
            ApplicationState? s = State;
            if (s is not null)
            {
                s.m_LowMemory -= value;
            }
        }
    }

    /// <summary>A log console entry as <see cref="logMessageReceived"/> hands it over.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>
    /// Raised for every log console entry with its message, stack trace (the thrown stack of an exception, the
    /// logging caller's for errors and assertions, empty otherwise) and kind. Always on the main thread: entries
    /// logged on other threads arrive at the start of the next frame.
    /// </summary>
    public static event LogCallback? logMessageReceived
    {
        add => HostSlots.Require().Get<LogMessageEvents>().Add(value);
        remove
        {
            if (HostSlots.Current is { } slots && slots.TryGet(out LogMessageEvents? events))
            {
                events.Remove(value);
            }
        }
    }

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();

    /// <summary>Opens a URL with the platform's opener (the host options' opener; otherwise it is only logged).</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Action<string>? opener = State?.m_UrlOpener;
        if (opener is null)
        {
            Debug.Log("Application.OpenURL: " + url);
            return;
        }
        opener(url);
    }
}

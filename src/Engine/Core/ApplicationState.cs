using System;
using System.IO;

namespace Engine;

/// <summary>The host's application and screen state behind <see cref="Application"/> and <see cref="Screen"/>.</summary>
internal sealed class ApplicationState
{
    public RuntimePlatform m_Platform;
    public string m_DataPath = string.Empty;
    public string m_PersistentDataPath = string.Empty;
    public string m_TemporaryCachePath = string.Empty;
    public string m_StreamingAssetsPath = string.Empty;
    public string m_BuiltinResourcesPath = string.Empty;
    public string m_Version = "1.0";
    public string m_CompanyName = string.Empty;
    public string m_ProductName = string.Empty;
    public string m_Identifier = string.Empty;
    public bool m_DevelopmentBuild;
    public int m_TargetFrameRate = -1;
    public bool m_IsFocused = true;
    public bool m_IsPaused;
    public bool m_RunInBackground = true;
    public NetworkReachability m_Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public Action<string>? m_UrlOpener;

    public Action<bool>? m_FocusChanged;
    public Action<bool>? m_PauseChanged;
    public Action? m_Quitting;
    public Action? m_LowMemory;

    public int m_ScreenWidth;
    public int m_ScreenHeight;
    public float m_Dpi;
    public bool m_FullScreen;
    public ScreenOrientation m_Orientation;
    public int m_SleepTimeout = SleepTimeout.SystemSetting;
    public Rect? m_SafeArea;
    public bool m_SupportsInstancing;
    public readonly string[] m_LayerNames = (string[])LayerMask.s_DefaultNames.Clone();

    public ApplicationState(EngineHostOptions options)
    {
        m_Platform = options.Platform ?? DetectPlatform();
        m_CompanyName = options.CompanyName;
        m_ProductName = options.ProductName;
        m_Identifier = options.Identifier;
        m_Version = options.Version;
        m_DevelopmentBuild = options.DevelopmentBuild;
        m_TargetFrameRate = options.TargetFrameRate;
        m_UrlOpener = options.UrlOpener;
        m_Reachability = options.Reachability;
        m_SupportsInstancing = options.SupportsInstancing;

        m_DataPath = Normalize(options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Data"));
        m_StreamingAssetsPath = Normalize(options.StreamingAssetsPath ?? Path.Combine(m_DataPath, "StreamingAssets"));
        m_BuiltinResourcesPath = Normalize(options.BuiltinResourcesPath ?? DefaultBuiltinPath(m_DataPath));
        m_PersistentDataPath = Normalize(options.PersistentDataPath ?? DefaultPersistentPath(options));
        m_TemporaryCachePath = Normalize(options.TemporaryCachePath ?? Path.Combine(Path.GetTempPath(), options.CompanyName, options.ProductName));

        m_ScreenWidth = Math.Max(1, options.ScreenWidth);
        m_ScreenHeight = Math.Max(1, options.ScreenHeight);
        m_Dpi = options.ScreenDpi;
        m_Orientation = options.Orientation;
        m_SafeArea = options.SafeArea;
    }

    // In the package layout the data path is the package file; the built-in bundle ships beside it.
    private static string DefaultBuiltinPath(string dataPath) =>
        File.Exists(dataPath) ? Path.GetDirectoryName(dataPath) ?? dataPath : dataPath;

    private static string DefaultPersistentPath(EngineHostOptions options)
    {
        string? root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        return Path.Combine(root, options.CompanyName, options.ProductName);
    }

    // Paths use forward slashes and no trailing separator, as the framework concatenates them with "/".
    private static string Normalize(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }
        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IPhonePlayer;
        }
        return RuntimePlatform.LinuxPlayer;
    }
}

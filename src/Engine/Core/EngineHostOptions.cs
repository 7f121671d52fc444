using System.Collections.Generic;

namespace Engine;

/// <summary>How an <see cref="EngineHost"/> is set up. Unset paths get per-user defaults.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The platform reported by <see cref="Application.platform"/>; the running OS when null.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>Company name, part of the default storage paths.</summary>
    public string CompanyName { get; init; } = "DefaultCompany";

    /// <summary>Product name, part of the default storage paths.</summary>
    public string ProductName { get; init; } = "Engine";

    /// <summary>Application identifier (reverse domain name).</summary>
    public string Identifier { get; init; } = "com.DefaultCompany.Engine";

    /// <summary>Folder of the application's read-only data.</summary>
    public string? DataPath { get; init; }

    /// <summary>
    /// Folder holding the built-in resources bundle <see cref="Resources.BUILTIN_BUNDLE_FILE"/>. When null: the data
    /// folder, or the folder that holds it when the data path is a file (an installed package).
    /// </summary>
    public string? BuiltinResourcesPath { get; init; }

    /// <summary>Folder for files that persist between runs; created when missing.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Folder for cached files; created when missing.</summary>
    public string? TemporaryCachePath { get; init; }

    /// <summary>Folder of the files shipped beside the application data.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>Application version.</summary>
    public string Version { get; init; } = "1.0";

    /// <summary>Whether this is a development build (true) or a release build.</summary>
    public bool DevelopmentBuild { get; init; } = true;

    /// <summary>Initial target frame rate of <see cref="EngineHost.Run"/>; -1 is the platform default (60).</summary>
    public int TargetFrameRate { get; init; } = -1;

    /// <summary>Draws frames; a <see cref="NullRenderer"/> when null. The host disposes it if it is disposable.</summary>
    public IRenderer? Renderer { get; init; }

    /// <summary>The run's input source; none when null. The host disposes it if it is disposable.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The preference store; the file "prefs.json" under the persistent data folder when null.</summary>
    public IPrefsStore? PrefsStore { get; init; }

    /// <summary>Log sinks added at start. When null, the console writes to standard error.</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Screen density in dots per inch.</summary>
    public float ScreenDpi { get; init; } = 96f;

    /// <summary>The part of the screen not covered by notches and rounded corners, in pixels; the whole screen when null.</summary>
    public Rect? SafeArea { get; init; }

    /// <summary>Screen orientation.</summary>
    public ScreenOrientation Orientation { get; init; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Seed of <see cref="Random"/>; from the clock when null.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Seconds per fixed step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Whether the device reports GPU instancing (<see cref="Device.DeviceInfo.supportsInstancing"/>).</summary>
    public bool SupportsInstancing { get; init; } = true;

    /// <summary>Opens URLs for <see cref="Application.OpenURL"/>; when null the URL is only logged.</summary>
    public System.Action<string>? UrlOpener { get; init; }

    /// <summary>The device's network state at start (<see cref="Application.internetReachability"/>); a local-area network unless set.</summary>
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

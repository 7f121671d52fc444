using System;
using System.Collections;
using Engine;
using Engine.Device;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The process-level boot: <see cref="BeforeSceneLoad"/> runs once before the first scene loads and again in the
/// middle of every in-process <see cref="Restart"/>. The component exists only during a restart, on the object
/// "Startup", which carries the restart's sequence. Main thread only.
/// </summary>
public sealed class Startup : GameBehaviour
{
    /// <summary>Build index of the start scene.</summary>
    public const int START_SCENE_INDEX = 0;

    /// <summary>Build index of the intermediate scene a restart passes through.</summary>
    public const int RESTART_SCENE_INDEX = 1;

    internal const string OBJECT_NAME = "Startup";

    /// <summary>Folder under the persistent data folder that crash reports go to.</summary>
    internal const string CRASH_FOLDER = "crashes";

    private const string LOG_PREFIX = "[Startup] ";
    private const int GAME_START_REPORT = 101;

    /// <summary>Arranges for <see cref="BeforeSceneLoad"/> to run before <paramref name="host"/> loads its first scene.</summary>
    [LuaHide]
    public static void AddStartupHook(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AddStartupHook(StartupStage.BeforeSceneLoad, BeforeSceneLoad);
    }

    /// <summary>
    /// Brings up, in this order: the crash reporter, the SDK bridge, the first two usage reports, the product's
    /// configuration and locale, a requested repair, the start-up frame rate, the console switch, the screen sleep
    /// and the configuration manager. Results are not checked: a missing SDK value reaches the configuration as is.
    /// </summary>
    [LuaHide]
    public static void BeforeSceneLoad()
    {
        CrashReporter.Enable(Application.persistentDataPath + "/" + CRASH_FOLDER);
        SDKProxyManager.Initialize();
        CollectionManager.StartupCollection.Report(StartupContants.game_start);
        CollectionManager.GameBaseCollection.Report(GAME_START_REPORT, string.Empty);

        string? product = SDKProxyManager.Get("ProductCode");
        string? language = SDKProxyManager.Get("DeviceLanguage");
        Logger.Log(LOG_PREFIX + "ProductCode:" + product + " DeviceLanguage:" + language);
        AppConfig.Initialize(product, language);
        AppConfig config = AppConfig.Instance!;
        WebRequestUtil.Locale = config.Locale;

        AppRepair.RepairImmediateIfNeeded();
        Application.targetFrameRate = config.StartupFPS;
        Debug.logEnabled = config.UseLog;
        if (config.StartupLockScreen)
        {
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
        }
        AppConfigManager.Initialize();
    }

    /// <summary>
    /// Restarts the client in process: through the intermediate scene, the persistent root and the configuration go,
    /// the boot runs again and the start scene loads. A call while a restart runs does nothing.
    /// </summary>
    public static void Restart()
    {
        State state = HostSlots.Require().Get<State>();
        if (state.RestartObject is { IsDestroyed: false })
        {
            return;
        }

        // Not under the persistent root: that root goes during the restart.
        var restart = new GameObject(OBJECT_NAME);
        state.RestartObject = restart;
        DontDestroyOnLoad(restart);
        restart.AddComponent<Startup>();
    }

    /// <summary>True while a restart runs.</summary>
    internal static bool IsRestarting => Find()?.RestartObject is { IsDestroyed: false };

    protected override void Start() => StartCoroutine(RestartSequence());

    protected override void OnDestroy()
    {
        if (Find() is { } state && ReferenceEquals(state.RestartObject, gameObject))
        {
            state.RestartObject = null;
        }
    }

    private IEnumerator RestartSequence()
    {
        AsyncOperation? intermediate = SceneManager.LoadSceneAsync(RESTART_SCENE_INDEX, LoadSceneMode.Single);
        if (intermediate is not null)
        {
            yield return intermediate;
        }

        DontDestroyOnLoadRoot.Destroy();
        AppConfig.Deinitialize();
        yield return null;

        try
        {
            BeforeSceneLoad();
        }
        catch (Exception e)
        {
            // The start scene still loads, and the restart ends, so a later restart can mend what this one could not.
            Logger.LogException(e);
        }
        AsyncOperation? start = SceneManager.LoadSceneAsync(START_SCENE_INDEX, LoadSceneMode.Single);
        if (start is not null)
        {
            yield return start;
        }

        if (Find() is { } state && ReferenceEquals(state.RestartObject, gameObject))
        {
            state.RestartObject = null;
        }
        Destroy(gameObject);
    }

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The restart under way in one engine host.
    private sealed class State
    {
        public GameObject? RestartObject;
    }
}

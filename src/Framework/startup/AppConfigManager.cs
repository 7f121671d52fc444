using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Device;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The boot's run-time configuration: the hidden host object "AppConfigManager", the storage layout under the
/// persistent data folder, the rotation through the configuration servers' domains, the protocol rule of server
/// URLs, the version comparison, the first-activation record and the values the start scene hands over. Its
/// values belong to the engine host and outlive a restart, except the domain index. Main thread only.
/// </summary>
public partial class AppConfigManager : GameBehaviour
{
    /// <summary>Name of the configuration file inside the configuration archive.</summary>
    public const string clientConfigJsonName = "cc.json";

    /// <summary>File name of the configuration archive in the game cache.</summary>
    public const string clientConfigPKGName = "cc.pkg";

    internal const string OBJECT_NAME = "AppConfigManager";
    internal const string INSTALL_VERSION_KEY = "INSTALL_VERSION";
    internal const string INSTALL_TIME_KEY = "INSTALL_TIME";

    private const string HTTPS = "https://";
    private const string HTTP = "http://";
    private const string GAME_CACHE_FOLDER = "/gamecache/";
    private const string SERVER_LIST_FILE = "server_list.pkg";

    /// <summary>Held for scripts; the framework does not read it.</summary>
    public static bool UseSDK
    {
        get => Find()?.UseSDK ?? false;
        set => Require().UseSDK = value;
    }

    /// <summary>The SDK's channel code, set by the start scene.</summary>
    public static string ChannelCode
    {
        get => Find()?.ChannelCode ?? string.Empty;
        set => Require().ChannelCode = value ?? string.Empty;
    }

    /// <summary>Whether <see cref="FixProtocol"/> gives the secure scheme; <see cref="Initialize"/> takes it from the configuration.</summary>
    public static bool UseHttps
    {
        get => Find()?.UseHttps ?? false;
        set => Require().UseHttps = value;
    }

    /// <summary>Set by the start scene when the server list was downloaded.</summary>
    public static bool ServerListUpdateSuccess
    {
        get => Find()?.ServerListUpdateSuccess ?? false;
        set => Require().ServerListUpdateSuccess = value;
    }

    /// <summary>The full client version (application version, ".", resource version), read by <see cref="GetCurrentVersion"/>.</summary>
    public static string CurVersion
    {
        set => Require().CurVersion = value ?? string.Empty;
    }

    /// <summary>Whether this start is the first of this application version (set by <see cref="SetFirstActivationStatus"/>).</summary>
    public static bool FirstActivation => Find()?.FirstActivation ?? false;

    /// <summary>Everything the updater stores: the persistent data folder + "/patches/".</summary>
    public static string PatchesHomePath => Application.persistentDataPath + "/patches/";

    /// <summary>The updater's cache record of the patch locale.</summary>
    public static string PatchesCacheJsonPath => PatchesHomePath + PatchLocale + "_cache";

    /// <summary>The local patch manifest of this application version and patch locale.</summary>
    public static string PatchesJsonPath => PatchesHomePath + Application.version + "/" + PatchLocale + "/Patches.json";

    /// <summary>Downloaded patch archives of this application version and patch locale.</summary>
    public static string PatchesPath => PatchesHomePath + Application.version + "/" + PatchLocale + "/patches/";

    /// <summary>Downloaded package archives of this application version and patch locale.</summary>
    public static string PackagesPath => PatchesHomePath + Application.version + "/" + PatchLocale + "/packages/";

    /// <summary>
    /// The folder of the cached server archives, as <see cref="InitHomePath"/> set it; before that, the folder the
    /// same rule gives (the persistent data folder's, or the internal files folder's, "gamecache/").
    /// </summary>
    public static string GameCacheHomePath => Find()?.GameCacheHomePath ?? GameCacheRule();

    /// <summary>The server-list archive in the game cache.</summary>
    public static string ServerlistZipPath => GameCacheHomePath + SERVER_LIST_FILE;

    /// <summary>The remote configuration archive in the game cache.</summary>
    public static string ClientConfigZipPath => GameCacheHomePath + clientConfigPKGName;

    // Paths follow the current locale at once: they are computed on every read.
    private static string PatchLocale => AppConfig.Instance?.PatchLocale ?? string.Empty;

    /// <summary>
    /// Creates the host object under the persistent root, starts the domain rotation over, takes the protocol from
    /// the configuration and prepares the folders. The boot calls it once per start; it does not look for an
    /// earlier host object.
    /// </summary>
    public static void Initialize()
    {
        State state = Require();
        var host = new GameObject(OBJECT_NAME);
        host.AddComponent<AppConfigManager>();
        state.Host = host;
        DontDestroyOnLoadRoot.Add(host);
        state.DomainIndex = -1;
        state.UseHttps = AppConfig.Instance?.UseHttps ?? false;
        InitHomePath();
    }

    /// <summary>Creates the patches folder, decides the game cache folder and creates it.</summary>
    public static void InitHomePath()
    {
        SafeCreateDirectory(PatchesHomePath);
        string gameCache = GameCacheRule();
        Require().GameCacheHomePath = gameCache;
        SafeCreateDirectory(gameCache);
    }

    /// <summary>Destroys the host object; the static members keep working.</summary>
    public static void Deinitialize()
    {
        if (Find() is { } state && state.Host is not null)
        {
            Destroy(state.Host);
            state.Host = null;
        }
    }

    /// <summary>Moves to the next configuration-server domain (the first after <see cref="Initialize"/>, wrapping past the last) and returns it.</summary>
    [LuaHide]
    public static string GetNextDomain()
    {
        State state = Require();
        state.DomainIndex++;
        if (state.DomainIndex >= DomainCount())
        {
            state.DomainIndex = 0;
        }
        return GetCurDomain();
    }

    /// <summary>The current domain, or "" before the first <see cref="GetNextDomain"/> and without domains.</summary>
    public static string GetCurDomain()
    {
        int index = Find()?.DomainIndex ?? -1;
        List<string>? domains = AppConfig.Instance?.DomainList;
        if (domains is null || index < 0 || index >= domains.Count)
        {
            return string.Empty;
        }
        return domains[index] ?? string.Empty;
    }

    /// <summary>
    /// <paramref name="strUrl"/> with the scheme of <see cref="UseHttps"/>: a leading "https://" and then "http://"
    /// come off and the scheme goes in front. A secure address stays secure with HTTPS off.
    /// </summary>
    public static string FixProtocol(string? strUrl)
    {
        string rest = strUrl ?? string.Empty;
        bool secure = IsUseHttps();
        if (rest.StartsWith(HTTPS, StringComparison.Ordinal))
        {
            rest = rest.Substring(HTTPS.Length);
            // Never downgraded: a server the address names as secure is reached securely.
            secure = true;
        }
        if (rest.StartsWith(HTTP, StringComparison.Ordinal))
        {
            rest = rest.Substring(HTTP.Length);
        }
        return (secure ? HTTPS : HTTP) + rest;
    }

    public static bool IsUseHttps() => UseHttps;

    public static bool IsServerListUpdateSuccess() => ServerListUpdateSuccess;

    public static string GetCurrentVersion() => Find()?.CurVersion ?? string.Empty;

    /// <summary>
    /// Compares two "a.b.c" versions part by part as integers: 1 when <paramref name="version1"/> is newer, -1
    /// when older, 0 when equal. Texts without exactly three parts, or with a part that is not a decimal
    /// integer, give 0.
    /// </summary>
    public static int CheckVersion(string version1, string version2)
    {
        if (version1 == null || version2 == null)
        {
            return 0;
        }
        string[] a = version1.Split('.');
        string[] b = version2.Split('.');
        if (a.Length != 3 || b.Length != 3)
        {
            return 0;
        }
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(a[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
                || !int.TryParse(b[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y))
            {
                return 0;
            }
            if (x > y)
            {
                return 1;
            }
            if (x < y)
            {
                return -1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Records the installation: another application version than the recorded one (newer or older) is a first
    /// activation and starts a new activation day. The two preferences go out with the next preference flush.
    /// </summary>
    public static void SetFirstActivationStatus()
    {
        State state = Require();
        string installed = Prefs.GetString(INSTALL_VERSION_KEY, "0.0.0");
        string today = TimeUtil.GetTodayUnixTime().ToString(CultureInfo.InvariantCulture);
        if (CheckVersion(installed, Application.version) != 0)
        {
            Prefs.SetString(INSTALL_VERSION_KEY, Application.version);
            Prefs.SetString(INSTALL_TIME_KEY, today);
            state.FirstActivation = true;
            state.IsActivationDay = true;
            return;
        }
        if (today == Prefs.GetString(INSTALL_TIME_KEY, "0"))
        {
            state.IsActivationDay = true;
        }
        state.FirstActivation = false;
    }

    /// <summary>Whether today is the day of the first activation (never false again once true in a run).</summary>
    public static bool IsFirstActivationDay() => Find()?.IsActivationDay ?? false;

    /// <summary>The host object, or null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    internal static GameObject? HostObject => Find()?.Host is { IsDestroyed: false } host ? host : null;

    /// <summary>The domain index (-1 before the first <see cref="GetNextDomain"/>).</summary>
    internal static int DomainIndex => Find()?.DomainIndex ?? -1;

    // The persistent data folder's "gamecache/", or with internal storage the internal files folder's; a failing
    // platform query keeps the first.
    private static string GameCacheRule()
    {
        string folder = Application.persistentDataPath + GAME_CACHE_FOLDER;
        if (AppConfig.Instance is not { AndroidUseInternalStorage: true })
        {
            return folder;
        }
        try
        {
            using var player = new JavaClass(DesktopJavaClasses.PLAYER_CLASS);
            using JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
            using JavaObject files = activity.Call<JavaObject>("getFilesDir");
            return files.Call<string>("getAbsolutePath") + GAME_CACHE_FOLDER;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return folder;
        }
    }

    private static void SafeCreateDirectory(string path)
    {
        try
        {
            if (!Directory.Exists(path))
            {
                Directory.CreateDirectory(path);
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private static int DomainCount() => AppConfig.Instance?.DomainList?.Count ?? 0;

    private static State Require() =>
        HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    protected override void OnDestroy()
    {
        // Only the current host object is forgotten; an older one going later leaves the new one in place.
        if (Find() is { } state && ReferenceEquals(state.Host, gameObject))
        {
            state.Host = null;
        }
    }

    // The configuration manager's values of one engine host; a restart keeps them (the boot resets the domain index).
    private sealed class State
    {
        public GameObject? Host;
        public int DomainIndex = -1;
        public bool UseSDK;
        public string ChannelCode = string.Empty;
        public bool UseHttps;
        public bool ServerListUpdateSuccess;
        public string CurVersion = string.Empty;
        public bool FirstActivation;
        public bool IsActivationDay;
        public string? GameCacheHomePath;
    }
}

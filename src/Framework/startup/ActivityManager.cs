using System;
using System.Collections;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// Fetches the activity archive "ployMenu.pkg" of the current game server and locale from a URL the scripts give,
/// into the game cache, and mounts it. The result comes back as the message "OnMsgFromActivity" on the host object
/// "ActivityManager", handed to <see cref="onMsgFromActivity"/>: "true" or "false". Every ending destroys the host
/// and clears the event. Main thread only.
/// </summary>
public sealed class ActivityManager : GameBehaviour
{
    internal const int TIMEOUT = 30;
    internal const string FILE_NAME = "ployMenu.pkg";

    private const string OBJECT_NAME = "ActivityManager";
    private const string MESSAGE_NAME = "OnMsgFromActivity";
    private const string CDN_PATH = "/GameConfig/dyData";

    /// <summary>Receives "true" or "false".</summary>
    public static event Action<string>? onMsgFromActivity
    {
        add => Require().Messages.OnMsg += value;
        remove
        {
            if (Find() is { } state)
            {
                state.Messages.OnMsg -= value;
            }
        }
    }

    /// <summary>Kept for the scripts: the configuration's activity host (<see cref="AppConfig.ActivityCdnHost"/>) + "/GameConfig/dyData".</summary>
    public static string CurCdn
    {
        get => Require().CurCdn ??= AppConfigManager.FixProtocol(AppConfig.Instance?.ActivityCdnHost) + CDN_PATH;
        set => Require().CurCdn = value ?? string.Empty;
    }

    /// <summary>The game server id: the first cache folder level.</summary>
    public static int CurServerID
    {
        get => Find()?.CurServerID ?? State.DEFAULT_SERVER_ID;
        set => Require().CurServerID = value;
    }

    /// <summary>Kept for the scripts; the manager does not read it.</summary>
    public static int CurRemoteVersion
    {
        get => Find()?.CurRemoteVersion ?? State.DEFAULT_REMOTE_VERSION;
        set => Require().CurRemoteVersion = value;
    }

    /// <summary>Full path of the archive, set by <see cref="UpdateActivity"/>.</summary>
    public static string LocalPath
    {
        get => Find()?.LocalPath ?? string.Empty;
        set => Require().LocalPath = value ?? string.Empty;
    }

    /// <summary>The locale: the second cache folder level.</summary>
    public static string CurLocale
    {
        get => Find()?.CurLocale ?? State.DEFAULT_LOCALE;
        set => Require().CurLocale = value ?? string.Empty;
    }

    /// <summary>The download URL when skip-local is off.</summary>
    public static string LuaUrlCur
    {
        get => Find()?.LuaUrlCur ?? string.Empty;
        set => Require().LuaUrlCur = value ?? string.Empty;
    }

    /// <summary>The download URL when skip-local is on.</summary>
    public static string LuaUrl
    {
        get => Find()?.LuaUrl ?? string.Empty;
        set => Require().LuaUrl = value ?? string.Empty;
    }

    /// <summary>The host object, or null.</summary>
    internal static GameObject? HostObject => Find()?.Messages.Live;

    /// <summary>Clears <see cref="onMsgFromActivity"/> and creates the host object under the persistent root.</summary>
    public static void Initialize() => Require().Messages.Create<ActivityManager>(OBJECT_NAME);

    /// <summary>Destroys the host object (which clears <see cref="onMsgFromActivity"/>).</summary>
    public static void Deinitialize() => Find()?.Messages.Destroy();

    /// <summary>
    /// With <paramref name="forceUpdate"/> downloads the archive from <see cref="LuaUrl"/> (skip-local) or
    /// <see cref="LuaUrlCur"/>; without it mounts what stands at the archive's path when that is a folder. A server
    /// id or locale that would leave the game cache is refused ("false").
    /// </summary>
    public static void UpdateActivity(bool forceUpdate, bool skipLocal)
    {
        State state = Require();
        state.SkipLocal = skipLocal;
        string? path = GameCacheFile.Inside(AppConfigManager.GameCacheHomePath, state.CurServerID.ToString(CultureInfo.InvariantCulture), state.CurLocale, FILE_NAME);
        if (path == null)
        {
            Logger.LogWarning("[ActivityManager] refused activity path: " + state.CurServerID.ToString(CultureInfo.InvariantCulture) + "/" + state.CurLocale);
            state.LocalPath = string.Empty;
            End(false);
            return;
        }
        state.LocalPath = path;
        Debug.Log("[ActivityManager]   local path: " + path);
        if (forceUpdate)
        {
            ResourceManager.Unmount(path, string.Empty);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogException(e);
            }
            UpdateActivitylist();
            return;
        }
        if (Directory.Exists(path))
        {
            MountPath();
            End(false);
        }
    }

    /// <summary>Starts the download on the host (message "UpdateActivitylistZip").</summary>
    public static void UpdateActivitylist()
    {
        if (HostObject is not { } host)
        {
            Logger.LogError("[ActivityManager] UpdateActivitylistZip before Initialize");
            return;
        }
        host.SendMessage("UpdateActivitylistZip");
    }

    /// <summary>Mounts <see cref="LocalPath"/> in front; false (logged) when it does not mount.</summary>
    public static bool MountPath() => ResourceManager.Mount(LocalPath, false, 0, 0, string.Empty);

    /// <summary>Message handler: starts the download.</summary>
    public void UpdateActivitylistZip() => StartCoroutine(DoDownloadActivitylistZip());

    /// <summary>The download: GET with the common set-up, write into the cache, mount, answer, destroy the host.</summary>
    public IEnumerator DoDownloadActivitylistZip()
    {
        State state = Require();
        string url = state.SkipLocal ? state.LuaUrl : state.LuaUrlCur;
        Logger.Log("[ActivityPkg Start] " + url);
        WebRequest request = CacheArchiveDownload.Get(url, TIMEOUT, true);
        yield return request.SendWebRequest();
        string? error = CacheArchiveDownload.Finish(request, out byte[] data);
        if (error != null)
        {
            CollectionManager.ExceptionCollection.Report(ExceptionErrorCodes.activity, url, error);
            OnDownLoadActivityListFailed(error);
            yield break;
        }
        if (!CacheArchiveDownload.Replace(LocalPath, data, out string writeError))
        {
            OnDownLoadActivityListFailed(writeError);
            yield break;
        }
        OnDownLoadActivityListSuccess();
    }

    /// <summary>Mounts the archive and answers "true", or "false" when it does not mount; destroys the host.</summary>
    public void OnDownLoadActivityListSuccess() => End(MountPath());

    /// <summary>Logs the failure, mounts the archive still on disk again, answers "false" and destroys the host.</summary>
    public void OnDownLoadActivityListFailed(string errorInfo)
    {
        Logger.LogWarning("OnDownLoadActivityFailed: " + errorInfo);
        // The forced update unmounted the old archive; it is still whole on disk and serves until a new one comes.
        if (File.Exists(LocalPath))
        {
            MountPath();
        }
        End(false);
    }

    /// <summary>Message handler: hands the result to <see cref="onMsgFromActivity"/>.</summary>
    public void OnMsgFromActivity(string strMsg) => Find()?.Messages.Deliver(strMsg);

    private static void End(bool success) => Find()?.Messages.Answer(MESSAGE_NAME, success ? "true" : "false");

    protected override void OnDestroy() => Find()?.Messages.Forget(gameObject);

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The activity manager's values of one engine host; they outlive the host object.
    private sealed class State
    {
        public const int DEFAULT_SERVER_ID = 260000000;
        public const int DEFAULT_REMOTE_VERSION = 134;
        public const string DEFAULT_LOCALE = "cn";

        public readonly MessageHost Messages = new();
        public string? CurCdn;
        public int CurServerID = DEFAULT_SERVER_ID;
        public int CurRemoteVersion = DEFAULT_REMOTE_VERSION;
        public string LocalPath = string.Empty;
        public string CurLocale = DEFAULT_LOCALE;
        public string LuaUrlCur = string.Empty;
        public string LuaUrl = string.Empty;
        public bool SkipLocal;
    }
}

using System;
using System.Collections;
using System.IO;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// Fetches a named bulletin archive from the configuration server into the game cache and mounts it for the
/// scripts. The result comes back as the message "OnMsgFromBulletin" on the host object "BulletinManager", handed
/// to <see cref="onMsgFromBulletin"/>: "true|name|fileName" or "false|name|fileName". Every ending destroys the host
/// and clears the event, so each bulletin needs <see cref="Initialize"/> and a new subscription. Main thread only.
/// </summary>
public sealed class BulletinManager : GameBehaviour
{
    internal const int TIMEOUT = 30;

    private const string OBJECT_NAME = "BulletinManager";
    private const string MESSAGE_NAME = "OnMsgFromBulletin";
    private const string LOG_PREFIX = "[BulletinManager] ";

    /// <summary>Receives the result message.</summary>
    public static event Action<string>? onMsgFromBulletin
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

    /// <summary>Kept for the scripts; the manager does not read it.</summary>
    public static string ChannelCode
    {
        get => Require().ChannelCode;
        set => Require().ChannelCode = value ?? string.Empty;
    }

    /// <summary>Host of the configuration server, with or without protocol.</summary>
    public static string CurDomainDyn
    {
        get => Find()?.CurDomainDyn ?? string.Empty;
        set => Require().CurDomainDyn = value ?? string.Empty;
    }

    /// <summary>The product code in the URL.</summary>
    public static string ProductCode
    {
        get => Find()?.ProductCode ?? string.Empty;
        set => Require().ProductCode = value ?? string.Empty;
    }

    /// <summary>The locale: a URL path segment and a cache folder.</summary>
    public static string CurLocale
    {
        get => Find()?.CurLocale ?? State.DEFAULT_LOCALE;
        set => Require().CurLocale = value ?? string.Empty;
    }

    /// <summary>The host object, or null.</summary>
    internal static GameObject? HostObject => Find()?.Messages.Live;

    /// <summary>Clears <see cref="onMsgFromBulletin"/> and creates the host object under the persistent root.</summary>
    public static void Initialize() => Require().Messages.Create<BulletinManager>(OBJECT_NAME);

    /// <summary>Destroys the host object (which clears <see cref="onMsgFromBulletin"/>).</summary>
    public static void Deinitialize() => Find()?.Messages.Destroy();

    /// <summary>
    /// With <paramref name="forceUpdate"/> downloads the archive <paramref name="fileName"/> of bulletin
    /// <paramref name="name"/> at <paramref name="version"/>; without it mounts what stands at the archive's path
    /// when that is a folder. A name, file name or locale that would leave the game cache is refused ("false|…").
    /// </summary>
    public static void UpdateActivity(bool forceUpdate, bool skipLocal, string name, string fileName, string version)
    {
        State state = Require();
        state.SkipLocal = skipLocal;
        string? localPath = BuildLocalPath(name, fileName);
        if (localPath == null)
        {
            Logger.LogWarning(LOG_PREFIX + "refused bulletin path: " + state.CurLocale + "/" + name + "/" + fileName);
            End(false, name, fileName);
            return;
        }
        if (forceUpdate)
        {
            try
            {
                string folder = Path.GetDirectoryName(localPath)!;
                Directory.CreateDirectory(folder);
                if (Directory.Exists(localPath) && Directory.GetFileSystemEntries(localPath).Length == 0)
                {
                    Directory.Delete(localPath);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogException(e);
            }
            UpdateActivitylist(name, fileName, version);
            return;
        }
        if (Directory.Exists(localPath))
        {
            MountPath(name, fileName);
            End(false, name, fileName);
        }
    }

    /// <summary>Starts the download on the host (message "UpdateBulletinZip" with name|version|fileName).</summary>
    public static void UpdateActivitylist(string name, string fileName, string version)
    {
        if (HostObject is not { } host)
        {
            Logger.LogError(LOG_PREFIX + "UpdateBulletinZip before Initialize");
            return;
        }
        host.SendMessage("UpdateBulletinZip", name + "|" + version + "|" + fileName);
    }

    /// <summary>Mounts the archive in front; false (logged) when it does not mount or its path is refused.</summary>
    public static bool MountPath(string name, string fileName)
    {
        string? path = BuildLocalPath(name, fileName);
        return path != null && ResourceManager.Mount(path, false, 0, 0, string.Empty);
    }

    /// <summary>The archive's path in the game cache: bulletin/locale/name/fileName.pkg; null when it would leave the cache.</summary>
    public static string? BuildLocalPath(string name, string fileName)
    {
        string root = AppConfigManager.GameCacheHomePath;
        return GameCacheFile.Inside(root, "bulletin", CurLocale, name, fileName + ".pkg");
    }

    /// <summary>The archive's URL on the configuration server.</summary>
    internal static string BuildBulletinUrl(string name, string fileName, string version)
    {
        return AppConfigManager.FixProtocol(CurDomainDyn) + "/GameConfig/" + ProductCode + "/bulletin/" + name + "/" + CurLocale + "/" + fileName + ".pkg?v=" + version;
    }

    /// <summary>Message handler: "name|version|fileName" starts the download.</summary>
    public void UpdateBulletinZip(string param)
    {
        string[] parts = (param ?? string.Empty).Split('|');
        string name = parts.Length > 0 ? parts[0] : string.Empty;
        string version = parts.Length > 1 ? parts[1] : string.Empty;
        string fileName = parts.Length > 2 ? parts[2] : string.Empty;
        StartCoroutine(DoDownloadActivitylistZip(name, version, fileName));
    }

    /// <summary>The download: GET (no locale header), write into the cache, mount, answer, destroy the host.</summary>
    public IEnumerator DoDownloadActivitylistZip(string name, string version, string fileName)
    {
        string url = BuildBulletinUrl(name, fileName, version);
        Logger.Log("[BulletinPkg Start] " + url);
        WebRequest request = CacheArchiveDownload.Get(url, TIMEOUT, false);
        yield return request.SendWebRequest();
        string? error = CacheArchiveDownload.Finish(request, out byte[] data);
        if (error != null)
        {
            OnDownLoadActivityListFailed("[" + name + " Bulletin]" + error, name, fileName);
            yield break;
        }
        string? path = BuildLocalPath(name, fileName);
        if (path == null)
        {
            OnDownLoadActivityListFailed("[" + name + " Bulletin]refused path", name, fileName);
            yield break;
        }
        if (!CacheArchiveDownload.Replace(path, data, out string writeError))
        {
            // What was on disk stays, and is offered again.
            MountPath(name, fileName);
            OnDownLoadActivityListFailed("[" + name + " Bulletin]" + writeError, name, fileName);
            yield break;
        }
        OnDownLoadActivityListSuccess(name, fileName);
    }

    /// <summary>Mounts the archive and answers "true|…", or "false|…" when it does not mount; destroys the host.</summary>
    public void OnDownLoadActivityListSuccess(string name, string fileName)
    {
        End(MountPath(name, fileName), name, fileName);
    }

    /// <summary>Logs the failure, answers "false|…" and destroys the host.</summary>
    public void OnDownLoadActivityListFailed(string errorInfo, string name, string fileName)
    {
        Logger.LogWarning("OnDownLoadActivityFailed: " + errorInfo);
        End(false, name, fileName);
    }

    /// <summary>Message handler: hands the result to <see cref="onMsgFromBulletin"/>.</summary>
    public void OnMsgFromBulletin(string strMsg) => Find()?.Messages.Deliver(strMsg);

    private static void End(bool success, string name, string fileName) => Find()?.Messages.Answer(MESSAGE_NAME, (success ? "true|" : "false|") + name + "|" + fileName);

    protected override void OnDestroy() => Find()?.Messages.Forget(gameObject);

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The bulletin manager's values of one engine host.
    private sealed class State
    {
        public const string DEFAULT_LOCALE = "cn";

        public readonly MessageHost Messages = new();
        public string ChannelCode = AppConfigManager.ChannelCode;
        public string CurDomainDyn = string.Empty;
        public string ProductCode = string.Empty;
        public string CurLocale = DEFAULT_LOCALE;
        public bool SkipLocal;
    }
}

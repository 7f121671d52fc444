using System;
using System.Globalization;
using System.IO;
using System.Net.Http;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// The development file sync: with its switches on, scripts (asset mode) and the main archive's files (file-system
/// mode) are read from local copies under the temporary cache folder, each brought up to date from a development
/// server with a conditional GET before it is read. The server's weak entity tag is the file's size and its
/// modification time in milliseconds, both in hexadecimal; the copy keeps that time as its write time, so an
/// unchanged file is answered 304 and not downloaded again. Development builds only: plain HTTP, no integrity
/// check, and every request blocks the main thread. The state belongs to the engine host (its slot store).
/// </summary>
public static class ResourceDebugHelper
{
    private const string LOG_PREFIX = "[ResourceDebugHelper] ";
    private const string ASSETS_FOLDER = "UserAssets";
    private const string VFS_FOLDER = "UserVFS";
    private const string MAIN_FOLDER = "/main";
    private const string PARTIAL_SUFFIX = ".part";
    private const int DEFAULT_MAX_RETRY = 5;
    private const int REQUEST_TIMEOUT_SECONDS = 100;
    private const long MS_PER_SECOND = 1000;
    private const long MS_PER_THOUSAND_SECONDS = 1000000;

    /// <summary>Attempts per file.</summary>
    public static int MaxRetry
    {
        get => Find()?.m_MaxRetry ?? DEFAULT_MAX_RETRY;
        set => S.m_MaxRetry = value;
    }

    /// <summary>True when scripts are read from the local copies.</summary>
    public static bool DebugAssets => Find()?.m_DebugAssets ?? false;

    /// <summary>True when the local copy folder stands in for the main archive.</summary>
    public static bool DebugVFS => Find()?.m_DebugVFS ?? false;

    /// <summary>"http://" + the development server + "/".</summary>
    public static string Server => Find()?.m_ServerAddress ?? string.Empty;

    /// <summary>The folder that the resource manager mounts as the main archive in the file-system mode.</summary>
    public static string VFSCacheDir
    {
        get
        {
            State? s = Find();
            return (s?.m_CacheDirVFS ?? string.Empty) + "/" + (s?.m_Platform ?? string.Empty) + MAIN_FOLDER;
        }
    }

    internal static string cacheDirAssets => Find()?.m_CacheDirAssets ?? string.Empty;

    internal static string cacheDirVFS => Find()?.m_CacheDirVFS ?? string.Empty;

    internal static string platform => Find()?.m_Platform ?? string.Empty;

    internal static bool sync => Find()?.m_Sync ?? false;

    private static State S => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    /// <summary>
    /// Turns the development modes on (at least one of <paramref name="enableVFS"/> and <paramref name="enableAssets"/>)
    /// with their copy folders under the temporary cache folder; a missing cache folder, or folders that cannot be
    /// made, are logged and leave both modes off.
    /// </summary>
    public static void Initialize(string resDebugServer, bool enableSync, bool enableVFS, bool enableAssets)
    {
        if (!enableVFS && !enableAssets)
        {
            return;
        }
        string cache = Application.temporaryCachePath;
        if (string.IsNullOrEmpty(cache) || !Directory.Exists(cache))
        {
            Logger.LogError(LOG_PREFIX + "The temporary cache folder \"" + cache + "\" does not exist; the development modes stay off");
            return;
        }
        State s = S;
        string platformName = Application.platform switch
        {
            RuntimePlatform.Android => "Android",
            RuntimePlatform.IPhonePlayer => "iOS",
            _ => "PC",
        };
        string assets = Path.Combine(cache, ASSETS_FOLDER);
        string vfs = Path.Combine(cache, VFS_FOLDER);
        try
        {
            CreateDirectory(assets);
            CreateDirectory(vfs);
            CreateDirectory(vfs + "/" + platformName + MAIN_FOLDER + "/");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogException(e);
            return;
        }
        s.m_CacheDirAssets = assets;
        s.m_CacheDirVFS = vfs;
        s.m_Platform = platformName;
        s.m_ServerAddress = ServerAddress(resDebugServer);
        s.m_Sync = enableSync;
        s.m_DebugVFS = enableVFS;
        s.m_DebugAssets = enableAssets;
        ResourceManager.DebugHelper = s;
    }

    /// <summary>
    /// The local copy of the asset <paramref name="path"/>, brought up to date first when the sync is on; null (logged)
    /// for a path that would leave the copy folder.
    /// </summary>
    public static string? SyncAssets(string path)
    {
        string dir = cacheDirAssets;
        string? local = LocalPath(dir, path);
        if (local is not null && sync)
        {
            Sync(path, dir);
        }
        return local;
    }

    /// <summary>
    /// The local copy of the main archive's file <paramref name="path"/>, brought up to date first when the sync is on;
    /// null (logged) for a path that would leave the mounted folder.
    /// </summary>
    public static string? SyncVFS(string path)
    {
        if (LocalPath(VFSCacheDir, path) is null)
        {
            return null;
        }
        string relative = platform + MAIN_FOLDER + "/" + path;
        string dir = cacheDirVFS;
        if (sync)
        {
            Sync(relative, dir);
        }
        return Path.Join(dir, relative);
    }

    /// <summary>
    /// Brings the copy of <paramref name="path"/> in <paramref name="cacheDir"/> up to date from the server, in up to
    /// <see cref="MaxRetry"/> attempts, each failure logged. A download goes to a side file that replaces the copy
    /// only once it is complete. False when every attempt failed (or the path would leave the folder); the copy, if
    /// any, is then the last good one.
    /// </summary>
    public static bool Sync(string path, string cacheDir)
    {
        string? local = LocalPath(cacheDir, path);
        if (local is null)
        {
            return false;
        }
        string url = Server + path;
        int attempts = MaxRetry;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            try
            {
                if (TrySync(url, local))
                {
                    return true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or FormatException
                or OverflowException or ArgumentException or InvalidOperationException)
            {
                Logger.LogException(e);
            }
        }
        return false;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, to the nearest millisecond (a local time is converted first).</summary>
    public static long ToUnixTime(DateTime time) => TimeUtil.ToUnixTime(time);

    /// <summary>The UTC time <paramref name="ms"/> milliseconds after 1970-01-01 UTC.</summary>
    public static DateTime FromUnixTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    /// <summary>
    /// Keeps <paramref name="time"/> (milliseconds) in the file's two times for file systems of one-second precision:
    /// the write time on the whole second below it, the access time on the whole thousand seconds below it plus the
    /// millisecond remainder as seconds.
    /// </summary>
    public static void EncodeFileTime(string file, long time)
    {
        long write = time / MS_PER_SECOND * MS_PER_SECOND;
        long access = time / MS_PER_THOUSAND_SECONDS * MS_PER_THOUSAND_SECONDS + time % MS_PER_SECOND * MS_PER_SECOND;
        File.SetLastWriteTimeUtc(file, FromUnixTime(write));
        File.SetLastAccessTimeUtc(file, FromUnixTime(access));
    }

    /// <summary>The time that <see cref="EncodeFileTime"/> stored, in lowercase hexadecimal.</summary>
    public static string DecodeFileTime(string file)
    {
        long write = ToUnixTime(File.GetLastWriteTimeUtc(file));
        long access = ToUnixTime(File.GetLastAccessTimeUtc(file));
        long time = write + access % MS_PER_THOUSAND_SECONDS / MS_PER_SECOND;
        return time.ToString("x", CultureInfo.InvariantCulture);
    }

    /// <summary>Creates the folder, and its missing parents first.</summary>
    public static void CreateDirectory(string folder) => Directory.CreateDirectory(folder);

    // "http://" + host and port + "/"; an address written with its scheme (the configuration's default is) keeps it.
    private static string ServerAddress(string? server)
    {
        string address = (server ?? string.Empty).Trim();
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return address.TrimEnd('/') + "/";
        }
        return "http://" + address + "/";
    }

    // One conditional GET: true when the copy is current afterwards; false (logged) to try again.
    private static bool TrySync(string url, string local)
    {
        string partial = local + PARTIAL_SUFFIX;
        var handler = new DownloadHandlerFile(partial) { removeFileOnAbort = true };
        using var request = new WebRequest(url, WebRequest.GET, handler) { timeout = REQUEST_TIMEOUT_SECONDS };
        if (File.Exists(local))
        {
            request.SetRequestHeader("If-None-Match", LocalTag(local));
        }
        try
        {
            if (!request.Wait((REQUEST_TIMEOUT_SECONDS + 5) * 1000))
            {
                request.Abort();
                throw new HttpRequestException(LOG_PREFIX + "GET " + url + " timed out");
            }
            long code = request.responseCode;
            if (request.result == WebRequestResult.Success && code == 304)
            {
                return true;
            }
            if (request.result != WebRequestResult.Success || code < 200 || code >= 300)
            {
                throw new HttpRequestException(LOG_PREFIX + "GET " + url + " failed: " + (request.error ?? "status " + code));
            }
            long time = ServerTime(request.GetResponseHeader("ETag"), url);
            handler.Dispose();
            CreateDirectory(Path.GetDirectoryName(local)!);
            LocalFile.MoveReplacing(partial, local);
            // Linux file systems keep the write time to the nanosecond: the server's time fits as it is.
            File.SetLastWriteTimeUtc(local, FromUnixTime(time));
            return true;
        }
        finally
        {
            handler.Dispose();
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }

    // The weak tag of the local copy: W/"<size hex>-<write time ms hex>".
    private static string LocalTag(string local)
    {
        var info = new FileInfo(local);
        return "W/\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-"
            + ToUnixTime(info.LastWriteTimeUtc).ToString("x", CultureInfo.InvariantCulture) + "\"";
    }

    // The time part of the server's tag W/"<size hex>-<time hex>".
    private static long ServerTime(string? tag, string url)
    {
        string[] parts = (tag ?? string.Empty).Split('-');
        if (parts.Length < 2)
        {
            throw new FormatException(LOG_PREFIX + "GET " + url + ": the entity tag \"" + tag + "\" has no time part");
        }
        string hex = parts[1].TrimEnd('"');
        return long.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// <paramref name="path"/> under <paramref name="dir"/> with links resolved, or null (logged) when it is absolute,
    /// leaves the folder or names something other than a regular file.
    /// </summary>
    private static string? LocalPath(string dir, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Logger.LogError(LOG_PREFIX + "Refused an empty path");
            return null;
        }
        string? local = LocalFile.Inside(dir, path, mustExist: false);
        if (local is null)
        {
            Logger.LogError(LOG_PREFIX + "Refused a path outside the copy folder: " + path);
        }
        return local;
    }

    // The switches and folders of one host, handed to the resource manager as its development hooks.
    private sealed class State : IResourceDebugHelper
    {
        public int m_MaxRetry = DEFAULT_MAX_RETRY;
        public string m_CacheDirAssets = string.Empty;
        public string m_CacheDirVFS = string.Empty;
        public string m_Platform = string.Empty;
        public string m_ServerAddress = string.Empty;
        public bool m_DebugVFS;
        public bool m_DebugAssets;
        public bool m_Sync;

        bool IResourceDebugHelper.DebugVFS => m_DebugVFS;

        string IResourceDebugHelper.VFSCacheDir => ResourceDebugHelper.VFSCacheDir;

        void IResourceDebugHelper.SyncVFS(string name) => ResourceDebugHelper.SyncVFS(name);
    }
}

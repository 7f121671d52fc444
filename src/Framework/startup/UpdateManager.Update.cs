/*
 * Brings the local packages and patches up to the manifest for the current content version. The
 * static calls find their shared state in the engine host's slots and pass messages to one hidden
 * host object, whose private handlers start or stop coroutines. An update picks a local or fetched
 * manifest, builds the patch chain, checks what is on disk, waits for the listener's consent,
 * downloads packages and then patches, and publishes the mount list. Results travel through state
 * fields and listener callbacks, because the coroutines return no values. The paths must be set
 * before Initialize, and Initialize must run before UpdaterInitialize and the calls that send
 * messages.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;
using Engine.Net;

namespace Nemora;

// The update itself: the host object, the manifest, the patch chain, the checks of what is on disk, the package and
// patch downloads and the final list; the check for a newer manifest; the optional packages.
public partial class UpdateManager
{
    /// <summary>The result of <see cref="CheckPatches"/>.</summary>
    public delegate void DelegateCheckPatches(bool hasUpdate, string? message);

    internal const string OBJECT_NAME = "UpdateManager";
    internal const int MANIFEST_TIMEOUT = 30;
    /// <summary>
    /// Counted in characters of the decoded body, not in bytes.
    /// </summary>
    internal const int MAX_ERROR_BODY = 1024;

    private const string LOG_PREFIX = "[UpdateManager] ";
    /// <summary>
    /// The caller appends the query value: the content version for an update, the current Unix time
    /// for a check.
    /// </summary>
    private const string PATCHES_JSON = "/Patches.json?v=";

    /// <summary>Base URL of "Patches.json".</summary>
    public static string? PatchesUrl
    {
        get => FindUpdate()?.PatchesUrl;
        set => RequireUpdate().PatchesUrl = value;
    }

    /// <summary>Base URLs of every mirror, for package downloads.</summary>
    public static string[]? Domains
    {
        get => FindUpdate()?.Domains;
        set => RequireUpdate().Domains = value;
    }

    /// <summary>Receives the result of <see cref="CheckPatches"/>.</summary>
    public static DelegateCheckPatches? CheckPatchesDelegate
    {
        get => FindUpdate()?.CheckPatchesDelegate;
        set => RequireUpdate().CheckPatchesDelegate = value;
    }

    /// <summary>Seconds allowed for the request of <see cref="CheckPatches"/>.</summary>
    public static int CheckPatchesTimeout
    {
        get => FindUpdate()?.CheckPatchesTimeout ?? UpdateState.DEFAULT_CHECK_TIMEOUT;
        set => RequireUpdate().CheckPatchesTimeout = value;
    }

    /// <summary>Every package and patch file of the last successful update, in mount order.</summary>
    public static List<ResPkg> respkgs => RequireUpdate().ResPkgs;

    /// <summary>The manifest's base: <see cref="PatchesUrl"/> + the resource folder.</summary>
    public static string GetPatchesJsonUrl() => PatchesUrl + GetResDir();

    /// <summary>The host object, or null.</summary>
    internal static GameObject? HostObject => FindUpdate()?.Host is { IsDestroyed: false } host ? host : null;

    /// <summary>The cache record loaded by <see cref="Initialize"/>.</summary>
    internal static UpdateCacheDataConfig? CacheData => FindUpdate()?.Data;

    /// <summary>
    /// Creates the packages and patches folders, loads the cache record and creates the host object "UpdateManager"
    /// under the persistent root with the package updater. The boot calls it once, after the paths are set.
    /// </summary>
    public static void Initialize()
    {
        SafeCreateFolder(PackagesPath);
        SafeCreateFolder(PatchesPath);
        UpdateState state = RequireUpdate();
        state.Data = UpdateCacheDataConfig.Load();
        var host = new GameObject(OBJECT_NAME);
        host.AddComponent<UpdateManager>();
        DontDestroyOnLoadRoot.Add(host);
        state.PackageUpdater = host.AddComponent<PackageUpdater>();
        // Registered last: until this is set, HostObject is null and a message is logged as an
        // error instead of being sent.
        state.Host = host;
    }

    /// <summary>Forgets the cache record and the check delegate and destroys the host object (which stops everything).</summary>
    public static void Deinitialize()
    {
        if (FindUpdate() is not { } state)
        {
            return;
        }
        state.Data = null;
        state.CheckPatchesDelegate = null;
        if (state.Host is { IsDestroyed: false } host)
        {
            // Ends the coroutines and downloads right here; OnDestroy releases the transfer again,
            // which does nothing the second time because ReleaseTransfer clears what it disposed.
            host.GetComponent<UpdateManager>()?.ForceStop();
            Destroy(host);
        }
        state.Host = null;
    }

    /// <summary>Hands the package mirrors, the content version and the listener to the package updater.</summary>
    public static void UpdaterInitialize()
    {
        // The mirrors are a snapshot, so Domains, ResPath, Locale, CDNVersion and the listener
        // must be set first; a later change to Domains needs another call. With ResPath "/res/",
        // version "1.2" and Locale "en", a domain D becomes D + "/res/1.2/en".
        string[] domains = Domains ?? Array.Empty<string>();
        var mirrors = new string[domains.Length];
        for (int i = 0; i < domains.Length; i++)
        {
            mirrors[i] = domains[i] + GetResDir();
        }
        FindUpdate()?.PackageUpdater?.Initialize(mirrors, CDNVersion ?? string.Empty, UpdateListener);
    }

    public static void StartUpdate() => SendToHost("OnStartUpdate");

    public static void Reset() => SendToHost("OnReset");

    public static void StopUpdate() => SendToHost("OnStopUpdate");

    public static void CheckPatches() => SendToHost("OnCheckPatches");

    /// <summary>0 when the package is unknown or its finished file is there; otherwise the KiB still to fetch, at least 1.</summary>
    public static int NeedDownloadPackage(string packageName)
    {
        if (GetPackageInfo(packageName) is not { } pkg || !PackageUpdater.NeedDownload(pkg))
        {
            return 0;
        }
        // With 5,000,000 bytes in total and 1,000,000 fetched, 4,000,000 / 1024 gives 3906. With
        // 500 bytes left the division gives 0, which is raised to 1 so that 0 keeps meaning
        // "nothing to fetch".
        long kib = (pkg.Size - SegmentedDownloader.GetDownloadedSize(pkg.Path)) / 1024;
        return (int)Math.Max(1, kib);
    }

    /// <summary>Queues the manifest's package of that name when it needs a download.</summary>
    public static bool DownloadPackage(string pkgName) => DownloadPackage(GetPackageInfo(pkgName));

    /// <summary>Queues the package when it is the manifest's and needs a download.</summary>
    public static bool DownloadPackage(Package? pkg)
    {
        // Membership is decided by name alone, so another Package instance with a manifest name
        // passes. Without a manifest, or before Initialize has created the updater, the answer is
        // false.
        if (pkg == null || GetPackageInfo(pkg.Name) == null || !PackageUpdater.NeedDownload(pkg) || FindUpdate()?.PackageUpdater is not { } updater)
        {
            return false;
        }
        updater.AddDownLoadTask(pkg);
        return true;
    }

    /// <summary>
    /// The message must equal the name of a private handler below; renaming a handler without its
    /// string breaks the call, and the compiler does not notice.
    /// </summary>
    private static void SendToHost(string message)
    {
        if (HostObject is not { } host)
        {
            Logger.LogError(LOG_PREFIX + message + " before Initialize");
            return;
        }
        host.SendMessage(message);
    }

    /// <summary>
    /// The previous run is stopped first, because two sequences would share the patch list, the
    /// open stream and the current request.
    /// </summary>
    private void OnStartUpdate()
    {
        ForceStop();
        UpdateListener?.OnCheckPatches();
        StartCoroutine(UpdateSequence());
    }

    /// <summary>
    /// Only clears; it starts no new update. With the local version at 0, the next BuildPatchList
    /// chooses full archives and overwrites the first-download version. Package files stay, and
    /// UpdateSequence creates the patches folder again.
    /// </summary>
    private void OnReset()
    {
        ForceStop();
        UpdateCacheDataConfig data = Data();
        data.LocalResVersion = 0;
        data.Save();
        SafeDeleteFolder(PatchesPath);
    }

    /// <summary>
    /// A partial ".tmp" file stays on disk, so a later update resumes from its length.
    /// </summary>
    private void OnStopUpdate()
    {
        ForceStop();
        UpdateListener?.OnUpdateStop();
    }

    /// <summary>
    /// The check runs on the same host as the update, so a start, reset or stop in the meantime
    /// ends it without calling the delegate.
    /// </summary>
    private void OnCheckPatches() => StartCoroutine(CheckSequence());

    // Stops the sequences of this host, the package downloads and the transfer in progress.
    internal void ForceStop()
    {
        // The coroutines stop before the transfer is released, so none of them resumes with a
        // disposed request or a closed stream.
        StopAllCoroutines();
        GetComponent<PackageUpdater>()?.ForceStop();
        ReleaseTransfer();
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        ReleaseTransfer();
        // Clears the registration only if it is still this object's, so a host registered since
        // then is kept.
        if (FindUpdate() is { } state && ReferenceEquals(state.Host, gameObject))
        {
            state.Host = null;
        }
    }

    /// <summary>
    /// Loads the record on first need and then hands out the same instance, so a version changed in
    /// one step is seen by the next.
    /// </summary>
    private static UpdateCacheDataConfig Data()
    {
        UpdateState state = RequireUpdate();
        return state.Data ??= UpdateCacheDataConfig.Load();
    }

    private static IEnumerator UpdateSequence()
    {
        UpdateState state = RequireUpdate();
        // Until a manifest is chosen again, GetPackageInfo finds nothing and CheckPatches answers
        // "not started".
        PatchConfig = null;
        UpdateCacheDataConfig data = Data();
        if (data.LastAppVersion == Application.version)
        {
            SafeCreateFolder(PackagesPath);
            SafeCreateFolder(PatchesPath);
        }
        else
        {
            // Another application version: nothing of the old one is kept.
            SafeDeleteFolder(HomePath);
            SafeCreateFolder(PackagesPath);
            SafeCreateFolder(PatchesPath);
            data.LastAppVersion = Application.version;
            // The version numbers describe the files just deleted, so they are reset with them; 0
            // leads BuildPatchList to full archives.
            data.LocalResVersion = 0;
            data.MaxResVersionFirstDownload = 0;
            data.Save();
        }
        UpdateListener?.OnUpdateLocalResVersion(data.LocalResVersion);

        // The local copy serves only if it was recorded for exactly this content version.
        // FetchManifest records a missing version as an empty string, which fails the first test,
        // so such a manifest is fetched anew. A copy that cannot be read or parsed also leads to
        // the fetch.
        if (!string.IsNullOrEmpty(data.PatchesResVersion) && data.PatchesResVersion == CDNVersion && File.Exists(PatchesJsonPath))
        {
            PatchConfig = ReadLocalManifest();
        }
        if (PatchConfig == null)
        {
            yield return FetchManifest();
        }
        if (PatchConfig is not { } config)
        {
            UpdateListener?.OnCheckPatchesError(state.PatchesError);
            yield break;
        }

        // A gap in the chain is answered once by starting from nothing. With first version 2,
        // newest 5 and patch 4 missing, the folder is emptied and the second attempt asks only for
        // the full archives of version 5. If that fails too, the update ends.
        if (!BuildPatchList(config))
        {
            SafeDeleteFolder(PatchesPath);
            SafeCreateFolder(PatchesPath);
            data.LocalResVersion = 0;
            data.MaxResVersionFirstDownload = 0;
            data.Save();
            UpdateListener?.OnUpdateLocalResVersion(0);
            if (!BuildPatchList(config))
            {
                UpdateListener?.OnCheckPatchesError(state.PatchesError);
                yield break;
            }
        }
        state.PatchesError = null;
        if (config.Packages.Count == 0 && state.PatchList.Count == 0)
        {
            UpdateListener?.OnNoPatch();
            yield break;
        }

        List<Package> packages = PackageUpdater.BuildNeedDownloadList(config.Packages);
        long packageBytes = PackageUpdater.GetNeedDownloadSize(packages);
        var download = new List<Patch>();
        long patchBytes = 0;
        foreach (Patch patch in state.PatchList)
        {
            patch.IsNew = false;
            // The length is compared first because it is cheap; the whole file is read for its CRC
            // only when the length fits.
            if (File.Exists(patch.Path) && new FileInfo(patch.Path).Length == patch.Size)
            {
                yield return GenCrc(patch);
                patch.IsNew = patch.CurCrc != patch.Crc;
            }
            else
            {
                patch.IsNew = true;
            }
            if (patch.IsNew)
            {
                download.Add(patch);
                var temp = new FileInfo(patch.Path + LocalFile.TEMP_SUFFIX);
                // A partial file reduces the size shown to the player: 400 bytes of a 1000-byte
                // patch leave 600. A longer one counts as the full 1000, since the download
                // deletes it and starts over.
                patchBytes += temp.Exists && temp.Length < patch.Size ? patch.Size - temp.Length : patch.Size;
            }
            else
            {
                RaiseLocalVersion(patch);
            }
        }

        // The listener is asked even when both sizes are 0. A null answer, or no listener,
        // continues at once; otherwise the sequence waits on the returned object.
        if (UpdateListener?.OnShouldStartDownload(packageBytes, patchBytes) is { } confirm)
        {
            yield return confirm;
        }

        if (packages.Count > 0 && state.PackageUpdater is { } updater)
        {
            UpdateListener?.OnPkgStartUpdate();
            updater.AddDownLoadTask(packages);
            // Yields before the first look at isDone, so the updater gets at least one frame after
            // queuing. The loop has no time limit; apart from isDone, a stop of the coroutine ends
            // it.
            do
            {
                yield return null;
            }
            while (!updater.isDone);
            UpdateListener?.OnPkgCompleteUpdate();
        }

        // One patch at a time, in chain order. The first that is not verified ends the update
        // without the success callback; files already in place are recognised by size and CRC at
        // the next start.
        foreach (Patch patch in download)
        {
            yield return DownloadPatch(patch);
            if (!patch.Ready)
            {
                yield break;
            }
            RaiseLocalVersion(patch);
        }

        state.ResPkgs.Clear();
        foreach (Package pkg in config.Packages)
        {
            // A package with a nonzero Auto is listed without a further check; an optional one
            // only when nothing of it is left to download. Packages come before patches, which
            // gives the mount order.
            if (pkg.Auto != 0 || NeedDownloadPackage(pkg.Name) == 0)
            {
                state.ResPkgs.Add(pkg);
            }
        }
        state.ResPkgs.AddRange(state.PatchList);
        // The listener receives the stored list itself, which the next successful update clears
        // and refills; copy it to keep it longer.
        UpdateListener?.OnPatchUpdateSuccess(state.ResPkgs);
    }

    /// <summary>
    /// Input and access errors become null, which the caller treats like a missing manifest.
    /// </summary>
    private static PatchesConfig? ReadLocalManifest()
    {
        try
        {
            return PatchesConfig.FromJSON(File.ReadAllText(PatchesJsonPath!, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Success shows as PatchConfig being set, failure as PatchesError being set; the caller reads
    /// these after the coroutine ends.
    /// </summary>
    private static IEnumerator FetchManifest()
    {
        UpdateState state = RequireUpdate();
        state.PatchesError = null;
        string url = GetPatchesJsonUrl() + PATCHES_JSON + CDNVersion;
        Logger.Log(LOG_PREFIX + url);
        WebRequest request = WebRequest.Get(url);
        WebRequestUtil.BasicSetup(request);
        request.timeout = MANIFEST_TIMEOUT;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            state.PatchesError = RequestError(request, url);
            Logger.LogWarning(LOG_PREFIX + "GET Error " + state.PatchesError);
        }
        else
        {
            string body = request.text ?? string.Empty;
            if (PatchesConfig.FromJSON(body) is { } config)
            {
                // Set before the file is written, so a full or locked disk does not fail the
                // update.
                PatchConfig = config;
                try
                {
                    File.WriteAllText(PatchesJsonPath!, body, new UTF8Encoding(false));
                    UpdateCacheDataConfig data = Data();
                    // Recorded after the write, so a failed write does not label an older file
                    // with the new version.
                    data.PatchesResVersion = CDNVersion ?? string.Empty;
                    data.Save();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The manifest in memory serves this update; the next one fetches it again.
                    Logger.LogException(e);
                }
            }
            else
            {
                state.PatchesError = ParseError(body);
            }
        }
        // The body and the error text were copied into strings above, so nothing below needs the
        // request.
        request.Dispose();
        if (state.PatchesError != null)
        {
            ExceptionCollection report = CollectionManager.ExceptionCollection;
            report.ErrorUrl = url;
            report.ErrorCode = ExceptionErrorCodes.patches;
            report.ErrorInfo = state.PatchesError;
            report.Report();
        }
    }

    private static string RequestError(WebRequest request, string url) =>
        "RequestError:" + request.responseCode.ToString(CultureInfo.InvariantCulture) + " " + url + " " + request.error;

    // An error page would otherwise fill the dialog and the report.
    private static string ParseError(string body) => "JsonParseError:" + (body.Length > MAX_ERROR_BODY ? body[..MAX_ERROR_BODY] : body);

    /// <summary>
    /// Builds the chain: per type the full archive of the first downloaded version, then every incremental patch up
    /// to the newest. Fails when any type misses a file (a gap in one type would otherwise cut it short unnoticed).
    /// </summary>
    internal static bool BuildPatchList(PatchesConfig config)
    {
        UpdateState state = RequireUpdate();
        UpdateCacheDataConfig data = Data();
        state.PatchesError = null;
        // On a false result the list may hold part of a chain, so callers must not use it; each
        // call starts it empty.
        state.PatchList.Clear();
        int max = config.MaxVersion;
        int local = data.LocalResVersion;
        UpdateListener?.OnUpdateMaxResVersion(max);
        Logger.Log(LOG_PREFIX + "local res version:" + local.ToString(CultureInfo.InvariantCulture) + " max version:" + max.ToString(CultureInfo.InvariantCulture));
        bool ok = true;
        if (local == 0)
        {
            // A newest version of 0 means there are no patches: the list stays empty and the
            // result is true.
            if (max != 0)
            {
                // Remembers which full archive this installation starts from, so later updates add
                // increments to it instead of fetching a newer full archive.
                data.MaxResVersionFirstDownload = max;
                data.Save();
                foreach (string type in config.PatchTypes)
                {
                    // The operator does not short-circuit, so every type is still tried and logged
                    // after one has failed.
                    ok &= AddFull(config, type, max);
                }
            }
        }
        else
        {
            // With first version 5 and newest 7, type "hd" needs hd_0_5.pkg, hd_6.pkg and
            // hd_7.pkg. The local version only selects this branch; which of the files are
            // downloaded is decided later by the check on disk.
            int first = data.MaxResVersionFirstDownload;
            foreach (string type in config.PatchTypes)
            {
                if (!AddFull(config, type, first))
                {
                    ok = false;
                    continue;
                }
                // Runs zero times when the first version is also the newest.
                for (int v = first + 1; v <= max; v++)
                {
                    string name = Prefix(type) + v.ToString(CultureInfo.InvariantCulture) + ".pkg";
                    if (config.FindPatchByName(name) is not { } patch)
                    {
                        state.PatchesError = "BuildPatchListError:" + name + " not found";
                        Logger.LogError(LOG_PREFIX + state.PatchesError);
                        ok = false;
                        // Later increments of this type are useless after a gap; the other types
                        // are still walked.
                        break;
                    }
                    state.PatchList.Add(patch);
                    Logger.Log(LOG_PREFIX + "add patch:" + name);
                }
            }
        }
        Logger.Log(LOG_PREFIX + "patches count:" + state.PatchList.Count.ToString(CultureInfo.InvariantCulture));
        return ok;
    }

    private static bool AddFull(PatchesConfig config, string type, int version)
    {
        // The "0_" marks a full archive: version 7 gives "0_7.pkg" for the empty type and
        // "hd_0_7.pkg" for "hd".
        string name = Prefix(type) + "0_" + version.ToString(CultureInfo.InvariantCulture) + ".pkg";
        if (config.FindPatchByName(name) is not { } patch)
        {
            Logger.Log(LOG_PREFIX + "fail to find patch:" + name);
            return false;
        }
        RequireUpdate().PatchList.Add(patch);
        Logger.Log(LOG_PREFIX + "add patch:" + name);
        return true;
    }

    /// <summary>
    /// The empty type gets no underscore, so its names start with the number.
    /// </summary>
    private static string Prefix(string type) => type.Length == 0 ? string.Empty : type + "_";

    /// <summary>
    /// Call only for a verified patch. The value never goes down here, so the older files of a
    /// second type leave it unchanged, and saving per patch keeps the progress of an interrupted
    /// update.
    /// </summary>
    private static void RaiseLocalVersion(Patch patch)
    {
        UpdateCacheDataConfig data = Data();
        if (patch.Version > data.LocalResVersion)
        {
            data.LocalResVersion = patch.Version;
            data.Save();
            UpdateListener?.OnUpdateLocalResVersion(patch.Version);
        }
    }

    private static IEnumerator CheckSequence()
    {
        // Kept in a local so that the caller who asked gets the answer, even if the property
        // changes during the request.
        DelegateCheckPatches? answer = CheckPatchesDelegate;
        if (answer == null)
        {
            yield break;
        }
        if (PatchConfig is not { } current)
        {
            answer(false, "UpdateManager not started");
            yield break;
        }
        // The time makes the URL differ from the update's, so an answer cached under the content
        // version is not reused.
        string url = GetPatchesJsonUrl() + PATCHES_JSON + TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture);
        WebRequest request = WebRequest.Get(url);
        WebRequestUtil.BasicSetup(request);
        request.timeout = CheckPatchesTimeout;
        yield return request.SendWebRequest();
        bool hasUpdate = false;
        string? message;
        if (request.result != WebRequestResult.Success)
        {
            message = RequestError(request, url);
        }
        else
        {
            string body = request.text ?? string.Empty;
            if (PatchesConfig.FromJSON(body) is not { } remote)
            {
                message = ParseError(body);
            }
            else if (remote.MaxVersion == current.MaxVersion)
            {
                message = "MaxVersion same:" + remote.MaxVersion.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                // Any difference counts, including a lower remote version. The manifest in use is
                // not replaced; only a new update does that.
                hasUpdate = true;
                message = null;
            }
        }
        // Released before the callback, so an exception in the delegate cannot leave the request
        // open.
        request.Dispose();
        answer(hasUpdate, message);
    }

    /// <summary>
    /// An existing folder is fine, and an empty path is skipped. A failure is only logged, so a
    /// later file operation is the first to notice a missing folder.
    /// </summary>
    private static void SafeCreateFolder(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>
    /// A failure can leave part of the folder behind; patch files that remain are still checked by
    /// size and CRC before use.
    /// </summary>
    private static void SafeDeleteFolder(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
        {
            return;
        }
        try
        {
            Directory.Delete(path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>
    /// For writes and running sequences, which need an engine host; FindUpdate serves reads that
    /// must also work without one and then give null.
    /// </summary>
    private static UpdateState RequireUpdate() => HostSlots.Require().Get<UpdateState>();

    private static UpdateState? FindUpdate() => HostSlots.Current is { } slots && slots.TryGet(out UpdateState? state) ? state : null;

    // The update's state of one engine host, beside the paths of the patch download.
    private sealed class UpdateState
    {
        public const int DEFAULT_CHECK_TIMEOUT = 10;

        public GameObject? Host;
        public PackageUpdater? PackageUpdater;
        public UpdateCacheDataConfig? Data;
        /// <summary>
        /// Shared by FetchManifest and BuildPatchList; both clear it when they begin.
        /// </summary>
        public string? PatchesError;
        public string? PatchesUrl;
        public string[]? Domains;
        public DelegateCheckPatches? CheckPatchesDelegate;
        public int CheckPatchesTimeout = DEFAULT_CHECK_TIMEOUT;
        /// <summary>
        /// Grouped by type; within a type the full archive comes first, then the increments in
        /// ascending order.
        /// </summary>
        public readonly List<Patch> PatchList = new();
        public readonly List<ResPkg> ResPkgs = new();
    }
}

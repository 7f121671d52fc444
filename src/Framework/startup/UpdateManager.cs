using System;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>The resource updater: static state and calls, with a hidden host object for its sequences.</summary>
public partial class UpdateManager : GameBehaviour
{
    /// <summary>The current manifest, or null (set by the update when it has read one).</summary>
    internal static PatchesConfig? PatchConfig
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.PatchConfig : null;
        set => HostSlots.Require().Get<State>().PatchConfig = value;
    }

    /// <summary>Below this many bytes per second a speed report counts as slow.</summary>
    public const long LOW_SPEED_LIMIT = 10240;

    /// <summary>Consecutive slow reports that make one low-speed error.</summary>
    public const int LOW_SPEED_COUNT = 10;

    private const int CRC_BUFFER_SIZE = 1024 * 1024;
    private const long CRC_SLICE_MILLISECONDS = 20;

    /// <summary>The updater's home folder (wiped when the application version changes).</summary>
    public static string? HomePath
    {
        get => Read()?.HomePath;
        set => HostSlots.Require().Get<State>().HomePath = value;
    }

    /// <summary>Folder of the patch files of this application version and locale, ending in "/".</summary>
    public static string? PatchesPath
    {
        get => Read()?.PatchesPath;
        set => HostSlots.Require().Get<State>().PatchesPath = value;
    }

    /// <summary>Folder of the package files, ending in "/".</summary>
    public static string? PackagesPath
    {
        get => Read()?.PackagesPath;
        set => HostSlots.Require().Get<State>().PackagesPath = value;
    }

    /// <summary>The local copy of "Patches.json".</summary>
    public static string? PatchesJsonPath
    {
        get => Read()?.PatchesJsonPath;
        set => HostSlots.Require().Get<State>().PatchesJsonPath = value;
    }

    /// <summary>The file of the cache record <see cref="UpdateCacheDataConfig"/>.</summary>
    public static string? CacheJsonPath
    {
        get => Read()?.CacheJsonPath;
        set => HostSlots.Require().Get<State>().CacheJsonPath = value;
    }

    /// <summary>The content version: the "?v=" value of every patch request.</summary>
    public static string? CDNVersion
    {
        get => Read()?.CDNVersion;
        set => HostSlots.Require().Get<State>().CDNVersion = value;
    }

    /// <summary>Base URL of the mirror that serves patch files.</summary>
    public static string? ResCDNUrl
    {
        get => Read()?.ResCDNUrl;
        set => HostSlots.Require().Get<State>().ResCDNUrl = value;
    }

    /// <summary>Resource path on the servers, put before the application version.</summary>
    public static string? ResPath
    {
        get => Read()?.ResPath;
        set => HostSlots.Require().Get<State>().ResPath = value;
    }

    /// <summary>The patch locale of the resource folder on the servers.</summary>
    public static string? Locale
    {
        get => Read()?.Locale;
        set => HostSlots.Require().Get<State>().Locale = value;
    }

    /// <summary>Receives every callback of the updater.</summary>
    public static IUpdateListener? UpdateListener
    {
        get => Read()?.UpdateListener;
        set => HostSlots.Require().Get<State>().UpdateListener = value;
    }

    /// <summary>The resource folder on the servers: <see cref="ResPath"/> + application version + "/" + <see cref="Locale"/>.</summary>
    public static string GetResDir() => ResPath + Application.version + "/" + Locale;

    /// <summary>The base of every patch file's URL.</summary>
    public static string GetResUrl() => ResCDNUrl + GetResDir();

    /// <summary>The ranged request in progress, which a stop disposes.</summary>
    internal static WebRequest? m_CurrentDownload
    {
        get => Read()?.CurrentDownload;
        set => HostSlots.Require().Get<State>().CurrentDownload = value;
    }

    /// <summary>The open file of a download or a CRC read, which a stop closes.</summary>
    internal static Stream? m_CurrentStream
    {
        get => Read()?.CurrentStream;
        set => HostSlots.Require().Get<State>().CurrentStream = value;
    }

    /// <summary>Disposes the running request and closes the open file (what a stop must release).</summary>
    internal static void ReleaseTransfer()
    {
        State? state = Read();
        if (state == null)
        {
            return;
        }
        state.CurrentDownload?.Dispose();
        state.CurrentDownload = null;
        state.CurrentStream?.Dispose();
        state.CurrentStream = null;
    }

    /// <summary>A sequence that calls <paramref name="action"/> once per frame until it is stopped.</summary>
    public static IEnumerator Updater(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (true)
        {
            action();
            yield return null;
        }
    }

    /// <summary>
    /// One download pass of <paramref name="patch"/>: its length, ranged appends to <c>Path + ".tmp"</c> with
    /// resume, the move into place and the CRC check. Afterwards <see cref="Patch.Ready"/> says whether the file is
    /// in place and verified. Network failures are retried every second without limit; the listener gives up.
    /// </summary>
    public static IEnumerator DownloadPatch(Patch patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        patch.Ready = false;
        string url = GetResUrl() + "/" + patch.Name + "?v=" + CDNVersion;
        UpdateListener?.OnPatchDownloadStart(patch.Name, url);
        if (!File.Exists(patch.Path))
        {
            var pass = new PassEnd();
            yield return Download(patch, url, pass);
            if (pass.Ended)
            {
                yield break;
            }
        }
        yield return GenCrc(patch);
        string crc = patch.CurCrc.ToString(CultureInfo.InvariantCulture);
        if (patch.CurCrc == patch.Crc)
        {
            Logger.Log("[UpdateManager] patch crc:" + crc + " " + patch.Name);
            UpdateListener?.OnPatchCrcFinish(patch.Name);
            patch.Ready = true;
        }
        else
        {
            Logger.LogWarning("[UpdateManager] patch crc mismatch:" + crc + " expected:" + patch.Crc.ToString(CultureInfo.InvariantCulture) + " " + patch.Name);
            TryDeleteFile(patch.Path);
            UpdateListener?.OnPatchCrcInvalid(patch.Name, patch.CurCrc);
        }
    }

    // Steps 3 to 8 of a pass: length, ranged appends, the move into place.
    private static IEnumerator Download(Patch patch, string url, PassEnd pass)
    {
        var head = new HeadRequestHandler(url);
        yield return head;
        string? lengthText = head.ContentLength;
        head.www.Dispose();
        if (lengthText == null)
        {
            pass.Ended = true;
            UpdateListener?.OnPatchDownloadError(patch.Name, true, UpdateError.NetworkError, "Failed to get Content-Length " + url);
            yield break;
        }
        if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long contentLength))
        {
            contentLength = 0;
        }
        if (contentLength != patch.Size)
        {
            pass.Ended = true;
            UpdateListener?.OnPatchDownloadError(patch.Name, true, UpdateError.NetworkError, "Content-Length != patch.Size " + contentLength.ToString(CultureInfo.InvariantCulture) + " " + url);
            yield break;
        }
        Logger.Log("[UpdateManager] patch size:" + contentLength.ToString(CultureInfo.InvariantCulture) + " " + patch.Name);

        string tmp = patch.Path + LocalFile.TEMP_SUFFIX;
        var transfer = new PatchTransfer(patch.Name, url, contentLength) { Listener = UpdateListener };
        FileStream stream;
        try
        {
            var info = new FileInfo(tmp);
            if (info.Exists && info.Length > contentLength)
            {
                // Longer than the file can be (a server once sent more than asked): it can never be moved into place.
                Logger.LogWarning("[UpdateManager] " + tmp + " is longer than the patch, starting over");
                info.Delete();
                info.Refresh();
            }
            if (info.Exists)
            {
                transfer.StartBytes = info.Length;
                UpdateListener?.OnPatchDownloadFromBreakPoint(patch.Name, transfer.StartBytes);
            }
            stream = new FileStream(tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
            if (stream.CanSeek)
            {
                stream.Seek(0, SeekOrigin.End);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            pass.Ended = true;
            UpdateListener?.OnPatchDownloadError(patch.Name, true, UpdateError.FileWriteError, e.Message);
            yield break;
        }
        m_CurrentStream = stream;

        while (transfer.StartBytes < contentLength)
        {
            long requestStart = transfer.StartBytes;
            string? answerError = null;
            bool firstBlock = true;
            var handler = new PatchDownloadHandler(transfer.Buffer);
            var request = new WebRequest(url, WebRequest.GET, handler);
            WebRequestUtil.BasicSetup(request);
            request.SetRequestHeader("Range", "bytes=" + requestStart.ToString(CultureInfo.InvariantCulture) + "-");
            request.SetRequestHeader("Accept-Encoding", string.Empty);
            handler.ReceiveDataAction = (data, length) =>
            {
                if (firstBlock)
                {
                    firstBlock = false;
                    answerError = CheckRangedAnswer(request, requestStart, stream, transfer);
                    if (answerError != null)
                    {
                        return false;
                    }
                }
                try
                {
                    stream.Write(data, 0, length);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    UpdateListener?.OnPatchDownloadError(patch.Name, true, UpdateError.FileWriteError, e.Message);
                    return false;
                }
                UpdateListener?.OnPatchReceiveData(patch.Name, length);
                transfer.StartBytes += length;
                transfer.DownloadedSize += length;
                return true;
            };
            m_CurrentDownload = request;
            IEnumerator watch = Updater(transfer.WatchStep);
            request.SendWebRequest();
            while (true)
            {
                yield return null;
                watch.MoveNext();
                if (request.isDone)
                {
                    break;
                }
            }
            bool failed = request.result != WebRequestResult.Success;
            string text = request.responseCode.ToString(CultureInfo.InvariantCulture) + " " + url + " " + (answerError ?? request.error);
            m_CurrentDownload = null;
            request.Dispose();
            if (failed)
            {
                Logger.LogWarning("[UpdateManager] GET Error " + text);
                UpdateListener?.OnPatchDownloadError(patch.Name, false, UpdateError.NetworkError, text);
                yield return new WaitForSeconds(1f);
            }
        }

        CloseStream(stream);
        if (transfer.StartBytes == contentLength)
        {
            try
            {
                LocalFile.MoveReplacing(tmp, patch.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogException(e);
                yield break;
            }
            UpdateListener?.OnPatchDownloadFinish(patch.Name, patch.Size);
        }
    }

    // A ranged answer is checked at its first block: a 200 to a resume is the whole file, so the temporary file
    // starts over; a 206 must start where we asked. Gives the error text that stops the transfer, or null.
    private static string? CheckRangedAnswer(WebRequest request, long requestStart, FileStream stream, PatchTransfer transfer)
    {
        long code = request.responseCode;
        if (code == 200)
        {
            if (requestStart > 0)
            {
                Logger.LogWarning("[UpdateManager] the server ignored the range, downloading again from the start: " + request.url);
                stream.SetLength(0);
                transfer.StartBytes = 0;
            }
            return null;
        }
        if (code == 206)
        {
            string expected = "bytes " + requestStart.ToString(CultureInfo.InvariantCulture) + "-";
            string? range = request.GetResponseHeader("Content-Range");
            return range != null && range.StartsWith(expected, StringComparison.Ordinal)
                ? null
                : "Content-Range " + (range ?? "(none)") + " does not start at " + requestStart.ToString(CultureInfo.InvariantCulture);
        }
        return "unexpected status for a ranged request";
    }

    private static void CloseStream(Stream stream)
    {
        stream.Dispose();
        State? state = Read();
        if (state != null && ReferenceEquals(state.CurrentStream, stream))
        {
            state.CurrentStream = null;
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    private sealed class PassEnd
    {
        public bool Ended;
    }

    /// <summary>
    /// Reads the file at <paramref name="patch"/>'s path in 1 MiB blocks into <see cref="Patch.CurCrc"/> (0 without
    /// a file), waiting for the next frame whenever a slice took 20 ms or more.
    /// </summary>
    public static IEnumerator GenCrc(Patch patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        patch.CurCrc = 0;
        if (!File.Exists(patch.Path))
        {
            yield break;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(patch.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            yield break;
        }
        m_CurrentStream = stream;
        var crc = new CRC32();
        byte[] buffer = new byte[CRC_BUFFER_SIZE];
        var watch = Stopwatch.StartNew();
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, 0, buffer.Length);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A read error leaves CurCrc at 0, which no manifest CRC check passes.
                Logger.LogException(e);
                CloseStream(stream);
                yield break;
            }
            if (n <= 0)
            {
                break;
            }
            crc.Update(buffer, n);
            if (watch.ElapsedMilliseconds >= CRC_SLICE_MILLISECONDS)
            {
                yield return null;
                watch.Restart();
            }
        }
        CloseStream(stream);
        patch.CurCrc = crc.Final();
    }

    /// <summary>The first package of the current manifest named <paramref name="pkgName"/>; null without a manifest or such a package.</summary>
    public static Package? GetPackageInfo(string pkgName)
    {
        PatchesConfig? config = PatchConfig;
        if (config == null)
        {
            return null;
        }
        foreach (Package package in config.Packages)
        {
            if (string.Equals(package.Name, pkgName, StringComparison.Ordinal))
            {
                return package;
            }
        }
        return null;
    }

    // The updater's paths and the manifest in use, kept in the engine host's slot store.
    private static State? Read() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private sealed class State
    {
        public PatchesConfig? PatchConfig;
        public string? HomePath;
        public string? PatchesPath;
        public string? PackagesPath;
        public string? PatchesJsonPath;
        public string? CacheJsonPath;
        public string? CDNVersion;
        public string? ResCDNUrl;
        public string? ResPath;
        public string? Locale;
        public IUpdateListener? UpdateListener;
        public WebRequest? CurrentDownload;
        public Stream? CurrentStream;
    }
}

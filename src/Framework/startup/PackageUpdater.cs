using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;

namespace Nemora;

/// <summary>
/// Downloads packages one after another, each with its own <see cref="SegmentedDownloader"/> over every content
/// mirror, and reports them with one progress figure summed over the downloads. Also the rules of whether a package
/// needs a download and how many bytes are missing. A component of the updater's host object; main thread only.
/// </summary>
public sealed class PackageUpdater : GameBehaviour, SegmentedDownloader.IListener
{
    /// <summary>The name under which the summed progress is reported.</summary>
    public static readonly string BASE_NAME = "main.pkg";

    internal const uint CONCURRENCY = 10;
    internal const string LOADER_NAME = "PackageLoader";

    private readonly List<SegmentedDownloader> m_Downloaders = new();
    private readonly Queue<Package> m_WaitForDownloaderPkgs = new();
    private readonly Dictionary<string, DownloadData_KR> m_AllDownLoadList = new(StringComparer.Ordinal);
    private Listener? m_Listener;
    private string[] m_CDNs = Array.Empty<string>();
    private string m_CDNVersion = string.Empty;
    private SegmentedDownloader? m_CurrentDownloader;
    private long m_AllSize;
    private long m_DownSize;
    private long m_Speed;

    /// <summary>The package callbacks, in slot order.</summary>
#pragma warning disable IDE1006 // the updater's listeners are written against this name
    public interface Listener
#pragma warning restore IDE1006
    {
        void OnNodePkgDownloadStart(string pkg);

        void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed);

        void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error);

        void OnNodePkgDownloadFinish(string pkg, long size);
    }

    /// <summary>True when no package waits and every downloader is done.</summary>
    public bool isDone { get; private set; }

    /// <summary>Every downloader since the last <see cref="ForceStop"/>, in creation order.</summary>
    internal IReadOnlyList<SegmentedDownloader> Downloaders => m_Downloaders;

    /// <summary>
    /// Whether the package's file must be downloaded: missing, or of another length (that file is deleted).
    /// A segment folder of a partial download does not count.
    /// </summary>
    public static bool NeedDownload(Package pkg)
    {
        ArgumentNullException.ThrowIfNull(pkg);
        pkg.IsNew = false;
        try
        {
            if (!File.Exists(pkg.Path))
            {
                pkg.IsNew = true;
            }
            else if (new FileInfo(pkg.Path).Length != pkg.Size)
            {
                pkg.IsNew = true;
                File.Delete(pkg.Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            pkg.IsNew = true;
        }
        return pkg.IsNew;
    }

    /// <summary>The automatic packages (<c>Auto</c> exactly 1) that need a download, in order.</summary>
    public static List<Package> BuildNeedDownloadList(List<Package> packages)
    {
        var list = new List<Package>();
        foreach (Package pkg in packages)
        {
            pkg.IsNew = false;
            if (pkg.Auto == 1 && NeedDownload(pkg))
            {
                list.Add(pkg);
            }
        }
        return list;
    }

    /// <summary>Bytes still to fetch for the packages, counting what their segment folders hold.</summary>
    public static long GetNeedDownloadSize(List<Package> packages)
    {
        long total = 0;
        foreach (Package pkg in packages)
        {
            total += pkg.Size - SegmentedDownloader.GetDownloadedSize(pkg.Path);
        }
        return total;
    }

    /// <summary>The mirrors' resource folders (no final "/"), the content version and the listener, for downloads started afterwards.</summary>
    public void Initialize(string[] cdnList, string cdnVersion, IUpdateListener? listener)
    {
        m_CDNs = cdnList ?? Array.Empty<string>();
        m_CDNVersion = cdnVersion ?? string.Empty;
        m_Listener = listener;
    }

    /// <summary>Queues a package.</summary>
    public void AddDownLoadTask(Package pkg)
    {
        ArgumentNullException.ThrowIfNull(pkg);
        isDone = false;
        m_WaitForDownloaderPkgs.Enqueue(pkg);
    }

    /// <summary>Queues each package of the list in order.</summary>
    public void AddDownLoadTask(List<Package> pkgs)
    {
        ArgumentNullException.ThrowIfNull(pkgs);
        foreach (Package pkg in pkgs)
        {
            AddDownLoadTask(pkg);
        }
    }

    /// <summary>Stops and destroys every downloader; waiting packages stay queued, files on disk stay for a resume.</summary>
    public void ForceStop()
    {
        foreach (SegmentedDownloader downloader in m_Downloaders)
        {
            if (!IsNullOrDestroyed(downloader))
            {
                downloader.StopDownload();
                Destroy(downloader.gameObject);
            }
        }
        m_Downloaders.Clear();
        m_CurrentDownloader = null;
    }

    protected override void Update()
    {
        if (isDone)
        {
            return;
        }
        if (m_WaitForDownloaderPkgs.Count > 0 && (m_CurrentDownloader == null || m_CurrentDownloader.isDone))
        {
            DownloadOne(m_WaitForDownloaderPkgs.Dequeue());
        }
        bool done = m_WaitForDownloaderPkgs.Count == 0;
        foreach (SegmentedDownloader downloader in m_Downloaders)
        {
            done &= downloader.isDone;
        }
        isDone = done;
    }

    protected override void OnDestroy() => ForceStop();

    private void DownloadOne(Package pkg)
    {
        if (!m_AllDownLoadList.ContainsKey(pkg.Name))
        {
            m_AllDownLoadList[pkg.Name] = new DownloadData_KR { name = pkg.Name, size = pkg.Size };
        }
        var loader = new GameObject(LOADER_NAME);
        SegmentedDownloader downloader = loader.AddComponent<SegmentedDownloader>();
        DontDestroyOnLoadRoot.Add(loader);
        m_Downloaders.Add(downloader);
        m_CurrentDownloader = downloader;
        var urls = new string[m_CDNs.Length];
        for (int i = 0; i < m_CDNs.Length; i++)
        {
            urls[i] = m_CDNs[i] + "/" + pkg.Name + "?v=" + m_CDNVersion;
        }
        var crcs = new uint[pkg.SegCrc.Count];
        for (int i = 0; i < crcs.Length; i++)
        {
            // A text that is no unsigned number is a manifest fault: refused like a wrong count, and the queue goes on.
            if (!uint.TryParse(pkg.SegCrc[i], NumberStyles.None, CultureInfo.InvariantCulture, out crcs[i]))
            {
                Logger.LogError("[PackageUpdater] package " + pkg.Name + " has a segment CRC that is no unsigned number: " + pkg.SegCrc[i]);
                downloader.StartDownload(urls, Array.Empty<uint>(), pkg.Size, pkg.Path, this, CONCURRENCY);
                return;
            }
        }
        if (!downloader.StartDownload(urls, crcs, pkg.Size, pkg.Path, this, CONCURRENCY))
        {
            Logger.LogError("[PackageUpdater] package " + pkg.Name + " was refused: " + crcs.Length.ToString(CultureInfo.InvariantCulture) + " segment CRCs for " + pkg.Size.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
    }

    void SegmentedDownloader.IListener.OnDownloadStart(string fileName) => m_Listener?.OnNodePkgDownloadStart(fileName);

    void SegmentedDownloader.IListener.OnDownloadFinish(string fileName, uint Size) => m_Listener?.OnNodePkgDownloadFinish(fileName, Size);

    void SegmentedDownloader.IListener.OnDownloadError(string fileName, SegmentedDownloader.ErrorType type, long code, string error) => m_Listener?.OnNodePkgDownloadError(fileName, type, code, error);

    void SegmentedDownloader.IListener.OnDownloadProgress(string fileName, float progress, long currBytes, long totalBytes, long speed)
    {
        m_AllSize = 0;
        m_DownSize = 0;
        m_Speed = 0;
        foreach (SegmentedDownloader downloader in m_Downloaders)
        {
            m_AllSize += downloader.FileSize;
            m_DownSize += downloader.CurrentSize;
            m_Speed += downloader.Speed;
        }
        m_Listener?.OnNodePkgDownloadProgress(BASE_NAME, m_DownSize, m_AllSize, m_Downloaders.Count == 0 ? 0 : m_Speed / m_Downloaders.Count);
    }
}

using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// Downloads one large file from several mirrors at once in 8 MiB segments: each segment is a ranged GET into its
/// own temporary file, checked by its CRC-32 before it is accepted and appended in order to a combine file that
/// becomes the output. Everything written survives an interruption, and the next start resumes. Failures are
/// reported and retried without end; the owner stops it. Main thread only.
/// </summary>
public sealed class SegmentedDownloader : GameBehaviour
{
    public const uint SEGMENT_SIZE = 8 * 1024 * 1024;
    public const uint MAX_COMBINE_PER_FRAME = 4;
    public const uint LOW_SPEED_LIMIT = 10240;
    public const uint LOW_SPEED_COUNT = 5;
    public const int BUFFER_SIZE = 128 * 1024;
    public const float SPEED_TOLERANGE = 0.1f;

    internal const string SEGMENT_FOLDER = ".seg";
    internal const string COMBINE_NAME = "combine";
    internal const string TEMP_SUFFIX = LocalFile.TEMP_SUFFIX;

    private const string LOG_PREFIX = "[SegmentedDownloader] ";
    private const int SPEED_SLOTS = 5;
    private const long SPEED_SAMPLE_MS = 200;
    private static readonly TimeSpan s_RetryDelay = TimeSpan.FromSeconds(1);

    private readonly List<WebRequest> m_WebRequests = new();
    private readonly List<FileStream> m_FileStreams = new();
    private readonly Stack<byte[]> m_Buffers = new();
    private readonly List<Segment> m_DownloadSegments = new();
    private readonly long[] m_SpeedSlots = new long[SPEED_SLOTS];
    private int m_DownloadSegmentIndex;
    private FileStream? m_OutFileStream;
    private long m_CurrentSize;
    private long m_IncSizeForSpeed;
    private long m_Speed;
    private Stopwatch m_Clock = Stopwatch.StartNew();

    /// <summary>How a segment stands.</summary>
    public enum State
    {
        Wait = 0,
        Download = 1,
        Combine = 2,
        Finished = 3,
    }

    /// <summary>The kinds of download errors that listeners receive.</summary>
    public enum ErrorType
    {
        ContentRangeError = 0,
        WriteFileError = 1,
        LowSpeedError = 2,
        WebRequestError = 3,
        SegmentCRCError = 4,
    }

    /// <summary>Receives start, progress, errors and the finish of a download.</summary>
    public interface IListener
    {
        void OnDownloadStart(string fileName);

        void OnDownloadFinish(string fileName, uint Size);

        void OnDownloadError(string fileName, ErrorType type, long code, string error);

        void OnDownloadProgress(string fileName, float progress, long currBytes, long totalBytes, long speed);
    }

    /// <summary>The name reported to the listener: the last path segment of the first URL without its query.</summary>
    public string FileName { get; private set; } = string.Empty;

    public string[] Urls { get; private set; } = Array.Empty<string>();

    public uint[] Crcs { get; private set; } = Array.Empty<uint>();

    /// <summary>Best speed seen on each mirror in this download, bytes per second.</summary>
    public float[] Speeds { get; private set; } = Array.Empty<float>();

    public uint FileSize { get; private set; }

    public string OutputPath { get; private set; } = string.Empty;

    public IListener? Listener { get; private set; }

    public uint ConcurrencyTaskCount { get; private set; } = 10;

    /// <summary>Every segment of the file, by index.</summary>
    public List<Segment> Segments { get; } = new();

    public float progress { get; private set; }

    /// <summary>True when the download finished or its start was refused.</summary>
    public bool isDone { get; private set; }

    /// <summary>Bytes of the file on disk or received so far.</summary>
    public long CurrentSize => m_CurrentSize;

    /// <summary>Average speed over the last samples, bytes per second.</summary>
    public long Speed => m_Speed;

    /// <summary>Buffers made so far (at most the concurrency + 1 for one download).</summary>
    internal int BuffersCreated { get; private set; }

    /// <summary>Starts a download; false (and done, with no callback) when the arguments are unusable.</summary>
    public bool StartDownload(string[] urls, uint[] crcs, uint fileSize, string outputPath, IListener listener, uint concurrencyTaskCount = 10)
    {
        isDone = false;
        StopDownload();
        Urls = urls ?? Array.Empty<string>();
        Crcs = crcs ?? Array.Empty<uint>();
        FileSize = fileSize;
        OutputPath = outputPath ?? string.Empty;
        Listener = listener;
        ConcurrencyTaskCount = concurrencyTaskCount;
        FileName = Urls.Length > 0 ? NameOf(Urls[0]) : string.Empty;
        Speeds = new float[Urls.Length];
        Array.Clear(m_SpeedSlots);
        m_Speed = 0;
        m_IncSizeForSpeed = 0;
        BuffersCreated = 0;
        if (!Validate())
        {
            isDone = true;
            return false;
        }
        StartCoroutine(MainSequence());
        return true;
    }

    /// <summary>Halts everything running; what is on disk stays for the next start.</summary>
    public void StopDownload()
    {
        StopAllCoroutines();
        m_DownloadSegments.Clear();
        m_DownloadSegmentIndex = 0;
        foreach (WebRequest request in m_WebRequests)
        {
            request.Dispose();
        }
        m_WebRequests.Clear();
        foreach (FileStream stream in m_FileStreams)
        {
            SafeDispose(stream);
        }
        m_FileStreams.Clear();
        SafeDispose(m_OutFileStream);
        m_OutFileStream = null;
        m_Buffers.Clear();
    }

    /// <summary>Bytes of a download on disk: the output file's length, else what its segment folder holds, else 0.</summary>
    public static long GetDownloadedSize(string outputPath)
    {
        try
        {
            if (File.Exists(outputPath))
            {
                return new FileInfo(outputPath).Length;
            }
            string folder = outputPath + SEGMENT_FOLDER;
            if (!Directory.Exists(folder))
            {
                return 0;
            }
            long total = 0;
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                total += new FileInfo(file).Length;
            }
            return total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return 0;
        }
    }

    protected override void OnDestroy() => StopDownload();

    private static string NameOf(string url)
    {
        string path = url ?? string.Empty;
        int query = path.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            path = path[..query];
        }
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    private int SegmentCount => (int)((FileSize + (long)SEGMENT_SIZE - 1) / SEGMENT_SIZE);

    private string SegmentFolder => OutputPath + SEGMENT_FOLDER;

    private string SegmentPath(int index) => SegmentFolder + "/" + index.ToString(CultureInfo.InvariantCulture);

    private string CombinePath => SegmentFolder + "/" + COMBINE_NAME;

    private bool Validate()
    {
        if (Urls.Length == 0 || Crcs.Length == 0 || Crcs.Length != SegmentCount || Listener == null || OutputPath.Length == 0 || ConcurrencyTaskCount < 1)
        {
            return false;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(OutputPath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return false;
        }
    }

    private IEnumerator MainSequence()
    {
        // A file system that refuses the preparation is reported and tried again, never an end in silence.
        while (!TryPrepare(out string? error))
        {
            Listener?.OnDownloadError(FileName, ErrorType.WriteFileError, 0, FileError(-1, error!));
            yield return WaitRealtime(s_RetryDelay);
        }
        Listener?.OnDownloadStart(FileName);
        if (Segments.Count > 0)
        {
            StartCoroutine(SpeedWatcher());
            for (uint i = 0; i < ConcurrencyTaskCount; i++)
            {
                StartCoroutine(Scheduler());
            }
            byte[] buffer = RentBuffer();
            yield return Combiner(buffer);
            m_Buffers.Push(buffer);
        }
        StopDownload();
        progress = 1f;
        isDone = true;
        Listener?.OnDownloadFinish(FileName, FileSize);
    }

    private bool TryPrepare(out string? error)
    {
        error = null;
        try
        {
            Prepare();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            error = e.Message;
            return false;
        }
    }

    private void Prepare()
    {
        Segments.Clear();
        m_DownloadSegments.Clear();
        m_DownloadSegmentIndex = 0;
        m_CurrentSize = 0;
        if (File.Exists(OutputPath) && new FileInfo(OutputPath).Length == FileSize)
        {
            m_CurrentSize = FileSize;
            return;
        }
        if (File.Exists(OutputPath))
        {
            File.Delete(OutputPath);
        }
        Directory.CreateDirectory(SegmentFolder);
        long combined = 0;
        if (File.Exists(CombinePath))
        {
            combined = new FileInfo(CombinePath).Length;
            if (combined > FileSize)
            {
                File.Delete(CombinePath);
                combined = 0;
            }
        }
        int count = SegmentCount;
        for (int i = 0; i < count; i++)
        {
            Segment segment = MakeSegment(i, count, combined);
            m_CurrentSize += segment.currSize;
            Segments.Add(segment);
        }
    }

    private Segment MakeSegment(int i, int count, long combined)
    {
        var segment = new Segment(i);
        long start = (long)i * SEGMENT_SIZE;
        segment.totalSize = i == count - 1 ? FileSize - start : SEGMENT_SIZE;
        long end = start + segment.totalSize;
        string result = SegmentPath(i);
        if (combined >= end)
        {
            segment.state = State.Finished;
            segment.currSize = segment.totalSize;
            return segment;
        }
        if (File.Exists(result) && new FileInfo(result).Length == segment.totalSize)
        {
            segment.state = State.Combine;
            segment.currSize = segment.totalSize;
            return segment;
        }
        if (File.Exists(result))
        {
            File.Delete(result);
        }
        string temp = result + TEMP_SUFFIX;
        if (File.Exists(temp) && new FileInfo(temp).Length <= segment.totalSize)
        {
            segment.currSize = new FileInfo(temp).Length;
        }
        else
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
            segment.currSize = 0;
        }
        segment.state = State.Wait;
        segment.task = Transfer(segment);
        m_DownloadSegments.Add(segment);
        return segment;
    }

    private byte[] RentBuffer()
    {
        if (m_Buffers.Count > 0)
        {
            return m_Buffers.Pop();
        }
        BuffersCreated++;
        return new byte[BUFFER_SIZE];
    }

    private IEnumerator Scheduler()
    {
        while (m_DownloadSegmentIndex < m_DownloadSegments.Count)
        {
            Segment segment = m_DownloadSegments[m_DownloadSegmentIndex++];
            segment.buffer = RentBuffer();
            yield return segment.task;
            m_Buffers.Push(segment.buffer);
            segment.buffer = null;
        }
    }

    private IEnumerator Transfer(Segment segment)
    {
        yield return null;
        int i = segment.index;
        string result = SegmentPath(i);
        string temp = result + TEMP_SUFFIX;
        uint expected = Crcs[i];
        int firstMirror = new System.Random().Next() % Urls.Length;
        long segmentStart = (long)i * SEGMENT_SIZE;
        while (true)
        {
            // (Re)open: the temporary file's bytes so far go through a new CRC; new bytes append.
            segment.state = State.Download;
            long start = segmentStart + segment.currSize;
            long last = segmentStart + segment.totalSize - 1;
            var crc = new CRC32();
            FileStream? stream = null;
            string? openError = null;
            try
            {
                // Unbuffered: every block reaches the file in its own write, where a failure shows at once.
                stream = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
                m_FileStreams.Add(stream);
                ReadInto(stream, crc, segment.currSize, segment.buffer!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                openError = e.Message;
            }
            if (openError != null)
            {
                Close(ref stream);
                Listener?.OnDownloadError(FileName, ErrorType.WriteFileError, 0, FileError(i, openError));
                yield return WaitRealtime(s_RetryDelay);
                continue;
            }

            // Inner loop: requests until the segment is complete, then its check.
            while (true)
            {
                if (last < start)
                {
                    Close(ref stream);
                    uint value = crc.Final();
                    if (value == expected)
                    {
                        string? moveError = TryMove(temp, result);
                        if (moveError == null)
                        {
                            segment.state = State.Combine;
                            yield break;
                        }
                        Listener?.OnDownloadError(FileName, ErrorType.WriteFileError, 0, FileError(i, moveError));
                        yield return WaitRealtime(s_RetryDelay);
                        break;
                    }
                    Listener?.OnDownloadError(FileName, ErrorType.SegmentCRCError, 0, "segment:" + i.ToString(CultureInfo.InvariantCulture) + " crc:" + value.ToString(CultureInfo.InvariantCulture));
                    TryDelete(temp);
                    segment.currSize = 0;
                    m_CurrentSize -= segment.totalSize;
                    break;
                }

                string url = Urls[ChooseMirror(firstMirror)];
                int mirror = Array.IndexOf(Urls, url);
                string expectedRange = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture) + "/" + FileSize.ToString(CultureInfo.InvariantCulture);
                var receive = new Receive(this, segment, stream!, crc, url, expectedRange);
                var handler = new DownloadHandler(segment.buffer!) { ReceiveDataAction = receive.OnData };
                var request = new WebRequest(url, WebRequest.GET, handler);
                receive.Request = request;
                WebRequestUtil.BasicSetup(request);
                request.SetRequestHeader("Range", "bytes=" + start.ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture));
                request.SetRequestHeader("Accept-Encoding", string.Empty);
                m_WebRequests.Add(request);
                var noted = Stopwatch.StartNew();
                long notedSize = segment.currSize;
                uint slow = 0;
                request.SendWebRequest();
                while (true)
                {
                    bool ended = request.isDone;
                    if (noted.ElapsedMilliseconds > 1000 || ended)
                    {
                        double seconds = Math.Max(noted.Elapsed.TotalSeconds, 1e-6);
                        segment.speed = (float)((segment.currSize - notedSize) / seconds);
                        noted.Restart();
                        notedSize = segment.currSize;
                        if (CheckSpeed(mirror, segment.speed))
                        {
                            slow = 0;
                        }
                        else if (++slow >= LOW_SPEED_COUNT && !ended)
                        {
                            request.Abort();
                            ended = true;
                        }
                    }
                    if (ended)
                    {
                        break;
                    }
                    yield return null;
                }
                start = segmentStart + segment.currSize;
                m_WebRequests.Remove(request);
                string? error = request.result == WebRequestResult.Success ? null : request.error ?? string.Empty;
                long code = request.responseCode;
                request.Dispose();
                if (error != null)
                {
                    Listener?.OnDownloadError(FileName, ErrorType.WebRequestError, code, "url:" + url + "\nsegment:" + i.ToString(CultureInfo.InvariantCulture)
                        + "\ncode:" + code.ToString(CultureInfo.InvariantCulture) + "\nerror:" + error);
                    yield return WaitRealtime(s_RetryDelay);
                }
            }
        }
    }

    private void ReadInto(FileStream stream, CRC32 crc, long length, byte[] buffer)
    {
        // Only the bytes measured when the segment was made: a device behind the name never ends.
        long left = length;
        while (left > 0)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0)
            {
                break;
            }
            crc.Update(buffer, n);
            left -= n;
        }
        stream.Position = length - left;
    }

    private void Close(ref FileStream? stream)
    {
        if (stream != null)
        {
            m_FileStreams.Remove(stream);
            SafeDispose(stream);
            stream = null;
        }
    }

    private static void SafeDispose(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    private int ChooseMirror(int first)
    {
        int best = -1;
        float bestSpeed = -1f;
        for (int k = 0; k < Speeds.Length; k++)
        {
            if (Speeds[k] > bestSpeed)
            {
                best = k;
                bestSpeed = Speeds[k];
            }
        }
        int chosen = first % Urls.Length;
        return Speeds[chosen] < SPEED_TOLERANGE * Speeds[best] ? best : chosen;
    }

    private bool CheckSpeed(int mirror, float speed)
    {
        if (speed < LOW_SPEED_LIMIT)
        {
            return false;
        }
        if (speed > Speeds[mirror])
        {
            Speeds[mirror] = speed;
            return true;
        }
        float best = 0f;
        foreach (float s in Speeds)
        {
            best = Math.Max(best, s);
        }
        return !(speed < SPEED_TOLERANGE * best);
    }

    private IEnumerator SpeedWatcher()
    {
        var clock = Stopwatch.StartNew();
        int slot = 0;
        while (true)
        {
            progress = FileSize == 0 ? 1f : (float)((double)m_CurrentSize / FileSize);
            if (progress >= 1f || clock.ElapsedMilliseconds >= SPEED_SAMPLE_MS)
            {
                long ms = clock.ElapsedMilliseconds;
                if (ms > 0)
                {
                    m_SpeedSlots[slot] = m_IncSizeForSpeed * 1000 / ms;
                    slot = (slot + 1) % SPEED_SLOTS;
                }
                m_IncSizeForSpeed = 0;
                long sum = 0;
                foreach (long v in m_SpeedSlots)
                {
                    sum += v;
                }
                m_Speed = sum / SPEED_SLOTS;
                clock.Restart();
                Listener?.OnDownloadProgress(FileName, progress, m_CurrentSize, FileSize, m_Speed);
            }
            yield return null;
        }
    }

    private IEnumerator Combiner(byte[] buffer)
    {
        if (FileSize <= SEGMENT_SIZE)
        {
            while (Segments[0].state != State.Combine)
            {
                yield return null;
            }
            while (TryFinishSingle() is { } error)
            {
                Listener?.OnDownloadError(FileName, ErrorType.WriteFileError, 0, FileError(0, error));
                yield return WaitRealtime(s_RetryDelay);
            }
            yield break;
        }
        int count = SegmentCount;
        while (true)
        {
            string? error = null;
            int j = 0;
            try
            {
                m_OutFileStream = new FileStream(CombinePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                j = (int)(m_OutFileStream.Length / SEGMENT_SIZE);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            while (error == null && j < count)
            {
                int first = j;
                while (j < count && j - first < MAX_COMBINE_PER_FRAME && Segments[j].state == State.Combine)
                {
                    error = TryAppend(j, buffer);
                    if (error != null)
                    {
                        break;
                    }
                    j++;
                }
                if (j > first && error == null)
                {
                    error = TryCommit(first, j);
                }
                if (error == null && j < count)
                {
                    yield return null;
                }
            }
            if (error == null)
            {
                error = TryFinishCombine();
                if (error == null)
                {
                    yield break;
                }
            }
            SafeDispose(m_OutFileStream);
            m_OutFileStream = null;
            Listener?.OnDownloadError(FileName, ErrorType.WriteFileError, 0, FileError(j, error));
            yield return WaitRealtime(s_RetryDelay);
        }
    }

    // The appended segments reach the disk before their files go, so resume never trusts a combine length that a
    // power cut took back. One flush per frame's batch.
    private string? TryCommit(int first, int end)
    {
        try
        {
            m_OutFileStream!.Flush(true);
            for (int k = first; k < end; k++)
            {
                File.Delete(SegmentPath(k));
                Segments[k].state = State.Finished;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return e.Message;
        }
    }

    // Appends segment j's missing part to the combine file.
    private string? TryAppend(int j, byte[] buffer)
    {
        try
        {
            FileStream output = m_OutFileStream!;
            long begin = (long)j * SEGMENT_SIZE;
            long have = output.Length;
            string path = SegmentPath(j);
            using (var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (begin < have)
                {
                    input.Position = have - begin;
                }
                long left = Segments[j].totalSize - input.Position;
                while (left > 0)
                {
                    int n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n <= 0)
                    {
                        throw new IOException("segment file " + path + " ended early");
                    }
                    output.Write(buffer, 0, n);
                    left -= n;
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return e.Message;
        }
    }

    private string? TryFinishCombine()
    {
        try
        {
            m_OutFileStream!.Dispose();
            m_OutFileStream = null;
            LocalFile.MoveReplacing(CombinePath, OutputPath);
            Directory.Delete(SegmentFolder, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return e.Message;
        }
    }

    private string? TryFinishSingle()
    {
        try
        {
            LocalFile.MoveReplacing(SegmentPath(0), OutputPath);
            Directory.Delete(SegmentFolder, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return e.Message;
        }
    }

    private static string? TryMove(string from, string to)
    {
        try
        {
            LocalFile.MoveReplacing(from, to);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return e.Message;
        }
    }

    private static void TryDelete(string path)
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

    private string FileError(int segment, string message) =>
        LOG_PREFIX + "url:" + (Urls.Length > 0 ? Urls[0] : string.Empty) + "\nsegment:" + segment.ToString(CultureInfo.InvariantCulture) + "\nException:" + message;

    private static IEnumerator WaitRealtime(TimeSpan delay)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < delay)
        {
            yield return null;
        }
    }

    /// <summary>One segment of the file.</summary>
    public sealed class Segment
    {
        public Segment(int index)
        {
            this.index = index;
        }

        public int index { get; }

        /// <summary>Bytes of this segment on disk.</summary>
        public long currSize { get; set; }

        public long totalSize { get; set; }

        public State state { get; set; } = State.Wait;

        /// <summary>The buffer lent from the pool while the segment transfers.</summary>
        public byte[]? buffer { get; set; }

        /// <summary>The segment's transfer sequence.</summary>
        public IEnumerator? task { get; set; }

        /// <summary>Bytes per second of its current transfer.</summary>
        public float speed { get; set; }
    }

    /// <summary>A streaming download handler on a preallocated buffer that hands each block to a function.</summary>
    public sealed class DownloadHandler : Engine.Net.DownloadHandler
    {
        public DownloadHandler(byte[] buffer)
            : base(buffer)
        {
        }

        /// <summary>Receives each block; the transfer goes on while it returns true.</summary>
        public Func<byte[], int, bool>? ReceiveDataAction { get; set; }

        protected override bool ReceiveData(byte[] data, int dataLength) => ReceiveDataAction?.Invoke(data, dataLength) ?? false;
    }

    // The block receiver of one request: checks the range once, then writes and counts.
    private sealed class Receive
    {
        private readonly SegmentedDownloader m_Owner;
        private readonly Segment m_Segment;
        private readonly FileStream m_Stream;
        private readonly CRC32 m_Crc;
        private readonly string m_Url;
        private readonly string m_ExpectedRange;
        private bool m_Checked;

        public Receive(SegmentedDownloader owner, Segment segment, FileStream stream, CRC32 crc, string url, string expectedRange)
        {
            m_Owner = owner;
            m_Segment = segment;
            m_Stream = stream;
            m_Crc = crc;
            m_Url = url;
            m_ExpectedRange = expectedRange;
        }

        public WebRequest? Request { get; set; }

        public bool OnData(byte[] data, int length)
        {
            string index = m_Segment.index.ToString(CultureInfo.InvariantCulture);
            if (!m_Checked)
            {
                m_Checked = true;
                string? header = Request?.GetResponseHeader("Content-Range");
                if (header != m_ExpectedRange)
                {
                    m_Owner.Listener?.OnDownloadError(m_Owner.FileName, ErrorType.ContentRangeError, 0,
                        LOG_PREFIX + "url:" + m_Url + "\nsegment:" + index + "\nContent-Range:" + header + "\nExpectedRange:" + m_ExpectedRange);
                    return false;
                }
            }
            try
            {
                m_Stream.Write(data, 0, length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                m_Owner.Listener?.OnDownloadError(m_Owner.FileName, ErrorType.WriteFileError, 0, LOG_PREFIX + "url:" + m_Url + "\nsegment:" + index + "\nException:" + e.Message);
                return false;
            }
            m_Crc.Update(data, length);
            m_Segment.currSize += length;
            m_Owner.m_IncSizeForSpeed += length;
            m_Owner.m_CurrentSize += length;
            return true;
        }
    }
}

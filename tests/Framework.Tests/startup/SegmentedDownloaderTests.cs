using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class SegmentedDownloaderTests : IDisposable
{
    private const int MIB = 1024 * 1024;
    private const int SEG = (int)SegmentedDownloader.SEGMENT_SIZE;

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly Listener m_Listener = new();
    private readonly SegmentedDownloader m_Downloader;
    private readonly string m_Output;

    public SegmentedDownloaderTests()
    {
        m_Downloader = new GameObject("PackageLoader").AddComponent<SegmentedDownloader>();
        m_Output = Path.Combine(m_Host.Folder, "packages", "pkg.bin");
    }

    public void Dispose()
    {
        m_Downloader.StopDownload();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private static uint[] SegmentCrcs(int size, int seed = 0)
    {
        int count = (size + SEG - 1) / SEG;
        var crcs = new uint[count];
        for (int i = 0; i < count; i++)
        {
            long start = (long)i * SEG;
            crcs[i] = System.IO.Hashing.Crc32.HashToUInt32(TestContent.Bytes(start, (int)Math.Min(SEG, size - start), seed));
        }
        return crcs;
    }

    private string[] Mirrors(int size, params string[] folders)
    {
        foreach (string folder in folders)
        {
            m_Server.AddPatternFile("/" + folder + "/pkg.bin", size);
        }
        return folders.Select(f => m_Server.Url("/" + f + "/pkg.bin?v=3")).ToArray();
    }

    private bool Run(double seconds = 60, Func<bool>? stopWhen = null, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!m_Downloader.isDone && clock.Elapsed.TotalSeconds < seconds && !(stopWhen?.Invoke() ?? false))
        {
            System.Threading.Thread.Sleep(1);
            m_Host.Step();
            eachFrame?.Invoke();
        }
        return m_Downloader.isDone;
    }

    private void AssertOutput(int size)
    {
        Assert.Equal(size, new FileInfo(m_Output).Length);
        using FileStream file = File.OpenRead(m_Output);
        var buffer = new byte[MIB];
        long offset = 0;
        int n;
        while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            Assert.Equal(-1, TestContent.FirstMismatch(buffer.AsSpan(0, n), offset, 0));
            offset += n;
        }
        Assert.False(Directory.Exists(m_Output + ".seg"));
    }

    private static long RangeStart(HttpRequestRecord r) => long.Parse(r.Header("Range")!["bytes=".Length..].Split('-')[0], CultureInfo.InvariantCulture);

    [Fact]
    public void TwentyMiB_FromTwoMirrors_ComesInThreeSegments_AndOneFinish()
    {
        int size = 20 * MIB;
        string[] urls = Mirrors(size, "a", "b");

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Assert.True(Run());

        Assert.Equal(new long[] { SEG, SEG, 4 * MIB }, m_Downloader.Segments.Select(s => s.totalSize));
        Assert.All(m_Downloader.Segments, s => Assert.Equal(SegmentedDownloader.State.Finished, s.state));
        AssertOutput(size);
        Assert.Equal(["Start|pkg.bin", "Finish|pkg.bin|20971520"], m_Listener.Milestones);
        Assert.Empty(m_Listener.Errors);
        var ranges = m_Server.Requests.Select(r => r.Header("Range")).OrderBy(r => r, StringComparer.Ordinal).ToList();
        Assert.Equal(["bytes=0-8388607", "bytes=16777216-20971519", "bytes=8388608-16777215"], ranges);
        Assert.All(m_Server.Requests, r => Assert.Equal("", r.Header("Accept-Encoding") ?? ""));
        Assert.InRange(m_Downloader.BuffersCreated, 1, 4);
        Assert.Equal(size, m_Downloader.CurrentSize);
        Assert.Equal(1f, m_Downloader.progress);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(0)]
    public void AWrongCrcCount_RefusesTheStart_WithoutCallbacks(int count)
    {
        int size = 20 * MIB;
        string[] urls = Mirrors(size, "a");

        Assert.False(m_Downloader.StartDownload(urls, new uint[count], (uint)size, m_Output, m_Listener, 10));

        Assert.True(m_Downloader.isDone);
        m_Host.Step(3);
        Assert.Empty(m_Listener.Events);
        Assert.Empty(m_Server.Requests);
    }

    [Fact]
    public void ExactlyOneSegment_IsMovedIntoPlace_WithoutACombineFile()
    {
        string[] urls = Mirrors(SEG, "a");
        bool combineSeen = false;

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(SEG), (uint)SEG, m_Output, m_Listener, 10));
        Assert.True(Run(eachFrame: () => combineSeen |= File.Exists(m_Output + ".seg/combine")));

        Assert.False(combineSeen);
        AssertOutput(SEG);
    }

    [Fact]
    public void ACompleteOutput_NeedsNoRequest()
    {
        int size = 3 * MIB;
        Directory.CreateDirectory(Path.GetDirectoryName(m_Output)!);
        File.WriteAllBytes(m_Output, TestContent.Bytes(0, size, 0));
        string[] urls = Mirrors(size, "a");

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Assert.True(Run(5));

        Assert.Equal(["Start|pkg.bin", "Finish|pkg.bin|3145728"], m_Listener.Milestones);
        Assert.Empty(m_Server.Requests);
    }

    [Fact]
    public void ACorruptedByteInSegmentOne_IsReported_AndTheSegmentComesAgain()
    {
        int size = 20 * MIB;
        string[] urls = Mirrors(size, "a");
        m_Server.EnqueueFault("/a/pkg.bin", new HttpFault { CorruptAt = SEG + 1234 });
        m_Server.EnqueueFault("/a/pkg.bin", new HttpFault { CorruptAt = SEG + 1234 });
        m_Server.EnqueueFault("/a/pkg.bin", new HttpFault { CorruptAt = SEG + 1234 });

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Assert.True(Run());

        AssertOutput(size);
        byte[] bad = TestContent.Bytes(SEG, SEG, 0);
        bad[1234] ^= 0xFF;
        Assert.Equal(["Error|SegmentCRCError|0|segment:1 crc:" + System.IO.Hashing.Crc32.HashToUInt32(bad)], m_Listener.Errors);
        Assert.Equal(2, m_Server.Requests.Count(r => r.Header("Range") == "bytes=8388608-16777215"));
    }

    [Fact]
    public void AMirrorIgnoringTheRange_GivesTheRangeError_AndRetriesASecondApart()
    {
        int size = 10 * MIB;
        string[] urls = Mirrors(size, "a");
        m_Server.SetFault("/a/pkg.bin", HttpFault.NoRange());

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 1));
        Run(60, () => m_Listener.Events.Count(e => e.StartsWith("Error|ContentRangeError", StringComparison.Ordinal)) >= 3);

        List<(string Event, double At)> ranges = m_Listener.Timed.Where(t => t.Event.StartsWith("Error|ContentRangeError", StringComparison.Ordinal)).ToList();
        Assert.InRange(ranges.Count, 2, 4);
        Assert.Equal("Error|ContentRangeError|0|[SegmentedDownloader] url:" + urls[0] + "\nsegment:0\nContent-Range:\nExpectedRange:bytes 0-8388607/10485760", ranges[0].Event);
        for (int i = 1; i < ranges.Count; i++)
        {
            Assert.True(ranges[i].At - ranges[i - 1].At >= 0.99, "retry after " + (ranges[i].At - ranges[i - 1].At));
        }
        Assert.False(m_Downloader.isDone);
    }

    [Fact]
    public void BesideASlowMirror_LaterSegmentsGoToTheFastOne()
    {
        int size = 12 * SEG;
        string[] urls = Mirrors(size, "fast", "slow");
        // Above the absolute low-speed limit (10 KiB/s), so that it is the comparison with the fast mirror, a tenth of
        // whose best speed it stays far below even while it catches up, that calls it slow.
        m_Server.SetFault("/slow/pkg.bin", HttpFault.Slow(20_000));

        // Ten slots for twelve segments: the last two are handed out after a fast segment finished.
        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Assert.True(Run(60));

        AssertOutput(size);
        var late = m_Server.Requests.Where(r => RangeStart(r) >= 10L * SEG).ToList();
        Assert.Equal(2, late.Count);
        Assert.All(late, r => Assert.Equal("/fast/pkg.bin", r.Path));
        // A segment that started on the slow mirror was moved: none of its bytes were finished there.
        Assert.All(m_Server.RequestsFor("/slow/pkg.bin"), r => Assert.True(r.BytesSent < SEG));
    }

    [Fact]
    public void ATemporaryFileLongerThanItsSegment_IsDeleted_AndTheSegmentStartsOver()
    {
        int size = 10 * MIB;
        string[] urls = Mirrors(size, "a");
        Directory.CreateDirectory(m_Output + ".seg");
        File.WriteAllBytes(m_Output + ".seg/0.tmp", new byte[SEG + 10]);

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Assert.True(Run());

        AssertOutput(size);
        Assert.Contains(m_Server.Requests, r => r.Header("Range") == "bytes=0-8388607");
    }

    [Fact]
    public void ACombineFileEndingInsideSegmentOne_AppendsOnlyTheTail()
    {
        int size = 20 * MIB;
        string[] urls = Mirrors(size, "a");
        Directory.CreateDirectory(m_Output + ".seg");
        File.WriteAllBytes(m_Output + ".seg/combine", TestContent.Bytes(0, SEG + 3 * MIB, 0));
        File.WriteAllBytes(m_Output + ".seg/1", TestContent.Bytes(SEG, SEG, 0));

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Assert.True(Run());

        AssertOutput(size);
        HttpRequestRecord only = Assert.Single(m_Server.Requests);
        Assert.Equal("bytes=16777216-20971519", only.Header("Range"));
    }

    [Theory]
    [InlineData("tmp-to-dev-full")]
    [InlineData("seg-is-a-file")]
    public void AFileSystemThatRefuses_IsAWriteError_AndNoHang(string kind)
    {
        int size = 10 * MIB;
        string[] urls = Mirrors(size, "a");
        Directory.CreateDirectory(Path.GetDirectoryName(m_Output)!);
        if (kind == "seg-is-a-file")
        {
            File.WriteAllText(m_Output + ".seg", "not a folder");
        }
        else
        {
            Directory.CreateDirectory(m_Output + ".seg");
            File.CreateSymbolicLink(m_Output + ".seg/0.tmp", "/dev/full");
        }

        Assert.True(m_Downloader.StartDownload(urls, SegmentCrcs(size), (uint)size, m_Output, m_Listener, 10));
        Run(10, () => m_Listener.Errors.Count(e => e.StartsWith("Error|WriteFileError", StringComparison.Ordinal)) >= 2);

        List<string> writes = m_Listener.Errors.Where(e => e.StartsWith("Error|WriteFileError|0|[SegmentedDownloader] url:", StringComparison.Ordinal)).ToList();
        Assert.True(writes.Count >= 2, string.Join("\n", m_Listener.Events));
        Assert.Contains("\nException:", writes[0], StringComparison.Ordinal);
        Assert.False(m_Downloader.isDone);
    }

    private sealed class Listener : SegmentedDownloader.IListener
    {
        private readonly Stopwatch m_Clock = Stopwatch.StartNew();

        public List<string> Events { get; } = new();

        public List<(string Event, double At)> Timed { get; } = new();

        public List<string> Milestones => Events.Where(e => !e.StartsWith("Progress", StringComparison.Ordinal) && !e.StartsWith("Error", StringComparison.Ordinal)).ToList();

        // Web request errors follow every stopped transfer; the kinds the tests look at are the others.
        public List<string> Errors => Events.Where(e => e.StartsWith("Error|", StringComparison.Ordinal) && !e.StartsWith("Error|WebRequestError", StringComparison.Ordinal)).ToList();

        private void Add(string e)
        {
            Events.Add(e);
            Timed.Add((e, m_Clock.Elapsed.TotalSeconds));
        }

        public void OnDownloadStart(string fileName) => Add("Start|" + fileName);

        public void OnDownloadFinish(string fileName, uint Size) => Add("Finish|" + fileName + "|" + Size.ToString(CultureInfo.InvariantCulture));

        public void OnDownloadError(string fileName, SegmentedDownloader.ErrorType type, long code, string error) => Add("Error|" + type + "|" + code.ToString(CultureInfo.InvariantCulture) + "|" + error);

        public void OnDownloadProgress(string fileName, float progress, long currBytes, long totalBytes, long speed) => Add("Progress|" + currBytes.ToString(CultureInfo.InvariantCulture));
    }
}

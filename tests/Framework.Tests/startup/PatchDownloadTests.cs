using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class PatchDownloadTests : IDisposable
{
    private const string NAME = "12.pkg";
    private const string SERVER_PATH = "/res/1.2.3/zh/" + NAME;
    private const int MIB = 1024 * 1024;

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly RecordingListener m_Listener = new();
    private readonly UpdateManager m_Runner;

    public PatchDownloadTests()
    {
        UpdateManager.PatchesPath = m_Host.Folder + "/patches/";
        Directory.CreateDirectory(UpdateManager.PatchesPath);
        UpdateManager.ResCDNUrl = m_Server.BaseUrl;
        UpdateManager.ResPath = "/res/";
        UpdateManager.Locale = "zh";
        UpdateManager.CDNVersion = "v1";
        UpdateManager.UpdateListener = m_Listener;
        WebRequestUtil.Locale = "zh_CN";
        m_Runner = new GameObject("UpdateManager").AddComponent<UpdateManager>();
    }

    public void Dispose()
    {
        UpdateManager.ReleaseTransfer();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private string Url => m_Server.Url(SERVER_PATH + "?v=v1");

    private Patch AddPatch(int size, string name = NAME)
    {
        m_Server.AddPatternFile("/res/1.2.3/zh/" + name, size);
        return new Patch
        {
            Name = name,
            Size = (uint)size,
            Crc = System.IO.Hashing.Crc32.HashToUInt32(TestContent.Bytes(0, size, 0)),
            Path = UpdateManager.PatchesPath + name,
        };
    }

    // Runs one pass in real time; false when it did not end within the time.
    private bool RunPass(Patch patch, double seconds = 30, Func<bool>? stopWhen = null)
    {
        bool done = false;
        Coroutine co = m_Runner.StartCoroutine(Wrap(UpdateManager.DownloadPatch(patch), () => done = true));
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!done && clock.Elapsed.TotalSeconds < seconds && !(stopWhen?.Invoke() ?? false))
        {
            System.Threading.Thread.Sleep(2);
            double now = clock.Elapsed.TotalSeconds;
            m_Host.Host.Step((float)(now - last));
            last = now;
        }
        if (!done)
        {
            m_Runner.StopCoroutine(co);
            UpdateManager.ReleaseTransfer();
        }
        return done;
    }

    private static IEnumerator Wrap(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    [Fact]
    public void FreshPatch_ProbesThenDownloadsFromZero_AndVerifies()
    {
        Patch patch = AddPatch(12 * MIB);
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        Assert.Equal("Start|12.pkg|" + Url, m_Listener.Events[0]);
        Assert.Contains("Receive|12.pkg", m_Listener.Events);
        Assert.Contains(m_Listener.Events, e => e.StartsWith("Progress|12.pkg|", StringComparison.Ordinal));
        Assert.Equal(new[] { "Start|12.pkg|" + Url, "Finish|12.pkg|" + (12 * MIB), "CrcFinish|12.pkg" }, m_Listener.Milestones);
        Assert.Equal("Progress|12.pkg|" + (12 * MIB) + "|" + (12 * MIB), string.Join("|", m_Listener.Events.Last(e => e.StartsWith("Progress", StringComparison.Ordinal)).Split('|').Take(4)));
        Assert.Equal(patch.Crc, patch.CurCrc);
        Assert.False(File.Exists(patch.Path + ".tmp"));

        IReadOnlyList<HttpRequestRecord> log = m_Server.RequestsFor(SERVER_PATH);
        Assert.Equal(2, log.Count);
        Assert.True(log[0].WaitFinished(TimeSpan.FromSeconds(5)));
        Assert.Null(log[0].Header("Range"));
        // Stopped at its first block: what the server handed over is what the socket buffers and the engine's
        // read-ahead took before the stop, far below the file.
        Assert.True(log[0].BytesSent <= 2 * MIB, "probe sent " + log[0].BytesSent);
        Assert.Equal("bytes=0-", log[1].Header("Range"));
        Assert.Equal("", log[1].Header("Accept-Encoding") ?? "");
        Assert.Equal("zh_CN", log[1].Header("X-ZN-Locale"));
        Assert.Equal("?v=v1", log[1].Query);
    }

    [Fact]
    public void DropAt40Percent_ReportsANetworkError_AndResumesFromTheTemporaryLengthASecondLater()
    {
        Patch patch = AddPatch(4 * MIB);
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault());
        m_Server.EnqueueFault(SERVER_PATH, HttpFault.DropAfter(4 * MIB * 4 / 10));
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        string error = Assert.Single(m_Listener.Events, e => e.StartsWith("Error|", StringComparison.Ordinal));
        Assert.StartsWith("Error|12.pkg|False|NetworkError|", error, StringComparison.Ordinal);
        IReadOnlyList<HttpRequestRecord> log = m_Server.RequestsFor(SERVER_PATH);
        Assert.Equal(3, log.Count);
        long resumedAt = long.Parse(log[2].Header("Range")!["bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
        Assert.InRange(resumedAt, 1, 4 * MIB * 4 / 10);
        Assert.Equal("CrcFinish|12.pkg", m_Listener.Milestones[^1]);
    }

    [Fact]
    public void Retry_WaitsASecond()
    {
        Patch patch = AddPatch(MIB);
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault());
        m_Server.EnqueueFault(SERVER_PATH, HttpFault.Status(503));
        var clock = Stopwatch.StartNew();
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        Assert.Equal(3, m_Server.RequestsFor(SERVER_PATH).Count);
        Assert.True(clock.Elapsed.TotalSeconds >= 0.95);
        Assert.Contains(m_Listener.Events, e => e.StartsWith("Error|12.pkg|False|NetworkError|503 " + Url, StringComparison.Ordinal));
    }

    [Fact]
    public void CorruptedByte_DeletesTheFile_AndReportsTheComputedCrc()
    {
        Patch patch = AddPatch(2 * MIB);
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault());
        m_Server.EnqueueFault(SERVER_PATH, HttpFault.Corrupt(12345));
        Assert.True(RunPass(patch));
        Assert.False(patch.Ready);
        byte[] bad = TestContent.Bytes(0, 2 * MIB, 0);
        bad[12345] ^= 0xFF;
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bad);
        Assert.Equal("CrcInvalid|12.pkg|" + crc, m_Listener.Milestones[^1]);
        Assert.False(File.Exists(patch.Path));
    }

    public static TheoryData<string, string> LengthFaults => new()
    {
        { "wrong", "Content-Length != patch.Size 1048586 " },
        { "zero", "Content-Length != patch.Size 0 " },
        { "chunked", "Failed to get Content-Length " },
        { "404", "Failed to get Content-Length " },
    };

    [Theory]
    [MemberData(nameof(LengthFaults))]
    public void LengthProblems_EndThePass_ForTheUser(string fault, string message)
    {
        Patch patch = AddPatch(MIB);
        m_Server.EnqueueFault(SERVER_PATH, fault switch
        {
            "wrong" => HttpFault.WrongLength(10),
            "zero" => HttpFault.ZeroLength(),
            "chunked" => HttpFault.NoLength(),
            _ => HttpFault.Status(404),
        });
        Assert.True(RunPass(patch));
        Assert.False(patch.Ready);
        Assert.Equal(new[] { "Start|12.pkg|" + Url, "Error|12.pkg|True|NetworkError|" + message + Url }, m_Listener.Events);
        Assert.Single(m_Server.RequestsFor(SERVER_PATH));
        Assert.False(File.Exists(patch.Path + ".tmp"));
    }

    [Fact]
    public void SlowLink_ReportsLowSpeedAboutEveryTwoSeconds_WhileTheTransferGoesOn()
    {
        Patch patch = AddPatch(200_000);
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault());
        m_Server.SetFault(SERVER_PATH, HttpFault.Slow(5000));
        RunPass(patch, 30, () => m_Listener.Events.Count(e => e.Contains("LowSpeedError", StringComparison.Ordinal)) >= 3);
        var lows = m_Listener.Timed.Where(t => t.Event.Contains("LowSpeedError", StringComparison.Ordinal)).ToList();
        Assert.True(lows.Count >= 3);
        var pattern = new Regex("^Error\\|12\\.pkg\\|False\\|NetworkError\\|LowSpeedError speed (\\d+\\.\\d\\d)K/s url " + Regex.Escape(Url) + "$");
        foreach ((string e, double _) in lows)
        {
            Assert.Matches(pattern, e);
        }
        double speed = double.Parse(pattern.Match(lows[^1].Event).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(speed, 3.5, 6.0);
        Assert.InRange(lows[2].Time - lows[1].Time, 1.5, 3.0);
        Assert.False(patch.Ready);
        Assert.True(new FileInfo(patch.Path + ".tmp").Length > 0);
    }

    [Fact]
    public void ServerIgnoringRangeOnAResume_EndsWithAWholeVerifiedFile()
    {
        Patch patch = AddPatch(3 * MIB);
        File.WriteAllBytes(patch.Path + ".tmp", TestContent.Bytes(0, MIB, 0));
        m_Server.SetFault(SERVER_PATH, HttpFault.NoRange());
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        Assert.Equal(3 * MIB, new FileInfo(patch.Path).Length);
        Assert.Contains("BreakPoint|12.pkg|" + MIB, m_Listener.Events);
        Assert.Equal("bytes=" + MIB + "-", m_Server.RequestsFor(SERVER_PATH)[1].Header("Range"));
        Assert.Contains(m_Host.LogCalls, c => (c.Message?.ToString() ?? "").Contains("ignored the range", StringComparison.Ordinal));
    }

    [Fact]
    public void ContentRangeNotAtTheAskedStart_IsANetworkError_AndRetried()
    {
        Patch patch = AddPatch(MIB);
        File.WriteAllBytes(patch.Path + ".tmp", TestContent.Bytes(0, 1000, 0));
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault());
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault { ContentRangeOverride = "bytes 0-1048575/1048576" });
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        Assert.Contains(m_Listener.Events, e => e.StartsWith("Error|12.pkg|False|NetworkError|206 " + Url + " Content-Range", StringComparison.Ordinal));
        Assert.Equal(3, m_Server.RequestsFor(SERVER_PATH).Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CachedFinalFile_IsOnlyVerified_WithoutARequest(bool good)
    {
        Patch patch = AddPatch(MIB);
        byte[] bytes = TestContent.Bytes(0, MIB, 0);
        if (!good)
        {
            bytes[7] ^= 1;
        }
        File.WriteAllBytes(patch.Path, bytes);
        Assert.True(RunPass(patch));
        Assert.Empty(m_Server.Requests);
        Assert.Equal(good, patch.Ready);
        Assert.Equal(good, File.Exists(patch.Path));
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
        Assert.Equal(new[] { "Start|12.pkg|" + Url, good ? "CrcFinish|12.pkg" : "CrcInvalid|12.pkg|" + crc }, m_Listener.Events);
        // The check is logged either way, a mismatch as a warning naming both values.
        Assert.True(good
            ? m_Host.Log.Contains(LogType.Log, "[UpdateManager] patch crc:" + crc + " 12.pkg")
            : m_Host.Log.Contains(LogType.Warning, "[UpdateManager] patch crc mismatch:" + crc + " expected:" + patch.Crc + " 12.pkg"), string.Join("\n", m_Host.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void TemporaryFileOfExactlyTheSize_IsMovedWithoutARangedRequest()
    {
        Patch patch = AddPatch(MIB);
        File.WriteAllBytes(patch.Path + ".tmp", TestContent.Bytes(0, MIB, 0));
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        Assert.Single(m_Server.RequestsFor(SERVER_PATH));
        Assert.Equal(new[] { "Start|12.pkg|" + Url, "BreakPoint|12.pkg|" + MIB, "Finish|12.pkg|" + MIB, "CrcFinish|12.pkg" }, m_Listener.Events);
    }

    [Fact]
    public void TemporaryFileLongerThanThePatch_IsDeletedBeforeThePass()
    {
        Patch patch = AddPatch(MIB);
        File.WriteAllBytes(patch.Path + ".tmp", new byte[MIB + 5]);
        Assert.True(RunPass(patch));
        Assert.True(patch.Ready);
        Assert.DoesNotContain(m_Listener.Events, e => e.StartsWith("BreakPoint", StringComparison.Ordinal));
        Assert.Equal("bytes=0-", m_Server.RequestsFor(SERVER_PATH)[1].Header("Range"));
    }

    [Fact]
    public void UnwritableTemporaryFile_ReportsAFileWriteError_WithoutHanging()
    {
        Patch patch = AddPatch(MIB);
        File.CreateSymbolicLink(patch.Path + ".tmp", "/dev/full");
        RunPass(patch, 10, () => m_Listener.Events.Any(e => e.Contains("FileWriteError", StringComparison.Ordinal)));
        string error = m_Listener.Events.First(e => e.StartsWith("Error", StringComparison.Ordinal));
        Assert.StartsWith("Error|12.pkg|True|FileWriteError|", error, StringComparison.Ordinal);
        Assert.True(error.Length > "Error|12.pkg|True|FileWriteError|".Length);
        Assert.False(patch.Ready);
    }

    [Fact]
    public void KilledChild_IsFollowedByAChildThatResumesFromTheBreakPoint()
    {
        const int SIZE = 8 * MIB;
        Patch patch = AddPatch(SIZE);
        m_Server.EnqueueFault(SERVER_PATH, new HttpFault());
        m_Server.EnqueueFault(SERVER_PATH, HttpFault.Slow(4 * MIB));
        string data = Path.Combine(m_Host.Folder, "child");
        string[] args = { "patch-download", data, m_Server.BaseUrl, NAME, SIZE.ToString(CultureInfo.InvariantCulture), patch.Crc.ToString(CultureInfo.InvariantCulture), "1.2.3" };
        using (DotnetChild first = ChildProcess.Start(args))
        {
            System.Threading.Tasks.Task sent = m_Server.WaitForBytesSentAsync(SERVER_PATH, SIZE * 4L / 10, TimeSpan.FromSeconds(60), r => r.Header("Range") != null);
            while (!sent.IsCompleted)
            {
                System.Threading.Thread.Sleep(1);
            }
            Assert.True(sent.IsCompletedSuccessfully, sent.Exception?.ToString());
            first.Kill();
        }
        string tmp = Path.Combine(data, "patches", NAME + ".tmp");
        long length = new FileInfo(tmp).Length;
        Assert.InRange(length, 1, SIZE - 1);

        (int code, string output) = ChildProcess.Run(args, TimeSpan.FromSeconds(60));
        Assert.True(code == 0, output);
        Assert.Contains("BreakPoint|12.pkg|" + length, output, StringComparison.Ordinal);
        Assert.Contains("CrcFinish|12.pkg", output, StringComparison.Ordinal);
        Assert.Equal("bytes=" + length + "-", m_Server.RequestsFor(SERVER_PATH)[^1].Header("Range"));
    }

    [Fact]
    public void GenCrc_OverALargeFile_EqualsTheReference_AndYieldsBetweenSlices()
    {
        const int SIZE = 300 * MIB;
        var patch = new Patch { Name = "big.pkg", Path = Path.Combine(m_Host.Folder, "big.pkg") };
        var reference = new System.IO.Hashing.Crc32();
        using (var file = new FileStream(patch.Path, FileMode.Create))
        {
            byte[] block = new byte[4 * MIB];
            for (int at = 0; at < SIZE; at += block.Length)
            {
                TestContent.Fill(block, at, 3);
                file.Write(block);
                reference.Append(block);
            }
        }
        IEnumerator crc = UpdateManager.GenCrc(patch);
        var slice = new Stopwatch();
        int yields = 0;
        long longest = 0;
        while (true)
        {
            slice.Restart();
            bool more = crc.MoveNext();
            longest = Math.Max(longest, slice.ElapsedMilliseconds);
            if (!more)
            {
                break;
            }
            yields++;
        }
        Assert.Equal(reference.GetCurrentHashAsUInt32(), patch.CurCrc);
        Assert.True(yields > 0);
        // A slice ends at the first block after 20 ms; a 1 MiB block takes well under that.
        Assert.True(longest < 250, "longest slice " + longest + " ms");
        Assert.Null(UpdateManager.m_CurrentStream);

        patch.Path += ".absent";
        crc = UpdateManager.GenCrc(patch);
        Assert.False(crc.MoveNext());
        Assert.Equal(0u, patch.CurCrc);
    }

    [Fact]
    public void SpeedWatch_AllocatesNothingPerFrame()
    {
        var transfer = new PatchTransfer(NAME, Url, 1L << 40) { Listener = new SilentListener() };
        for (int i = 0; i < 100; i++)
        {
            transfer.Watch(0.016f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            transfer.DownloadedSize += 50_000;
            transfer.StartBytes += 50_000;
            transfer.Watch(0.016f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    private sealed class SilentListener : IUpdateListener
    {
        public void OnPatchReceiveData(string patch, long size)
        {
        }

        public void OnPatchDownloadStart(string patch, string url)
        {
        }

        public void OnPatchDownloadFromBreakPoint(string patch, long startBytes)
        {
        }

        public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed)
        {
        }

        public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc)
        {
        }

        public void OnPatchDownloadFinish(string patch, long size)
        {
        }

        public void OnPatchCrcInvalid(string patch, uint crc)
        {
        }

        public void OnCheckPatches()
        {
        }

        public void OnCheckPatchesError(string? error)
        {
        }

        public void OnUpdateLocalResVersion(int version)
        {
        }

        public void OnUpdateMaxResVersion(int version)
        {
        }

        public System.Collections.IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes)
        {
            yield break;
        }

        public void OnPkgStartUpdate()
        {
        }

        public void OnPkgCompleteUpdate()
        {
        }

        public void OnNoPatch()
        {
        }

        public void OnPatchUpdateSuccess(List<ResPkg> pathes)
        {
        }

        public void OnUpdateStop()
        {
        }

        public void OnNodePkgDownloadStart(string pkg)
        {
        }

        public void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed)
        {
        }

        public void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error)
        {
        }

        public void OnNodePkgDownloadFinish(string pkg, long size)
        {
        }

        public void OnPatchCrcFinish(string patch)
        {
        }
    }
}

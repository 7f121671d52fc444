using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>A segmented download in a child process, killed for real and started again.</summary>
[Collection("Engine")]
public sealed class SegmentedDownloadKillTests : IDisposable
{
    private const int MIB = 1024 * 1024;
    private const int SEG = (int)SegmentedDownloader.SEGMENT_SIZE;
    private const int SIZE = 40 * MIB;
    private const string PATH = "/res/big.pkg";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly string m_Data;
    private readonly string m_Output;
    private readonly string m_Crcs;

    public SegmentedDownloadKillTests()
    {
        m_Data = Path.Combine(m_Host.Folder, "child");
        m_Output = Path.Combine(m_Data, "packages", "big.pkg");
        Directory.CreateDirectory(m_Data);
        m_Server.AddPatternFile(PATH, SIZE);
        m_Crcs = string.Join(",", Enumerable.Range(0, SIZE / SEG).Select(i => System.IO.Hashing.Crc32.HashToUInt32(TestContent.Bytes((long)i * SEG, SEG, 0)).ToString(CultureInfo.InvariantCulture)));
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private string[] Args(int concurrency) => ["segmented-download", m_Data, m_Output, SIZE.ToString(CultureInfo.InvariantCulture), concurrency.ToString(CultureInfo.InvariantCulture), m_Crcs, m_Server.Url(PATH + "?v=1")];

    private void AssertOutput()
    {
        Assert.Equal(SIZE, new FileInfo(m_Output).Length);
        Assert.Equal(-1, TestContent.FirstMismatch(File.ReadAllBytes(m_Output), 0, 0));
        Assert.False(Directory.Exists(m_Output + ".seg"));
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "waited for " + what);
            System.Threading.Thread.Sleep(5);
        }
    }

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    [Fact]
    public void KilledWithTwoSegmentsCombinedAndTheThirdHalfWritten_ResumesWhereItStood()
    {
        // One slot, so the segments go in order; the third stalls after half its bytes.
        m_Server.EnqueueFault(PATH, new HttpFault());
        m_Server.EnqueueFault(PATH, new HttpFault());
        m_Server.EnqueueFault(PATH, new HttpFault { StallAfterBytes = SEG / 2, StallFor = TimeSpan.FromMinutes(5) });
        using (DotnetChild child = ChildProcess.Start(Args(1)))
        {
            WaitFor(() => Length(m_Output + ".seg/combine") == 2L * SEG && Length(m_Output + ".seg/2.tmp") == SEG / 2, "two segments combined and half of the third");
            child.Kill();
        }
        m_Server.ClearLog();

        (int code, string output) = ChildProcess.Run(Args(10), TimeSpan.FromSeconds(60));

        Assert.True(code == 0, output);
        AssertOutput();
        string[] ranges = m_Server.Requests.Select(r => r.Header("Range")!).ToArray();
        Assert.DoesNotContain(ranges, r => r.StartsWith("bytes=0-", StringComparison.Ordinal) || r.StartsWith("bytes=" + SEG + "-", StringComparison.Ordinal));
        Assert.Contains("bytes=" + (2L * SEG + SEG / 2) + "-" + (3L * SEG - 1), ranges);
        Assert.Equal(3, ranges.Length);
        Assert.DoesNotContain("Error|", output, StringComparison.Ordinal);
    }

    [Fact]
    public void KilledAtRandomMoments_EveryRestartEndsInTheRightFile()
    {
        var random = new System.Random(33);
        for (int round = 0; round < 5; round++)
        {
            if (File.Exists(m_Output))
            {
                File.Delete(m_Output);
            }
            using (DotnetChild child = ChildProcess.Start(Args(10)))
            {
                Assert.StartsWith("Start|", child.ReadLine(), StringComparison.Ordinal);
                System.Threading.Thread.Sleep(random.Next(0, 400));
                child.Kill();
            }

            (int code, string output) = ChildProcess.Run(Args(10), TimeSpan.FromSeconds(60));

            Assert.True(code == 0, "round " + round + ": " + output);
            Assert.DoesNotContain("Error|SegmentCRCError", output, StringComparison.Ordinal);
            AssertOutput();
        }
    }
}

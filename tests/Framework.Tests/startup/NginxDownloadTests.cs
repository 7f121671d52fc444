using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>The updater and the segmented downloader against a real nginx serving a folder.</summary>
[Collection("Engine")]
public sealed class NginxDownloadTests : IDisposable
{
    private const int MIB = 1024 * 1024;
    private const int SEG = (int)SegmentedDownloader.SEGMENT_SIZE;

    private readonly StartupTestHost m_Host = new();
    private readonly string m_Root;
    private readonly NginxServer m_Nginx;

    public NginxDownloadTests()
    {
        m_Root = Path.Combine(m_Host.Folder, "www");
        Directory.CreateDirectory(m_Root + "/res/1.2.3/cn");
        m_Nginx = NginxServer.Start(m_Root);
    }

    public void Dispose()
    {
        UpdateManager.Deinitialize();
        m_Nginx.Dispose();
        m_Host.Dispose();
    }

    private (uint Crc, string SegCrcs) Put(string relative, int size, int seed)
    {
        byte[] bytes = TestContent.Bytes(0, size, seed);
        File.WriteAllBytes(Path.Combine(m_Root, relative), bytes);
        string segs = string.Join(",", Enumerable.Range(0, (size + SEG - 1) / SEG)
            .Select(i => System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(i * SEG, Math.Min(SEG, size - i * SEG))).ToString(CultureInfo.InvariantCulture)));
        return (System.IO.Hashing.Crc32.HashToUInt32(bytes), segs);
    }

    [Fact]
    public void AFirstStart_FromNginx_DownloadsThePackageInSegmentsAndThePatch()
    {
        (uint patchCrc, _) = Put("res/1.2.3/cn/0_12.pkg", 3000, 1);
        (_, string segs) = Put("res/1.2.3/cn/main_x.pkg", 20 * MIB, 2);
        string segList = string.Join(",", segs.Split(',').Select(s => "\"" + s + "\""));
        File.WriteAllText(Path.Combine(m_Root, "res/1.2.3/cn/Patches.json"),
            "{\"MaxVersion\":\"12\",\"Package\":[{\"Name\":\"main_x.pkg\",\"Size\":\"" + (20 * MIB) + "\",\"Auto\":\"1\",\"SegCrc\":[" + segList + "]}],"
            + "\"Patch\":[{\"Name\":\"0_12.pkg\",\"Size\":\"3000\",\"Crc\":\"" + patchCrc + "\"}]}");
        var listener = new RecordingListener();
        string home = m_Host.Data + "/patches/";
        UpdateManager.HomePath = home;
        UpdateManager.PatchesPath = home + "1.2.3/cn/patches/";
        UpdateManager.PackagesPath = home + "1.2.3/cn/packages/";
        UpdateManager.PatchesJsonPath = home + "1.2.3/cn/Patches.json";
        UpdateManager.CacheJsonPath = home + "cn_cache";
        UpdateManager.ResPath = "/res/";
        UpdateManager.Locale = "cn";
        UpdateManager.PatchesUrl = m_Nginx.BaseUrl;
        UpdateManager.ResCDNUrl = m_Nginx.BaseUrl;
        UpdateManager.Domains = [m_Nginx.BaseUrl, m_Nginx.BaseUrl];
        UpdateManager.CDNVersion = "c1";
        UpdateManager.UpdateListener = listener;
        UpdateManager.Initialize();
        UpdateManager.UpdaterInitialize();

        UpdateManager.StartUpdate();

        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => listener.Events.Any(e => e.StartsWith("Success|", StringComparison.Ordinal) || e.StartsWith("CheckPatchesError", StringComparison.Ordinal)), 60),
            string.Join("\n", listener.Events.Where(e => !e.Contains("Progress", StringComparison.Ordinal))));
        Assert.Equal("Success|main_x.pkg,0_12.pkg", listener.Events.Last(e => e.StartsWith("Success", StringComparison.Ordinal)));
        Assert.DoesNotContain(listener.Events, e => e.StartsWith("NodeError", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Root, "res/1.2.3/cn/main_x.pkg")), File.ReadAllBytes(UpdateManager.PackagesPath + "main_x.pkg"));
        Assert.Equal(12, UpdateCacheDataConfig.Load().LocalResVersion);
        Assert.Equal(3, m_Nginx.AccessLog.Count(l => l.Contains("/main_x.pkg?v=c1 HTTP/1.1 206", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASegmentedDownloadFromNginx_KilledMidway_ResumesToTheRightFile()
    {
        int size = 40 * MIB;
        (_, string segs) = Put("big.pkg", size, 0);
        string data = Path.Combine(m_Host.Folder, "child");
        string output = Path.Combine(data, "packages", "big.pkg");
        Directory.CreateDirectory(data);
        string[] args = ["segmented-download", data, output, size.ToString(CultureInfo.InvariantCulture), "4", segs, m_Nginx.BaseUrl + "/big.pkg?v=1"];
        using (DotnetChild child = ChildProcess.Start(args))
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(output + ".seg/combine") && clock.Elapsed.TotalSeconds < 30 && !child.HasExited)
            {
                System.Threading.Thread.Sleep(2);
            }
            child.Kill();
        }
        (int code, string printed) = ChildProcess.Run(args, TimeSpan.FromSeconds(60));

        Assert.True(code == 0, printed);
        Assert.DoesNotContain("Error|", printed, StringComparison.Ordinal);
        Assert.Equal(-1, TestContent.FirstMismatch(File.ReadAllBytes(output), 0, 0));
        Assert.False(Directory.Exists(output + ".seg"));
        // Both passes together asked for less than the file twice: the second took up what the first left.
        Assert.True(m_Nginx.AccessLog.Length < 2 * size / SEG, string.Join("\n", m_Nginx.AccessLog));
    }
}

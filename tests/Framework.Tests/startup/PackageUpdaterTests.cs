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
public sealed class PackageUpdaterTests : IDisposable
{
    private const int MIB = 1024 * 1024;
    private const int SEG = (int)SegmentedDownloader.SEGMENT_SIZE;

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly RecordingListener m_Listener = new();
    private readonly PackageUpdater m_Updater;
    private readonly string m_Folder;

    public PackageUpdaterTests()
    {
        m_Folder = Path.Combine(m_Host.Folder, "packages") + "/";
        m_Updater = new GameObject("UpdateManager").AddComponent<PackageUpdater>();
        m_Updater.Initialize([m_Server.Url("/res/m1"), m_Server.Url("/res/m2")], "9", m_Listener);
    }

    public void Dispose()
    {
        m_Updater.ForceStop();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private Package Serve(string name, int size, int auto = 1)
    {
        m_Server.AddPatternFile("/res/m1/" + name, size);
        m_Server.AddPatternFile("/res/m2/" + name, size);
        var pkg = new Package { Name = name, Size = (uint)size, Path = m_Folder + name, Auto = auto };
        for (long start = 0; start < size; start += SEG)
        {
            byte[] bytes = TestContent.Bytes(start, (int)Math.Min(SEG, size - start), 0);
            pkg.SegCrc.Add(System.IO.Hashing.Crc32.HashToUInt32(bytes).ToString(CultureInfo.InvariantCulture));
        }
        return pkg;
    }

    private bool RunUntilDone(double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        m_Host.Step();
        while (!m_Updater.isDone && clock.Elapsed.TotalSeconds < seconds)
        {
            System.Threading.Thread.Sleep(1);
            m_Host.Step();
        }
        return m_Updater.isDone;
    }

    private List<string> Nodes => m_Listener.Events.Where(e => e.StartsWith("Node", StringComparison.Ordinal) && !e.StartsWith("NodeProgress", StringComparison.Ordinal)).ToList();

    [Fact]
    public void QueuedPackages_DownloadOneAfterAnother_WithSummedProgress()
    {
        m_Updater.AddDownLoadTask([Serve("main_a.pkg", 20 * MIB), Serve("main_b.pkg", 10 * MIB)]);
        m_Updater.AddDownLoadTask(Serve("main_c.pkg", MIB));

        Assert.True(RunUntilDone());

        Assert.Equal(["NodeStart|main_a.pkg", "NodeFinish|main_a.pkg|20971520", "NodeStart|main_b.pkg", "NodeFinish|main_b.pkg|10485760",
            "NodeStart|main_c.pkg", "NodeFinish|main_c.pkg|1048576"], Nodes);
        List<string> events = m_Listener.Events;
        int bStart = events.IndexOf("NodeStart|main_b.pkg");
        int bEnd = events.IndexOf("NodeFinish|main_b.pkg|10485760");
        List<string[]> during = events.Skip(bStart).Take(bEnd - bStart).Where(e => e.StartsWith("NodeProgress", StringComparison.Ordinal)).Select(e => e.Split('|')).ToList();
        Assert.NotEmpty(during);
        Assert.All(during, p => Assert.Equal(("main.pkg", "31457280"), (p[1], p[3])));
        Assert.All(during, p => Assert.InRange(long.Parse(p[2], CultureInfo.InvariantCulture), 20L * MIB, 30L * MIB));
        // One of the three loaders per package, each parented under the persistent root, all requests with the version.
        Assert.Equal(3, m_Updater.Downloaders.Count);
        Assert.All(m_Server.Requests, r => Assert.Equal("?v=9", r.Query));
        foreach (string name in new[] { "main_a.pkg", "main_b.pkg", "main_c.pkg" })
        {
            Assert.True(File.Exists(m_Folder + name));
        }
    }

    [Fact]
    public void PackagesWithUnusableSegmentCrcs_AreSkippedWithoutCallbacks_AndTheQueueGoesOn()
    {
        Package wrongCount = Serve("wrong.pkg", 20 * MIB);
        wrongCount.SegCrc.RemoveAt(2);
        Package notANumber = Serve("text.pkg", MIB);
        notANumber.SegCrc[0] = "0x1234";
        m_Updater.AddDownLoadTask([wrongCount, notANumber, Serve("good.pkg", MIB)]);

        Assert.True(RunUntilDone());

        Assert.Equal(["NodeStart|good.pkg", "NodeFinish|good.pkg|1048576"], Nodes);
        Assert.All(m_Server.Requests, r => Assert.EndsWith("/good.pkg", r.Path, StringComparison.Ordinal));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("wrong.pkg", StringComparison.Ordinal));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("text.pkg", StringComparison.Ordinal));
    }

    [Fact]
    public void BuildNeedDownloadList_KeepsTheMissingAutomaticPackages_AndDeletesWrongLengths()
    {
        Directory.CreateDirectory(m_Folder);
        var packages = new List<Package>
        {
            new() { Name = "zero.pkg", Auto = 0, Size = 10, Path = m_Folder + "zero.pkg", IsNew = true },
            new() { Name = "one.pkg", Auto = 1, Size = 10, Path = m_Folder + "one.pkg" },
            new() { Name = "two.pkg", Auto = 2, Size = 10, Path = m_Folder + "two.pkg" },
            new() { Name = "short.pkg", Auto = 1, Size = 10, Path = m_Folder + "short.pkg" },
            new() { Name = "whole.pkg", Auto = 1, Size = 10, Path = m_Folder + "whole.pkg" },
        };
        File.WriteAllBytes(m_Folder + "short.pkg", new byte[4]);
        File.WriteAllBytes(m_Folder + "whole.pkg", new byte[10]);

        List<Package> need = PackageUpdater.BuildNeedDownloadList(packages);

        Assert.Equal(["one.pkg", "short.pkg"], need.Select(p => p.Name));
        Assert.Equal([false, true, false, true, false], packages.Select(p => p.IsNew));
        Assert.False(File.Exists(m_Folder + "short.pkg"));
        Assert.True(File.Exists(m_Folder + "whole.pkg"));
    }

    [Fact]
    public void GetNeedDownloadSize_CountsWhatTheSegmentFolderHolds()
    {
        var pkg = new Package { Name = "p.pkg", Size = 20 * MIB, Path = m_Folder + "p.pkg" };
        Directory.CreateDirectory(pkg.Path + ".seg");
        File.WriteAllBytes(pkg.Path + ".seg/0", new byte[SEG]);

        Assert.Equal(12L * MIB, PackageUpdater.GetNeedDownloadSize([pkg]));
        Assert.True(PackageUpdater.NeedDownload(pkg));
    }
}

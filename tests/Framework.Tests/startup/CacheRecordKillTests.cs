using System;
using System.IO;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class CacheRecordKillTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void ChildSavingInALoop_KilledAtRandomMoments_AlwaysLeavesAWholeRecord()
    {
        string data = Path.Combine(m_Host.Folder, "child");
        Directory.CreateDirectory(data);
        UpdateManager.CacheJsonPath = Path.Combine(data, "zh_cache");
        var random = new Random(20);
        int last = 0;
        for (int round = 0; round < 20; round++)
        {
            using (DotnetChild child = ChildProcess.Start("cache-save-loop", data))
            {
                Assert.Equal("saving", child.ReadLine());
                System.Threading.Thread.Sleep(random.Next(0, 40));
                child.Kill();
            }
            UpdateCacheDataConfig record = UpdateCacheDataConfig.Load();
            int n = record.LocalResVersion;
            Assert.True(n > last, "round " + round + ": " + File.ReadAllText(UpdateManager.CacheJsonPath));
            Assert.Equal(("a" + n, "p" + n, n), (record.LastAppVersion, record.PatchesResVersion, record.MaxResVersionFirstDownload));
            last = n;
        }
    }
}

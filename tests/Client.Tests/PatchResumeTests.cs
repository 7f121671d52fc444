using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using ContentServer;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>A client killed in the middle of the patch download, and its next run against the same data folder.</summary>
[Collection("Engine")]
public sealed class PatchResumeTests
{
    [Fact]
    public async Task AClientKilledHalfwayThroughThePatch_AsksForTheRestOnItsNextRun_AndEntersTheGame()
    {
        await using LocalContentServer server = await LocalContentServer.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentFolder = DemoContent.Folder,
            PatchFolder = DemoContent.PatchFolder,
        });
        long size = server.Site.Patch.Length;
        // Slow enough that half the patch takes a couple of seconds.
        server.ThrottleBytesPerSecond = size / 5;
        string data = DemoContent.NewTempFolder();
        string[] args = ["--headless", "--server", server.BaseUrl, "--data", data, "--frames", "1000000"];

        using (var first = new RunningClient(args))
        {
            Assert.True(RunningClient.Wait(() => server.BytesSent(ContentSite.PATCH_NAME) >= size / 2 || first.HasExited), first.Output);
            Assert.False(first.HasExited, first.Output);
            // Dispose kills it outright (SIGKILL): no quit, no clean-up of the download.
        }

        string partial = Assert.Single(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        long kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 1, size - 1);
        server.ThrottleBytesPerSecond = 0;
        int before = server.Requests.Count;

        using var second = new RunningClient(args);
        Assert.True(second.WaitFor("[demo] title screen"), second.Output);
        Assert.Contains(server.Requests.Skip(before), r => r.FileName == ContentSite.PATCH_NAME && r.Range == "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");
        Assert.Contains("[UpdateManager] patch size:", second.Output);
    }
}

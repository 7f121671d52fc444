/*
 * Checks that an interrupted patch download is continued rather than started again. A headless
 * client is killed once the throttled server has sent half the patch, and the length of the
 * leftover temporary file gives the offset that the next run must request. That run reuses the
 * same arguments, and so the same data folder, but opens a window whose picture must show the
 * patched caption.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using ContentServer;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>A client killed in the middle of the patch download, and its next run in a window against the same data folder.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class PatchResumeTests
{
    [Fact]
    public async Task AClientKilledHalfwayThroughThePatchAsksForTheRestOnItsNextRunAndShowsThePatch()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        await using LocalContentServer server = await DemoContent.StartServerAsync(patched: true);
        long size = server.Site.Patch.Length;
        // Slow enough that half the patch takes a couple of seconds.
        server.ThrottleBytesPerSecond = size / 5;
        string folder = DemoContent.NewTempFolder();
        string data = Path.Combine(folder, "data");
        string[] args = ["--server", server.BaseUrl, "--data", data, "--frames", "1000000"];

        using (var first = new RunningClient(["--headless", .. args]))
        {
            // An early exit also ends the wait, so the next assertion tells a client that stopped
            // by itself from one still downloading.
            Assert.True(RunningClient.Wait(() => server.BytesSent(ContentSite.PATCH_NAME) >= size / 2 || first.HasExited), first.Output);
            Assert.False(first.HasExited, first.Output);
            // Dispose kills it outright (SIGKILL): no quit, no clean-up of the download.
        }

        string partial = Assert.Single(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        long kept = new FileInfo(partial).Length;
        // Both ends are excluded: an empty file gives nothing to resume from, and a complete one
        // leaves nothing to request.
        Assert.InRange(kept, 1, size - 1);
        server.ThrottleBytesPerSecond = 0;
        // Taken before the second client starts, so that skipping this many leaves out the first
        // run's requests.
        int before = server.Requests.Count;

        using var second = new RunningClient(args);
        Assert.True(second.WaitFor("[demo] title screen"), second.Output);
        // With 5000 bytes kept, the header must read "bytes=5000-": everything from the first
        // missing byte to the end.
        Assert.Contains(server.Requests.Skip(before), r => r.FileName == ContentSite.PATCH_NAME && r.Range == "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");
        Assert.Contains("[UpdateManager] patch size:", second.Output);
        Assert.Contains("[UpdateManager] patch crc:" + server.Site.PatchCrc.ToString(CultureInfo.InvariantCulture) + " " + ContentSite.PATCH_NAME, second.Output);
        (int x, int y) = ClientWindow.Find(pointer, second);
        Assert.True(RunningClient.Wait(() => PatchedBootWindowTests.ShowsThePatchedCaption(WindowShot.Take(pointer, x, y, Path.Combine(folder, "resumed.png")))), "the resumed boot shows no patched caption: see " + folder);
    }
}

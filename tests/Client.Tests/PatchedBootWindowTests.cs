using System;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using ContentServer;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// The client in a real window against the local content server as a child process: the first boot downloads,
/// verifies and mounts the patch, whose caption and ground show on the screen; the next boot with the same data
/// folder starts from the cache.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed partial class PatchedBootWindowTests
{
    [Fact]
    public async Task TheFirstBootVerifiesAndMountsThePatchShowingItsCaptionAndGroundAndTheNextStartsFromTheCache()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();

        // The reference: a patch that is the package's own content leaves the title as the package has it.
        await using (LocalContentServer unpatched = await DemoContent.StartServerAsync(patched: false))
        {
            using var plain = new RunningClient("--server", unpatched.BaseUrl, "--data", Path.Combine(folder, "plain"), "--frames", "100000");
            Assert.True(plain.WaitFor("[demo] title screen"), plain.Output);
            (int px, int py) = ClientWindow.Find(pointer, plain);
            WindowShot? title = null;
            Assert.True(RunningClient.Wait(() => ShowsTheTitleStrip(title = WindowShot.Take(pointer, px, py, Path.Combine(folder, "title-unpatched.png")))), "no title: see " + folder);
            Assert.False(ShowsThePatchedCaption(title!), "the unpatched title reads as patched: see " + folder);
            Assert.True(plain.Quit(), plain.Output);
        }

        using var server = new ContentServerProcess();
        Assert.True(RunningClient.Wait(() => Announcement().IsMatch(server.Output)), server.Output);
        Match announced = Announcement().Match(server.Output);
        string size = announced.Groups["size"].Value;
        string crc = announced.Groups["crc"].Value;
        string[] args = ["--server", server.BaseUrl, "--data", Path.Combine(folder, "data"), "--frames", "100000"];

        using (var first = new RunningClient(args))
        {
            Assert.True(first.WaitFor("[demo] title screen"), first.Output);
            Assert.Contains("[UpdateManager] patch size:" + size + " 0_1.pkg", first.Output);
            Assert.Contains("[UpdateManager] patch crc:" + crc + " 0_1.pkg", first.Output);
            Assert.Matches(@"GET /res/1\.0/\w+/0_1\.pkg", server.Output);
            (int x, int y) = ClientWindow.Find(pointer, first);
            Assert.True(RunningClient.Wait(() => ShowsThePatchedCaption(WindowShot.Take(pointer, x, y, Path.Combine(folder, "title.png")))), "the title shows no patched caption: see " + folder);

            ClientWindow.PressStart(pointer, first, x, y);
            Assert.True(first.WaitFor("[demo] world loaded"), first.Output);
            Assert.True(RunningClient.Wait(() => ShowsThePatchedGround(WindowShot.Take(pointer, x, y, Path.Combine(folder, "world.png")))), "the world shows no patched ground: see " + folder);
            Assert.True(first.Quit(), first.Output);
        }

        int requests = server.Output.Length;
        using var second = new RunningClient(args);
        Assert.True(second.WaitFor("[demo] title screen"), second.Output);
        (int x2, int y2) = ClientWindow.Find(pointer, second);
        Assert.True(RunningClient.Wait(() => ShowsThePatchedCaption(WindowShot.Take(pointer, x2, y2, Path.Combine(folder, "title-cached.png")))), "the cached boot shows no patched caption: see " + folder);
        string later = server.Output[requests..];
        Assert.DoesNotContain("Patches.json", later);
        Assert.DoesNotContain("0_1.pkg", later);
        Assert.DoesNotContain("[UpdateManager] patch size:", second.Output);
        Assert.DoesNotContain("Error: ", second.Output);
    }

    /// <summary>
    /// The patched title reads "Nemora demo (patched)", its last words in dark blue on the orange strip; the package's
    /// own "Nemora demo", centred the same way, ends well left of this stretch, which stays plain orange.
    /// </summary>
    internal static bool ShowsThePatchedCaption(WindowShot shot) =>
        ShowsTheTitleStrip(shot) && shot.Count(770, 515, 830, 545, c => c.b > c.r + 0.1f) > 30;

    private static bool ShowsTheTitleStrip(WindowShot shot) => ColorAssert.IsNear(new Color(0.85f, 0.62f, 0.2f), shot.Pixel(900, 530), 0.06f);

    // The patch's ground is a lit brown (0.62, 0.36, 0.22), the package's a green: the ground in front of the hero.
    private static bool ShowsThePatchedGround(WindowShot shot)
    {
        int brown = shot.Count(500, 20, 1200, 120, c => c.r > c.g * 1.3f && c.g > c.b * 1.2f && c.r > 0.15f);
        int green = shot.Count(500, 20, 1200, 120, c => c.g > c.r * 1.1f && c.g > c.b * 1.1f);
        return brown > 701 * 101 / 2 && green == 0;
    }

    [GeneratedRegex(@"\(patch 0_1\.pkg, (?<size>\d+) bytes, CRC (?<crc>\d+)\)")]
    private static partial Regex Announcement();
}

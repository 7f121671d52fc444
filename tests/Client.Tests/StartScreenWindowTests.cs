using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The start screen of the client's boot in a real window, in the locale the system's language gives.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class StartScreenWindowTests
{
    [Theory]
    [InlineData("en_US.UTF-8", "en", false)]
    [InlineData("zh_CN.UTF-8", "cn", true)]
    public void TheSystemLanguageChoosesTheLocaleAndItsStartScreenArt(string lang, string locale, bool redPlate)
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        // No server answers: the start screen stays, under the retry dialog.
        string server = "http://127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(CultureInfo.InvariantCulture);
        var environment = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANGUAGE"] = null };
        using var client = new RunningClient(environment, "--server", server, "--data", Path.Combine(folder, "data"), "--frames", "100000");

        Assert.True(client.WaitFor("[StartupLoader] Start"), client.Output);
        Assert.Contains("[AppConfig] Locale : " + locale, client.Output);
        (int x, int y) = ClientWindow.Find(pointer, client);
        // The caption plate of the locale's art with its text: red for "startup_cn", blue for "startup_en", dimmed once
        // the retry dialog is up.
        WindowShot? shot = null;
        Assert.True(RunningClient.Wait(() =>
        {
            shot = WindowShot.Take(pointer, x, y, Path.Combine(folder, "start.png"));
            Color plate = shot.Pixel(370, 590);
            return redPlate ? plate.r > plate.b + 0.15f : plate.b > plate.r + 0.15f;
        }), $"{locale}: the plate reads {shot?.Pixel(370, 590)}; see {folder}");
        Assert.True(shot!.Count(400, 560, 880, 590, c => c.r > 0.35f && c.g > 0.35f && c.b > 0.35f) > 100, $"{locale}: no caption on the plate; see {folder}");
        Assert.True(client.Quit(), client.Output);
    }
}

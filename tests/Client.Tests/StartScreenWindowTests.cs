using System;
using System.Diagnostics;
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
    public void TheSystemLanguage_ChoosesTheLocale_AndItsStartScreenArt(string lang, string locale, bool redPlate)
    {
        string screenshot = Path.Combine(DemoContent.NewTempFolder(), "start.png");
        // No server answers: the start screen stays, under the retry dialog.
        string server = "http://127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(CultureInfo.InvariantCulture);
        (int code, string output) = RunClient(lang, "--server", server, "--data", DemoContent.NewTempFolder(), "--frames", "90", "--screenshot", screenshot);

        Assert.True(code == 0, output);
        Assert.Contains("[AppConfig] Locale : " + locale, output);
        Assert.Contains("[StartupLoader] Start", output);
        using var host = new EngineHost();
        var image = new Texture2D(2, 2);
        Assert.True(image.LoadImage(File.ReadAllBytes(screenshot)));
        // The caption plate of the locale's art, beside its text: red for "startup_cn", blue for "startup_en".
        Color plate = image.GetPixel(370, 590);
        Assert.True(redPlate ? plate.r > plate.b + 0.1f : plate.b > plate.r + 0.1f, $"{locale}: plate reads {plate}");
        Engine.Object.DestroyImmediate(image);
    }

    private static (int Code, string Output) RunClient(string lang, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["LANG"] = lang;
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        start.Environment.Remove("LANGUAGE");
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            return (-1, stdout + stderr.Result + "\n(timed out)");
        }
        return (process.ExitCode, stdout + stderr.Result);
    }
}

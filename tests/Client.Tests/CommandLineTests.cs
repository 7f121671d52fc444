/*
 * Tests the client's command line at two levels. Some tests call Program.TryParse directly and
 * look at the parsed options or the refusal message. The others run Program.Main inside the test
 * process through RunMain or RunMainWithOutput, which swap the console streams for string writers
 * and hand back the exit code with the captured text. Runs that need a game get a throwaway
 * content folder from NewContent, and its init script decides what happens in the boot. Console
 * streams and the engine's configuration are process-wide, so these tests must not overlap with
 * others that touch them.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. This class depends on that, because
/// it replaces Console.Out and Console.Error and sets static configuration.
/// </summary>
[Collection("Engine")]
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs an argument list with a fragment its error must contain. The server rows pin
    /// that a scheme is required, that it is http or https, and that a query string is refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option \"--fullscreen\"")]
    [InlineData(new[] { "--content" }, "--content needs a folder")]
    [InlineData(new[] { "--content", "/no/such/content/folder" }, "content folder \"/no/such/content/folder\" does not exist")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--size", "12x" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--data" }, "--data needs a folder")]
    [InlineData(new[] { "--server" }, "--server needs an address")]
    [InlineData(new[] { "--server", "ftp://127.0.0.1/" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "127.0.0.1:8480" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "http://127.0.0.1:8480/?x=1" }, "--server needs an http or https address")]
    [InlineData(new[] { "--scene", "nope" }, "--scene needs a scene name: touch, controls, lists, text, effects, merger, input, video, web, characters or start")]
    public void BadOptionsAreRefusedWithAMessage(string[] args, string message)
    {
        // A refused command line gives false plus a message; the options are meaningless then and
        // are discarded.
        Assert.False(Program.TryParse(args, out _, out string? error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void AnExistingContentFolderIsTaken()
    {
        // The folder has to exist before parsing, since a missing one is refused, as the /no/such
        // row above shows.
        string folder = DemoContent.NewTempFolder();

        // The flag --headless takes no value while the other two consume the next argument, so
        // this also checks that the parser keeps its place between them.
        Assert.True(Program.TryParse(new[] { "--content", folder, "--frames", "3", "--headless" }, out Program.ClientOptions options, out _));
        Assert.Equal(folder, options.Content);
        Assert.Equal(3, options.Frames);
        Assert.True(options.Headless);
    }

    [Fact]
    public void TheDataFolderIsTakenAsAFullPath()
    {
        // The folder is neither absolute nor created here, and parsing still succeeds; --content,
        // by contrast, insists on an existing folder.
        Assert.True(Program.TryParse(new[] { "--data", "some/where" }, out Program.ClientOptions options, out _));
        Assert.Equal(Path.GetFullPath("some/where"), options.Data);
    }

    [Fact]
    public void TheServerBecomesTheOneConfigurationDomainOfEveryBootOfTheRun()
    {
        Assert.True(Program.TryParse(new[] { "--server", "http://127.0.0.1:9/" }, out Program.ClientOptions options, out _));
        Assert.Equal("http://127.0.0.1:9", options.Server);
        AppLayout layout = AppBuilder.Build(DemoContent.Folder, Path.Combine(AppContext.BaseDirectory, "builtin"), DemoContent.NewTempFolder(), asPackage: true);
        using var host = new Engine.EngineHost(Program.HostOptions(layout, new Engine.Rendering.RenderPipeline(new Engine.Rendering.NullDevice(64, 64)), 64, 64));

        // Set once, before the first boot. The loop then shows that the address outlives
        // Deinitialize and still applies to the second Initialize.
        ConfigurationServer.Use(options.Server!);
        for (int boot = 0; boot < 2; boot++)
        {
            AppConfig.Initialize("nemora", "en");
            Assert.Equal(["http://127.0.0.1:9"], AppConfig.Instance!.DomainList);
            Assert.Equal(["cn", "en"], AppConfig.Instance.SupportedLocales);
            AppConfig.Deinitialize();
        }
        // A product code other than the demo's gets the same single domain, so the override does
        // not hang on the product.
        AppConfig.Initialize("unknown", "en");
        Assert.Equal(["http://127.0.0.1:9"], AppConfig.Instance!.DomainList);
    }

    [Fact]
    public void ABootWithADataFolderKeepsItsFilesThere()
    {
        // The script saves one preference during the boot. The demo's resources are needed because
        // an ordinary run refuses to start without a start scene.
        string content = NewContent("Engine.Prefs.SetString(\"k\", \"v\") Engine.Prefs.Save()", withDemoResources: true);
        string data = DemoContent.NewTempFolder();

        (int code, string errors) = RunMain("--content", content, "--headless", "--frames", "1", "--data", data);

        Assert.True(code == 0, errors);
        // The file lies directly in the folder given by --data, which shows that the option
        // redirects the engine's persistent files.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void AnUnknownOptionExitsNonZeroWithTheUsage()
    {
        (int code, string errors) = RunMain("--bogus");

        // Just a failure is required here, not a particular code; the tests of failing runs below
        // expect exactly 1.
        Assert.NotEqual(0, code);
        Assert.Contains("unknown option \"--bogus\"", errors);
        Assert.Contains("usage:", errors);
    }

    [Fact]
    public void ContentThatDoesNotBuildExitsNonZeroNamingTheFile()
    {
        string content = DemoContent.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(content, "assets/game/materials"));
        // Text that cannot parse as JSON makes the build fail on this one material, and the error
        // has to carry its file name.
        File.WriteAllText(Path.Combine(content, "assets/game/materials/bad.mat"), "{ not json");

        (int code, string errors) = RunMain("--content", content, "--headless", "--frames", "1", "--data", DemoContent.NewTempFolder());

        Assert.Equal(1, code);
        Assert.Contains("bad.mat", errors);
    }

    [Theory]
    [InlineData(false, "has no resources/ folder: the boot needs the start scene resources/scenes/startup.scene")]
    [InlineData(true, "has no start scene resources/scenes/startup.scene")]
    public void AContentFolderWithoutItsStartSceneExitsNonZeroBeforeTheFrameLoop(bool withResources, string message)
    {
        // The script would end quietly if it ran, so the failure can only come from the missing
        // start scene.
        string content = NewContent("return 1");
        if (withResources)
        {
            Directory.CreateDirectory(Path.Combine(content, "resources"));
            // Copying the configuration alone makes resources/ exist without its scenes, which
            // moves the check on to the second message.
            File.Copy(Path.Combine(DemoContent.Folder, "resources", "appconfig.asset"), Path.Combine(content, "resources", "appconfig.asset"));
        }

        (int code, string errors, string output) = RunMainWithOutput("--content", content, "--headless", "--frames", "100000", "--data", DemoContent.NewTempFolder());

        Assert.Equal(1, code);
        Assert.Contains("Nemora.Client: the content folder \"" + content + "\" " + message, errors);
        // The word would be printed by a run that got as far as its frames. With 100000 frames
        // asked for, a late refusal would also be slow to show.
        Assert.DoesNotContain("running", output);
        // A test scene boots nothing and needs no start scene.
        (code, errors, _) = RunMainWithOutput("--content", content, "--scene", "touch", "--headless", "--frames", "2", "--data", DemoContent.NewTempFolder());
        Assert.True(code == 0, errors);
    }

    [Fact]
    public void AFailingInitScriptExitsNonZeroWithTheScriptMessage()
    {
        // The boot's start scene and configuration come with the content, as in the demo's folder.
        string content = NewContent("error(\"no game today\")", withDemoResources: true);

        // The content line serves the same failing game: its patch is the whole content.
        using var server = new ContentServerProcess("--content", content, "--patches", DemoContent.NewTempFolder());

        (int code, string errors) = RunMain("--content", content, "--server", server.BaseUrl, "--headless", "--frames", "20000", "--data", DemoContent.NewTempFolder());

        // The 20000 frames are only an upper limit: the script's error must end the run with code
        // 1.
        Assert.Equal(1, code);
        Assert.Contains("no game today", errors);
    }

    [Fact]
    public async Task AScreenshotThatCannotBeSavedIsReportedOnceAndTheRunEndsOnThatFrame()
    {
        string content = NewContent("return 1", withDemoResources: true);
        // The temp folder exists but the three folders below it do not, so writing the picture
        // fails whatever the user's rights are.
        string missing = Path.Combine(DemoContent.NewTempFolder(), "no", "such", "folder", "shot.png");

        // A run that went on for ever would show as this time running out, not as a hung test.
        (int code, string errors, string output) = await Task.Run(() => RunMainWithOutput("--content", content, "--headless", "--frames", "3", "--screenshot", missing, "--data", DemoContent.NewTempFolder()))
            .WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(1, code);
        string expected = $"cannot save the screenshot to \"{missing}\"";
        // Splitting on the message counts its occurrences: one occurrence gives two pieces, and 2
        // - 1 = 1. A message repeated on later frames would give a higher number.
        Assert.Equal(1, errors.Split(expected).Length - 1);
        // The write failed on frame 3, and frame 3 was the last.
        Assert.Contains("done: 3 frames", output);
    }

    [Fact]
    public void ABrokenFileOfAContentFolderIsNamedWhereTheUserKeepsIt()
    {
        string content = NewContent("return 1");
        Directory.CreateDirectory(Path.Combine(content, "assets/game/scenes"));
        string scene = Path.Combine(content, "assets/game/scenes/broken.scene");
        // The JSON breaks off in the middle of a value, so reading the scene fails during the
        // build.
        File.WriteAllText(scene, "{ \"roots\": [ { \"name\": ");

        (int code, string errors) = RunMain("--content", content, "--headless", "--frames", "1", "--data", DemoContent.NewTempFolder());

        Assert.Equal(1, code);
        // The full path must be the one under the user's content folder, followed by a colon and
        // the reason. The next check rules out a path through a staging copy.
        Assert.Contains("the content does not build: " + scene + ": ", errors);
        Assert.DoesNotContain("staging", errors);
    }

    [Fact]
    public void TheListsSceneRunsHeadlessWithItsScriptLoadedAndQuitsCleanly()
    {
        // No resources are copied, because a run with --scene does not go through the start scene.
        string content = NewContent("return 1");

        (int code, string errors, string output) = RunMainWithOutput("--content", content, "--scene", "lists", "--headless", "--frames", "20", "--data", DemoContent.NewTempFolder());

        Assert.True(code == 0, errors);
        Assert.Contains("lists scene:", output);
        // Both streams are joined so that one check covers an exception printed to either.
        Assert.DoesNotContain("Exception", errors + output);
    }

    // A content folder whose game is the one init script; with the demo's resources/ (its start scene and configuration) it boots.
    private static string NewContent(string initScript, bool withDemoResources = false)
    {
        string content = DemoContent.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(content, "assets/game/lua"));
        // The init script's folder must exist first, as WriteAllText creates the file but not its
        // folders.
        File.WriteAllText(Path.Combine(content, "assets/game/lua/init.lua"), initScript);
        if (withDemoResources)
        {
            CopyFolder(Path.Combine(DemoContent.Folder, "resources"), Path.Combine(content, "resources"));
        }
        return content;
    }

    /// <summary>
    /// Copies the files of a whole tree and keeps their relative places, so from/scenes/a.scene
    /// lands at to/scenes/a.scene. Folders without files are not recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without the overwrite flag throws if the target exists, so the destination has
            // to be fresh, as NewContent's is.
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Runs the client in this process with Console.Error captured. Because the stream belongs to
    /// the whole process, two calls must not run at the same time.
    /// </summary>
    private static (int Code, string Errors) RunMain(params string[] args)
    {
        TextWriter before = System.Console.Error;
        var captured = new StringWriter();
        System.Console.SetError(captured);
        try
        {
            // Tuple elements are evaluated from left to right, so Main has finished before the
            // captured text is read. Swapping the two would return an empty string.
            return (Program.Main(args), captured.ToString());
        }
        finally
        {
            // Restored even when Main throws, or later tests would write their errors into this
            // writer.
            System.Console.SetError(before);
        }
    }

    /// <summary>
    /// Adds Console.Out to what RunMain captures. The swaps are nested: output is replaced first
    /// and restored last, and each method restores only the stream it replaced.
    /// </summary>
    private static (int Code, string Errors, string Output) RunMainWithOutput(params string[] args)
    {
        TextWriter output = System.Console.Out;
        var captured = new StringWriter();
        System.Console.SetOut(captured);
        try
        {
            (int code, string errors) = RunMain(args);
            // The output is read only after RunMain has returned, so it holds what the run printed
            // up to its end.
            return (code, errors, captured.ToString());
        }
        finally
        {
            System.Console.SetOut(output);
        }
    }
}

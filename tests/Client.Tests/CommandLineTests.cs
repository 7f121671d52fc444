using System.IO;
using Xunit;

namespace Nemora.Client.Tests;

[Collection("Engine")]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option \"--fullscreen\"")]
    [InlineData(new[] { "--content" }, "--content needs a folder")]
    [InlineData(new[] { "--content", "/no/such/content/folder" }, "content folder \"/no/such/content/folder\" does not exist")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--size", "12x" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--data" }, "--data needs a folder")]
    public void BadOptionsAreRefusedWithAMessage(string[] args, string message)
    {
        Assert.False(Program.TryParse(args, out _, out string? error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void AnExistingContentFolderIsTaken()
    {
        string folder = DemoContent.NewTempFolder();

        Assert.True(Program.TryParse(new[] { "--content", folder, "--frames", "3", "--headless" }, out Program.ClientOptions options, out _));
        Assert.Equal(folder, options.Content);
        Assert.Equal(3, options.Frames);
        Assert.True(options.Headless);
    }

    [Fact]
    public void TheDataFolderIsTakenAsAFullPath()
    {
        Assert.True(Program.TryParse(new[] { "--data", "some/where" }, out Program.ClientOptions options, out _));
        Assert.Equal(Path.GetFullPath("some/where"), options.Data);
    }

    [Fact]
    public void ABootWithADataFolderKeepsItsFilesThere()
    {
        string content = DemoContent.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(content, "assets/game/lua"));
        File.WriteAllText(Path.Combine(content, "assets/game/lua/init.lua"), "Engine.Prefs.SetString(\"k\", \"v\") Engine.Prefs.Save()");
        string data = DemoContent.NewTempFolder();

        (int code, string errors) = RunMain("--content", content, "--headless", "--frames", "1", "--data", data);

        Assert.True(code == 0, errors);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void AnUnknownOptionExitsNonZeroWithTheUsage()
    {
        (int code, string errors) = RunMain("--bogus");

        Assert.NotEqual(0, code);
        Assert.Contains("unknown option \"--bogus\"", errors);
        Assert.Contains("usage:", errors);
    }

    [Fact]
    public void ContentThatDoesNotBuildExitsNonZeroNamingTheFile()
    {
        string content = DemoContent.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(content, "assets/game/materials"));
        File.WriteAllText(Path.Combine(content, "assets/game/materials/bad.mat"), "{ not json");

        (int code, string errors) = RunMain("--content", content, "--headless", "--frames", "1", "--data", DemoContent.NewTempFolder());

        Assert.Equal(1, code);
        Assert.Contains("bad.mat", errors);
    }

    [Fact]
    public void AFailingInitScriptExitsNonZeroWithTheScriptMessage()
    {
        string content = DemoContent.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(content, "assets/game/lua"));
        File.WriteAllText(Path.Combine(content, "assets/game/lua/init.lua"), "error(\"no game today\")");

        (int code, string errors) = RunMain("--content", content, "--headless", "--frames", "1", "--data", DemoContent.NewTempFolder());

        Assert.Equal(1, code);
        Assert.Contains("no game today", errors);
    }

    private static (int Code, string Errors) RunMain(params string[] args)
    {
        TextWriter before = System.Console.Error;
        var captured = new StringWriter();
        System.Console.SetError(captured);
        try
        {
            return (Program.Main(args), captured.ToString());
        }
        finally
        {
            System.Console.SetError(before);
        }
    }
}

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
    public void AnUnknownOptionExitsNonZeroWithTheUsage()
    {
        TextWriter before = System.Console.Error;
        var captured = new StringWriter();
        System.Console.SetError(captured);
        int code;
        try
        {
            code = Program.Main(new[] { "--bogus" });
        }
        finally
        {
            System.Console.SetError(before);
        }

        Assert.NotEqual(0, code);
        Assert.Contains("unknown option \"--bogus\"", captured.ToString());
        Assert.Contains("usage:", captured.ToString());
    }
}

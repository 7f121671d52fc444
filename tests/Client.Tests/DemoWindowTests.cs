using System;
using System.IO;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The client as users start it, in a real window (under Xvfb when there is no display), booting against a local content server.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class DemoWindowTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture m_Server;

    public DemoWindowTests(ContentServerFixture server)
    {
        m_Server = server;
    }

    [Fact]
    public void TheClientRendersTheTitlePanelAndExits()
    {
        string screenshot = Path.Combine(DemoContent.NewTempFolder(), "demo.png");
        using var client = new RunningClient("--server", m_Server.Server.BaseUrl, "--data", DemoContent.NewTempFolder(), "--frames", "900", "--screenshot", screenshot);

        Assert.True(client.WaitForLastFrame(), client.Output + "\n(timed out)");
        Assert.True(client.Process.ExitCode == 0, client.Output);
        Assert.Contains("[demo] init: the demo game starts", client.Output);
        Assert.Contains("in a window", client.Output);
        Assert.True(File.Exists(screenshot), client.Output);

        // A 1280x720 picture, rows counted from the bottom. Background, panel, header strip (beside the patched
        // caption) and button each show their own colour.
        WindowShot shot = WindowShot.Load(screenshot);
        ColorAssert.Near(new Color(0.07f, 0.09f, 0.14f), shot.Pixel(20, 700), "background");
        ColorAssert.Near(new Color(0.18f, 0.24f, 0.38f), shot.Pixel(640, 400), "panel");
        ColorAssert.Near(new Color(0.85f, 0.62f, 0.2f), shot.Pixel(340, 530), "header strip");
        ColorAssert.Near(new Color(0.25f, 0.7f, 0.45f), shot.Pixel(640, 243), "button");
    }

    [Fact]
    public void TheStartButtonAnswersAClickOfZeroMilliseconds()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        using var client = new RunningClient("--server", m_Server.Server.BaseUrl, "--data", DemoContent.NewTempFolder(), "--frames", "3000");
        Assert.True(client.WaitFor("[demo] title screen"), client.Output);
        (int x, int y) = ClientWindow.Find(pointer, client);

        ClientWindow.PressStart(pointer, client, x, y);

        Assert.True(client.WaitFor("[demo] start pressed: loading the world"), client.Output);
        Assert.True(client.WaitFor("[demo] world loaded"), client.Output);
    }
}

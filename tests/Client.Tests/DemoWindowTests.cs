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

        Assert.True(client.WaitForExit(TimeSpan.FromMinutes(2)), client.Output + "\n(timed out)");
        Assert.True(client.Process.ExitCode == 0, client.Output);
        Assert.Contains("[demo] init: the demo game starts", client.Output);
        Assert.Contains("in a window", client.Output);
        Assert.True(File.Exists(screenshot), client.Output);

        using var host = new EngineHost();
        var image = new Texture2D(2, 2);
        Assert.True(image.LoadImage(File.ReadAllBytes(screenshot)));
        Assert.Equal((1280, 720), (image.width, image.height));
        // Pixel rows count from the bottom. Background, panel, header strip (beside the patched caption) and button each show their own colour.
        AssertNear(new Color(0.07f, 0.09f, 0.14f), image.GetPixel(20, 700));
        AssertNear(new Color(0.18f, 0.24f, 0.38f), image.GetPixel(640, 400));
        AssertNear(new Color(0.85f, 0.62f, 0.2f), image.GetPixel(340, 530));
        AssertNear(new Color(0.25f, 0.7f, 0.45f), image.GetPixel(640, 243));
        Engine.Object.DestroyImmediate(image);
    }

    [Fact]
    public void TheStartButtonAnswersAClickOfZeroMilliseconds()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        using var client = new RunningClient("--server", m_Server.Server.BaseUrl, "--data", DemoContent.NewTempFolder(), "--frames", "3000");
        Assert.True(client.WaitFor("[demo] title screen"), client.Output);
        (int x, int y) = ClientWindow.Find(pointer, client);

        ClientWindow.PressStart(pointer, x, y);

        Assert.True(client.WaitFor("[demo] start pressed: loading the world"), client.Output);
        Assert.True(client.WaitFor("[demo] world loaded"), client.Output);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        const float TOLERANCE = 0.03f;
        bool near = MathF.Abs(expected.r - actual.r) < TOLERANCE && MathF.Abs(expected.g - actual.g) < TOLERANCE && MathF.Abs(expected.b - actual.b) < TOLERANCE;
        Assert.True(near, $"expected about {expected}, read {actual}");
    }
}

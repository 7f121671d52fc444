using System;
using System.IO;
using System.Threading;
using Xunit;
using Xunit.Abstractions;

namespace Nemora.Client.Tests;

/// <summary>The demo world's hero walking around a block to a click, in a real window, read back from the screen.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class WalkWindowTests : IClassFixture<UnpatchedContentServerFixture>
{
    // The ground point (1.2, 0, 8) beyond the block ahead of the hero, as the start camera shows it (window pixels,
    // origin top left).
    private const int GOAL_X = 694;
    private const int GOAL_Y = WindowShot.HEIGHT - 439;

    private readonly ITestOutputHelper m_Output;

    private readonly string m_Server;

    public WalkWindowTests(ITestOutputHelper output, UnpatchedContentServerFixture server)
    {
        m_Output = output;
        m_Server = server.Server.BaseUrl;
    }

    [Fact]
    public void AClickBeyondABlockWalksTheHeroAroundIt()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        using var client = new RunningClient("--server", m_Server, "--frames", "100000", "--data", Path.Combine(folder, "data"));
        (int x, int y) = ClientWindow.EnterWorld(pointer, client);

        WindowShot start = Take(pointer, x, y, folder, "start");
        pointer.MoveTo(x + GOAL_X, y + GOAL_Y);
        Thread.Sleep(100);
        pointer.Click();
        Thread.Sleep(900);
        WindowShot walking = Take(pointer, x, y, folder, "walking");
        Thread.Sleep(600);
        WindowShot later = Take(pointer, x, y, folder, "later");
        Assert.True(client.WaitFor("[demo] hero arrived"), client.Output);
        Thread.Sleep(500);
        WindowShot arrived = Take(pointer, x, y, folder, "arrived");

        Assert.True(start.Changed(walking) > 0.02f, "the picture did not change once the hero set off");
        Assert.True(walking.Changed(later) > 0.01f, "the picture stood still mid-walk");
        Assert.True(start.Changed(arrived) > 0.02f, "the hero is back where it started");
        Assert.DoesNotContain("Exception", client.Output, StringComparison.Ordinal);
    }

    private WindowShot Take(XTestPointer pointer, int x, int y, string folder, string name)
    {
        string path = Path.Combine(folder, $"walk-{name}.png");
        WindowShot shot = WindowShot.Take(pointer, x, y, path);
        m_Output.WriteLine($"{name}: {path}");
        return shot;
    }
}

/*
 * Clicks a ground point behind a block and follows the hero's walk by comparing pictures of the
 * window. Four are taken in order: at rest, after setting off, further along and after arrival.
 * Differences between them show movement, while the client's output tells when the hero has
 * arrived.
 */
using System;
using System.IO;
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
    /// <summary>
    /// Row 439 from the bottom becomes 720 - 439 = 281 from the top, the direction in which pointer
    /// coordinates run.
    /// </summary>
    private const int GOAL_Y = WindowShot.HEIGHT - 439;

    private readonly ITestOutputHelper m_Output;

    private readonly string m_Server;

    /// <summary>
    /// xUnit creates the fixture once for the class and passes it in, so the server is already
    /// there to give its address.
    /// </summary>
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

        WindowShot start = Keep(ClientWindow.Settled(pointer, client, x, y), folder, "start");
        ClientWindow.MoveTo(pointer, client, x + GOAL_X, y + GOAL_Y);
        pointer.Click();
        // A share of 0.02 is about 18,432 of the 921,600 pixels.
        WindowShot walking = Keep(ClientWindow.Until(pointer, client, x, y, shot => start.Changed(shot) > 0.02f, _ => "the picture did not change once the hero set off"), folder, "walking");
        // Compared with the previous picture, not the first: a hero that moved once and then stuck
        // would still differ from the start.
        WindowShot later = Keep(ClientWindow.Until(pointer, client, x, y, shot => walking.Changed(shot) > 0.01f, _ => "the picture stood still mid-walk"), folder, "later");
        Assert.True(client.WaitFor("[demo] hero arrived"), client.Output);
        WindowShot arrived = Keep(ClientWindow.Settled(pointer, client, x, y), folder, "arrived");

        Assert.True(start.Changed(walking) > 0.02f, "the picture did not change once the hero set off");
        Assert.True(walking.Changed(later) > 0.01f, "the picture stood still mid-walk");
        // Arrival is checked against the starting picture, since movement along the way does not
        // prove that the hero ended elsewhere.
        Assert.True(start.Changed(arrived) > 0.02f, "the hero is back where it started");
        Assert.DoesNotContain("Exception", client.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hands the same picture back, so that a capture can be saved and assigned in one expression.
    /// </summary>
    private WindowShot Keep(WindowShot shot, string folder, string name)
    {
        string path = Path.Combine(folder, $"walk-{name}.png");
        shot.Save(path);
        m_Output.WriteLine($"{name}: {path}");
        return shot;
    }
}

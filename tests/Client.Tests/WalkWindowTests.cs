using System;
using System.IO;
using System.Threading;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Nemora.Client.Tests;

/// <summary>The demo world's hero walking around a block to a click, in a real window, read back from the screen.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class WalkWindowTests : IClassFixture<UnpatchedContentServerFixture>
{
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;

    // The ground point (1.2, 0, 8) beyond the block ahead of the hero, as the start camera shows it (window pixels,
    // origin top left).
    private const int GOAL_X = 694;
    private const int GOAL_Y = HEIGHT - 439;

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

        using var host = new EngineHost();
        byte[] start = Take(pointer, x, y, folder, "start");
        pointer.MoveTo(x + GOAL_X, y + GOAL_Y);
        Thread.Sleep(100);
        pointer.Click();
        Thread.Sleep(900);
        byte[] walking = Take(pointer, x, y, folder, "walking");
        Thread.Sleep(600);
        byte[] later = Take(pointer, x, y, folder, "later");
        Assert.True(client.WaitFor("[demo] hero arrived"), client.Output);
        Thread.Sleep(500);
        byte[] arrived = Take(pointer, x, y, folder, "arrived");

        Assert.True(Changed(start, walking) > 0.02f, "the picture did not change once the hero set off");
        Assert.True(Changed(walking, later) > 0.01f, "the picture stood still mid-walk");
        Assert.True(Changed(start, arrived) > 0.02f, "the hero is back where it started");
        Assert.DoesNotContain("Exception", client.Output, StringComparison.Ordinal);
    }

    private byte[] Take(XTestPointer pointer, int x, int y, string folder, string name)
    {
        byte[]? rgb = pointer.Capture(x, y, WIDTH, HEIGHT);
        Assert.True(rgb != null, "the screen could not be read back");
        var texture = new Texture2D(WIDTH, HEIGHT);
        var pixels = new Color32[WIDTH * HEIGHT];
        for (int i = 0, o = 0; i < pixels.Length; i++, o += 3)
        {
            pixels[i] = new Color32(rgb![o], rgb[o + 1], rgb[o + 2], 255);
        }
        texture.SetPixels32(pixels);
        string path = Path.Combine(folder, $"walk-{name}.png");
        File.WriteAllBytes(path, texture.EncodeToPNG());
        Engine.Object.DestroyImmediate(texture);
        m_Output.WriteLine($"{name}: {path}");
        return rgb!;
    }

    private static float Changed(byte[] a, byte[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            int d = Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
            changed += d > 30 ? 1 : 0;
        }
        return changed / (a.Length / 3f);
    }
}

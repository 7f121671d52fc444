using System;
using System.IO;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The controls scene in a real window, driven by the X server's pointer.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class ControlsWindowTests
{
    // The stick's centre, 60 pixels in from the lower-left corner plus half its 220, and where the drag takes it;
    // window coordinates, origin top left.
    private const int STICK_X = 170;
    private const int STICK_Y = 720 - 170;
    private const int DRAG_X = 80;
    private const int DRAG_Y = -40;

    [Fact]
    public void TheMouseClicksTheCubeThenDragsTheStickAndTheThumbSitsUnderThePointer()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        string screenshot = Path.Combine(folder, "controls.png");
        using var client = new RunningClient("--scene", "controls", "--frames", "600", "--screenshot", screenshot, "--data", Path.Combine(folder, "data"));
        Assert.True(client.WaitFor("controls scene:"), client.Output);
        (int x, int y) = ClientWindow.Find(pointer, client);

        // The cube stands right of the middle of the window.
        ClientWindow.MoveTo(pointer, client, x + 790, y + 365);
        pointer.Click();
        Assert.True(client.WaitFor("[controls.lua] picked Cube"), client.Output);

        ClientWindow.MoveTo(pointer, client, x + STICK_X, y + STICK_Y);
        pointer.Press();
        try
        {
            Assert.True(client.WaitFor("[controls] stick pressed"), client.Output);
            for (int i = 1; i <= 10; i++)
            {
                ClientWindow.MoveTo(pointer, client, x + STICK_X + DRAG_X * i / 10, y + STICK_Y + DRAG_Y * i / 10);
            }
            Assert.True(client.WaitFor("[controls] axes 80.0 40.0"), client.Output);
            // Held there until the client takes its last frame and exits.
            Assert.True(client.WaitForLastFrame(), client.Output);
        }
        finally
        {
            pointer.Release();
        }
        Assert.Contains("screenshot: " + screenshot, client.Output);

        WindowShot shot = WindowShot.Load(screenshot);
        // Pixel rows count from the bottom. The thumb under the pointer, the stick's own colour where it rested.
        var thumb = new Color(0.95f, 0.8f, 0.3f);
        ColorAssert.Near(thumb, shot.Pixel(STICK_X + DRAG_X, 720 - STICK_Y - DRAG_Y), "thumb");
        ColorAssert.Near(thumb, shot.Pixel(STICK_X + DRAG_X - 40, 720 - STICK_Y - DRAG_Y + 40), "thumb's edge");
        Assert.False(ColorAssert.IsNear(thumb, shot.Pixel(STICK_X, 720 - STICK_Y)), "the thumb stayed at the centre");
    }
}

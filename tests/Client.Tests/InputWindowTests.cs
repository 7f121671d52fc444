using System;
using System.IO;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The text entry scene in a real window: the X server's pointer and keyboard type into the desktop's native box.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class InputWindowTests
{
    // The message field's centre in window coordinates (origin top left), before the panel rises.
    private const int FIELD_X = 640;
    private const int FIELD_Y = 720 - 140;

    [Fact]
    public void AClickFocusesTheMessageFieldAndTheKeysTypeIntoItAndThePanelRisesAboveTheKeyboard()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        string screenshot = Path.Combine(folder, "input.png");
        using var client = new RunningClient("--scene", "input", "--frames", "600", "--screenshot", screenshot, "--data", Path.Combine(folder, "data"));
        Assert.True(client.WaitFor("input scene:"), client.Output);
        (int x, int y) = ClientWindow.Find(pointer, client);

        ClientWindow.MoveTo(pointer, client, x + FIELD_X, y + FIELD_Y);
        pointer.Click();
        // The simulated keyboard is 40 % of the 720-pixel screen.
        Assert.True(client.WaitFor("[input] keyboard 288"), client.Output);
        foreach (char c in "hi")
        {
            pointer.Key(c, true);
            pointer.Key(c, false);
            ClientWindow.Frames(pointer, client);
        }
        Assert.True(client.WaitFor("[input] Message text hi"), client.Output);
        Assert.True(client.WaitForLastFrame(), client.Output);
        Assert.Contains("screenshot: " + screenshot, client.Output);

        WindowShot shot = WindowShot.Load(screenshot);
        // Rows count from the bottom. The keyboard strip along the bottom; the field's frame lifted by
        // (288 - 108) units so that its bottom edge sits on the keyboard's top edge.
        ColorAssert.Near(new Color(0.32f, 0.33f, 0.36f), shot.Pixel(640, 40), "keyboard strip");
        ColorAssert.Near(new Color(0.26f, 0.3f, 0.42f), shot.Pixel(345, 320), "lifted field frame");
        ColorAssert.Near(new Color(0.32f, 0.33f, 0.36f), shot.Pixel(345, 140), "where the field was");
    }
}

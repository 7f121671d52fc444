using System;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// The steps the window tests share: the X server's pointer, the client's window on the screen, the demo's start
/// button, and waits for what the client has drawn rather than for a time (a loaded machine draws few frames a second).
/// </summary>
internal static class ClientWindow
{
    // Two pictures this many frames apart that differ in fewer pixels than this share show a picture at rest: the
    // idle hero and the frame-rate label change a few hundred pixels, a camera still turning or gliding far more.
    private const int SETTLE_FRAMES = 8;
    private const float SETTLED = 0.003f;

    /// <summary>The pointer of the display in DISPLAY; the test fails when there is none.</summary>
    public static XTestPointer Pointer()
    {
        XTestPointer? pointer = XTestPointer.Open();
        Assert.True(pointer != null, "no X display");
        return pointer!;
    }

    /// <summary>The top-left corner of the client's window on the screen, polled for until it shows; its frames are counted from then on.</summary>
    public static (int X, int Y) Find(XTestPointer pointer, RunningClient client)
    {
        int x = 0;
        int y = 0;
        Assert.True(RunningClient.Wait(() => pointer.TryFindWindow("Nemora", out x, out y)), "the client's window was not found\n" + client.Output);
        return (x, y);
    }

    /// <summary>Waits until the client has drawn <paramref name="frames"/> frames after the input so far, and so has polled it.</summary>
    public static void Frames(XTestPointer pointer, RunningClient client, int frames = 1)
    {
        Assert.True(pointer.WaitForFrames(frames), $"the client drew no {frames} frames in time\n" + client.Output);
    }

    /// <summary>Moves the pointer and waits until the client has seen it there (and drawn that many frames since).</summary>
    public static void MoveTo(XTestPointer pointer, RunningClient client, int x, int y, int frames = 1)
    {
        pointer.MoveTo(x, y);
        Frames(pointer, client, frames);
    }

    /// <summary>Clicks the title screen's start button, at the window's middle, 117 pixels down.</summary>
    public static void PressStart(XTestPointer pointer, RunningClient client, int x, int y)
    {
        MoveTo(pointer, client, x + 640, y + 360 + 117);
        pointer.Click();
    }

    /// <summary>From the title screen into the demo world: its window's corner once the world is loaded and its picture is at rest.</summary>
    public static (int X, int Y) EnterWorld(XTestPointer pointer, RunningClient client)
    {
        Assert.True(client.WaitFor("[demo] title screen"), client.Output);
        (int x, int y) = Find(pointer, client);
        PressStart(pointer, client, x, y);
        Assert.True(client.WaitFor("[demo] world loaded"), client.Output);
        Settled(pointer, client, x, y);
        return (x, y);
    }

    /// <summary>The window's picture once it has come to rest (two pictures some frames apart nearly the same); the test fails when it does not.</summary>
    public static WindowShot Settled(XTestPointer pointer, RunningClient client, int x, int y)
    {
        WindowShot before = WindowShot.Capture(pointer, x, y);
        WindowShot? after = null;
        float changed = 1f;
        Assert.True(RunningClient.Wait(() =>
        {
            Frames(pointer, client, SETTLE_FRAMES);
            after = WindowShot.Capture(pointer, x, y);
            changed = before.Changed(after);
            before = after;
            return changed < SETTLED;
        }), $"the picture did not come to rest: {changed:P2} of it changed in {SETTLE_FRAMES} frames\n" + client.Output);
        return after!;
    }

    /// <summary>
    /// The first picture of the window that passes <paramref name="test"/>, looked at every few frames; the test fails
    /// with <paramref name="message"/> (given the last picture) when none does in time.
    /// </summary>
    public static WindowShot Until(XTestPointer pointer, RunningClient client, int x, int y, Func<WindowShot, bool> test, Func<WindowShot, string> message)
    {
        WindowShot? shot = null;
        bool passed = RunningClient.Wait(() =>
        {
            Frames(pointer, client, 2);
            shot = WindowShot.Capture(pointer, x, y);
            return test(shot);
        });
        Assert.True(passed, message(shot!) + "\n" + client.Output);
        return shot!;
    }
}

using System.Threading;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The steps the window tests share: the X server's pointer, the client's window on the screen, the demo's start button.</summary>
internal static class ClientWindow
{
    /// <summary>The pointer of the display in DISPLAY; the test fails when there is none.</summary>
    public static XTestPointer Pointer()
    {
        XTestPointer? pointer = XTestPointer.Open();
        Assert.True(pointer != null, "no X display");
        return pointer!;
    }

    /// <summary>The top-left corner of the client's window on the screen, polled for until it shows.</summary>
    public static (int X, int Y) Find(XTestPointer pointer, RunningClient client)
    {
        int x = 0;
        int y = 0;
        Assert.True(RunningClient.Wait(() => pointer.TryFindWindow("Nemora", out x, out y)), "the client's window was not found\n" + client.Output);
        return (x, y);
    }

    /// <summary>Clicks the title screen's start button, at the window's middle, 117 pixels down.</summary>
    public static void PressStart(XTestPointer pointer, int x, int y)
    {
        pointer.MoveTo(x + 640, y + 360 + 117);
        Thread.Sleep(300);
        pointer.Click();
    }

    /// <summary>From the title screen into the demo world: its window's corner once the world is loaded and has settled.</summary>
    public static (int X, int Y) EnterWorld(XTestPointer pointer, RunningClient client)
    {
        Assert.True(client.WaitFor("[demo] title screen"), client.Output);
        (int x, int y) = Find(pointer, client);
        PressStart(pointer, x, y);
        Assert.True(client.WaitFor("[demo] world loaded"), client.Output);
        Thread.Sleep(1000);
        return (x, y);
    }
}

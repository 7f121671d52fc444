using System;
using Engine.Rendering;
using TestKit;

namespace Nemora.Tests.ui;

/// <summary>
/// One real window for the whole test run: raylib keeps a single window per process and its GL context is current
/// only on the thread that opened it, so every window test runs its body through <see cref="Run"/>, on one thread
/// kept for the window, and draws through a pipeline that does not own the device.
/// </summary>
internal static class TestWindow
{
    private static readonly WindowThread s_WindowThread = new WindowThread();
    private static RaylibDevice? s_Device;

    public const int WIDTH = 480;
    public const int HEIGHT = 320;

    /// <summary>A pipeline over the window, leaving it open when disposed; only inside <see cref="Run"/>.</summary>
    public static RenderPipeline Pipeline()
    {
        if (!s_WindowThread.IsCurrent)
        {
            throw new InvalidOperationException("use the window inside TestWindow.Run");
        }
        if (s_Device == null)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new InvalidOperationException("window tests need a display: run them under xvfb-run -a (./nemora test starts a display of its own)");
            }
            s_Device = new RaylibDevice(WIDTH, HEIGHT, "UI window tests", resizable: false);
        }
        return new RenderPipeline(s_Device, ownsDevice: false);
    }

    /// <summary>Runs a test body on the window thread and rethrows what it threw.</summary>
    public static void Run(Action body) => s_WindowThread.Run(body);
}

using System;
using Engine.Rendering;
using TestKit;

namespace Engine.Tests.Rendering;

/// <summary>
/// One real window for the whole test run (opening and closing windows repeatedly is slow). Its GL context is current
/// only on the thread that opened it, while xunit may run each test on a different thread, so window work goes through
/// <see cref="Run"/>, which runs it on one thread kept for the window.
/// </summary>
internal static class TestWindow
{
    private static readonly WindowThread s_WindowThread = new WindowThread();
    private static RaylibDevice? s_Device;

    public const int WIDTH = 320;
    public const int HEIGHT = 240;

    /// <summary>The window device; only inside <see cref="Run"/>.</summary>
    public static RaylibDevice Device
    {
        get
        {
            if (!s_WindowThread.IsCurrent)
            {
                throw new InvalidOperationException("use the window device inside TestWindow.Run");
            }
            if (s_Device == null)
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                {
                    throw new InvalidOperationException("window tests need a display: run them under xvfb-run -a (./nemora test starts a display of its own)");
                }
                s_Device = new RaylibDevice(WIDTH, HEIGHT, "Engine window tests", resizable: false);
            }
            return s_Device;
        }
    }

    /// <summary>Runs a test body on the window thread and rethrows what it threw.</summary>
    public static void Run(Action body) => s_WindowThread.Run(body);
}

using System;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>One real window for the whole test run (opening and closing windows repeatedly is slow).</summary>
internal static class TestWindow
{
    private static RaylibDevice? s_Device;

    public const int WIDTH = 320;
    public const int HEIGHT = 240;

    public static RaylibDevice Device
    {
        get
        {
            if (s_Device == null)
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                {
                    throw new InvalidOperationException("window tests need a display: run them under xvfb-run -a (./nemora test does)");
                }
                s_Device = new RaylibDevice(WIDTH, HEIGHT, "Engine window tests", resizable: false);
            }
            return s_Device;
        }
    }
}

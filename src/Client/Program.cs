using System;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Nemora.Client;

/// <summary>The desktop executable: runs the engine host (headless for now) and reports once per second.</summary>
public static class Program
{
    private const string USAGE = "usage: Nemora.Client [--frames N]\n"
        + "  --frames N   run N frames headless, then exit (N >= 1)\n"
        + "  --help       show this text";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out int frames, out bool help, out string? error))
        {
            Console.Error.WriteLine("Nemora.Client: " + error);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        if (help)
        {
            Console.WriteLine(USAGE);
            return 0;
        }

        using var host = new EngineHost(new EngineHostOptions
        {
            CompanyName = "Nemora",
            ProductName = "Nemora",
            Identifier = "com.nemora.client",
            Renderer = new NullRenderer(),
        });
        var report = new FrameReport(frames);
        host.AddFrameHook(FramePhase.EndOfFrame, report.OnFrame);
        // Ctrl+C and a plain kill end the run through the normal quit, so preferences are saved.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            host.RunOnMainThread(Application.Quit);
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        Console.WriteLine(frames > 0 ? $"{EngineInfo.NAME}: running {frames} frames headless" : $"{EngineInfo.NAME}: running headless (Ctrl+C quits)");
        host.Run();
        report.Finish();
        return 0;
    }

    /// <summary>Reads the options; false with a message for anything unknown or malformed.</summary>
    internal static bool TryParse(string[] args, out int frames, out bool help, out string? error)
    {
        frames = 0;
        help = false;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--":
                    // Left in by "dotnet run -- --" style wrappers.
                    continue;
                case "--help":
                case "-h":
                    help = true;
                    continue;
                case "--frames":
                    if (i + 1 >= args.Length)
                    {
                        error = "--frames needs a number";
                        return false;
                    }
                    string value = args[++i];
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of 1 or more, not \"{value}\"";
                        return false;
                    }
                    continue;
                default:
                    error = $"unknown option \"{a}\"";
                    return false;
            }
        }
        return true;
    }

    /// <summary>Prints a line per real second and quits after the requested number of frames.</summary>
    private sealed class FrameReport
    {
        private readonly int m_Frames;
        private double m_NextReport = 1.0;
        private double m_LastReportTime;
        private int m_FramesAtLastReport;

        public FrameReport(int frames) => m_Frames = frames;

        public void OnFrame()
        {
            double now = Time.realtimeSinceStartupAsDouble;
            if (now >= m_NextReport)
            {
                int frame = Time.frameCount;
                double fps = (frame - m_FramesAtLastReport) / (now - m_LastReportTime);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {0}, {1:F1} s, {2:F1} fps", frame, now, fps));
                m_FramesAtLastReport = frame;
                m_LastReportTime = now;
                m_NextReport += 1.0;
            }
            if (m_Frames > 0 && Time.frameCount >= m_Frames)
            {
                Application.Quit();
            }
        }

        public void Finish()
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "done: {0} frames in {1:F2} s", Time.frameCount, Time.realtimeSinceStartupAsDouble));
        }
    }
}

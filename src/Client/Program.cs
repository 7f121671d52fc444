/*
 * Turns the command line into options, builds an application folder from a content folder, and
 * runs the engine host on it until the game quits. Main sets the order: parse, build, check the
 * content, open the device, create the host, then start one scene and enter the frame loop.
 * FrameReport hangs on the end of each frame, prints the frame rate and ends a run that has a
 * frame limit. The exit code is 2 for bad arguments, 1 for failures that Main reports and 0 after
 * a normal end.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets.Build;
using Engine.InputSources;
using Engine.Rendering;
using Engine.Scripting;

namespace Nemora.Client;

/// <summary>The desktop executable: builds the application folder, opens the window and boots the demo game.</summary>
public static class Program
{
    private const string CONTENT_FOLDER = "content";
    private const string BUILTIN_FOLDER = "builtin";
    private const string ENTRY_SCRIPT = "assets/game/lua/init.lua";

    private const string USAGE = "usage: Nemora.Client [--frames N] [--screenshot FILE] [--size WxH] [--headless] [--content DIR] [--data DIR] [--server URL] [--scene touch|controls|lists|text|effects|merger|input|video|web|characters|start]\n"
        + "  --frames N         run N frames, then exit (N >= 1)\n"
        + "  --screenshot FILE  save the last frame as PNG (with --frames)\n"
        + "  --size WxH         window size (default 1280x720)\n"
        + "  --headless         no window: draw on the null device\n"
        + "  --content DIR      boot this content folder (mounted as a directory) instead of the demo's package\n"
        + "  --data DIR         keep preferences, caches and downloads in DIR (default: the user's data folder)\n"
        + "  --server URL       the configuration server to boot against (default: the product's, http://127.0.0.1:8480)\n"
        + "  --scene NAME       a test scene instead of the demo: touch (touch events), controls (stick and scene picking),\n"
        + "                     lists (paged list, accordion, curved list, carousel), text (rich text and text effects),\n"
        + "                     effects (an effect root with its tweens, particles and a trail),\n"
        + "                     merger (texture parts merged on the GPU),\n"
        + "                     input (text entry through the native box, keyboard lift, number selector),\n"
        + "                     video (a looping test clip), web (a page in the web view, with its bridge messages printed),\n"
        + "                     characters (a model showcase and a figure's head following a target),\n"
        + "                     start (the default boot, named for scripts that ask for it)\n"
        + "  --help             show this text";

    public static int Main(string[] args)
    {
        // Parsing comes before the help check, so --help together with a malformed option prints
        // the error and returns 2.
        if (!TryParse(args, out ClientOptions options, out string? error))
        {
            Console.Error.WriteLine("Nemora.Client: " + error);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        int frames = options.Frames;
        if (options.Help)
        {
            Console.WriteLine(USAGE);
            return 0;
        }

        AppLayout layout;
        try
        {
            // Only bundling, file and access errors become a message and exit code 1; other
            // exception types pass the filter below.
            layout = BuildApplication(options);
        }
        catch (Exception e) when (e is BundlerException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Nemora.Client: the content does not build: " + e.Message);
            return 1;
        }
        // "is null or" reads as one pattern, so all three tests must hold: a content folder was
        // given, the default boot is wanted, and MissingIn returned a message. The other scenes
        // start without this check.
        if (options.Content != null && options.Scene is null or "start" && StartScene.MissingIn(Path.GetFullPath(options.Content)) is { } missing)
        {
            Console.Error.WriteLine("Nemora.Client: " + missing);
            return 1;
        }

        using RenderPipeline pipeline = new RenderPipeline(OpenDevice(options));
        // In the window the mouse and keyboard drive the game; headless runs have no input.
        IInputSource? input = pipeline.Device.HasPixels ? new RaylibInputSource() : null;
        // The host is declared after the pipeline, so it is disposed first, while the pipeline it
        // draws with still exists.
        using var host = new EngineHost(HostOptions(layout, pipeline, options.Width, options.Height, input, persistentDataPath: options.Data));
        if (options.Server != null)
        {
            ConfigurationServer.Use(options.Server);
        }
        // Scenes build engine objects, so they come after the host is created. A null Scene and
        // "start" both reach the last branch; TryParse has already refused unknown names.
        if (options.Scene == "touch")
        {
            TouchScene.Build();
        }
        else if (options.Scene == "controls")
        {
            ControlsScene.Build();
        }
        else if (options.Scene == "lists")
        {
            ListsScene.Build();
        }
        else if (options.Scene == "text")
        {
            TextScene.Build();
        }
        else if (options.Scene == "effects")
        {
            EffectsScene.Build();
        }
        else if (options.Scene == "merger")
        {
            MergerScene.Build();
        }
        else if (options.Scene == "input")
        {
            InputScene.Build();
        }
        else if (options.Scene == "video")
        {
            VideoScene.Build();
        }
        else if (options.Scene == "web")
        {
            WebScene.Build();
        }
        else if (options.Scene == "characters")
        {
            CharactersScene.Build(layout);
        }
        else
        {
            // The real boot: the built-in start scene's start-up sequence enters the demo's title scene.
            StartScene.Start(layout);
        }
        var report = new FrameReport(frames, options.Screenshot);
        host.AddFrameHook(FramePhase.EndOfFrame, report.OnFrame);
        // Ctrl+C and a plain kill end the run through the normal quit, so preferences are saved.
        void OnSignal(PosixSignalContext context)
        {
            // Cancelling keeps the runtime from ending the process at once. The handler runs on
            // another thread, so the quit is handed to the main thread.
            context.Cancel = true;
            host.RunOnMainThread(Application.Quit);
        }
        // The registrations live until Main returns, so signals are caught for the whole run, and
        // they are dropped before the host is disposed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        string mode = pipeline.Device.HasPixels ? "in a window" : "headless";
        Console.WriteLine(frames > 0 ? $"{EngineInfo.NAME}: running {frames} frames {mode}" : $"{EngineInfo.NAME}: running {mode} (close the window or Ctrl+C quits)");
        host.Run();
        report.Finish();
        if (report.Failure is { } screenshotFailure)
        {
            Console.Error.WriteLine("Nemora.Client: " + screenshotFailure);
            return 1;
        }
        if (StartScene.Failure is { } failure)
        {
            // The entry chunk failed: the game cannot go on, as on a phone, but the user gets the script's message.
            Console.Error.WriteLine("Nemora.Client: the game's init script failed: " + failure);
            return 1;
        }
        return 0;
    }

    /// <summary>The engine host's set-up for an application folder.</summary>
    internal static EngineHostOptions HostOptions(AppLayout layout, IRenderer renderer, int width, int height, IInputSource? input = null, IReadOnlyList<ILogSink>? logSinks = null, string? persistentDataPath = null)
    {
        return new EngineHostOptions
        {
            CompanyName = "Nemora",
            ProductName = "Nemora",
            Identifier = "com.nemora.client",
            Platform = layout.Platform,
            DataPath = layout.DataPath,
            PersistentDataPath = persistentDataPath,
            BuiltinResourcesPath = layout.BuiltinResourcesPath,
            Renderer = renderer,
            InputSource = input,
            LogSinks = logSinks,
            ScreenWidth = width,
            ScreenHeight = height,
        };
    }

    /// <summary>Builds the application folder of the demo content, or of the <c>--content</c> folder.</summary>
    private static AppLayout BuildApplication(ClientOptions options)
    {
        string baseDir = AppContext.BaseDirectory;
        string builtin = Path.Combine(baseDir, BUILTIN_FOLDER);
        string? resources = Directory.Exists(builtin) ? builtin : null;
        if (options.Content != null)
        {
            string full = Path.GetFullPath(options.Content);
            // The first 16 hex digits (8 bytes) of the hash of the full path name the output
            // folder. The same path comes back to the same folder and different paths keep apart;
            // the contents of the files play no part in the name.
            string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16];
            return AppBuilder.Build(full, resources, Path.Combine(baseDir, "apps", key), asPackage: false);
        }

        // If no content folder is found on the way up, the path beside the executable is handed to
        // the builder.
        return AppBuilder.Build(DefaultContentFolder() ?? Path.Combine(baseDir, CONTENT_FOLDER), resources, Path.Combine(baseDir, "app"), asPackage: true);
    }

    /// <summary>The repository's content folder, found from the executable's folder upwards.</summary>
    internal static string? DefaultContentFolder()
    {
        // Starts with the executable's own folder and goes up to the root, where Parent is null.
        // The nearest match wins. Asking for the entry script keeps an unrelated folder called
        // content from being taken.
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, CONTENT_FOLDER);
            if (File.Exists(Path.Combine(candidate, ENTRY_SCRIPT)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The window, or the null device when asked for or when no window can be opened.</summary>
    private static IGraphicsDevice OpenDevice(ClientOptions options)
    {
        // A window that fails to open is not fatal: the message goes to the error stream and
        // control falls through to the null device. Main then tells the two apart by HasPixels,
        // not by the Headless option.
        if (!options.Headless)
        {
            try
            {
                return new RaylibDevice(options.Width, options.Height, "Nemora");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("Nemora.Client: no window (" + e.Message + "); running headless");
            }
        }
        return new NullDevice(options.Width, options.Height);
    }

    /// <summary>Command-line options.</summary>
    internal struct ClientOptions
    {
        /// <summary>
        /// 0 means no limit. TryParse accepts only 1 or more, so 0 also tells that the option was
        /// absent.
        /// </summary>
        public int Frames;
        public bool Help;
        public bool Headless;
        public string? Screenshot;
        public int Width;
        public int Height;
        /// <summary>
        /// Kept as typed, unlike Data, which TryParse turns into a full path.
        /// </summary>
        public string? Content;
        public string? Data;
        public string? Server;
        public string? Scene;
    }

    /// <summary>Reads the options; false with a message for anything unknown or malformed.</summary>
    internal static bool TryParse(string[] args, out ClientOptions options, out string? error)
    {
        // The other fields start at zero, false or null, which stand for an option not given.
        options = new ClientOptions { Width = 1280, Height = 720 };
        error = null;
        // Options with a value move i on with ++i, so the loop next sees the following option.
        // Each continue below belongs to this loop, not to the switch. If an option is repeated,
        // the last value stays.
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
                    options.Help = true;
                    continue;
                case "--headless":
                    options.Headless = true;
                    continue;
                case "--frames":
                    {
                        if (i + 1 >= args.Length)
                        {
                            error = "--frames needs a number";
                            return false;
                        }
                        string value = args[++i];
                        // NumberStyles.None allows digits only, so "-5", "+5", "1,000" and " 5"
                        // are refused, as is a number too large for an int.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out options.Frames) || options.Frames < 1)
                        {
                            error = $"--frames needs a whole number of 1 or more, not \"{value}\"";
                            return false;
                        }
                        continue;
                    }
                case "--scene":
                    // Looks ahead without moving i, and matches names exactly, so "Touch" is
                    // refused. A new scene needs its name here, in the message and in USAGE, and a
                    // branch in Main; without the branch it would start the default boot.
                    if (i + 1 >= args.Length || (args[i + 1] is not ("touch" or "controls" or "lists" or "text" or "effects" or "merger" or "input" or "video" or "web" or "characters" or "start")))
                    {
                        error = "--scene needs a scene name: touch, controls, lists, text, effects, merger, input, video, web, characters or start";
                        return false;
                    }
                    options.Scene = args[++i];
                    continue;
                case "--screenshot":
                    // A value that starts with two dashes is taken as the next option, so the file
                    // name counts as missing. A name with a single dash gets through.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options.Screenshot = args[++i];
                    continue;
                case "--size":
                    {
                        string value = i + 1 < args.Length ? args[++i] : string.Empty;
                        // "1280x720" splits into 1280 and 720; "1280" gives one part and "1x2x3"
                        // three, and both are refused.
                        string[] parts = value.Split('x', 'X');
                        // The length test has to come first, because parts[1] is sure to exist
                        // only after it. Each side must then lie in 1 to 16384. The parsers write
                        // straight into options, so after a failure its size must not be used.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out options.Width)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out options.Height)
                            || options.Width < 1 || options.Height < 1 || options.Width > 16384 || options.Height > 16384)
                        {
                            error = $"--size needs WIDTHxHEIGHT such as 1280x720, not \"{value}\"";
                            return false;
                        }
                        continue;
                    }
                case "--content":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--content needs a folder";
                        return false;
                    }
                    options.Content = args[++i];
                    if (!Directory.Exists(options.Content))
                    {
                        error = $"content folder \"{options.Content}\" does not exist";
                        return false;
                    }
                    continue;
                case "--data":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--data needs a folder";
                        return false;
                    }
                    // Resolved against the current directory at this point, so a later change of
                    // directory does not move it.
                    options.Data = Path.GetFullPath(args[++i]);
                    continue;
                case "--server":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--server needs an address";
                        return false;
                    }
                    // Null means the address was refused; the message then comes from Normalize
                    // through error.
                    options.Server = ConfigurationServer.Normalize(args[++i], out error);
                    if (options.Server is null)
                    {
                        return false;
                    }
                    continue;
                default:
                    error = $"unknown option \"{a}\"";
                    return false;
            }
        }
        // Checked after the loop, so the two options may come in either order.
        if (options.Screenshot != null && options.Frames == 0)
        {
            error = "--screenshot needs --frames";
            return false;
        }
        return true;
    }

    /// <summary>Prints a line per real second and quits after the requested number of frames.</summary>
    private sealed class FrameReport
    {
        private readonly int m_Frames;
        private readonly string? m_Screenshot;
        /// <summary>
        /// A line that would not fit into 128 characters is dropped: TryWrite then returns false
        /// and nothing is printed.
        /// </summary>
        private readonly char[] m_Line = new char[128];
        private double m_NextReport = 1.0;
        /// <summary>
        /// This and the frame count below start at 0, so the first rate is the average since
        /// start-up.
        /// </summary>
        private double m_LastReportTime;
        private int m_FramesAtLastReport;

        public FrameReport(int frames, string? screenshot)
        {
            m_Frames = frames;
            m_Screenshot = screenshot;
        }

        public void OnFrame()
        {
            double now = Time.realtimeSinceStartupAsDouble;
            if (now >= m_NextReport)
            {
                int frame = Time.frameCount;
                // Frames since the last line over the time since it: 61 frames at 1.02 s give 59.8
                // on the first line.
                double fps = (frame - m_FramesAtLastReport) / (now - m_LastReportTime);
                // Formatted into a kept buffer: the line a second costs the frame loop no allocation.
                if (m_Line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"frame {frame}, {now:F1} s, {fps:F1} fps", out int length))
                {
                    Console.Out.WriteLine(m_Line.AsSpan(0, length));
                }
                m_FramesAtLastReport = frame;
                m_LastReportTime = now;
                // Moves on by one second from the old mark, not from now: a line printed at 1.02 s
                // is followed by one due at 2.0 s, so small delays do not add up.
                m_NextReport += 1.0;
            }
            // With m_Frames at 0 this never holds, and the run goes on until something else quits
            // it.
            if (m_Frames > 0 && Time.frameCount >= m_Frames)
            {
                // The Failure test keeps a failed save from being tried again if another frame
                // follows.
                if (m_Screenshot != null && Failure == null)
                {
                    try
                    {
                        // The last frame has been drawn; the screen stays readable until the next one.
                        File.WriteAllBytes(m_Screenshot, ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
                        Console.WriteLine("screenshot: " + m_Screenshot);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        // Reported once when the run ends; the run ends now rather than retrying every frame.
                        Failure = $"cannot save the screenshot to \"{m_Screenshot}\": {e.Message}";
                    }
                }
                // Reached after a failed save too; Main finds Failure once the run is over and
                // returns 1.
                Application.Quit();
            }
        }

        /// <summary>Why the screenshot could not be saved, or null.</summary>
        public string? Failure { get; private set; }

        /// <summary>
        /// Main calls this after the loop has ended but before the host is disposed, while the
        /// frame count and clock can still be read.
        /// </summary>
        public void Finish()
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "done: {0} frames in {1:F2} s", Time.frameCount, Time.realtimeSinceStartupAsDouble));
        }
    }
}

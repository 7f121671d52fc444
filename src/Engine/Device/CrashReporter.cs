using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine.Device;

/// <summary>
/// Writes a report file for every unhandled exception (and every unobserved task exception) into a folder it is
/// given. Reports hold the exception with its inner exceptions and stacks, device figures and the last log lines.
/// Writing a report never throws.
/// </summary>
public static class CrashReporter
{
    /// <summary>Report files are named this + a UTC time stamp + the process id + ".txt".</summary>
    public const string FILE_PREFIX = "crash-";

    private static readonly object s_Lock = new();
    private static string? s_Folder;
    private static bool s_Hooked;
    private static int s_Sequence;

    public static bool isEnabled
    {
        get
        {
            lock (s_Lock)
            {
                return s_Folder != null;
            }
        }
    }

    /// <summary>The folder reports go to, or null while disabled.</summary>
    public static string? reportFolder
    {
        get
        {
            lock (s_Lock)
            {
                return s_Folder;
            }
        }
    }

    /// <summary>Starts reporting into <paramref name="folder"/> (created when missing). Enabling again moves the folder.</summary>
    public static void Enable(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        lock (s_Lock)
        {
            s_Folder = Path.GetFullPath(folder);
            if (!s_Hooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                TaskScheduler.UnobservedTaskException += OnUnobserved;
                s_Hooked = true;
            }
        }
        CrashLog.Start();
    }

    /// <summary>Stops reporting; already written reports stay.</summary>
    public static void Disable()
    {
        lock (s_Lock)
        {
            s_Folder = null;
            if (s_Hooked)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                TaskScheduler.UnobservedTaskException -= OnUnobserved;
                s_Hooked = false;
            }
        }
        CrashLog.Stop();
    }

    /// <summary>Writes a report now; returns its path, or null when disabled or the file could not be written.</summary>
    public static string? WriteReport(Exception exception, string kind = "Unhandled exception")
    {
        string? folder = reportFolder;
        if (folder == null || exception == null)
        {
            return null;
        }
        try
        {
            DateTime now = DateTime.UtcNow;
            string text = BuildReport(exception, kind, now);
            Directory.CreateDirectory(folder);
            int seq = Interlocked.Increment(ref s_Sequence);
            string name = FILE_PREFIX + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-"
                + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + seq.ToString(CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(folder, name);
            // Replaced whole, so a reader never sees half a report.
            LocalFile.WriteReplacing(path, stream =>
            {
                stream.Write(Encoding.UTF8.Preamble);
                stream.Write(Encoding.UTF8.GetBytes(text));
            });
            return path;
        }
        catch (Exception)
        {
            return null;
        }
    }

    internal static string BuildReport(Exception exception, string kind, DateTime utc)
    {
        var sb = new StringBuilder(4096);
        sb.Append("Crash report\n");
        sb.Append("Kind: ").Append(kind).Append('\n');
        sb.Append("Time (UTC): ").Append(utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append('\n');
        AppendSafe(sb, "Application", CrashLog.ApplicationLine);
        AppendSafe(sb, "Device", () => DeviceInfo.deviceModel + " (" + DeviceInfo.deviceName + ")");
        AppendSafe(sb, "OS", () => DeviceInfo.operatingSystem);
        AppendSafe(sb, "Processor", () => DeviceInfo.processorType + ", " + DeviceInfo.processorCount + " cores, " + DeviceInfo.processorFrequency + " MHz");
        AppendSafe(sb, "Memory", () =>
        {
            MemoryFigures m = DeviceInfo.ReadMemory();
            return (m.availableBytes / (1024 * 1024)) + " MiB free of " + (m.totalBytes / (1024 * 1024)) + " MiB";
        });
        AppendSafe(sb, "Graphics", () => DeviceInfo.graphicsDeviceName + " / " + DeviceInfo.graphicsDeviceVersion);
        AppendSafe(sb, "Thread", () => Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));
        sb.Append("\nException\n");
        sb.Append(exception.ToString()).Append('\n');
        string[] recent = CrashLog.Recent();
        if (recent.Length > 0)
        {
            sb.Append("\nLast log lines\n");
            foreach (string line in recent)
            {
                sb.Append(line).Append('\n');
            }
        }
        return sb.ToString();
    }

    private static void AppendSafe(StringBuilder sb, string label, Func<string> value)
    {
        string text;
        try
        {
            text = value();
        }
        catch (Exception e)
        {
            text = "(unavailable: " + e.GetType().Name + ")";
        }
        sb.Append(label).Append(": ").Append(text).Append('\n');
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
        {
            WriteReport(ex, e.IsTerminating ? "Unhandled exception (terminating)" : "Unhandled exception");
        }
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => WriteReport(e.Exception, "Unobserved task exception");
}

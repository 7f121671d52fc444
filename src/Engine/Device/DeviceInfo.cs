using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Threading;

namespace Engine.Device;

/// <summary>
/// Figures of the machine the engine runs on, read from the operating system once (memory on every call).
/// The renderer sets the graphics figures and the window layer the display size when they know them.
/// </summary>
public static class DeviceInfo
{
    private static readonly Lazy<Snapshot> s_Snapshot = new(Snapshot.Read, LazyThreadSafetyMode.ExecutionAndPublication);
    // What nobody reported: read when no host runs, never written.
    private static readonly Reported s_Unreported = new();

    /// <summary>Logical processors.</summary>
    public static int processorCount => Reported.Read.ProcessorCount >= 0 ? Reported.Read.ProcessorCount : Environment.ProcessorCount;

    /// <summary>The highest core frequency in MHz, 0 when the system does not tell.</summary>
    public static int processorFrequency => Reported.Read.ProcessorFrequency >= 0 ? Reported.Read.ProcessorFrequency : s_Snapshot.Value.MaxFrequencyMhz;

    /// <summary>Each core's maximum frequency in MHz (empty when unknown).</summary>
    public static float[] coreMaxFrequencies => (float[])s_Snapshot.Value.CoreFrequencies.Clone();

    /// <summary>The processor's vendor and model text.</summary>
    public static string processorType => s_Snapshot.Value.ProcessorType;

    /// <summary>The processor ABI name: "x86_64", "x86", "arm64-v8a" or "armeabi-v7a".</summary>
    public static string processorArchitecture => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x86_64",
        Architecture.X86 => "x86",
        Architecture.Arm64 => "arm64-v8a",
        Architecture.Arm or Architecture.Armv6 => "armeabi-v7a",
        Architecture a => a.ToString().ToLowerInvariant(),
    };

    /// <summary>Total system memory in MiB.</summary>
    public static int systemMemorySize => (int)(ReadMemory().totalBytes / (1024 * 1024));

    public static string deviceModel => s_Snapshot.Value.Model;

    public static string deviceName => Environment.MachineName;

    /// <summary>
    /// A stable id of this machine, derived by a one-way hash from the system's machine id, so the raw id is
    /// never handed out.
    /// </summary>
    public static string deviceUniqueIdentifier => s_Snapshot.Value.UniqueId;

    public static string operatingSystem => s_Snapshot.Value.OperatingSystem;

    public static string graphicsDeviceName => Reported.Read.Graphics.Name;

    public static string graphicsDeviceVendor => Reported.Read.Graphics.Vendor;

    /// <summary>The graphics API and its version, such as "OpenGL 3.3 ...".</summary>
    public static string graphicsDeviceVersion => Reported.Read.Graphics.Version;

    /// <summary>Graphics memory in MiB (0 when unknown).</summary>
    public static int graphicsMemorySize => Reported.Read.Graphics.MemoryMiB;

    public static int supportedRenderTargetCount => Reported.Read.Graphics.RenderTargets;

    /// <summary>Whether the graphics device draws instanced; as the host's options say.</summary>
    public static bool supportsInstancing => EngineHost.Current?.AppState.m_SupportsInstancing ?? true;

    /// <summary>Native width of the first display in pixels, 0 when there is none.</summary>
    public static int nativeDisplayWidth => Reported.Read.DisplayWidth >= 0 ? Reported.Read.DisplayWidth : s_Snapshot.Value.DisplayWidth;

    public static int nativeDisplayHeight => Reported.Read.DisplayHeight >= 0 ? Reported.Read.DisplayHeight : s_Snapshot.Value.DisplayHeight;

    /// <summary>Called by the renderer once it has a device.</summary>
    public static void SetGraphicsDevice(string name, string vendor, string version, int memoryMiB, int renderTargets)
    {
        Reported.Write.Graphics = new Graphics(name ?? "", vendor ?? "", version ?? "", Math.Max(0, memoryMiB), Math.Max(0, renderTargets));
    }

    /// <summary>
    /// Called by a platform layer that knows the processor better than the process does (a device profile, a
    /// test standing in for a phone); the host reports these figures from then on.
    /// </summary>
    public static void SetProcessor(int count, int frequencyMhz)
    {
        Reported r = Reported.Write;
        r.ProcessorCount = Math.Max(0, count);
        r.ProcessorFrequency = Math.Max(0, frequencyMhz);
    }

    /// <summary>Called by the window layer when it knows the monitor's size.</summary>
    public static void SetNativeDisplay(int width, int height)
    {
        Reported r = Reported.Write;
        r.DisplayWidth = Math.Max(0, width);
        r.DisplayHeight = Math.Max(0, height);
    }

    /// <summary>Total and available memory now, from /proc/meminfo.</summary>
    public static MemoryFigures ReadMemory()
    {
        try
        {
            return ParseMeminfo(File.ReadAllText("/proc/meminfo"));
        }
        catch (IOException)
        {
            return default;
        }
        catch (UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>Reads "MemTotal" and "MemAvailable" (or free + buffers + cached on old kernels) in bytes.</summary>
    internal static MemoryFigures ParseMeminfo(string text)
    {
        long total = -1;
        long available = -1;
        long free = 0;
        long buffers = 0;
        long cached = 0;
        foreach (string line in text.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
            {
                continue;
            }
            string key = line.Substring(0, colon);
            string[] parts = line.Substring(colon + 1).Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            {
                continue;
            }
            long bytes = parts.Length > 1 && parts[1] == "kB" ? value * 1024 : value;
            switch (key)
            {
                case "MemTotal":
                    total = bytes;
                    break;
                case "MemAvailable":
                    available = bytes;
                    break;
                case "MemFree":
                    free = bytes;
                    break;
                case "Buffers":
                    buffers = bytes;
                    break;
                case "Cached":
                    cached = bytes;
                    break;
            }
        }
        if (total < 0)
        {
            return default;
        }
        if (available < 0)
        {
            available = Math.Min(total, free + buffers + cached);
        }
        return new MemoryFigures((ulong)total, (ulong)available);
    }

    /// <summary>The processor text of /proc/cpuinfo: "model name", else "Hardware", else "vendor_id".</summary>
    internal static string ParseProcessorType(string cpuinfo)
    {
        string? model = null;
        string? hardware = null;
        string? vendor = null;
        foreach (string line in cpuinfo.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
            {
                continue;
            }
            string key = line.Substring(0, colon).Trim();
            string value = line.Substring(colon + 1).Trim();
            if (value.Length == 0)
            {
                continue;
            }
            if (key == "model name" && model == null)
            {
                model = value;
            }
            else if (key == "Hardware" && hardware == null)
            {
                hardware = value;
            }
            else if (key == "vendor_id" && vendor == null)
            {
                vendor = value;
            }
        }
        return model ?? hardware ?? vendor ?? "";
    }

    /// <summary>The highest "cpu MHz" of /proc/cpuinfo, 0 when absent.</summary>
    internal static float ParseCpuinfoMhz(string cpuinfo)
    {
        float best = 0;
        foreach (string line in cpuinfo.Split('\n'))
        {
            if (line.StartsWith("cpu MHz", StringComparison.Ordinal))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && float.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float mhz))
                {
                    best = Math.Max(best, mhz);
                }
            }
        }
        return best;
    }

    internal static string HashId(string machineId)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("engine-device-id:" + machineId.Trim()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }

    private sealed record Graphics(string Name, string Vendor, string Version, int MemoryMiB, int RenderTargets);

    // What the renderer and the window reported belongs to their host (its slot store); a new host starts from the null device.
    private sealed class Reported
    {
        public static Reported Read => HostSlots.Current?.Get<Reported>() ?? s_Unreported;

        // Without a host a report has nowhere to live and is dropped.
        public static Reported Write => HostSlots.Current?.Get<Reported>() ?? new Reported();

        public Graphics Graphics = new("Null Device", "", "Null Device", 0, 0);
        public int DisplayWidth = -1;
        public int DisplayHeight = -1;
        public int ProcessorCount = -1;
        public int ProcessorFrequency = -1;
    }

    private sealed class Snapshot
    {
        public int MaxFrequencyMhz;
        public float[] CoreFrequencies = Array.Empty<float>();
        public string ProcessorType = "";
        public string Model = "PC";
        public string UniqueId = "";
        public string OperatingSystem = "";
        public int DisplayWidth;
        public int DisplayHeight;

        public static Snapshot Read()
        {
            var s = new Snapshot();
            string cpuinfo = ReadText("/proc/cpuinfo") ?? "";
            s.ProcessorType = ParseProcessorType(cpuinfo);
            if (s.ProcessorType.Length == 0)
            {
                s.ProcessorType = RuntimeInformation.ProcessArchitecture.ToString();
            }
            s.CoreFrequencies = ReadCoreFrequencies();
            float max = 0;
            foreach (float f in s.CoreFrequencies)
            {
                max = Math.Max(max, f);
            }
            if (max <= 0)
            {
                max = ParseCpuinfoMhz(cpuinfo);
            }
            s.MaxFrequencyMhz = (int)MathF.Round(max);
            s.Model = ReadModel();
            s.UniqueId = HashId(ReadText("/etc/machine-id") ?? ReadText("/var/lib/dbus/machine-id") ?? (Environment.MachineName + "/" + Environment.UserName));
            s.OperatingSystem = ReadOperatingSystem();
            (s.DisplayWidth, s.DisplayHeight) = ReadDisplay();
            return s;
        }

        private static float[] ReadCoreFrequencies()
        {
            int n = Environment.ProcessorCount;
            var list = new System.Collections.Generic.List<float>(n);
            for (int i = 0; i < n; i++)
            {
                string? khz = ReadText("/sys/devices/system/cpu/cpu" + i.ToString(CultureInfo.InvariantCulture) + "/cpufreq/cpuinfo_max_freq");
                if (khz != null && long.TryParse(khz.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0)
                {
                    list.Add(v / 1000f);
                }
            }
            return list.ToArray();
        }

        private static string ReadModel()
        {
            string? product = ReadText("/sys/devices/virtual/dmi/id/product_name")?.Trim();
            string? vendor = ReadText("/sys/devices/virtual/dmi/id/sys_vendor")?.Trim();
            if (string.IsNullOrEmpty(product))
            {
                return "PC";
            }
            return string.IsNullOrEmpty(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : vendor + " " + product;
        }

        private static string ReadOperatingSystem()
        {
            string kernel = ReadText("/proc/sys/kernel/osrelease")?.Trim() ?? Environment.OSVersion.Version.ToString();
            string? pretty = null;
            foreach (string line in (ReadText("/etc/os-release") ?? "").Split('\n'))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                {
                    pretty = line.Substring("PRETTY_NAME=".Length).Trim().Trim('"');
                }
            }
            return string.IsNullOrEmpty(pretty) ? "Linux " + kernel : pretty + " (Linux " + kernel + ")";
        }

        // The first connected display's preferred mode, from the kernel's DRM view; (0, 0) when there is none.
        private static (int, int) ReadDisplay()
        {
            try
            {
                if (!Directory.Exists("/sys/class/drm"))
                {
                    return (0, 0);
                }
                string[] connectors = Directory.GetDirectories("/sys/class/drm");
                Array.Sort(connectors, StringComparer.Ordinal);
                foreach (string c in connectors)
                {
                    if (ReadText(Path.Combine(c, "status"))?.Trim() != "connected")
                    {
                        continue;
                    }
                    string? mode = ReadText(Path.Combine(c, "modes"))?.Split('\n')[0].Trim();
                    int x = mode?.IndexOf('x') ?? -1;
                    if (x > 0 && int.TryParse(mode.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(mode.AsSpan(x + 1).TrimEnd('i'), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                    {
                        return (w, h);
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return (0, 0);
        }

        private static string? ReadText(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path) : null;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}

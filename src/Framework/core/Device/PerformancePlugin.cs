/*
 * Scores the device and keeps a record of the result. A request runs UpdateAndSaveScoreDetail,
 * which has the four sub-score methods fill their detail maps, averages the results by weight and
 * hands them to Save; only then does GetPerformanceScore look the model up in the table.
 * Sub-scores, maps and table text live in the PerformanceState of the current engine host, so they
 * carry over from one request to the next. The detail maps have two readers: Save, which picks
 * record fields from them by key, and the callers of GetPerformanceDetail, so a renamed key
 * affects both.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Device;

namespace Nemora;

/// <summary>
/// Rates the device by one number from four sub-scores (CPU, GPU, memory, screen resolution) read from the
/// engine and the core library's performance class; a per-model table may override it. Every request rewrites
/// the record under <see cref="RECORD_KEY"/> and flushes the preference store. The platform is always reported
/// as "Android". Main thread only.
/// </summary>
public static class PerformancePlugin
{
    public const string JAVA_CLASS = "com.nemora.core.PerformanceScore";

    /// <summary>The built-in per-model score table.</summary>
    public const string TABLE_RESOURCE = "Performance/ds";

    /// <summary>Preference key of the saved record.</summary>
    public const string RECORD_KEY = "collectDeviceNature";

    private const string PLATFORM = "Android";
    /// <summary>
    /// Goes only into the detail map; the saved record carries PerformanceScore.ComputeVersion
    /// instead.
    /// </summary>
    private const string DETAIL_VERSION = "1.0.4";

    /// <summary>
    /// These four apply only to sub-scores above 0: the total is divided by the weights that
    /// counted, so the rest share the full range.
    /// </summary>
    private const float WEIGHT_ANDROID_CPU = 0.5f;
    private const float WEIGHT_ANDROID_GPU = 0.2f;
    private const float WEIGHT_ANDROID_MEMORY = 0.2f;
    private const float WEIGHT_ANDROID_RESOLUTION = 0.1f;
    private const float WEIGHT_MAX_FREQUENCY = 0.7f;
    private const float WEIGHT_CPU_ARCHITECTURE = 0.15f;
    private const float WEIGHT_CORE_COUNT = 0.15f;
    private const float WEIGHT_GPU_MEMORYSIZE = 0.2f;
    private const float WEIGHT_GPU_RENDER_COUNT = 0.2f;
    private const float WEIGHT_GPU_DEVICE_VERSION = 0.6f;

    // Fewer pixels than 1280 x 720 score nothing for resolution.
    private const long MIN_PIXELS = 921599;

    /// <summary>
    /// Takes the first "digits.digits" in a version text: "OpenGL ES 3.2" gives "3.2", while
    /// "OpenGL ES 3" has no match.
    /// </summary>
    private static readonly Regex s_VersionNumber = new(@"\d+\.\d+", RegexOptions.CultureInvariant);

    /// <summary>Sets the per-model table text, replacing any earlier one; empty makes the next request load the built-in table.</summary>
    public static void Init(string deviceScoreMap) => State.DeviceScoreMap = deviceScoreMap;

    /// <summary>The table's score for this model when it lists one above 0, else the computed total.</summary>
    public static float GetPerformanceScore()
    {
        // Runs before the table lookup, so the record holds the computed total even when the
        // table's score is the one returned.
        float total = UpdateAndSaveScoreDetail();
        PerformanceState state = State;
        if (string.IsNullOrEmpty(state.DeviceScoreMap))
        {
            // A missing resource is stored as an empty text, which the test above treats as not
            // loaded, so the next request tries the load again.
            state.DeviceScoreMap = Resources.Load<TextAsset>(TABLE_RESOURCE)?.text ?? "";
        }
        // Both 0 (model not listed) and -1 (malformed table) fail the test below and fall back to
        // the computed total.
        float s = GetScoreFromMap(DeviceModel());
        return s > 0 ? s : total;
    }

    /// <summary>
    /// A new map: "DeviceModel", "DeviceName", "TotalScore" (a request, which saves the record), "Platform",
    /// "Version", and the four live detail maps "Cpu", "Gpu", "Memory" and "Resolution".
    /// </summary>
    public static Dictionary<string, object> GetPerformanceDetail()
    {
        // The initializer runs in order, and its "TotalScore" entry computes the sub-scores. The
        // four maps are therefore added afterwards: before the first request they are still null.
        var detail = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["DeviceModel"] = DeviceModel(),
            ["DeviceName"] = DeviceInfo.deviceName,
            ["TotalScore"] = GetPerformanceScore(),
            ["Platform"] = PLATFORM,
            ["Version"] = DETAIL_VERSION,
        };
        PerformanceState state = State;
        detail["Cpu"] = state.CpuPerfermanceDic!;
        detail["Gpu"] = state.GpuPerfermanceDic!;
        detail["Memory"] = state.MemPerfermanceDic!;
        detail["Resolution"] = state.ResoPerfermanceDic!;
        return detail;
    }

    /// <summary>Computes the sub-scores unless all four are known, saves the record and returns the weighted total.</summary>
    internal static float UpdateAndSaveScoreDetail()
    {
        PerformanceState state = State;
        // 0 doubles as "not computed". A sub-score that really comes out as 0, such as the
        // resolution of a small screen, makes every request compute all four again; a negative one
        // counts as known.
        bool known = state.CpuScore != 0 && state.GpuScore != 0 && state.MemScore != 0 && state.ResoScore != 0
            && state.CpuPerfermanceDic != null && state.GpuPerfermanceDic != null && state.MemPerfermanceDic != null
            && state.ResoPerfermanceDic != null;
        if (!known)
        {
            UpdatePerformanceScore_Android(state);
        }

        float sum = 0;
        float weights = 0;
        // With CPU 80, GPU 60, memory 70 and resolution 0, the sum is 40 + 12 + 14 = 66 and the
        // weights 0.9, so the total is about 73.3.
        AddScore(state.CpuScore, WEIGHT_ANDROID_CPU, ref sum, ref weights);
        AddScore(state.GpuScore, WEIGHT_ANDROID_GPU, ref sum, ref weights);
        AddScore(state.MemScore, WEIGHT_ANDROID_MEMORY, ref sum, ref weights);
        AddScore(state.ResoScore, WEIGHT_ANDROID_RESOLUTION, ref sum, ref weights);
        // No positive sub-score: 0 rather than 0 / 0, which the record and the scripts would carry on.
        float total = weights > 0 ? sum / weights : 0;
        Save(state, total);
        return total;
    }

    /// <summary>The table's score for <paramref name="model"/>: 0 without a table or a line for it, -1 (logged) for a malformed table.</summary>
    internal static float GetScoreFromMap(string model)
    {
        string? table = State.DeviceScoreMap;
        if (string.IsNullOrEmpty(table))
        {
            return 0;
        }

        // The whole table is parsed before the lookup, so one malformed line rejects it even if
        // the model was found earlier. For a model listed twice the last line wins. Keys compare
        // by exact case and DeviceModel gives upper case, so the table must list models in upper
        // case.
        var scores = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (string line in table.Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            string[] parts = line.Split('\t');
            // A score that is not a number is as malformed as a line without a tab.
            if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float score) || !float.IsFinite(score))
            {
                Logger.LogError("Parse : " + line);
                Logger.LogError("Parse deviceScoreMap Error!");
                return -1;
            }
            scores[parts[0]] = score;
        }
        return scores.TryGetValue(model, out float found) ? found : 0;
    }

    private static PerformanceState State =>
        HostSlots.Require().Get<PerformanceState>();

    private static void AddScore(int score, float weight, ref float sum, ref float weights)
    {
        if (score > 0)
        {
            sum += weight * score;
            weights += weight;
        }
    }

    private static void UpdatePerformanceScore_Android(PerformanceState state)
    {
        state.CpuScore = CpuScore(state.CpuPerfermanceDic ??= new Dictionary<string, string>(StringComparer.Ordinal));
        state.GpuScore = GpuScore(state.GpuPerfermanceDic ??= new Dictionary<string, string>(StringComparer.Ordinal));
        state.MemScore = MemoryScore(state.MemPerfermanceDic ??= new Dictionary<string, string>(StringComparer.Ordinal));
        state.ResoScore = ResolutionScore(state.ResoPerfermanceDic ??= new Dictionary<string, string>(StringComparer.Ordinal));
    }

    private static int CpuScore(Dictionary<string, string> detail)
    {
        detail.Clear();
        int cores = DeviceInfo.processorCount;
        detail["CoreCount"] = Text(cores);
        // 4 cores give 1 and 8 give about 1.41; there is no upper limit.
        float coreBase = cores < 4 ? 0 : MathF.Sqrt(cores * 0.25f);

        float frequency = MaxFrequency();
        detail["MaxFreq"] = Text(frequency);
        // Linear from 1200: 2100 gives 0.5 and 3000 gives 1, and higher values go past 1.
        float frequencyBase = frequency < 1200 ? 0 : (frequency - 1200) / 1800;

        string arch = JavaText("getCPUArch");
        detail["CpuArch"] = arch;
        // The 32-bit names take points away. An unknown name, or the empty text of a failed Java
        // call, is neutral.
        float archBase = arch.ToLowerInvariant() switch
        {
            "arm64-v8a" => 1,
            "x86_64" => 0.8f,
            "mips64" => 0.8f,
            "x86" => -1,
            "mips" => -1,
            "armeabi-v7a" => -2,
            "armeabi" => -3,
            _ => 0,
        };

        // 8 cores, 3000 and arm64-v8a give 0.212 + 0.7 + 0.15 = 1.062, a score of 106, so the
        // sub-score can pass 100. It can also be negative, and AddScore then leaves it out.
        float c = WEIGHT_CORE_COUNT * coreBase + WEIGHT_MAX_FREQUENCY * frequencyBase + WEIGHT_CPU_ARCHITECTURE * archBase;
        string vendor = JavaText("getCPUVendor");
        detail["ProcessType"] = vendor;
        string lower = vendor.ToLowerInvariant();
        if (lower.Contains("mt", StringComparison.Ordinal))
        {
            c *= 0.8f;
        }
        // At most one of these model factors applies, the first that matches; it comes on top of
        // the "mt" factor if both texts occur.
        if (lower.Contains("qualcomm", StringComparison.Ordinal))
        {
            if (vendor.Contains("660", StringComparison.Ordinal))
            {
                c *= 0.85f;
            }
            else if (vendor.Contains("630&", StringComparison.Ordinal))
            {
                c *= 0.7f;
            }
            else if (vendor.Contains("8953", StringComparison.Ordinal))
            {
                c *= 0.5f;
            }
        }

        const float WEIGHTS = WEIGHT_CORE_COUNT + WEIGHT_MAX_FREQUENCY + WEIGHT_CPU_ARCHITECTURE;
        int score = WEIGHTS > 0 ? (int)(c / WEIGHTS * 100) : 0;
        detail["Score"] = Text(score);
        return score;
    }

    private static int GpuScore(Dictionary<string, string> detail)
    {
        detail.Clear();
        int targets = DeviceInfo.supportedRenderTargetCount;
        detail["RenderCount"] = Text(targets);
        float targetBase = targets < 9 ? targets * 0.125f : 1;

        int memory = DeviceInfo.graphicsMemorySize;
        detail["MemorySize"] = Text(memory);
        float memoryBase = memory <= 2048 ? memory / 2048f : 1;

        string version = DeviceInfo.graphicsDeviceVersion;
        detail["GraphicsVersion"] = version;
        float versionBase = GraphicsVersionBase(version);

        // a collects weighted bases and b the weights of those above 0. 8 targets, 1500 of memory
        // and "OpenGL ES 3.2" give 0.2 + 0.146 + 0.54 = 0.886, a score of 88. Without an OpenGL
        // version its 0.6 drops out of b too, so the other two bases alone decide the score.
        float a = 0;
        float b = 0;
        AddBase(targetBase, WEIGHT_GPU_RENDER_COUNT, ref a, ref b);
        AddBase(memoryBase, WEIGHT_GPU_MEMORYSIZE, ref a, ref b);
        AddBase(versionBase, WEIGHT_GPU_DEVICE_VERSION, ref a, ref b);

        string name = DeviceInfo.graphicsDeviceName;
        detail["GraphicsDeviceName"] = name;
        if (name.ToLowerInvariant().Contains("mali", StringComparison.Ordinal))
        {
            // Only the sum is scaled, not the weights, so the score itself falls by a fifth: 88
            // becomes 70.
            a *= 0.8f;
        }

        int score = b == 0 ? 0 : (int)(a / b * 100);
        detail["Score"] = Text(score);
        return score;
    }

    private static void AddBase(float value, float weight, ref float sum, ref float weights)
    {
        if (value > 0)
        {
            sum += weight * value;
            weights += weight;
        }
    }

    // Only OpenGL versions count; any other graphics API gives 0.
    private static float GraphicsVersionBase(string version)
    {
        if (!version.ToLowerInvariant().Contains("opengl", StringComparison.Ordinal))
        {
            return 0;
        }
        Match match = s_VersionNumber.Match(version);
        if (!match.Success || !float.TryParse(match.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
        {
            return 0;
        }
        // The parsed value and the limits are both float, so "3.1" equals 3.1f and lands in the
        // 0.8 step, not the 0.5 one. Comparing as double could shift these borders.
        if (x < 3)
        {
            return 0.3f;
        }
        if (x < 3.1f)
        {
            return 0.5f;
        }
        return x < 3.2f ? 0.8f : 0.9f;
    }

    private static int MemoryScore(Dictionary<string, string> detail)
    {
        detail.Clear();
        float gib = JavaInt("getTotalMemory") / 1024f;
        detail["MemorySize"] = Text(gib);
        // The two branches meet at 2, where both give 2/3; the root needs the split, since it has
        // no value below 2. 4 gives 0.859, a score of 85, and 8 gives a base of about 1. Below 1
        // the result is negative: a failed Java call reads as 0 and scores -66, which the total
        // leaves out.
        float memoryBase = gib < 2 ? (gib - 1) / 1.5f : MathF.Sqrt((gib - 2) / 6) / 3 + 2f / 3;
        int score = (int)(memoryBase * 100);
        detail["Score"] = Text(score);
        return score;
    }

    private static int ResolutionScore(Dictionary<string, string> detail)
    {
        detail.Clear();
        int width = DeviceInfo.nativeDisplayWidth;
        int height = DeviceInfo.nativeDisplayHeight;
        int score = 0;
        if (width > 0 && height > 0)
        {
            detail["Resolution"] = Text(width) + " * " + Text(height);
            // The cast makes the product a long, so large sizes cannot overflow int.
            if ((long)width * height > MIN_PIXELS)
            {
                // More pixels score lower: 1280 x 720 gives 57 and 1920 x 1080 gives 38. The float
                // constant comes first so that both divisions are done in float.
                score = (int)(MathF.Sqrt(307200f / width / height) * 100);
            }
        }
        detail["Score"] = Text(score);
        return score;
    }

    // The largest core maximum; the engine's processor frequency when the Java side cannot tell.
    private static float MaxFrequency()
    {
        float[]? frequencies = null;
        try
        {
            using var java = new JavaClass(JAVA_CLASS);
            frequencies = java.CallStatic<float[]?>("getValidMaxFreq");
        }
        catch (JavaException)
        {
        }
        // Null means a Java error or a null answer. An empty array is not null and gives 0,
        // without the fallback.
        if (frequencies == null)
        {
            return DeviceInfo.processorFrequency;
        }
        float max = 0;
        foreach (float f in frequencies)
        {
            max = Math.Max(max, f);
        }
        return max;
    }

    private static string DeviceModel() => JavaText("getModel").ToUpperInvariant();

    /// <summary>
    /// A Java error and a null answer both become an empty text, so a missing Java class lowers the
    /// detail but does not stop the score.
    /// </summary>
    private static string JavaText(string method)
    {
        try
        {
            using var java = new JavaClass(JAVA_CLASS);
            return java.CallStatic<string?>(method) ?? "";
        }
        catch (JavaException)
        {
            return "";
        }
    }

    private static int JavaInt(string method)
    {
        try
        {
            using var java = new JavaClass(JAVA_CLASS);
            return java.CallStatic<int>(method);
        }
        catch (JavaException)
        {
            return 0;
        }
    }

    private static void Save(PerformanceState state, float total)
    {
        // The record is read by position: 19 fields in this order, with an unknown value left
        // empty so that later ones keep their place. Texts from the device pass through NoColons,
        // because one extra colon would shift every field after it.
        string[] fields =
        {
            PerformanceScore.ComputeVersion,
            Text(total),
            NoColons(DeviceModel()),
            NoColons(DeviceInfo.deviceName),
            PLATFORM,
            Detail(state.CpuPerfermanceDic, "CoreCount"),
            NoColons(Detail(state.CpuPerfermanceDic, "MaxFreq")),
            NoColons(Detail(state.CpuPerfermanceDic, "CpuArch")),
            NoColons(Detail(state.CpuPerfermanceDic, "ProcessType")),
            Detail(state.CpuPerfermanceDic, "Score"),
            Detail(state.GpuPerfermanceDic, "RenderCount"),
            NoColons(Detail(state.GpuPerfermanceDic, "MemorySize")),
            NoColons(Detail(state.GpuPerfermanceDic, "GraphicsVersion")),
            NoColons(Detail(state.GpuPerfermanceDic, "GraphicsDeviceName")),
            Detail(state.GpuPerfermanceDic, "Score"),
            Detail(state.MemPerfermanceDic, "MemorySize"),
            Detail(state.MemPerfermanceDic, "Score"),
            Detail(state.ResoPerfermanceDic, "Resolution"),
            Detail(state.ResoPerfermanceDic, "Score"),
        };
        Prefs.SetString(RECORD_KEY, string.Join(':', fields));
        Prefs.Save();
    }

    // Keeps the record splittable at its colons.
    private static string NoColons(string value) => value.Replace(":", "", StringComparison.Ordinal);

    /// <summary>
    /// An absent key is normal: "Resolution" is not set when the display size is not positive.
    /// </summary>
    private static string Detail(Dictionary<string, string>? map, string key) =>
        map != null && map.TryGetValue(key, out string? value) ? value : "";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal point, so a record reads the same whatever the
    /// device's language.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

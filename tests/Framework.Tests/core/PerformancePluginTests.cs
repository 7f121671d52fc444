/*
 * Checks the device score from its inputs to its stored record. The constructor describes one
 * phone through fake Java answers and DeviceInfo, and tests change single values before asking
 * PerformanceScore for a score or a detail. The total weighs the CPU, GPU, memory and resolution
 * scores, unless a table of models gives a positive score of its own. Results are cached while the
 * four sub-scores are known, so the order of changes and requests matters. A second class runs the
 * same calls against the machine's own values.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Assets.Build;
using Engine.Device;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

/// <summary>
/// The Java registry, DeviceInfo, the preferences and the score cache are shared by the process, so
/// these tests must not run beside others that use the engine.
/// </summary>
[Collection("Engine")]
public sealed class PerformancePluginTests : IDisposable
{
    private const string PREFS_FILE = "prefs.json";

    private readonly HeadlessHost m_Host = new(prefsFile: true);
    private readonly FakeJava m_Java = new();

    // The worked phone: 8 cores, 2400 MHz at most, a 64-bit ARM processor of qualcomm's 660, an OpenGL ES 3.2 GPU
    // with 8 render targets and 2048 MiB, 4096 MiB of memory and a 2160 x 1080 display.
    private string m_Model = "mi 8 se";
    private string m_Vendor = "Qualcomm Technologies, Inc SDM660";
    private string m_Arch = "arm64-v8a";
    /// <summary>
    /// The highest value, 2400, is the one the detail reports as MaxFreq. Null makes the Java
    /// answer throw.
    /// </summary>
    private float[]? m_Frequencies = { 1843.2f, 1843.2f, 1843.2f, 1843.2f, 2400f, 2400f, 2400f, 2208f };
    private int m_TotalMemory = 4096;

    public PerformancePluginTests()
    {
        // The lambdas read the fields when Java is called, not when they are registered, so a test
        // may still change a field in its body as long as it does so before the first request.
        JavaBridge.registry.Register(new JavaClassDefinition("com.nemora.core.PerformanceScore")
            .Static("getModel", m_Java.Answer("getModel", _ => m_Model))
            .Static("getCPUVendor", m_Java.Answer("getCPUVendor", _ => m_Vendor))
            .Static("getCPUArch", m_Java.Answer("getCPUArch", _ => m_Arch))
            .Static("getValidMaxFreq", m_Java.Answer("getValidMaxFreq", _ => m_Frequencies ?? throw new InvalidOperationException("no cpufreq")))
            .Static("getTotalMemory", m_Java.Answer("getTotalMemory", _ => m_TotalMemory)));
        // 1800 differs from the 2400 of the Java side, so a test can tell from MaxFreq which
        // source was used.
        DeviceInfo.SetProcessor(8, 1800);
        DeviceInfo.SetGraphicsDevice("Adreno (TM) 512", "Qualcomm", "OpenGL ES 3.2 V@415.0 (GIT@663be55, I724753c5e3)", 2048, 8);
        DeviceInfo.SetNativeDisplay(2160, 1080);
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void TheWorkedPhone_ScoresCpu70Gpu94Memory85Resolution36_AndTotal74Point4()
    {
        float score = PerformanceScore.GetPerformanceScore();
        Dictionary<string, object> detail = PerformanceScore.GetPerformanceDetail();

        // 0.5 * 70 + 0.2 * 94 + 0.2 * 85 + 0.1 * 36 = 35 + 18.8 + 17 + 3.6 = 74.4.
        Assert.Equal(74.4f, score, 3);
        Assert.Equal(("70", "94", "85", "36"), (SubScore(detail, "Cpu"), SubScore(detail, "Gpu"), SubScore(detail, "Memory"), SubScore(detail, "Resolution")));
        // All four are known, so the second request reuses them.
        Assert.Equal(1, m_Java.Count("getCPUArch"));
    }

    [Fact]
    public void ADisplayUnder1280x720_ScoresNoResolution_AndIsComputedAgainAtTheNextRequest()
    {
        DeviceInfo.SetNativeDisplay(1280, 719);

        float first = PerformanceScore.GetPerformanceScore();
        DeviceInfo.SetNativeDisplay(1280, 720);
        Dictionary<string, object> detail = PerformanceScore.GetPerformanceDetail();

        // A sub-score of zero leaves the sum together with its weight of 0.1: 70.8 / 0.9 = 78.667.
        // The missing resolution also makes the next request compute everything again, hence two
        // calls for the CPU architecture.
        Assert.Equal((0.5f * 70 + 0.2f * 94 + 0.2f * 85) / 0.9f, first, 3);
        Assert.Equal(2, m_Java.Count("getCPUArch"));
        Assert.Equal("1280 * 720", ((Dictionary<string, string>)detail["Resolution"])["Resolution"]);
        // Fewer pixels score higher above the lower limit: 1280 x 720 gives 57 where 2160 x 1080
        // gives 36.
        Assert.Equal("57", SubScore(detail, "Resolution"));
    }

    /// <summary>
    /// An unlisted vendor on arm64-v8a gives the full 82, and the vendor text is matched without
    /// regard to case. When a text holds both SDM660 and MSM8953, the first decides: 70, not 41.
    /// The architecture does not take off a fixed amount, since armeabi-v7a turns 82 into 37 but 70
    /// into 32.
    /// </summary>
    [Theory]
    [InlineData("Qualcomm Technologies, Inc SDM660", "arm64-v8a", 70)]
    [InlineData("MT6765", "arm64-v8a", 66)]
    [InlineData("MediaTek mt6893", "arm64-v8a", 66)]
    [InlineData("QUALCOMM SDM660 MSM8953", "arm64-v8a", 70)]
    [InlineData("qualcomm MSM8953", "arm64-v8a", 41)]
    [InlineData("Qualcomm Snapdragon 630&", "arm64-v8a", 58)]
    // The ampersand form never occurs in a real vendor text, so a 630 is not discounted.
    [InlineData("Qualcomm Snapdragon 630", "arm64-v8a", 82)]
    [InlineData("Exynos 9810", "arm64-v8a", 82)]
    [InlineData("Exynos 9810", "armeabi-v7a", 37)]
    [InlineData("Exynos 9810", "x86", 52)]
    [InlineData("Exynos 9810", "ARMEABI", 22)]
    [InlineData("Qualcomm Technologies, Inc SDM660", "armeabi-v7a", 32)]
    public void TheVendorAndTheArchitecture_SetTheCpuScore(string vendor, string arch, int expected)
    {
        m_Vendor = vendor;
        m_Arch = arch;

        Dictionary<string, object> detail = PerformanceScore.GetPerformanceDetail();

        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), SubScore(detail, "Cpu"));
    }

    /// <summary>
    /// Rows are a model, a tab and a score. Blank lines, CRLF endings and spaces around the number
    /// are accepted, and the later of two rows for a model wins. The device's model is upper-cased
    /// but the table's is not, so a lower-case row never matches. Zero and negative scores count as
    /// no entry, which leaves the computed 74.4.
    /// </summary>
    [Theory]
    [InlineData("MI 8 SE\t95", 95f)]
    [InlineData("PIXEL 7\t86\r\n\r\n  \r\nMI 8 SE\t95\r\n", 95f)]
    [InlineData("MI 8 SE\t60\nMI 8 SE\t 95.5 ", 95.5f)]
    [InlineData("PIXEL 7\t86\nmi 8 se\t95", 74.4f)]
    [InlineData("MI 8 SE\t0", 74.4f)]
    [InlineData("MI 8 SE\t-5", 74.4f)]
    public void TheTable_OverridesWithAPositiveScoreForTheUpperCasedModel(string table, float expected)
    {
        PerformanceScore.Init(table);

        Assert.Equal(expected, PerformanceScore.GetPerformanceScore(), 3);
        Assert.False(m_Host.Log.Contains(LogType.Error, "Parse"));
    }

    /// <summary>
    /// A row needs exactly one tab and a real number, and NaN does not pass for one. One bad row
    /// spoils the whole table, even when a good row stands before it.
    /// </summary>
    [Theory]
    [InlineData("MI 8 SE 95", "MI 8 SE 95")]
    [InlineData("PIXEL 7\t86\nMI 8 SE\tfast\nXX\t1", "MI 8 SE\tfast")]
    [InlineData("MI 8 SE\t95\t1", "MI 8 SE\t95\t1")]
    [InlineData("MI 8 SE\tNaN", "MI 8 SE\tNaN")]
    public void AMalformedLine_MakesTheTableYieldMinusOne_AndLogsBothErrors(string table, string badLine)
    {
        PerformanceScore.Init(table);

        // Minus one means that the table could not be parsed, whereas a model absent from a good
        // table gives 0. Neither is positive, so the score falls back to the computed one.
        Assert.Equal(-1f, PerformancePlugin.GetScoreFromMap("MI 8 SE"));
        Assert.Equal(74.4f, PerformanceScore.GetPerformanceScore(), 3);
        Assert.True(m_Host.Log.Contains(LogType.Error, "Parse : " + badLine));
        Assert.True(m_Host.Log.Contains(LogType.Error, "Parse deviceScoreMap Error!"));
    }

    /// <summary>
    /// Only positive sub-scores enter the weighted mean. Here the CPU gets -15 and the others 0, so
    /// the sum of weights is zero and a plain division would give NaN.
    /// </summary>
    [Fact]
    public void NoPositiveSubScore_GivesZero_NotNaN()
    {
        DeviceInfo.SetProcessor(2, 1000);
        DeviceInfo.SetGraphicsDevice("SwiftShader", "", "Vulkan 1.1", 0, 0);
        DeviceInfo.SetNativeDisplay(0, 0);
        m_Frequencies = null;
        m_Vendor = "Intel Atom";
        m_Arch = "x86";
        m_TotalMemory = 1024;

        Dictionary<string, object> detail = PerformanceScore.GetPerformanceDetail();

        Assert.Equal(0f, (float)detail["TotalScore"]);
        Assert.Equal(("-15", "0", "0", "0"), (SubScore(detail, "Cpu"), SubScore(detail, "Gpu"), SubScore(detail, "Memory"), SubScore(detail, "Resolution")));
        // The Java side could not tell the core frequencies: the engine's own figure stands in.
        Assert.Equal("1000", ((Dictionary<string, string>)detail["Cpu"])["MaxFreq"]);
        // The second field of the colon-separated record is the total.
        Assert.Equal("0", Prefs.GetString(PerformancePlugin.RECORD_KEY).Split(':')[1]);
    }

    [Fact]
    public void WithoutTheJavaClass_TheFallbacksScore_AndNothingRaises()
    {
        // Removing the class makes the Java lookups themselves fail, unlike a null frequency list,
        // where only one method throws. Texts become empty, memory becomes 0 and the frequency
        // comes from DeviceInfo.
        JavaBridge.registry.Unregister("com.nemora.core.PerformanceScore");

        Dictionary<string, object> detail = PerformanceScore.GetPerformanceDetail();

        Assert.Equal("", detail["DeviceModel"]);
        Assert.Equal(("", "", "0"), (Cpu(detail, "CpuArch"), Cpu(detail, "ProcessType"), ((Dictionary<string, string>)detail["Memory"])["MemorySize"]));
        Assert.Equal("1800", Cpu(detail, "MaxFreq"));
        Assert.True(float.IsFinite((float)detail["TotalScore"]));
    }

    /// <summary>
    /// Colons separate the fields, so they are removed from the texts; one left in would shift the
    /// fields after it and break the count of nineteen.
    /// </summary>
    [Fact]
    public void TheRecord_HoldsNineteenFieldsInOrder_WithoutColonsInTheTexts_AndIsOnDisk()
    {
        m_Model = "mi:8 se";
        m_Vendor = "Qualcomm: SDM660";
        DeviceInfo.SetGraphicsDevice("Adreno: 512", "Qualcomm", "OpenGL ES 3.2 V@415.0 (GIT:663be55)", 2048, 8);
        // The table is searched with the colon still in the model name. Only the record shortens
        // it to MI8 SE.
        PerformanceScore.Init("MI:8 SE\t95");

        Assert.Equal(95f, PerformanceScore.GetPerformanceScore());

        // A new store reads the file itself, so a value held only in memory by Prefs would not
        // pass. The memory field below is in GiB: 4096 MiB is written as 4.
        var store = new FilePrefsStore(Path.Combine(Application.persistentDataPath, PREFS_FILE));
        Assert.True(store.TryGetString("collectDeviceNature", out string? record));
        string deviceName = DeviceInfo.deviceName.Replace(":", "", StringComparison.Ordinal);
        // The record keeps the computed total; the table's score is only the answer.
        Assert.Equal(new[]
        {
            "1.0.1", "74.4", "MI8 SE", deviceName, "Android",
            "8", "2400", "arm64-v8a", "Qualcomm SDM660", "70",
            "8", "2048", "OpenGL ES 3.2 V@415.0 (GIT663be55)", "Adreno 512", "94",
            "4", "85", "2160 * 1080", "36",
        }, record!.Split(':'));
    }

    [Fact]
    public void TheDetail_HoldsItsKeysInOrder_WithTheLiveSubScoreMaps()
    {
        // Both displays lie under the lower limit, so the resolution stays unknown and the second
        // request recomputes instead of using the cache.
        DeviceInfo.SetNativeDisplay(1280, 719);
        Dictionary<string, object> first = PerformanceScore.GetPerformanceDetail();
        DeviceInfo.SetNativeDisplay(640, 480);
        PerformanceScore.GetPerformanceDetail();

        Assert.Equal(new[] { "DeviceModel", "DeviceName", "TotalScore", "Platform", "Version", "Cpu", "Gpu", "Memory", "Resolution" }, first.Keys);
        Assert.Equal(("MI 8 SE", DeviceInfo.deviceName, "Android", "1.0.4"), (first["DeviceModel"], first["DeviceName"], first["Platform"], first["Version"]));
        // Without a resolution score the total is 70.8 / 0.9 = 78.667.
        Assert.Equal(78.667f, (float)first["TotalScore"], 3);
        Assert.Equal(new[] { "CoreCount", "MaxFreq", "CpuArch", "ProcessType", "Score" }, ((Dictionary<string, string>)first["Cpu"]).Keys);
        Assert.Equal(new[] { "RenderCount", "MemorySize", "GraphicsVersion", "GraphicsDeviceName", "Score" }, ((Dictionary<string, string>)first["Gpu"]).Keys);
        Assert.Equal(new[] { "MemorySize", "Score" }, ((Dictionary<string, string>)first["Memory"]).Keys);
        // A detail handed out earlier follows the recomputation.
        Assert.Equal(new[] { "Resolution", "Score" }, ((Dictionary<string, string>)first["Resolution"]).Keys);
        Assert.Equal("640 * 480", ((Dictionary<string, string>)first["Resolution"])["Resolution"]);
        Assert.Equal("0", SubScore(first, "Resolution"));
    }

    [Fact]
    public void TheShippedTable_BuildsIntoTheBuiltInBundle_ParsesWhole_AndServesWhenScriptsGiveNone()
    {
        string resources = Path.Combine(m_Host.Folder, "resources");
        string shipped = Path.Combine(RepositoryRoot(), "src", "Framework", "core", "Resources", "Performance", "ds.txt");
        Directory.CreateDirectory(Path.Combine(resources, "Performance"));
        File.Copy(shipped, Path.Combine(resources, "Performance", "ds.txt"));
        Directory.CreateDirectory(Application.dataPath);
        // The bundle has to be in the data folder before the first score is asked for, because the
        // empty text given to Init makes the table come from Resources.
        File.WriteAllBytes(Path.Combine(Application.dataPath, Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(resources));
        string[] firstLine = File.ReadAllLines(shipped)[0].Split('\t');
        // Lower-cased on purpose: the lookup only succeeds if the code upper-cases the model
        // again.
        m_Model = firstLine[0].ToLowerInvariant();

        PerformanceScore.Init("");
        float score = PerformanceScore.GetPerformanceScore();

        Assert.Equal(float.Parse(firstLine[1], System.Globalization.CultureInfo.InvariantCulture), score);
        Assert.False(m_Host.Log.Contains(LogType.Error, "Parse"));
        m_Model = "no such phone";
        // Zero and not -1 shows that the shipped table was parsed to its end without a malformed
        // row.
        Assert.Equal(0f, PerformancePlugin.GetScoreFromMap("NO SUCH PHONE"));
    }

    private static string SubScore(Dictionary<string, object> detail, string map) => ((Dictionary<string, string>)detail[map])["Score"];

    private static string Cpu(Dictionary<string, object> detail, string key) => ((Dictionary<string, string>)detail["Cpu"])[key];

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Nemora.slnx. GetDirectoryName
    /// returns null at the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Nemora.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Registers no Java answers and sets no device values, so the exact score depends on the machine
/// and only its finiteness can be checked.
/// </summary>
[Collection("Engine")]
public sealed class PerformanceDesktopTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void OnThisMachine_TheScoreIsFinite_AndTheRecordIsWritten()
    {
        float score = PerformanceScore.GetPerformanceScore();

        Assert.True(float.IsFinite(score), score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string[] record = Prefs.GetString(PerformancePlugin.RECORD_KEY).Split(':');
        Assert.Equal(19, record.Length);
        // The first field is the record's version, which differs from the 1.0.4 of the detail. The
        // platform field reads Android on a desktop too.
        Assert.Equal(("1.0.1", "Android"), (record[0], record[4]));
        Assert.Equal(DeviceInfo.processorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), record[5]);
    }
}

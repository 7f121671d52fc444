using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using Engine.Assets.Build;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class VideoPatchTests : IDisposable
{
    private const string OPENING = "assets/game/video/opening.bytes";
    private const string INTRO_IOS = "assets/game/video/ios/intro.bytes";
    private const string ENDING = "assets/game/video/ending.bytes";

    private readonly StartupTestHost m_Host = new();
    private readonly List<string> m_Calls = new();

    public VideoPatchTests()
    {
        PhysFS.Deinitialize();
    }

    public void Dispose()
    {
        ResourceManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
    }

    /// <summary>Builds a main archive with the videos (path to size) and a list of <paramref name="listed"/> at <paramref name="version"/>.</summary>
    internal static string BuildArchive(string folder, int version, string[] listed, params (string Path, int Size)[] videos)
    {
        string content = Path.Combine(folder, "content");
        foreach ((string path, int size) in videos)
        {
            string file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Bytes(path, size));
        }
        string list = Path.Combine(content, VideoPatchHelper.vedio_patch_asset_path);
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        File.WriteAllText(list, "{\"$type\":\"Nemora.VideoListAsset\",\"version\":" + version + ",\"videos\":[" + string.Join(",", listed.Select(l => "\"" + l + "\"")) + "]}");
        Bundler.Build(new BundlerOptions { ContentFolder = content, OutputFolder = Path.Combine(folder, "out"), ArchiveName = "main.pkg" });
        return Path.Combine(folder, "out", "main.pkg");
    }

    /// <summary>The bytes of a video: its path repeated.</summary>
    internal static byte[] Bytes(string path, int size)
    {
        byte[] seed = Encoding.ASCII.GetBytes(path + "|");
        var bytes = new byte[size];
        for (int i = 0; i < size; i++)
        {
            bytes[i] = seed[i % seed.Length];
        }
        return bytes;
    }

    private void Boot(int version, string[] listed, params (string Path, int Size)[] videos)
    {
        ResourceManager.PackagePath = BuildArchive(Path.Combine(m_Host.Folder, "build"), version, listed, videos);
        ResourceManager.Initialize();
        VideoPatchHelper.initialized();
    }

    private string Output(string listed) => Application.persistentDataPath + "/" + listed.Replace(".bytes", ".mp4", StringComparison.Ordinal);

    private void Run()
    {
        m_Calls.Clear();
        VideoPatchHelper.StartDecompress(asset => m_Calls.Add("complete|" + (asset == null ? "null" : asset.name)), i => m_Calls.Add("update|" + i));
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Calls.Any(c => c.StartsWith("complete", StringComparison.Ordinal))));
    }

    [Fact]
    public void AFirstRun_WritesEveryVideoButTheOtherPlatforms_AndStoresTheVersionAtTheEnd()
    {
        Boot(3, [OPENING, INTRO_IOS, ENDING], (OPENING, 5000), (INTRO_IOS, 100), (ENDING, 7000));
        Assert.Equal(-1, VideoPatchHelper.version);

        Run();

        Assert.Equal(["update|0", "update|2", "update|1", "complete|null"], m_Calls);
        Assert.Equal(Bytes(OPENING, 5000), File.ReadAllBytes(Output(OPENING)));
        Assert.Equal(Bytes(ENDING, 7000), File.ReadAllBytes(Output(ENDING)));
        Assert.False(File.Exists(Output(INTRO_IOS)));
        Assert.Equal(3, VideoPatchHelper.version);
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[VideoPatchHelper] platform not same " + INTRO_IOS);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath + "/assets/game/video", "*.tmp"));
    }

    [Fact]
    public void ASecondRunOfTheSameVersion_WritesOnlyWhatIsMissing()
    {
        Boot(3, [OPENING, ENDING], (OPENING, 5000), (ENDING, 7000));
        Run();
        File.WriteAllText(Output(OPENING), "kept");
        File.Delete(Output(ENDING));

        Run();

        Assert.Equal(["update|0", "update|1", "update|1", "complete|null"], m_Calls);
        Assert.Equal("kept", File.ReadAllText(Output(OPENING)));
        Assert.Equal(Bytes(ENDING, 7000), File.ReadAllBytes(Output(ENDING)));
    }

    [Fact]
    public void AnotherVersion_RewritesEveryFile()
    {
        Boot(3, [OPENING], (OPENING, 5000));
        VideoPatchHelper.version = 2;
        StartupTestHost.Touch(Output(OPENING));

        Run();

        Assert.Equal(Bytes(OPENING, 5000), File.ReadAllBytes(Output(OPENING)));
    }

    [Fact]
    public void AnEmptyListOrNone_EndsAtOnce()
    {
        VideoPatchHelper.StartDecompress(a => m_Calls.Add("complete|" + (a == null ? "null" : "x")), i => m_Calls.Add("update|" + i));
        Boot(4, []);
        VideoPatchHelper.StartDecompress(a => m_Calls.Add("complete|" + (a == null ? "null" : "x")), i => m_Calls.Add("update|" + i));

        Assert.Equal(["update|1", "complete|null", "update|1", "complete|null"], m_Calls);
        Assert.Equal(4, VideoPatchHelper.version);
    }

    [Fact]
    public void APathLeavingTheDataFolder_IsSkipped_AndAMissingAssetLogged()
    {
        Boot(3, ["assets/../../escape.bytes", "assets/game/video/none.bytes", OPENING], (OPENING, 10));

        Run();

        Assert.Equal(["update|1", "update|2", "update|1", "complete|null"], m_Calls);
        Assert.False(File.Exists(Path.Combine(m_Host.Folder, "escape.mp4")));
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[VideoPatchHelper] refused video path assets/../../escape.bytes");
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[VideoPatchHelper] can not find video assets/game/video/none.bytes");
    }

    [Fact]
    public void IsVideoPatchExit_NeedsTheListedPathAndItsCopy()
    {
        Boot(3, [OPENING], (OPENING, 10));
        Assert.False(VideoPatchHelper.isVideoPatchExit("assets/game/video/opening.mp4"));

        Run();

        Assert.True(VideoPatchHelper.isVideoPatchExit("assets/game/video/opening.mp4"));
        // Lower-cased for the list, but the copy is looked up as given.
        Assert.False(VideoPatchHelper.isVideoPatchExit("assets/game/video/Opening.mp4"));
        Assert.False(VideoPatchHelper.isVideoPatchExit("assets/game/video/ending.mp4"));
        Assert.False(VideoPatchHelper.isVideoPatchExit("assets/game/video/opening.bytes.mp4"));
    }

    [Fact]
    public void AChildKilledMidRun_LeavesNoPartialCopyAndNoVersion_AndTheNextRunCompletes()
    {
        string[] listed = Enumerable.Range(0, 6).Select(i => "assets/game/video/v" + i + ".bytes").ToArray();
        string archive = BuildArchive(Path.Combine(m_Host.Folder, "build"), 3, listed, listed.Select(l => (l, 24 * 1024 * 1024)).ToArray());
        string data = Path.Combine(m_Host.Folder, "child");
        Directory.CreateDirectory(data);
        using (DotnetChild child = ChildProcess.Start("video-extract", data, archive))
        {
            Assert.Equal("update|0", child.ReadLine());
            child.Kill();
        }
        foreach (string l in listed)
        {
            string copy = Path.Combine(data, l.Replace(".bytes", ".mp4", StringComparison.Ordinal));
            Assert.True(!File.Exists(copy) || new FileInfo(copy).Length == 24 * 1024 * 1024, copy);
        }
        Assert.DoesNotContain(VideoPatchHelper.LOCALE_PREFS_KEY, File.Exists(Path.Combine(data, "prefs.json")) ? File.ReadAllText(Path.Combine(data, "prefs.json")) : "", StringComparison.Ordinal);

        (int code, string output) = ChildProcess.Run(["video-extract", data, archive], TimeSpan.FromSeconds(120));

        Assert.True(code == 0, output);
        Assert.Contains("version|3", output, StringComparison.Ordinal);
        foreach (string l in listed)
        {
            Assert.Equal(Bytes(l, 24 * 1024 * 1024), File.ReadAllBytes(Path.Combine(data, l.Replace(".bytes", ".mp4", StringComparison.Ordinal))));
        }
    }
}

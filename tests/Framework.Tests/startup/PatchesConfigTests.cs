using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class PatchesConfigTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();

    public PatchesConfigTests()
    {
        UpdateManager.PatchesPath = m_Host.Folder + "/patches/";
        UpdateManager.PackagesPath = m_Host.Folder + "/packages/";
        UpdateManager.CacheJsonPath = m_Host.Folder + "/zh_cache";
    }

    public void Dispose() => m_Host.Dispose();

    private static string Manifest(string patches, string packages = "", string max = "\"7\"")
        => "{\"MaxVersion\":" + max + ",\"Package\":[" + packages + "],\"Patch\":[" + patches + "]}";

    private static string PatchItem(string name, string size = "10", string crc = "1")
        => "{\"Name\":\"" + name + "\",\"Size\":\"" + size + "\",\"Crc\":\"" + crc + "\"}";

    [Theory]
    [InlineData("12.pkg", "", 12)]
    [InlineData("0_12.pkg", "", 12)]
    [InlineData("voice_7.pkg", "voice", 7)]
    [InlineData("voice_0_12.pkg", "voice", 12)]
    [InlineData("12", "", 0)]
    [InlineData("a_b_c_d.pkg", "a", 0)]
    [InlineData("1_2_3.pkg", "", 0)]
    public void PatchNames_GiveTypeAndVersion(string name, string type, int version)
    {
        PatchesConfig? config = PatchesConfig.FromJSON(Manifest(PatchItem(name, "4294967295", "3926")));
        Assert.NotNull(config);
        Patch patch = config!.FindPatchByName(name)!;
        Assert.Equal(type, patch.Type);
        Assert.Equal(version, patch.Version);
        Assert.Equal(4294967295u, patch.Size);
        Assert.Equal(3926u, patch.Crc);
        Assert.Equal(UpdateManager.PatchesPath + name, patch.Path);
        Assert.Equal(7, config.MaxVersion);
    }

    [Theory]
    [InlineData("{\"MaxVersion\":\"1\",\"Package\":[],\"Patch\":[{\"Name\":\"voice_x.pkg\",\"Size\":\"1\",\"Crc\":\"1\"}]}")]
    [InlineData("{\"MaxVersion\":\"1\",\"Package\":[],\"Patch\":[{\"Name\":\"1.pkg\",\"Size\":\"1\",\"Crc\":\"1\"},{\"Name\":\"1.pkg\",\"Size\":\"2\",\"Crc\":\"1\"}]}")]
    [InlineData("{\"MaxVersion\":\"1\",\"Package\":[]}")]
    [InlineData("{\"MaxVersion\":\"1\",\"Patch\":[]}")]
    [InlineData("{\"MaxVersion\":\"\",\"Package\":[],\"Patch\":[]}")]
    [InlineData("{\"MaxVersion\":\"1\",\"Package\":[],\"Patch\":[{\"Name\":\"1.pkg\",\"Size\":\"4294967296\",\"Crc\":\"1\"}]}")]
    [InlineData("{\"MaxVersion\":\"1\",\"Package\":[{\"Name\":\"a.pkg\",\"Size\":\"-1\"}],\"Patch\":[]}")]
    [InlineData("{\"MaxVersion\":\"1\",\"Package\":[],\"Patch\":[")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void InvalidManifests_GiveNull(string text)
    {
        Assert.Null(PatchesConfig.FromJSON(text));
    }

    [Fact]
    public void EmptyManifest_ParsesIntoAnEmptyConfig()
    {
        PatchesConfig config = PatchesConfig.FromJSON(Manifest("", "", "\"0\""))!;
        Assert.Equal(0, config.MaxVersion);
        Assert.Empty(config.Packages);
        Assert.Empty(config.Patches);
        Assert.Empty(config.PatchTypes);
    }

    [Fact]
    public void Packages_TakeTheirTypeFromTheName_AndPatchTypesKeepFirstAppearance()
    {
        string packages = "{\"Name\":\"main.pkg\",\"Size\":\"100\",\"Crc\":\"5\",\"Auto\":\"1\",\"SegCrc\":[\"1\",\"2\"]},"
            + "{\"Name\":\"voice_base.pkg\",\"Size\":\"7\",\"Auto\":\"0\"}";
        PatchesConfig config = PatchesConfig.FromJSON(Manifest(PatchItem("voice_1.pkg") + "," + PatchItem("3.pkg") + "," + PatchItem("voice_2.pkg"), packages))!;
        Assert.Equal(new[] { "voice", "" }, config.PatchTypes);
        Assert.Equal("", config.Packages[0].Type);
        Assert.True(config.Packages[0].IsAssetPatch);
        Assert.Equal(1, config.Packages[0].Auto);
        Assert.Equal(new[] { "1", "2" }, config.Packages[0].SegCrc);
        Assert.Equal(UpdateManager.PackagesPath + "main.pkg", config.Packages[0].Path);
        Assert.Equal("voice", config.Packages[1].Type);
        Assert.False(config.Packages[1].IsAssetPatch);
        Assert.Empty(config.Packages[1].SegCrc);
        Assert.Null(config.FindPatchByName("absent.pkg"));
    }

    [Theory]
    [InlineData("../x.pkg")]
    [InlineData("a/b.pkg")]
    [InlineData("a\\\\b.pkg")]
    [InlineData("/tmp/x.pkg")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("x..pkg")]
    [InlineData("a\\u0001.pkg")]
    public void HostileNames_MakeTheManifestInvalid_AndTouchNoFile(string jsonName)
    {
        string before = Snapshot();
        Assert.Null(PatchesConfig.FromJSON(Manifest(PatchItem(jsonName))));
        Assert.Null(PatchesConfig.FromJSON(Manifest("", "{\"Name\":\"" + jsonName + "\",\"Size\":\"1\"}")));
        Assert.Equal(before, Snapshot());
        Assert.Contains(m_Host.LogCalls, c => (c.Message?.ToString() ?? "").Contains("unsafe file name", StringComparison.Ordinal));
    }

    [Fact]
    public void CacheRecord_LoadsDefaultsOrPresentKeys_AndSavesTheFourKeysInOrder()
    {
        UpdateCacheDataConfig none = UpdateCacheDataConfig.Load();
        Assert.Equal(("", "", 0, 0), (none.LastAppVersion, none.PatchesResVersion, none.LocalResVersion, none.MaxResVersionFirstDownload));

        File.WriteAllText(UpdateManager.CacheJsonPath!, "{\"LocalResVersion\":5}");
        UpdateCacheDataConfig partial = UpdateCacheDataConfig.Load();
        Assert.Equal(("", "", 5, 0), (partial.LastAppVersion, partial.PatchesResVersion, partial.LocalResVersion, partial.MaxResVersionFirstDownload));

        new UpdateCacheDataConfig { LastAppVersion = "1.2.3", PatchesResVersion = "v9", LocalResVersion = 12, MaxResVersionFirstDownload = 10 }.Save();
        Assert.Equal("{\"LastAppVersion\":\"1.2.3\",\"PatchesResVersion\":\"v9\",\"LocalResVersion\":12,\"MaxResVersionFirstDownload\":10}",
            File.ReadAllText(UpdateManager.CacheJsonPath!));
        Assert.False(File.Exists(UpdateManager.CacheJsonPath + ".tmp"));
        Assert.Equal(12, UpdateCacheDataConfig.Load().LocalResVersion);

        File.WriteAllText(UpdateManager.CacheJsonPath!, "{\"LocalResVersion\":");
        Assert.Equal(0, UpdateCacheDataConfig.Load().LocalResVersion);
    }

    private string Snapshot()
        => string.Join("|", Directory.EnumerateFileSystemEntries(m_Host.Folder, "*", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal));
}

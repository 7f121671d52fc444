using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class ResourceUpdaterTests : IDisposable
{
    private const string DIR = "/res/1.2.3/cn/";
    private const string MANIFEST = DIR + "Patches.json";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly RecordingListener m_Listener = new();
    private readonly RecordingSdk m_Sdk = new() { ProductCode = "prod" };
    private readonly Dictionary<string, (int Size, uint Crc)> m_Files = new(StringComparer.Ordinal);
    private int m_Seed;

    public ResourceUpdaterTests()
    {
        m_Host.RegisterSdk("prod");
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        string home = m_Host.Data + "/patches/";
        UpdateManager.HomePath = home;
        UpdateManager.PatchesPath = home + "1.2.3/cn/patches/";
        UpdateManager.PackagesPath = home + "1.2.3/cn/packages/";
        UpdateManager.PatchesJsonPath = home + "1.2.3/cn/Patches.json";
        UpdateManager.CacheJsonPath = home + "cn_cache";
        UpdateManager.ResPath = "/res/";
        UpdateManager.Locale = "cn";
        UpdateManager.PatchesUrl = m_Server.BaseUrl;
        UpdateManager.ResCDNUrl = m_Server.BaseUrl;
        UpdateManager.Domains = [m_Server.BaseUrl];
        UpdateManager.CDNVersion = "c1";
        UpdateManager.UpdateListener = m_Listener;
    }

    public void Dispose()
    {
        UpdateManager.Deinitialize();
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private void File_(string name, int size = 3000)
    {
        int seed = ++m_Seed;
        m_Server.AddPatternFile(DIR + name, size, seed);
        m_Files[name] = (size, System.IO.Hashing.Crc32.HashToUInt32(TestContent.Bytes(0, size, seed)));
    }

    // A manifest of the named files (served ones take their size and CRC), packages first as (name, size, auto).
    private string Manifest(int max, string[] patches, params (string Name, int Size, int Auto)[] packages)
    {
        var patchItems = patches.Select(n => m_Files.TryGetValue(n, out var f)
            ? $$"""{"Name":"{{n}}","Size":"{{f.Size}}","Crc":"{{f.Crc}}"}"""
            : $$"""{"Name":"{{n}}","Size":"3000","Crc":"1"}""");
        var packageItems = packages.Select(p =>
        {
            File_(p.Name, p.Size);
            (int size, uint crc) = m_Files[p.Name];
            return $$"""{"Name":"{{p.Name}}","Size":"{{size}}","Auto":"{{p.Auto}}","SegCrc":["{{crc}}"]}""";
        });
        string json = "{\"MaxVersion\":\"" + max + "\",\"Package\":[" + string.Join(",", packageItems) + "],\"Patch\":[" + string.Join(",", patchItems) + "]}";
        m_Server.AddFile(MANIFEST, System.Text.Encoding.UTF8.GetBytes(json));
        return json;
    }

    private void Install(string name)
    {
        Directory.CreateDirectory(UpdateManager.PatchesPath!);
        // The bytes the server serves for the name.
        byte[] bytes;
        using (var client = new System.Net.Http.HttpClient())
        {
            bytes = client.GetByteArrayAsync(m_Server.Url(DIR + name)).GetAwaiter().GetResult();
        }
        File.WriteAllBytes(UpdateManager.PatchesPath + name, bytes);
        m_Server.ClearLog();
    }

    private static void Record(int local, int first, string app = "1.2.3", string patchesVersion = "")
    {
        Directory.CreateDirectory(UpdateManager.HomePath!);
        new UpdateCacheDataConfig { LastAppVersion = app, LocalResVersion = local, MaxResVersionFirstDownload = first, PatchesResVersion = patchesVersion }.Save();
    }

    private static readonly string[] s_Ends = ["Success|", "CheckPatchesError|", "NoPatch", "CrcInvalid|"];

    private void Update()
    {
        if (UpdateManager.HostObject == null)
        {
            UpdateManager.Initialize();
            UpdateManager.UpdaterInitialize();
        }
        int before = m_Listener.Events.Count;
        UpdateManager.StartUpdate();
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Listener.Events.Skip(before).Any(e => s_Ends.Any(x => e.StartsWith(x, StringComparison.Ordinal))), 30),
            string.Join("\n", m_Listener.Events));
    }

    private List<string> Calls => m_Listener.Events.Where(e => !e.StartsWith("Receive", StringComparison.Ordinal) && !e.Contains("Progress|", StringComparison.Ordinal)).ToList();

    private List<string> Fetched => m_Server.Requests.Where(r => r.Header("Range") != null).Select(r => r.Path[DIR.Length..]).ToList();

    [Fact]
    public void AFreshStart_WithOneAutomaticPackage_CallsTheListenerInThisOrder()
    {
        File_("0_12.pkg");
        Manifest(12, ["0_12.pkg"], ("main_x.pkg", 5000, 1));

        Update();

        string url = m_Server.Url(DIR + "0_12.pkg?v=c1");
        Assert.Equal(
        [
            "CheckPatches", "LocalVersion|0", "MaxVersion|12", "ShouldStart|5000|3000", "PkgStart", "NodeStart|main_x.pkg",
            "NodeFinish|main_x.pkg|5000", "PkgComplete", "Start|0_12.pkg|" + url, "Finish|0_12.pkg|3000", "CrcFinish|0_12.pkg",
            "LocalVersion|12", "Success|main_x.pkg,0_12.pkg",
        ], Calls);
        UpdateCacheDataConfig record = UpdateCacheDataConfig.Load();
        Assert.Equal((12, 12, "c1"), (record.LocalResVersion, record.MaxResVersionFirstDownload, record.PatchesResVersion));
        Assert.True(File.Exists(UpdateManager.PatchesJsonPath));
        Assert.Equal("?v=c1", m_Server.RequestsFor(MANIFEST).Single().Query);
    }

    [Fact]
    public void FourteenAfterThirteen_ChecksTheChainOnDisk_AndFetchesOnlyTheNewPatch()
    {
        File_("0_12.pkg");
        File_("13.pkg");
        File_("14.pkg");
        Manifest(14, ["0_12.pkg", "13.pkg", "14.pkg"]);
        Install("0_12.pkg");
        Install("13.pkg");
        Record(13, 12);

        Update();

        Assert.Equal(["14.pkg"], Fetched);
        Assert.Equal(["0_12.pkg", "13.pkg", "14.pkg"], m_Listener.Delivered!.Select(p => p.Name));
        Assert.Equal(14, UpdateCacheDataConfig.Load().LocalResVersion);
        Assert.Equal(["LocalVersion|13", "LocalVersion|14"], Calls.Where(c => c.StartsWith("LocalVersion", StringComparison.Ordinal)));
        Assert.Contains("ShouldStart|0|3000", Calls);
    }

    [Fact]
    public void AMissingIncrementalPatch_WipesAndRebuilds_AndAMissingFullArchiveGivesANullError()
    {
        File_("0_12.pkg");
        File_("14.pkg");
        Manifest(14, ["0_12.pkg", "14.pkg"]);
        Install("0_12.pkg");
        Record(13, 12);

        Update();

        Assert.Equal("CheckPatchesError|null", Calls[^1]);
        Assert.Contains("LocalVersion|0", Calls);
        Assert.False(File.Exists(UpdateManager.PatchesPath + "0_12.pkg"));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message == "[UpdateManager] BuildPatchListError:13.pkg not found");
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[UpdateManager] fail to find patch:0_14.pkg");
        Assert.Empty(Fetched);
    }

    [Fact]
    public void AGapInAnEarlierType_FailsTheBuild_AndTheRebuildTakesTheFullArchives()
    {
        File_("0_12.pkg");
        File_("13.pkg");
        File_("14.pkg");
        File_("0_14.pkg");
        File_("voice_0_12.pkg");
        File_("voice_14.pkg");
        File_("voice_0_14.pkg");
        // The types in manifest order, "voice" before "": the gap is in the earlier type, which a build that kept
        // only the last type's outcome would let through with "voice" cut at 12.
        Manifest(14, ["voice_0_12.pkg", "voice_14.pkg", "voice_0_14.pkg", "0_12.pkg", "13.pkg", "14.pkg", "0_14.pkg"]);
        Record(13, 12);

        Update();

        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[UpdateManager] BuildPatchListError:voice_13.pkg not found");
        Assert.Equal(["voice_0_14.pkg", "0_14.pkg"], m_Listener.Delivered!.Select(p => p.Name));
        Assert.Equal(14, UpdateCacheDataConfig.Load().LocalResVersion);
    }

    [Fact]
    public void AnUnchangedContentVersion_ReusesTheLocalManifest_AndAllPresentStillEndsInSuccess()
    {
        File_("0_12.pkg");
        Manifest(12, ["0_12.pkg"]);
        Update();
        m_Server.ClearLog();

        Update();

        Assert.Empty(m_Server.Requests);
        Assert.Equal("ShouldStart|0|0", Calls.Last(c => c.StartsWith("ShouldStart", StringComparison.Ordinal)));
        Assert.Equal("Success|0_12.pkg", Calls[^1]);
    }

    [Fact]
    public void ANewApplicationVersion_WipesTheHomeFolder()
    {
        File_("0_12.pkg");
        Manifest(12, ["0_12.pkg"]);
        string old = UpdateManager.HomePath + "1.0.0/cn/patches/0_9.pkg";
        StartupTestHost.Touch(old);
        Record(9, 9, app: "1.0.0", patchesVersion: "c1");

        Update();

        Assert.False(File.Exists(old));
        Assert.Equal("1.2.3", UpdateCacheDataConfig.Load().LastAppVersion);
        Assert.Equal("Success|0_12.pkg", Calls[^1]);
        Assert.Single(m_Server.RequestsFor(MANIFEST));
    }

    [Fact]
    public void AManifestThatFails_IsReported_WithTheRequestOrTheCutBody()
    {
        Update();

        string url = m_Server.Url(MANIFEST + "?v=c1");
        string error = Calls[^1]["CheckPatchesError|".Length..];
        Assert.StartsWith("RequestError:404 " + url + " ", error, StringComparison.Ordinal);
        Dictionary<string, string> report = Assert.Single(m_Sdk.Exceptions);
        Assert.Equal(("3", url, error), (report["errorCode"], report["errorUrl"], report["errorInfo"]));

        m_Server.AddFile(MANIFEST, System.Text.Encoding.UTF8.GetBytes("<html>" + new string('x', 5000) + "</html>"));
        Update();

        Assert.Equal("CheckPatchesError|JsonParseError:<html>" + new string('x', 1024 - 6), Calls[^1]);
    }

    [Fact]
    public void CheckPatches_TellsWhetherANewerManifestExists()
    {
        var answers = new List<string>();
        UpdateManager.Initialize();
        UpdateManager.CheckPatchesDelegate = (has, message) => answers.Add(has + "|" + (message ?? "null"));
        void Check()
        {
            int before = answers.Count;
            UpdateManager.CheckPatches();
            Assert.True(GameCacheTestKit.RunUntil(m_Host, () => answers.Count > before));
        }

        Check();
        File_("0_12.pkg");
        Manifest(12, ["0_12.pkg"]);
        Update();
        Check();
        Manifest(13, ["0_12.pkg"]);
        Check();
        m_Server.SetFault(MANIFEST, HttpFault.Status(500));
        Check();

        Assert.Equal("False|UpdateManager not started", answers[0]);
        Assert.Equal("False|MaxVersion same:12", answers[1]);
        Assert.Equal("True|null", answers[2]);
        Assert.StartsWith("False|RequestError:500 " + m_Server.Url(MANIFEST + "?v="), answers[3], StringComparison.Ordinal);
        Assert.NotEqual("?v=c1", m_Server.RequestsFor(MANIFEST)[^1].Query);
    }

    [Fact]
    public void NeedDownloadPackage_CountsTheKibibytesStillMissing()
    {
        File_("0_12.pkg");
        Manifest(12, ["0_12.pkg"], ("opt_a.pkg", 3000, 0));
        Update();
        Package pkg = UpdateManager.GetPackageInfo("opt_a.pkg")!;

        Assert.Equal(2, UpdateManager.NeedDownloadPackage("opt_a.pkg"));
        Directory.CreateDirectory(pkg.Path + ".seg");
        File.WriteAllBytes(pkg.Path + ".seg/0.tmp", new byte[2900]);
        Assert.Equal(1, UpdateManager.NeedDownloadPackage("opt_a.pkg"));
        Directory.Delete(pkg.Path + ".seg", true);
        File.WriteAllBytes(pkg.Path, new byte[3000]);
        Assert.Equal(0, UpdateManager.NeedDownloadPackage("opt_a.pkg"));
        Assert.Equal(0, UpdateManager.NeedDownloadPackage("nothing.pkg"));
        // An optional package is delivered once its file is there, never while it is missing.
        Assert.DoesNotContain(m_Listener.Delivered!, p => p.Name == "opt_a.pkg");
    }
}

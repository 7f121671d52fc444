using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>Optional packages downloaded in the game through the sub-package listener.</summary>
[Collection("Engine")]
public sealed class SubPackageTests : IDisposable
{
    private const string DIR = "/res/1.2.3/cn/";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly List<string> m_Events = new();

    public SubPackageTests()
    {
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        string home = m_Host.Data + "/patches/";
        UpdateManager.HomePath = home;
        UpdateManager.PatchesPath = home + "1.2.3/cn/patches/";
        UpdateManager.PackagesPath = home + "1.2.3/cn/packages/";
        UpdateManager.CacheJsonPath = home + "cn_cache";
        UpdateManager.ResPath = "/res/";
        UpdateManager.Locale = "cn";
        UpdateManager.Domains = [m_Server.BaseUrl];
        UpdateManager.CDNVersion = "c1";
        UpdateManager.PatchesUrl = m_Server.BaseUrl;
        UpdateManager.ResCDNUrl = m_Server.BaseUrl;
        string packages = string.Join(",", new[] { "a", "b", "c" }.Select(Package));
        UpdateManager.PatchConfig = PatchesConfig.FromJSON("{\"MaxVersion\":\"0\",\"Package\":[" + packages + "],\"Patch\":[]}");
        UpdateManager.Initialize();
        NodeSubUpdateListener.Clear();
    }

    public void Dispose()
    {
        NodeSubUpdateListener.Clear();
        UpdateManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private string Package(string name)
    {
        byte[] archive = GameCacheTestKit.Zip((name + "/inside.txt", "from " + name));
        m_Server.AddFile(DIR + name + ".pkg", archive);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(archive);
        return "{\"Name\":\"" + name + ".pkg\",\"Size\":\"" + archive.Length + "\",\"Auto\":\"0\",\"SegCrc\":[\"" + crc.ToString(CultureInfo.InvariantCulture) + "\"]}";
    }

    private NodeSubUpdateListener Start(string pkg)
    {
        NodeSubUpdateListener listener = NodeSubUpdateListener.StartLoadSubPkg(pkg)!;
        Assert.NotNull(listener);
        Watch(listener);
        return listener;
    }

    private void Watch(NodeSubUpdateListener listener)
    {
        listener.onPatchLoadFinish -= OnFinish;
        listener.onPatchLoadStart -= OnStart;
        listener.onPatchLoadFinish += OnFinish;
        listener.onPatchLoadStart += OnStart;
    }

    private void OnFinish(int code) => m_Events.Add("finish|" + code);

    private void OnStart(string pkg) => m_Events.Add("start|" + pkg);

    private bool RunUntilFinish() => GameCacheTestKit.RunUntil(m_Host, () => m_Events.Any(e => e.StartsWith("finish", StringComparison.Ordinal)), 20);

    [Fact]
    public void TwoPackages_DownloadOneAfterTheOther_MountEach_AndFinishOnce()
    {
        Start("a.pkg");
        Start("b.pkg");
        Assert.Equal("-a.pkg-b.pkg", NodeSubUpdateListener.GetPrefsPkgs());
        Assert.Equal(["a.pkg", "b.pkg"], NodeSubUpdateListener.GetLoadingPkg());
        Assert.True(NodeSubUpdateListener.GetIsLoading("b.pkg"));

        Assert.True(RunUntilFinish());
        m_Host.Step(3);

        Assert.Equal(["start|a.pkg", "start|b.pkg", "finish|1"], m_Events);
        Assert.Equal("from a", GameCacheTestKit.ReadVfs("a/inside.txt"));
        Assert.Equal("from b", GameCacheTestKit.ReadVfs("b/inside.txt"));
        Assert.Equal("", m_Host.SavedPrefs().TryGetString(NodeSubUpdateListener.PREFS_KEY, out string? saved) ? saved : null);
        Assert.Equal([DIR + "a.pkg", DIR + "b.pkg"], m_Server.Requests.Select(r => r.Path));
        Assert.Null(NodeSubUpdateListener.GetLoadingPkg());
    }

    [Fact]
    public void AnUnknownOrCompletePackage_IsRefused_WithoutAPreference()
    {
        Assert.Null(NodeSubUpdateListener.StartLoadSubPkg("none.pkg"));
        Assert.Null(NodeSubUpdateListener.StartLoadSubPkg(""));
        Assert.Equal("", NodeSubUpdateListener.GetPrefsPkgs());
        Assert.Equal(0, NodeSubUpdateListener.GetPkgSize("none.pkg"));
        Assert.Equal(UpdateManager.GetPackageInfo("a.pkg")!.Size / 1024, (uint)NodeSubUpdateListener.GetPkgSize("a.pkg"));
    }

    [Fact]
    public void APackageAskedTwice_IsQueuedOnce()
    {
        NodeSubUpdateListener first = Start("a.pkg");
        NodeSubUpdateListener second = Start("a.pkg");

        Assert.Same(first, second);
        Assert.Equal(["a.pkg"], first.curListPkg);
        Assert.Equal("-a.pkg", NodeSubUpdateListener.GetPrefsPkgs());
        Assert.True(RunUntilFinish());
        Assert.Single(m_Server.Requests);
    }

    [Fact]
    public void StoppingWithoutAName_StopsAll_WithoutTheFinish()
    {
        NodeSubUpdateListener listener = Start("a.pkg");
        Start("b.pkg");

        listener.StopSubPkg("");
        m_Host.Step(30);

        Assert.DoesNotContain(m_Events, e => e.StartsWith("finish", StringComparison.Ordinal));
        Assert.Equal("", NodeSubUpdateListener.GetPrefsPkgs());
        Assert.Null(NodeSubUpdateListener.GetLoadingPkg());
    }

    [Fact]
    public void StoppingTheLastQueuedName_EndsTheQueueWithTheFinish()
    {
        NodeSubUpdateListener listener = Start("a.pkg");

        listener.StopSubPkg("a.pkg");

        Assert.Equal(["finish|1"], m_Events);
        Assert.Equal("", NodeSubUpdateListener.GetPrefsPkgs());
    }

    [Fact]
    public void ANextPackageAlreadyComplete_DoesNotStallTheQueue()
    {
        Start("a.pkg");
        Start("b.pkg");
        Package b = UpdateManager.GetPackageInfo("b.pkg")!;
        System.IO.Directory.CreateDirectory(UpdateManager.PackagesPath!);
        System.IO.File.WriteAllBytes(b.Path, GameCacheTestKit.Zip(("b/inside.txt", "from b")));

        Assert.True(RunUntilFinish());

        Assert.Equal(["start|a.pkg", "finish|1"], m_Events);
        Assert.Equal("from b", GameCacheTestKit.ReadVfs("b/inside.txt"));
        Assert.Equal([DIR + "a.pkg"], m_Server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void ContentLines_StartAtASeededRandomOne_AndWrap()
    {
        AppConfigManager.ClientConfig = new ClientConfig { cdn_list = "l0$http://u0,l1$http://u1,l2$http://u2" };
        var listener = new NodeSubUpdateListener();

        string[] picks = Enumerable.Range(0, 4).Select(_ => listener.NextPatchCDNUrl()).ToArray();

        int first = picks[0][^1] - '0';
        Assert.Equal(Enumerable.Range(0, 4).Select(i => "http://u" + ((first + i) % 3)), picks);
        Assert.Equal(first, listener.cdnNodeIndex);
    }

    [Fact]
    public void ThePackageHandler_ForwardsProgressInKilobytes()
    {
        var seen = new List<string>();
        GamePackageDownloadHandler.OnNodeDownloadStatesUpdate handler = (n, s, c, t, v) => seen.Add(n + "|" + s + "|" + c + "|" + t + "|" + v);
        GamePackageDownloadHandler.onNodeDownloadStatesUpdate += handler;
        GamePackageDownloadHandler component = new GameObject("handler").AddComponent<GamePackageDownloadHandler>();

        component.OnNodePkgDownloadProgress("x.pkg", 5000, 40960, 3072);

        Assert.Same(component, UpdateManager.UpdateListener);
        Assert.Equal(["x.pkg|1|4|40|3"], seen);
        Assert.Equal("x.pkg", GamePackageDownloadHandler.curPackageName);
        Assert.Throws<NotImplementedException>(() => component.OnShouldStartDownload(0, 0));
        GamePackageDownloadHandler.onNodeDownloadStatesUpdate -= handler;
    }

    [Fact]
    public void AScript_StartsASubPackage_AndHearsTheFinish()
    {
        using var env = new LuaEnv();
        env.Binder.RegisterExposed(typeof(NodeSubUpdateListener).Assembly);
        env.DoString(@"
done = 0
local l = Nemora.NodeSubUpdateListener.StartLoadSubPkg('a.pkg')
l.onPatchLoadFinish:Add(function(code) done = code end)", "=subpkg");

        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => env.DoString("return done", "=done")[0] is 1L, 20));
        Assert.Equal("from a", GameCacheTestKit.ReadVfs("a/inside.txt"));
    }
}

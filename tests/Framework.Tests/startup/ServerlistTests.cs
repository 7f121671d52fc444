/*
 * Drives the server list download of ServerlistManager against a local HTTP server and checks when
 * a request is made, what is stored after success or failure, and when the archive is mounted. The
 * constructor builds the file system, the SDK proxy and the configuration in that order, and
 * Dispose takes them down again. The download tests put a version in place, mostly with Stored,
 * start an update through Run, and read the outcome from the Listener, the server's requests and
 * the preferences. One test instead lets a child process rewrite the archive and kills it. The
 * managers are static, so a test changes their settings before it starts an update.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>
/// The managers under test are static, and xunit runs classes of one collection one after another,
/// so the shared name keeps this class from overlapping with others in it.
/// </summary>
[Collection("Engine")]
public sealed class ServerlistTests : IDisposable
{
    /// <summary>
    /// Contains the product code "prod" and the group "grp" that Configure sets; changing one side
    /// alone makes the manager ask for a path the server does not hold.
    /// </summary>
    private const string LIST_PATH = "/version/prod/client/grp/1/server_list.pkg";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly RecordingSdk m_Sdk = new() { ProductCode = "prod" };
    private readonly Listener m_Listener = new();

    public ServerlistTests()
    {
        // Taking the file system down first drops mounts left in this process, so a read can only
        // find what the test mounted.
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        m_Host.RegisterSdk("prod");
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        Configure();
        m_Server.AddFile(LIST_PATH, GameCacheTestKit.Zip(("servers.json", "[1,2]")));
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// LocalPath is read from AppConfigManager, so that manager is initialised first, and the
    /// ServerlistManager properties follow its own Initialize. Version "7" is the version the
    /// stored one is compared with in the tests.
    /// </summary>
    private void Configure()
    {
        m_Host.RegisterConfig("prod");
        AppConfig.Initialize("prod", "");
        AppConfigManager.Initialize();
        ServerlistManager.Initialize();
        ServerlistManager.RemoteUrl = m_Server.BaseUrl;
        ServerlistManager.Group = "grp";
        ServerlistManager.Version = "7";
        ServerlistManager.LocalPath = AppConfigManager.ServerlistZipPath;
        ServerlistManager.ServerlistListener = m_Listener;
    }

    /// <summary>
    /// The event count is taken before the start, so an event raised synchronously inside it also
    /// ends the wait. Returns at the first new event and fails if none comes.
    /// </summary>
    private void Run(Action start)
    {
        int before = m_Listener.Events.Count;
        start();
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Listener.Events.Count > before));
    }

    /// <summary>
    /// The content "[old]" differs from the served "[1,2]", so a later read tells which archive is
    /// on disk. With file false nothing is deleted; the caller relies on no archive being there
    /// yet.
    /// </summary>
    private static void Stored(string version, bool file)
    {
        Prefs.SetString(ServerlistManager.VERSION_PREFS_KEY, version);
        if (file)
        {
            File.WriteAllBytes(ServerlistManager.LocalPath, GameCacheTestKit.Zip(("servers.json", "[old]")));
        }
    }

    /// <summary>
    /// Against the configured version 7, an unforced update makes a request only with the switch on
    /// and either another stored version or a missing file. Forcing overrides both: the last row
    /// downloads with the switch off, while the row before it, equal but unforced, does not.
    /// </summary>
    [Theory]
    // stored version, file present, switch on, forced -> request made
    [InlineData("7", true, true, false, false)]
    [InlineData("7", false, true, false, true)]
    [InlineData("6", true, true, false, true)]
    [InlineData("7", true, true, true, true)]
    [InlineData("6", false, false, false, false)]
    [InlineData("6", false, false, true, true)]
    public void TheVersionCheck_DecidesTheDownload(string stored, bool file, bool switchOn, bool forced, bool requested)
    {
        AppConfig.Instance!.UseServerListUpdate = switchOn;
        Stored(stored, file);

        Run(forced ? ServerlistManager.ForceUpdateServerlist : ServerlistManager.UpdateServerlist);

        IReadOnlyList<HttpRequestRecord> requests = m_Server.RequestsFor(LIST_PATH);
        if (!requested)
        {
            // The listener is told even when nothing is requested, which is what ends the wait in
            // Run for these rows.
            Assert.Equal(["NoUpdate"], m_Listener.Events);
            Assert.Empty(requests);
            return;
        }
        Assert.Equal(["Success"], m_Listener.Events);
        HttpRequestRecord request = Assert.Single(requests);
        Assert.Equal("?v=7", request.Query);
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[ServerlistManager] RemoteServerlistZipUrl:" + m_Server.Url(LIST_PATH + "?v=7"));
        // A missing key yields null here, so the comparison fails for an unsaved version as well
        // as for a wrong one.
        Assert.Equal("7", m_Host.SavedPrefs().TryGetString(ServerlistManager.VERSION_PREFS_KEY, out string? saved) ? saved : null);
        Assert.False(File.Exists(ServerlistManager.LocalPath + ".tmp"));
    }

    [Fact]
    public void BothVersionsEmpty_WithTheFilePresent_MakeNoRequest()
    {
        ServerlistManager.Version = "";
        // Two empty versions count as equal, so with the archive on disk there is nothing to
        // fetch.
        Stored("", true);

        Run(ServerlistManager.UpdateServerlist);

        Assert.Equal(["NoUpdate"], m_Listener.Events);
        Assert.Empty(m_Server.Requests);
    }

    [Fact]
    public void MountPath_MountsOnlyWithTheSwitchOn()
    {
        Stored("7", true);
        ServerlistManager.MountPath();
        Assert.Equal("[old]", GameCacheTestKit.ReadVfs("servers.json"));
        // Unmounting by hand matters: otherwise the null expected below could not show that the
        // second MountPath mounted nothing.
        ResourceManager.Unmount(ServerlistManager.LocalPath);

        AppConfig.Instance!.UseServerListUpdate = false;
        ServerlistManager.MountPath();

        Assert.Null(GameCacheTestKit.ReadVfs("servers.json"));
    }

    [Fact]
    public void AFailedDownload_IsReported_AndKeepsTheStoredVersion()
    {
        Stored("6", true);
        m_Server.SetFault(LIST_PATH, HttpFault.Status(500));

        Run(ServerlistManager.UpdateServerlist);

        Assert.StartsWith("Failed|", m_Listener.Events[0], StringComparison.Ordinal);
        Dictionary<string, string> report = Assert.Single(m_Sdk.Exceptions);
        Assert.Equal("2", report["errorCode"]);
        Assert.Equal(m_Server.Url(LIST_PATH + "?v=7"), report["errorUrl"]);
        // The listener and the SDK report must carry the same error text.
        Assert.Equal("Failed|" + report["errorInfo"], m_Listener.Events[0]);
        Assert.Equal("6", Prefs.GetString(ServerlistManager.VERSION_PREFS_KEY));
        // The failed download must leave the earlier archive usable, so mounting still yields its
        // content.
        ServerlistManager.MountPath();
        Assert.Equal("[old]", GameCacheTestKit.ReadVfs("servers.json"));
    }

    [Fact]
    public void AWriteThatFails_ReachesTheListener_AndKeepsTheStoredVersion()
    {
        Stored("6", false);
        // On Linux this device can be opened but fails each write for lack of space, so the error
        // comes from storing the data and not from the network.
        File.CreateSymbolicLink(ServerlistManager.LocalPath, "/dev/full");

        Run(ServerlistManager.UpdateServerlist);

        Assert.StartsWith("Failed|", Assert.Single(m_Listener.Events), StringComparison.Ordinal);
        Assert.Equal("6", Prefs.GetString(ServerlistManager.VERSION_PREFS_KEY));
        // The link must survive: a failed write may neither replace nor remove what stands at the
        // target path.
        Assert.Equal("/dev/full", new FileInfo(ServerlistManager.LocalPath).LinkTarget);
    }

    [Fact]
    public void DestroyingTheHost_ForgetsTheListener_AndKeepsThePaths()
    {
        ServerlistManager.Deinitialize();
        // The step gives the destruction a frame to take effect before the object is looked up.
        m_Host.Step();

        Assert.Null(GameObject.Find("ServerlistManager"));
        Assert.Null(ServerlistManager.ServerlistListener);
        // Only the listener is cleared; the static settings outlive the host object.
        Assert.Equal("7", ServerlistManager.Version);
    }

    [Fact]
    public void AChildRewritingTheArchive_KilledAtRandomMoments_AlwaysLeavesAMountableArchive()
    {
        string folder = Path.Combine(m_Host.Folder, "kill");
        Directory.CreateDirectory(folder);
        string a = Path.Combine(folder, "a.pkg");
        string b = Path.Combine(folder, "b.pkg");
        // Both archives carry this same large entry and differ in one letter of which.txt, so they
        // have equal lengths and the size check below can use a for either.
        string big = new('x', 64 * 1024 * 1024);
        File.WriteAllBytes(a, GameCacheTestKit.Zip(("which.txt", "A"), ("big.bin", big)));
        File.WriteAllBytes(b, GameCacheTestKit.Zip(("which.txt", "B"), ("big.bin", big)));
        string target = ServerlistManager.LocalPath;
        File.Copy(a, target);
        // The fixed seed repeats the delays, though how far the child gets within them still
        // depends on the machine.
        var random = new System.Random(32);
        var seen = new HashSet<string>();
        for (int round = 0; round < 20; round++)
        {
            using (DotnetChild child = ChildProcess.Start("cache-archive-loop", target, a, b))
            {
                // Waiting for the child's first line keeps the kill from landing before it has
                // begun its work.
                Assert.Equal("writing", child.ReadLine());
                System.Threading.Thread.Sleep(random.Next(0, 300));
                child.Kill();
            }
            Assert.True(ResourceManager.Mount(target), "round " + round);
            string? which = GameCacheTestKit.ReadVfs("which.txt");
            // Each round unmounts again so that the next one opens the file afresh.
            ResourceManager.Unmount(target);
            Assert.True(which is "A" or "B", "round " + round + ": " + which);
            Assert.Equal(new FileInfo(a).Length, new FileInfo(target).Length);
            seen.Add(which!);
        }
        // Both letters must turn up within the rounds; otherwise the child might not have replaced
        // the archive at all and the checks above would prove little.
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Turns each callback into one string, so a test can compare order, number and error text in a
    /// single list.
    /// </summary>
    private sealed class Listener : IServerlistListener
    {
        public List<string> Events { get; } = new();

        public void OnDownloadServerlistSuccess() => Events.Add("Success");

        public void OnDownloadServerlistFailed(string errorInfo) => Events.Add("Failed|" + errorInfo);

        public void OnDownloadServerlistNoUpdate() => Events.Add("NoUpdate");
    }
}

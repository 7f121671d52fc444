/*
 * Tests ResourceDebugHelper, which copies assets and bundles from a development HTTP server into
 * folders under the temporary cache, against a local HttpTestServer. A typical test calls Start to
 * bring up the engine host and the helper, publishes a body with Serve, triggers a sync, then
 * inspects the recorded requests, the copy on disk and its times. Server tags hold a file's size
 * and modification time, and the copy's write time has to reproduce that tag on the next request.
 * The last two tests go further and load scripts and bundles through the helper.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

/// <summary>
/// The helper and ResourceManager keep static state, so these tests share a collection, whose tests
/// xUnit does not run in parallel.
/// </summary>
[Collection("Engine")]
public sealed class ResourceDebugHelperTests : IDisposable
{
    private const string SCRIPT = "assets/game/lua/dev/hello.txt";
    private const string SCRIPT_URL = "/" + SCRIPT;

    // A server time whose millisecond remainder is 4: 2003.004 s after the epoch.
    private const long TIME = 0x1e903c;

    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private HeadlessHost? m_Host;

    public void Dispose()
    {
        // Stays null in tests that bring their own fixture or host instead of calling Start.
        m_Host?.Dispose();
        m_Server.Dispose();
    }

    private string ServerName => "127.0.0.1:" + m_Server.Port;

    private HeadlessHost Start(bool sync = true, bool vfs = false, bool assets = true)
    {
        // The host must exist before Initialize, because the helper places its folders under the
        // host's temporary cache path and turns itself off when that folder is missing.
        m_Host = new HeadlessHost();
        ResourceDebugHelper.Initialize(ServerName, sync, vfs, assets);
        return m_Host;
    }

    /// <summary>
    /// Both numbers are unpadded lower-case hex: 300 bytes at TIME gives W/"12c-1e903c".
    /// </summary>
    private static string Tag(long size, long time) => "W/\"" + size.ToString("x") + "-" + time.ToString("x") + "\"";

    private void Serve(string url, byte[] body, long time) => m_Server.AddFile(url, body, Tag(body.Length, time));

    private static byte[] Bytes(int length, byte fill) => Enumerable.Repeat(fill, length).ToArray();

    /// <summary>
    /// Counts the exception entries logged so far; it needs a host from Start, and callers compare
    /// two readings.
    /// </summary>
    private int Exceptions() => m_Host!.Log.Entries.Count(e => e.Type == LogType.Exception);

    [Fact]
    public void InitializeWithOnlyTheSyncSwitch_DoesNothing()
    {
        HeadlessHost host = Start(sync: true, vfs: false, assets: false);

        Assert.False(ResourceDebugHelper.DebugAssets);
        Assert.False(ResourceDebugHelper.DebugVFS);
        Assert.Equal(string.Empty, ResourceDebugHelper.Server);
        Assert.Null(ResourceManager.DebugHelper);
        // The sync switch alone selects neither mode, so not even the copy folders may be created.
        Assert.Empty(Directory.GetFileSystemEntries(Application.temporaryCachePath));
        Assert.Equal(0, host.Log.Count);
    }

    [Fact]
    public void Initialize_MakesTheCopyFoldersUnderTheCacheFolder_AndHandsTheResourceManagerItsHooks()
    {
        Start(sync: true, vfs: true, assets: true);
        string cache = Application.temporaryCachePath;

        Assert.True(ResourceDebugHelper.DebugAssets);
        Assert.True(ResourceDebugHelper.DebugVFS);
        Assert.Equal("http://" + ServerName + "/", ResourceDebugHelper.Server);
        // The tail is joined with forward slashes on every platform and mirrors the /PC/main path
        // under which bundles are requested.
        Assert.Equal(Path.Combine(cache, "UserVFS") + "/PC/main", ResourceDebugHelper.VFSCacheDir);
        Assert.True(Directory.Exists(Path.Combine(cache, "UserAssets")));
        Assert.True(Directory.Exists(ResourceDebugHelper.VFSCacheDir));
        Assert.Equal(ResourceDebugHelper.VFSCacheDir, ResourceManager.DebugHelper!.VFSCacheDir);
    }

    [Theory]
    [InlineData("dev.local:8081", "http://dev.local:8081/")]
    [InlineData("http://127.0.0.1:8081/", "http://127.0.0.1:8081/")]
    [InlineData("https://dev.local", "https://dev.local/")]
    public void TheServerAddressIsTheHostWithTheSchemeAndOneSlash_AnAddressWithItsSchemeKeepsIt(string server, string address)
    {
        m_Host = new HeadlessHost();
        // The asset mode alone is enough to set the server address; with sync off nothing is
        // requested, so the hosts need not exist.
        ResourceDebugHelper.Initialize(server, false, false, true);

        Assert.Equal(address, ResourceDebugHelper.Server);
    }

    [Fact]
    public void WithoutATemporaryCacheFolder_InitializeLogsAndLeavesTheModesOff()
    {
        m_Host = new HeadlessHost();
        // Deleted after the host is up, so that Initialize finds the path but no folder there.
        Directory.Delete(Application.temporaryCachePath, true);

        ResourceDebugHelper.Initialize(ServerName, true, true, true);

        Assert.False(ResourceDebugHelper.DebugAssets || ResourceDebugHelper.DebugVFS);
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("[ResourceDebugHelper] ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFileTimeRule_KeepsTheWholeSecondInTheWriteTime_AndTheMillisecondsAsSecondsInTheAccessTime()
    {
        m_Host = new HeadlessHost();
        string file = Path.Combine(m_Host.Folder, "stamped.bin");
        File.WriteAllBytes(file, new byte[300]);

        // TIME is 2003004 ms. The write time keeps 2003 whole seconds, and the remainder of 4 ms
        // becomes 4 s on top of 2000 s in the access time, giving 2004000. Decoding joins the two
        // stamps back into the hex form used in tags.
        ResourceDebugHelper.EncodeFileTime(file, TIME);

        Assert.Equal(2003000, ResourceDebugHelper.ToUnixTime(File.GetLastWriteTimeUtc(file)));
        Assert.Equal(2000000 + 4000, ResourceDebugHelper.ToUnixTime(File.GetLastAccessTimeUtc(file)));
        Assert.Equal("1e903c", ResourceDebugHelper.DecodeFileTime(file));
        Assert.Equal(DateTimeKind.Utc, ResourceDebugHelper.FromUnixTime(TIME).Kind);
        // The value passes through local time to show that ToUnixTime converts by kind, so the
        // machine's time zone does not shift the result.
        Assert.Equal(TIME, ResourceDebugHelper.ToUnixTime(ResourceDebugHelper.FromUnixTime(TIME).ToLocalTime()));
    }

    [Fact]
    public void AnUnchangedFile_IsDownloadedOnce_ThenAnswered304WithTheCopysTag_EvenAfterTheCopyWasRead()
    {
        Start();
        byte[] body = Bytes(300, 7);
        Serve(SCRIPT_URL, body, TIME);

        string local = ResourceDebugHelper.SyncAssets(SCRIPT)!;
        Assert.Equal(Path.Combine(Application.temporaryCachePath, "UserAssets", SCRIPT), local);
        Assert.Equal(body, File.ReadAllBytes(local));
        Assert.Equal(ResourceDebugHelper.FromUnixTime(TIME), File.GetLastWriteTimeUtc(local));
        // With no copy on disk yet there is no tag to offer, so the first request is
        // unconditional.
        Assert.Null(m_Server.RequestsFor(SCRIPT_URL)[0].Header("If-None-Match"));

        DateTime written = File.GetLastWriteTimeUtc(local);
        Assert.Equal(local, ResourceDebugHelper.SyncAssets(SCRIPT));
        // Reading may move the access time; the third request must still carry the same tag, so
        // the tag cannot depend on that time.
        File.ReadAllBytes(local);
        ResourceDebugHelper.SyncAssets(SCRIPT);

        IReadOnlyList<HttpRequestRecord> requests = m_Server.RequestsFor(SCRIPT_URL);
        Assert.Equal(3, requests.Count);
        Assert.Equal("W/\"12c-1e903c\"", requests[1].Header("If-None-Match"));
        Assert.Equal(requests[1].Header("If-None-Match"), requests[2].Header("If-None-Match"));
        // Both repeats are answered 304 with no body bytes, which is why the copy and its write
        // time stay as they were.
        Assert.All(requests.Skip(1), r => Assert.Equal((304, 0L), (r.StatusCode, r.BytesSent)));
        Assert.Equal(body, File.ReadAllBytes(local));
        Assert.Equal(written, File.GetLastWriteTimeUtc(local));
        Assert.Equal(Array.Empty<string>(), Directory.GetFiles(Path.GetDirectoryName(local)!, "*.part"));

        // A changed file on the server replaces the copy.
        Serve(SCRIPT_URL, Encoding.UTF8.GetBytes("return 2"), TIME + 5000);
        // Size and time both differ now, so the copy's tag no longer matches and the full body is
        // sent.
        ResourceDebugHelper.SyncAssets(SCRIPT);
        Assert.Equal("return 2", File.ReadAllText(local));
        Assert.Equal(TIME + 5000, ResourceDebugHelper.ToUnixTime(File.GetLastWriteTimeUtc(local)));
    }

    [Fact]
    public void A304_LeavesTheFileAndBothItsTimesUntouched()
    {
        Start();
        string local = Path.Combine(Application.temporaryCachePath, "UserAssets", SCRIPT);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // The copy is filled with 1 and the server's file with 9, but length and time agree, so
        // the tags match. Finding the 1s afterwards proves that no body was written. The access
        // time is set 123.456 s later to show that it takes no part in the match.
        File.WriteAllBytes(local, Bytes(300, 1));
        File.SetLastWriteTimeUtc(local, ResourceDebugHelper.FromUnixTime(TIME));
        File.SetLastAccessTimeUtc(local, ResourceDebugHelper.FromUnixTime(TIME + 123456));
        Serve(SCRIPT_URL, Bytes(300, 9), TIME);

        Assert.True(ResourceDebugHelper.Sync(SCRIPT, Path.Combine(Application.temporaryCachePath, "UserAssets")));

        // The times first: reading the file may move its access time (relatime).
        Assert.Equal(304, m_Server.RequestsFor(SCRIPT_URL)[0].StatusCode);
        Assert.Equal(ResourceDebugHelper.FromUnixTime(TIME), File.GetLastWriteTimeUtc(local));
        Assert.Equal(ResourceDebugHelper.FromUnixTime(TIME + 123456), File.GetLastAccessTimeUtc(local));
        Assert.Equal(Bytes(300, 1), File.ReadAllBytes(local));
    }

    [Fact]
    public void WithTheSyncSwitchOff_TheLocalPathIsGivenWithoutARequest()
    {
        Start(sync: false);
        Serve(SCRIPT_URL, Bytes(10, 1), TIME);

        string? local = ResourceDebugHelper.SyncAssets(SCRIPT);
        string? vfs = ResourceDebugHelper.SyncVFS("assets/x.prefab");

        Assert.Equal(Path.Combine(Application.temporaryCachePath, "UserAssets", SCRIPT), local);
        Assert.Equal(Path.Combine(ResourceDebugHelper.VFSCacheDir, "assets/x.prefab"), vfs);
        // A returned path does not promise a file: with sync off the helper only computes where
        // the copy would be.
        Assert.False(File.Exists(local));
        Assert.Empty(m_Server.Requests);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("assets/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void APathThatWouldLeaveTheCopyFolder_IsRefusedAndLogged_WithoutARequest(string path)
    {
        HeadlessHost host = Start(vfs: true);

        Assert.Null(ResourceDebugHelper.SyncAssets(path));
        Assert.Null(ResourceDebugHelper.SyncVFS(path));
        // Three steps up from UserVFS/PC/main reach the cache folder, so this path lands in the
        // sibling UserAssets. It is still refused, because each mode is confined to its own copy
        // folder.
        Assert.Null(ResourceDebugHelper.SyncVFS("../../../UserAssets/x.txt"));
        Assert.False(ResourceDebugHelper.Sync(path, Path.Combine(Application.temporaryCachePath, "UserAssets")));

        Assert.Empty(m_Server.Requests);
        // One line for each of the four refused calls above.
        Assert.Equal(4, host.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("[ResourceDebugHelper] Refused", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(host.Folder, "outside.txt")));
    }

    /// <summary>
    /// These names select the cases of the switch in the test below; a name it does not list falls
    /// into its default, the tag without a time.
    /// </summary>
    public static TheoryData<string> Faults => new() { "dropped mid-body", "server error", "tag without a time" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FiveFailedAttemptsReportFailure_EachLogged_AndKeepTheOldCopy(string fault)
    {
        Start();
        byte[] old = Encoding.UTF8.GetBytes("return 'old'");
        Serve(SCRIPT_URL, old, TIME);
        string local = ResourceDebugHelper.SyncAssets(SCRIPT)!;
        // A good copy is in place by now; its request is cleared so that only the failing attempts
        // are counted.
        m_Server.ClearLog();

        byte[] changed = Bytes(4096, 3);
        switch (fault)
        {
            case "dropped mid-body":
                Serve(SCRIPT_URL, changed, TIME + 1000);
                // The new time changes the tag, so the server starts a real body instead of
                // answering 304 and breaks off after 1000 of 4096 bytes.
                m_Server.SetFault(SCRIPT_URL, HttpFault.DropAfter(1000));
                break;
            case "server error":
                m_Server.SetFault(SCRIPT_URL, HttpFault.Status(500));
                break;
            default:
                // The body arrives whole, but without a time in the tag the copy cannot be
                // stamped, so this has to count as a failure too.
                m_Server.AddFile(SCRIPT_URL, changed, "\"notime\"");
                break;
        }
        int before = Exceptions();

        Assert.False(ResourceDebugHelper.Sync(SCRIPT, Path.Combine(Application.temporaryCachePath, "UserAssets")));

        // Each attempt makes one request and logs one exception, and after the fifth Sync gives up
        // and returns false.
        Assert.Equal(5, m_Server.RequestsFor(SCRIPT_URL).Count);
        Assert.Equal(5, Exceptions() - before);
        Assert.Equal(old, File.ReadAllBytes(local));
        Assert.Equal(TIME, ResourceDebugHelper.ToUnixTime(File.GetLastWriteTimeUtc(local)));
        // No partial download may be left beside the copy.
        Assert.Equal(Array.Empty<string>(), Directory.GetFiles(Path.GetDirectoryName(local)!, "*.part"));
    }

    [Fact]
    public void InTheAssetMode_ModulesAndBehaviourScriptsComeFromTheServer()
    {
        // The archive and the server hold different texts for the same module, so the returned
        // string tells which source was used.
        using var fx = new ScriptHostFixture(new Dictionary<string, string> { ["assets/game/lua/dev/hello.lua"] = "return 'from the archive'" });
        // Must come before OnBeforeEnterGame, which runs the init script that requires dev.hello.
        ResourceDebugHelper.Initialize(ServerName, true, false, true);
        Serve("/assets/game/lua/init.txt", Encoding.UTF8.GetBytes("hello = require('dev.hello')"), TIME);
        Serve(SCRIPT_URL, Encoding.UTF8.GetBytes("return 'from the server'"), TIME);
        Serve("/assets/game/lua/dev/mover.txt", Encoding.UTF8.GetBytes("_G.moved = 'yes'"), TIME);

        GameEntry.OnBeforeEnterGame();
        fx.AddBehaviour<LuaBehaviour>("Mover", "assets/game/lua/dev/mover.txt");

        Assert.Equal("from the server", fx.Run("return hello"));
        Assert.Equal("yes", fx.Run("return moved"));
        // The error text names a .txt file, which shows that the dotted module name was turned
        // into a path and looked up.
        Assert.Contains("missing.txt", fx.Run("local ok, e = pcall(require, 'dev.missing') return e"), StringComparison.Ordinal);
    }

    [Fact]
    public void InTheFileSystemMode_TheMainArchiveIsTheCopyFolder_AndEachBundleIsSyncedBeforeItLoads()
    {
        using var content = new ResourceContent();
        using var host = new ResourceTestHost(content, build: false);
        foreach (KeyValuePair<string, byte[]> bundle in content.Bundles)
        {
            // Each bundle is published as its own file under its bundle name, the manifest bundle
            // "main" included.
            Serve("/PC/main/" + bundle.Key, bundle.Value, TIME);
        }
        Serve("/PC/main/data/loose.txt", Encoding.UTF8.GetBytes("loose"), TIME);
        // The helper goes first, because ResourceManager.Initialize takes its package path from
        // the helper's copy folder.
        ResourceDebugHelper.Initialize(ServerName, true, true, false);

        ResourceManager.Initialize();

        Assert.Equal(ResourceDebugHelper.VFSCacheDir, ResourceManager.PackagePath);
        Assert.Equal("alpha", (ResourceManager.LoadAsset(ResourceContent.ALPHA, typeof(TextAsset)) as TextAsset)?.text);
        // This file is not a bundle of the content, so it shows that plain files are read through
        // the same folder.
        Assert.Equal("loose", Encoding.UTF8.GetString(LuaExtension.LoadFileFromVFS("data/loose.txt")!));
        // One request each: the manifest at startup and alpha when loaded, with no second sync of
        // either.
        Assert.Single(m_Server.RequestsFor("/PC/main/main"));
        Assert.Single(m_Server.RequestsFor("/PC/main/" + ResourceContent.ALPHA));
    }
}

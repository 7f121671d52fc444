/*
 * Drives BulletinManager and ActivityManager against a local HTTP server, from the request through
 * the file in the game cache to the mounted content. Each manager is initialized, given a message
 * handler and its address settings, and then told to update; frames are stepped until it answers
 * with a text that starts with true or false. After the answer its host object goes away, so
 * another update needs a new Initialize and a new subscription. Failures are followed into the
 * log, the recording SDK and the files left on disk.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>The bulletin and activity archives that scripts fetch into the game cache.</summary>
[Collection("Engine")]
public sealed class BulletinActivityTests : IDisposable
{
    /// <summary>
    /// Composed of the product, the bulletin name, the locale and the file name, in that order; the
    /// version is sent as the query. The copy on disk puts the locale ahead of the name:
    /// bulletin/cn/evt/page1.pkg.
    /// </summary>
    private const string BULLETIN_PATH = "/GameConfig/prod/bulletin/evt/cn/page1.pkg";

    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly RecordingSdk m_Sdk = new() { ProductCode = "prod" };
    private readonly List<string> m_Messages = new();

    public BulletinActivityTests()
    {
        // Restarted so that no archive mounted earlier can answer the reads in these tests.
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        m_Host.RegisterSdk("prod");
        SDKProxyManager.Initialize();
        // Put in place after the manager is up, so that exception reports end in m_Sdk, where the
        // tests can count them.
        SDKProxyManager.UseProxy(m_Sdk);
        m_Host.RegisterConfig("prod");
        AppConfig.Initialize("prod", "");
        AppConfigManager.Initialize();
        // Differs from the cn and en used for the paths, so a value seen in the X-ZN-Locale header
        // can only have come from here.
        WebRequestUtil.Locale = "zh_CN";
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        // PhysFS lets go of its archives before the host is disposed, since the mounted files lie
        // in that host's game cache.
        PhysFS.Deinitialize();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private string Cache => AppConfigManager.GameCacheHomePath;

    private void StartBulletin()
    {
        BulletinManager.Initialize();
        // Subscribed after Initialize, and again for each new bulletin: a handler belongs to one
        // run and is not carried over to the next.
        BulletinManager.onMsgFromBulletin += m_Messages.Add;
        BulletinManager.CurDomainDyn = m_Server.BaseUrl;
        BulletinManager.ProductCode = "prod";
        BulletinManager.CurLocale = "cn";
    }

    /// <summary>
    /// Returns at once if a message is already there, so a test that waits a second time has to
    /// clear m_Messages first.
    /// </summary>
    private void WaitForMessage() => Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Messages.Count > 0));

    /// <summary>
    /// Runs one more frame before looking, because the host object may still be found in the frame
    /// in which it answered.
    /// </summary>
    private void AssertHostGone(string name)
    {
        m_Host.Step();
        Assert.Null(GameObject.Find(name));
    }

    [Fact]
    public void AForcedBulletin_DownloadsWritesAndMounts_ThenAnswersAndGoes()
    {
        m_Server.AddFile(BULLETIN_PATH, GameCacheTestKit.Zip(("notice/evt.txt", "hello")));
        StartBulletin();

        BulletinManager.UpdateActivity(true, false, "evt", "page1", "7");
        WaitForMessage();

        // A bulletin answers with the result, the name and the file name joined by bars, so a
        // handler can tell which update finished.
        Assert.Equal(["true|evt|page1"], m_Messages);
        HttpRequestRecord request = Assert.Single(m_Server.Requests);
        Assert.Equal((BULLETIN_PATH, "?v=7"), (request.Path, request.Query));
        // Bulletin requests carry no locale header even though WebRequestUtil.Locale is set; the
        // activity request further down does send it.
        Assert.Null(request.Header("X-ZN-Locale"));
        Assert.True(File.Exists(Cache + "bulletin/cn/evt/page1.pkg"));
        Assert.Equal("hello", GameCacheTestKit.ReadVfs("notice/evt.txt"));
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[BulletinPkg Start] " + m_Server.Url(BULLETIN_PATH + "?v=7"));
        AssertHostGone("BulletinManager");
        BulletinManager.Initialize();
        // Starts a request without subscribing and ends the manager straight away. The request
        // still reaches the server, and the extra frames give its answer time to arrive, so a
        // handler left from the first run would show up as a second message.
        BulletinManager.UpdateActivitylist("x", "y", "1");
        BulletinManager.Deinitialize();
        // The next bulletin's host never reaches the old subscriber.
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Server.Requests.Count == 2));
        m_Host.Step(5);
        Assert.Single(m_Messages);
    }

    [Fact]
    public void AHandlerStartingTheNextBulletin_KeepsItsNewHost()
    {
        m_Server.AddFile(BULLETIN_PATH, GameCacheTestKit.Zip(("notice/evt.txt", "hello")));
        m_Server.AddFile("/GameConfig/prod/bulletin/evt/cn/page2.pkg", GameCacheTestKit.Zip(("notice/evt2.txt", "again")));
        StartBulletin();
        // Runs inside the first bulletin's answer and already sets up the next one. When the first
        // run then cleans up, it must remove only its own host; removing whichever one is current
        // would stop page2 and the second message would not come.
        BulletinManager.onMsgFromBulletin += message =>
        {
            if (message == "true|evt|page1")
            {
                BulletinManager.Initialize();
                BulletinManager.onMsgFromBulletin += m_Messages.Add;
                BulletinManager.CurDomainDyn = m_Server.BaseUrl;
                BulletinManager.UpdateActivity(true, false, "evt", "page2", "8");
            }
        };

        BulletinManager.UpdateActivity(true, false, "evt", "page1", "7");

        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Messages.Count == 2));
        Assert.Equal(["true|evt|page1", "true|evt|page2"], m_Messages);
        Assert.Equal("again", GameCacheTestKit.ReadVfs("notice/evt2.txt"));
        AssertHostGone("BulletinManager");
    }

    [Fact]
    public void AnUnreachableServer_AnswersFalse_AndLogsTheFailure()
    {
        StartBulletin();
        // A port on which nothing listens makes the connection fail without help from the test
        // server.
        BulletinManager.CurDomainDyn = "127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(CultureInfo.InvariantCulture);

        BulletinManager.UpdateActivity(true, false, "evt", "page1", "7");
        WaitForMessage();

        Assert.Equal(["false|evt|page1"], m_Messages);
        // The length check asks for text after the prefix, so a warning that names no reason would
        // not pass.
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("OnDownLoadActivityFailed: [evt Bulletin]", StringComparison.Ordinal)
            && e.Message.Length > "OnDownLoadActivityFailed: [evt Bulletin]".Length);
        // A failed bulletin is only logged and answered, whereas a failed activity update also
        // sends a report to the SDK.
        Assert.Empty(m_Sdk.Exceptions);
        AssertHostGone("BulletinManager");
    }

    /// <summary>
    /// One part at a time leads out of the cache: the name, the file name, the locale, and finally
    /// a rooted name, which a plain path join would take as the whole path.
    /// </summary>
    [Theory]
    [InlineData("../x", "page1", "cn")]
    [InlineData("evt", "../../cc", "cn")]
    [InlineData("evt", "page1", "..")]
    [InlineData("/etc", "page1", "cn")]
    public void ANameLeavingTheCache_IsRefused_WithoutARequest(string name, string fileName, string locale)
    {
        StartBulletin();
        BulletinManager.CurLocale = locale;

        BulletinManager.UpdateActivity(true, false, name, fileName, "7");
        // A few frames suffice because the refusal needs no network. The answer repeats the names
        // just as they were given.
        m_Host.Step(3);

        Assert.Equal(["false|" + name + "|" + fileName], m_Messages);
        Assert.Empty(m_Server.Requests);
        AssertHostGone("BulletinManager");
    }

    [Fact]
    public void ALinkLeadingOutOfTheCache_IsRefused()
    {
        string outside = Directory.CreateDirectory(Path.Combine(m_Host.Folder, "outside")).FullName;
        Directory.CreateDirectory(Cache + "bulletin/cn");
        // Every name is harmless as text here; only the link on disk takes the target folder out
        // of the cache. The server does offer the file, so the missing request shows that the
        // check comes before the download.
        Directory.CreateSymbolicLink(Cache + "bulletin/cn/evt", outside);
        m_Server.AddFile(BULLETIN_PATH, GameCacheTestKit.Zip(("n.txt", "x")));
        StartBulletin();

        BulletinManager.UpdateActivity(true, false, "evt", "page1", "7");
        m_Host.Step(3);

        Assert.Equal(["false|evt|page1"], m_Messages);
        Assert.Empty(m_Server.Requests);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void AnArchiveThatDoesNotMount_AnswersFalse()
    {
        // The server answers normally, but with a web page instead of an archive. The download
        // therefore succeeds and the false answer comes from the failed mount.
        m_Server.AddFile(BULLETIN_PATH, "<html>busy</html>"u8.ToArray());
        StartBulletin();

        BulletinManager.UpdateActivity(true, false, "evt", "page1", "7");
        WaitForMessage();

        Assert.Equal(["false|evt|page1"], m_Messages);
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[ResourceManager] Failed to mount: " + Cache + "bulletin/cn/evt/page1.pkg");
    }

    /// <summary>
    /// Sets both addresses, of which UpdateActivity uses one: LuaUrl when its second argument is
    /// true, LuaUrlCur when it is false. The server number and the locale form the local path, here
    /// 7001/en/ployMenu.pkg.
    /// </summary>
    private void StartActivity(string url, string urlCur)
    {
        ActivityManager.Initialize();
        ActivityManager.onMsgFromActivity += m_Messages.Add;
        ActivityManager.CurServerID = 7001;
        ActivityManager.CurLocale = "en";
        ActivityManager.LuaUrl = url;
        ActivityManager.LuaUrlCur = urlCur;
    }

    [Theory]
    [InlineData(true, "/skip.pkg", "skip")]
    [InlineData(false, "/cur.pkg", "cur")]
    public void TheActivityArchive_ComesFromTheUrlTheSkipLocalFlagPicks(bool skipLocal, string path, string text)
    {
        // Both archives hold the same entry with different text, so reading menu.txt tells which
        // of them was downloaded and mounted.
        m_Server.AddFile("/skip.pkg", GameCacheTestKit.Zip(("menu.txt", "skip")));
        m_Server.AddFile("/cur.pkg", GameCacheTestKit.Zip(("menu.txt", "cur")));
        StartActivity(m_Server.Url("/skip.pkg"), m_Server.Url("/cur.pkg"));

        ActivityManager.UpdateActivity(true, skipLocal);
        WaitForMessage();

        Assert.Equal(["true"], m_Messages);
        HttpRequestRecord request = Assert.Single(m_Server.Requests);
        Assert.Equal(path, request.Path);
        Assert.Equal("zh_CN", request.Header("X-ZN-Locale"));
        Assert.Equal(Cache + "7001/en/ployMenu.pkg", ActivityManager.LocalPath);
        Assert.Equal(text, GameCacheTestKit.ReadVfs("menu.txt"));
        AssertHostGone("ActivityManager");
    }

    [Fact]
    public void AFailedForcedUpdate_IsReported_AndTheOldArchiveStillServes()
    {
        m_Server.AddFile("/cur.pkg", GameCacheTestKit.Zip(("menu.txt", "old")));
        StartActivity("", m_Server.Url("/cur.pkg"));
        ActivityManager.UpdateActivity(true, false);
        WaitForMessage();
        // Without this the next wait would end at once on the first update's message. The frame
        // after it lets the first host go before a new one is started.
        m_Messages.Clear();
        m_Host.Step();
        m_Server.SetFault("/cur.pkg", HttpFault.Status(500));
        StartActivity("", m_Server.Url("/cur.pkg"));

        ActivityManager.UpdateActivity(true, false);
        WaitForMessage();

        Assert.Equal(["false"], m_Messages);
        // Exactly one report is expected, with the address that failed, so the failure is not
        // reported twice.
        Dictionary<string, string> report = Assert.Single(m_Sdk.Exceptions);
        Assert.Equal(("8", m_Server.Url("/cur.pkg")), (report["errorCode"], report["errorUrl"]));
        // The failed download did not replace or unmount the earlier archive, so its content can
        // still be read.
        Assert.Equal("old", GameCacheTestKit.ReadVfs("menu.txt"));
        AssertHostGone("ActivityManager");
    }

    [Fact]
    public void AnEmptyUrl_FailsAtOnce()
    {
        // With no address there is nothing to fetch, so the update answers false and leaves no
        // file in the cache.
        StartActivity("", "");

        ActivityManager.UpdateActivity(true, false);
        WaitForMessage();

        Assert.Equal(["false"], m_Messages);
        Assert.False(File.Exists(Cache + "7001/en/ployMenu.pkg"));
    }

    [Fact]
    public void ALocaleLeavingTheCache_IsRefused()
    {
        m_Server.AddFile("/cur.pkg", GameCacheTestKit.Zip(("menu.txt", "x")));
        StartActivity("", m_Server.Url("/cur.pkg"));
        // From the 7001 folder these three steps lead to two levels above the cache. The address
        // itself is valid and served, so only the locale can be the cause of the refusal.
        ActivityManager.CurLocale = "../../..";

        ActivityManager.UpdateActivity(true, false);
        m_Host.Step(3);

        Assert.Equal(["false"], m_Messages);
        Assert.Empty(m_Server.Requests);
    }
}

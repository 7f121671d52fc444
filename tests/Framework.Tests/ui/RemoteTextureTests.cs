/*
 * Drives RemoteTexture2DManager from end to end: pictures come from a local HTTP test server, land
 * in a cache folder on disk and are handed to callbacks while the UI host steps frames. A test
 * calls Load, steps until its callback has run or no download is running, then checks the server's
 * request log, the cache files, the log lines and the number of live textures. The manager keeps
 * its instance and sCache in statics, so the host has to be built before a test and disposed after
 * it. Downloads take wall-clock time, which is why waiting mixes frames with short sleeps.
 * Destroyed textures are counted only after a further frame.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the manager's
/// cache and instance are static.
/// </summary>
[Collection("Engine")]
public sealed class RemoteTextureTests : IDisposable
{
    private const string PREFIX = "[RemoteTexture2DManager] ";

    /// <summary>
    /// Field initialisers run before the constructor body, so the server is already listening when
    /// the constructor adds its file. xUnit builds a new instance for each test case, so request
    /// logs do not mix.
    /// </summary>
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly UITestHost m_Host;
    private readonly byte[] m_Png;
    private readonly int m_TexturesBefore;

    public RemoteTextureTests()
    {
        m_Host = new UITestHost(() => new UIContent().Text("assets/none.txt", "x"));
        m_Png = UIContent.Png(5, 3, UIContent.Yellow);
        m_Server.AddFile("/avatar.png", m_Png);
        // Taken once the host is up, so that textures created by the host itself do not count in
        // LiveTextures.
        m_TexturesBefore = m_Host.Device!.LiveTextures;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// Gives the file's place on disk and also the key of sCache, which is indexed by this combined
    /// path and not by the URL.
    /// </summary>
    private string CachePath(string localPath) => Path.Combine(RemoteTexture2DManager.CacheFolder, localPath);

    private int LiveTextures => m_Host.Device!.LiveTextures - m_TexturesBefore;

    /// <summary>Steps frames with a real pause until <paramref name="done"/> holds (30 s at most).</summary>
    private void RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is checked before stepping, so a download that never ends fails the test
            // instead of hanging the run.
            Assert.True(clock.Elapsed.TotalSeconds < 30, "timed out waiting");
            m_Host.Step();
            // Gives the server and the network time to work; stepping without a pause would only
            // burn through frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The pattern also holds when instance is null, so a manager that is gone or was never created
    /// counts as idle.
    /// </summary>
    private void RunUntilIdle() => RunUntil(() => RemoteTexture2DManager.instance is not { RunningCount: > 0 });

    /// <summary>
    /// Network failure reports are ordinary Log lines holding this event name, so they are kept
    /// apart from the Error lines that tests compare separately.
    /// </summary>
    private List<string> Reports() => m_Host.Lines(LogType.Log).FindAll(l => l.Contains("doNetworkError", StringComparison.Ordinal));

    [Fact]
    public void SequentialLoadsOfAPathDownloadOnce_LaterOnesGetTheSameTextureBeforeLoadReturns()
    {
        var got = new List<Texture2D?>();
        RemoteTexture2DManager.Request first = RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "a/avatar.png", got.Add);
        // The first load has to go to the server, so its callback can only come in a later frame.
        Assert.Empty(got);
        RunUntil(() => got.Count == 1);

        // No frame is stepped between this call and the count below, so the second callback must
        // have run inside Load.
        RemoteTexture2DManager.Request second = RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "a/avatar.png", got.Add);

        Assert.Equal(2, got.Count);
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal((5, 3), (got[0]!.width, got[0]!.height));
        Assert.False(got[0]!.isReadable);
        Assert.Single(m_Server.RequestsFor("/avatar.png"));
        Assert.Equal(m_Png, File.ReadAllBytes(CachePath("a/avatar.png")));
        // A leftover .tmp file would mean that the download was not moved completely into its
        // final name.
        Assert.False(File.Exists(CachePath("a/avatar.png") + ".tmp"));
        Assert.Equal(1, LiveTextures);

        // Both requests hold the one texture: the first release leaves it alive, and only the
        // second lets it go.
        RemoteTexture2DManager.Release(first);
        Assert.False(got[0]!.IsDestroyed);
        RemoteTexture2DManager.Release(second);
        // Destruction takes effect during a frame, so the check needs one step after the last
        // release.
        m_Host.Step();
        Assert.True(got[0]!.IsDestroyed);
        Assert.Equal(0, LiveTextures);
        Assert.Empty(RemoteTexture2DManager.sCache);
    }

    [Fact]
    public void AFileInTheCacheIsUsed_AChangedUrlReachesNoServer()
    {
        // WriteAllBytes does not create folders, so the "b" folder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath("b/avatar.png"))!);
        File.WriteAllBytes(CachePath("b/avatar.png"), m_Png);
        Texture2D? got = null;
        bool called = false;

        // The lambda sets both variables at once; "called" tells a callback with null apart from
        // one that has not come yet.
        RemoteTexture2DManager.Load(m_Server.Url("/moved/avatar.png"), "b/avatar.png", t => (got, called) = (t, true));
        RunUntil(() => called);

        Assert.NotNull(got);
        Assert.Equal((5, 3), (got.width, got.height));
        Assert.Empty(m_Server.Requests);
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void TwoLoadsBeforeTheFirstDownloadEnds_StartTwoDownloads_AndEveryRequesterIsCalledAfterEach()
    {
        var first = new List<Texture2D?>();
        var second = new List<Texture2D?>();
        RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "c.png", first.Add);
        // No frame runs between the two loads, so the second finds no finished texture and starts
        // a download of its own.
        RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "c.png", second.Add);
        RunUntilIdle();

        Assert.Equal(2, m_Server.RequestsFor("/avatar.png").Count);
        // Two downloads times two requesters: both lists get the first texture and then the
        // second, so each holds two entries.
        Assert.Equal(2, first.Count);
        Assert.Equal(2, second.Count);
        Assert.Same(first[1], second[1]);
        Assert.NotSame(first[0], first[1]);
        Assert.Same(first[1], RemoteTexture2DManager.sCache[CachePath("c.png")].texture);
        // Once every requester has the second picture, the first one goes.
        m_Host.Step();
        Assert.True(first[0]!.IsDestroyed);
        Assert.Equal(1, LiveTextures);
    }

    public static TheoryData<string> NetworkFailures => new() { "404", "refused" };

    [Theory]
    [MemberData(nameof(NetworkFailures))]
    public void ANetworkFailureLogsTheSourceAndError_ReportsCode10_AndCallsBackWithNull(string kind)
    {
        // "404" asks the running server for a path it was never given; "refused" uses a port
        // nobody listens on, so no HTTP answer exists at all.
        string url = kind == "404" ? m_Server.Url("/missing.png") : "http://127.0.0.1:" + LoopbackPorts.FindClosedPort() + "/x.png";
        string error = kind == "404" ? "HTTP/1.1 404 Not Found" : "Cannot connect to destination host: ConnectionRefused";
        bool called = false;
        Texture2D? got = null;

        RemoteTexture2DManager.Load(url, "d.png", t => (got, called) = (t, true));
        RunUntil(() => called);

        Assert.Null(got);
        Assert.Equal([PREFIX + "uri: " + url + " error: " + error], m_Host.Lines(LogType.Error));
        string report = Assert.Single(Reports());
        Assert.Equal("[CollectionManager] {\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"10\",\"errorInfo\":\"" + error + "\",\"errorUrl\":\"" + url + "\"}}", report);
        Assert.False(File.Exists(CachePath("d.png")));
        // The request has not been released, so its entry stays in sCache with no texture; the
        // indexer would throw if the entry were gone.
        Assert.Null(RemoteTexture2DManager.sCache[CachePath("d.png")].texture);
    }

    [Fact]
    public void AnUnreadableCacheFileIsReplacedByTheDownload_AndReportsNothing()
    {
        Directory.CreateDirectory(RemoteTexture2DManager.CacheFolder);
        // Half of a PNG has a valid start but cannot be decoded, which forces the path that
        // deletes the file and downloads again.
        File.WriteAllBytes(CachePath("e.png"), m_Png.AsSpan(0, m_Png.Length / 2).ToArray());
        Texture2D? got = null;

        RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "e.png", t => got = t);
        // Waits for a texture and not just for a call, so the test passes only if the download
        // replaces the broken file.
        RunUntil(() => got is not null);

        Assert.Single(m_Server.RequestsFor("/avatar.png"));
        Assert.Equal(m_Png, File.ReadAllBytes(CachePath("e.png")));
        Assert.Equal([PREFIX + "WebRequest error: texture is null"], m_Host.Lines(LogType.Error));
        Assert.Equal([PREFIX + "removed the unreadable cache file " + CachePath("e.png") + "; fetching it again"], m_Host.Lines(LogType.Warning));
        Assert.Empty(Reports());
    }

    [Fact]
    public void ABodyThatIsNoPicture_IsNotCached()
    {
        // The server delivers this body successfully, so the failure lies in decoding: it is
        // logged as an error but not reported as a network error.
        m_Server.AddFile("/page.png", "<html>not a picture</html>"u8.ToArray());
        bool called = false;
        Texture2D? got = null;

        RemoteTexture2DManager.Load(m_Server.Url("/page.png"), "f.png", t => (got, called) = (t, true));
        RunUntil(() => called);

        Assert.Null(got);
        Assert.False(File.Exists(CachePath("f.png")));
        Assert.Equal([PREFIX + "WebRequest error: texture is null"], m_Host.Lines(LogType.Error));
        Assert.Empty(Reports());
    }

    [Theory]
    [InlineData("../outside.png", "http")]
    [InlineData("a/../../outside.png", "http")]
    [InlineData("/tmp/outside.png", "http")]
    [InlineData("", "http")]
    [InlineData("ok.png", "file")]
    [InlineData("ok.png", "ftp")]
    public void APathOutsideTheCacheOrAUrlThatIsNotHttpIsRefused_TheCallbackGetsNullAtOnce(string localPath, string scheme)
    {
        // Each case breaks one rule only: bad paths go with a working http URL, and bad schemes go
        // with the harmless path "ok.png".
        string url = scheme switch
        {
            "file" => "file://" + CachePath("ok.png"),
            "ftp" => "ftp://127.0.0.1/avatar.png",
            _ => m_Server.Url("/avatar.png"),
        };
        bool called = false;
        Texture2D? got = null;

        RemoteTexture2DManager.Request request = RemoteTexture2DManager.Load(url, localPath, t => (got, called) = (t, true));

        Assert.True(called);
        Assert.Null(got);
        string error = Assert.Single(m_Host.Lines(LogType.Error));
        Assert.StartsWith(PREFIX, error);
        // The refusal comes before a manager is created or a cache entry is made, so both statics
        // are still untouched.
        Assert.Null(RemoteTexture2DManager.instance);
        Assert.Empty(RemoteTexture2DManager.sCache);
        // Callers release whatever Load returned, so a refused request must be accepted here
        // without an exception.
        RemoteTexture2DManager.Release(request);
        m_Host.Step(3);
        Assert.Empty(m_Server.Requests);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "outside.png")));
    }

    [Fact]
    public void APictureWhoseRequestsWereAllReleasedMidDownload_IsDestroyedWhenItArrives()
    {
        // The 300 ms delay holds back the response headers, so the release below falls while the
        // download is still running.
        m_Server.SetFault("/avatar.png", new HttpFault { HeaderDelay = TimeSpan.FromMilliseconds(300) });
        bool called = false;
        RemoteTexture2DManager.Request request = RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "g.png", _ => called = true);
        m_Host.Step();
        RemoteTexture2DManager.Release(request);
        RunUntilIdle();
        m_Host.Step();

        // Releasing does not abort the download: the one request runs to its end and its file is
        // kept, but the callback is dropped.
        Assert.Single(m_Server.RequestsFor("/avatar.png"));
        Assert.False(called);
        Assert.Empty(RemoteTexture2DManager.sCache);
        Assert.Equal(0, LiveTextures);
        // The picture is still cached on disk for the next request.
        Assert.True(File.Exists(CachePath("g.png")));
    }

    [Fact]
    public void DestroyingTheManagerDestroysEveryTexture_AndRunningDownloadsNeverCallBack()
    {
        var got = new List<Texture2D?>();
        // The same URL under two local paths gives two cache entries, and so two textures.
        RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "h1.png", got.Add);
        RemoteTexture2DManager.Load(m_Server.Url("/avatar.png"), "h2.png", got.Add);
        RunUntil(() => got.Count == 2);
        m_Server.AddFile("/slow.png", m_Png);
        // Two seconds are long enough for the manager to be destroyed while this third download is
        // still waiting.
        m_Server.SetFault("/slow.png", new HttpFault { HeaderDelay = TimeSpan.FromSeconds(2) });
        RemoteTexture2DManager.Load(m_Server.Url("/slow.png"), "h3.png", got.Add);
        m_Host.Step();
        Assert.Equal(2, LiveTextures);

        RemoteTexture2DManager manager = RemoteTexture2DManager.instance!;
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, manager.transform.parent);
        // Engine.Object is written out because System also has a type named Object.
        Engine.Object.Destroy(manager.gameObject);
        m_Host.Step(2);
        // Whatever of the slow request reached the server has ended, cut off or sent whole: a callback it would bring
        // is due now.
        foreach (HttpRequestRecord slow in m_Server.RequestsFor("/slow.png"))
        {
            Assert.True(slow.WaitFinished(TimeSpan.FromSeconds(30)), "the slow request never ended");
        }
        // Gives a late callback two frames in which to show itself before the count is checked.
        m_Host.Step(2);

        Assert.Equal(2, got.Count);
        Assert.All(got, t => Assert.True(t!.IsDestroyed));
        Assert.Equal(0, LiveTextures);
        Assert.Empty(RemoteTexture2DManager.sCache);
        Assert.Null(RemoteTexture2DManager.instance);
        Assert.False(File.Exists(CachePath("h3.png")));
    }
}

/*
 * Exercises the local content server over real HTTP. Most tests share the one server that the
 * class fixture starts with the patched demo content: they download the configuration, manifest
 * and patch, then unpack them and load the bundles to see that the parts agree. Range requests are
 * compared with the patch bytes held by the server object itself. The last test instead starts the
 * server as a child process, to check its command line, its request log and its shutdown.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using ContentServer;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The local content server: what it serves, its ranges and its command line.</summary>
[Collection("Engine")]
public sealed class ContentServerTests : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// Static because xUnit creates a new test object per test while the client can be reused. The
    /// timeout turns a server that never answers into a failure.
    /// </summary>
    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly LocalContentServer m_Server;

    /// <summary>
    /// xUnit hands the same fixture to each test object of the class, so the server and its list of
    /// requests are shared between the tests.
    /// </summary>
    public ContentServerTests(ContentServerFixture fixture) => m_Server = fixture.Server;

    /// <summary>
    /// The path is appended to the base address as it stands and so must start with a slash. The
    /// status is checked before the body is read, so an error page is never taken for content.
    /// </summary>
    private async Task<byte[]> GetAsync(string path)
    {
        using HttpResponseMessage response = await s_Http.GetAsync(m_Server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Fact]
    public async Task TheConfigurationUnscramblesWithTheProductsKeyAndNamesTheServerAsItsOneContentLine()
    {
        // The desktop SDK's channel is empty, which leaves an empty path segment.
        byte[] archive = await GetAsync("/version/nemora/client//1/cc.pkg?v=1");

        using var zip = new ZipArchive(new MemoryStream(archive));
        using var entry = new MemoryStream();
        // The stream of a zip entry does not support seeking and gives no array, so it is copied
        // to memory before decryption.
        zip.GetEntry(AppConfigManager.clientConfigJsonName)!.Open().CopyTo(entry);
        // The key is derived from the product code, so a configuration scrambled for another
        // product would not come out as readable JSON here.
        byte[] plain = AppConfigManager.Decrypt(entry.ToArray(), ClientConfigKey.Build("nemora", "0"));
        // NUL characters left at the end of the decrypted text are cut off, so that the parser
        // gets the JSON alone.
        ClientConfig? config = ClientConfig.FromJson(Encoding.UTF8.GetString(plain).TrimEnd('\0'));

        Assert.NotNull(config);
        // A single entry made of a name, a dollar sign and the address: the client has no other
        // content line to turn to.
        Assert.Equal("local$" + m_Server.BaseUrl, config.cdn_list);
        Assert.Equal(("/res/", "1", "1"), (config.res_url, config.res_version, config.server_list_version));
        Assert.Equal("0", config.res_notify_mode);
    }

    [Fact]
    public async Task TheManifestDescribesThePatchWhoseBundlesCarryThePatchedCaptionAndGround()
    {
        // The manifest is asked for under cn and the patch under en, so the test also shows that
        // both locales are served.
        byte[] manifest = await GetAsync("/res/1.0/cn/Patches.json?v=1");
        byte[] patch = await GetAsync("/res/1.0/en/0_1.pkg?v=1");

        using JsonDocument json = JsonDocument.Parse(manifest);
        Assert.Equal("1", json.RootElement.GetProperty("MaxVersion").GetString());
        // An empty Package list beside a single Patch entry means the client has exactly one
        // archive to fetch.
        Assert.Equal(0, json.RootElement.GetProperty("Package").GetArrayLength());
        JsonElement item = Assert.Single(json.RootElement.GetProperty("Patch").EnumerateArray().ToList());
        Assert.Equal("0_1.pkg", item.GetProperty("Name").GetString());
        // Sizes and checksums are strings in the manifest. The invariant culture keeps the
        // expected digits independent of the machine's settings.
        Assert.Equal(patch.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), item.GetProperty("Size").GetString());
        var crc = new CRC32();
        crc.Update(patch, patch.Length);
        // The checksum is worked out again from the downloaded bytes, so the manifest is held to
        // the file actually served.
        Assert.Equal(crc.Final().ToString(System.Globalization.CultureInfo.InvariantCulture), item.GetProperty("Crc").GetString());

        using var zip = new ZipArchive(new MemoryStream(patch));
        using var host = new HeadlessHost();
        Material ground = Load<Material>(zip, "assets/game/materials/ground.mat");
        Assert.Equal(new Color(0.62f, 0.36f, 0.22f, 1f), ground.color);
        Strings strings = Load<Strings>(zip, "assets/strings/strings.asset");
        // Keys and Values run in parallel: the position of demo.title in one is the position of
        // its text in the other.
        Assert.Equal("Nemora <color=#203050>demo (patched)</color>", strings.Values[strings.Keys.IndexOf("demo.title")]);
        // A full archive: the manifest bundle and the scripts come with it.
        Assert.NotNull(zip.GetEntry(AssetBundleManifest.BUNDLE_NAME));
        Assert.NotNull(zip.GetEntry("assets/game/lua/init.txt"));
    }

    /// <summary>
    /// The bundle's path does double duty, as the entry's name in the archive and as the asset's
    /// name inside the bundle. An engine host must be alive when this is called, as in the test
    /// above.
    /// </summary>
    private static T Load<T>(ZipArchive zip, string bundle)
        where T : Engine.Object
    {
        using var bytes = new MemoryStream();
        zip.GetEntry(bundle)!.Open().CopyTo(bytes);
        AssetBundle loaded = AssetBundle.LoadFromMemory(bytes.ToArray())!;
        return loaded.LoadAsset<T>(bundle)!;
    }

    /// <summary>
    /// In the 206 rows a negative from counts back from the end and a to of -1 means up to the last
    /// byte. The 416 rows leave both numbers unused.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-", 206, 100, -1)]
    [InlineData("bytes=10-19", 206, 10, 19)]
    [InlineData("bytes=-5", 206, -5, -1)]
    [InlineData("bytes=999999999-", 416, 0, 0)]
    [InlineData("bytes=5-2", 416, 0, 0)]
    [InlineData("lines=1-2", 416, 0, 0)]
    public async Task RangedGetsAnswerTheirPartWithItsContentRange(string range, int status, long from, long to)
    {
        byte[] whole = m_Server.Site.Patch;
        using var request = new HttpRequestMessage(HttpMethod.Get, m_Server.BaseUrl + "/res/1.0/cn/0_1.pkg");
        // Added without validation so that malformed values such as bytes=5-2 reach the server
        // exactly as written.
        request.Headers.TryAddWithoutValidation("Range", range);
        using HttpResponseMessage response = await s_Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        if (status != 206)
        {
            return;
        }
        // For a patch of 1000 bytes, bytes=-5 gives start 1000 - 5 = 995 and end 999, which is
        // five bytes.
        long start = from < 0 ? whole.Length + from : from;
        long end = to < 0 ? whole.Length - 1 : to;
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // Both ends of a range are inclusive, hence the + 1: 10-19 is ten bytes.
        Assert.Equal(whole.AsSpan((int)start, (int)(end - start + 1)).ToArray(), body);
        ContentRangeHeaderValue contentRange = response.Content.Headers.ContentRange!;
        Assert.Equal((start, end, (long)whole.Length), (contentRange.From!.Value, contentRange.To!.Value, contentRange.Length!.Value));
        // The request list is shared with the other tests, so the entry is searched for by range
        // and file name instead of by position.
        Assert.Contains(m_Server.Requests, r => r.Range == range && r.FileName == "0_1.pkg");
    }

    [Theory]
    [InlineData("/res/1.0/cn/other.pkg")]
    [InlineData("/version/nemora/client//1/other.pkg")]
    [InlineData("/version//client//1/cc.pkg")]
    [InlineData("/etc/passwd")]
    [InlineData("/res/../../cc.pkg")]
    public async Task AnythingElseIsNotFound(string path)
    {
        using HttpResponseMessage response = await s_Http.GetAsync(m_Server.BaseUrl + path);
        // Uri resolves dot segments before sending, so /res/../../cc.pkg arrives as /cc.pkg. The
        // row with an empty product is refused although an empty channel is accepted above.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task TheCommandLineListensOnLoopbackPrintsEachRequestAndStopsWithItsParent()
    {
        using Process parent = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        // The server is told to watch the sleep process instead of the test run, so that the test
        // can end its "parent" at will.
        using var server = new ContentServerProcess("--exit-with", parent.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);

        using HttpResponseMessage response = await s_Http.GetAsync(server.BaseUrl + "/res/1.0/cn/Patches.json?v=1");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The child's output comes through a pipe and may lag behind the HTTP response, so the
        // line is waited for.
        Assert.True(RunningClient.Wait(() => server.Output.Contains("GET /res/1.0/cn/Patches.json?v=1", StringComparison.Ordinal)), server.Output);

        parent.Kill();
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(20)), server.Output);
        // Losing the parent counts as a normal stop: code 0 and a closing message, not a crash.
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("content server: stopped", server.Output, StringComparison.Ordinal);
    }
}

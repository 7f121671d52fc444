/*
 * Tests the local account server by itself over HTTP, without the engine or the client. Code
 * builds a signed request to one of the account endpoints, CodeOf fetches an address and returns
 * the "code" of the JSON answer, and the tests compare that code. A server started with a
 * DataFolder keeps its accounts in a file there, while the others keep them in memory. The folder
 * name is unique to each test instance, and Dispose removes it.
 */
using System;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using AccountServer;
using Xunit;

namespace Nemora.Tests.account;

/// <summary>The local account server's own store and checks, through its API.</summary>
public sealed class AccountServerStoreTests : IDisposable
{
    /// <summary>
    /// Has spaces, so it also goes through the escaping of the query, and is distinctive enough to
    /// be searched for in the raw file.
    /// </summary>
    private const string PASSWORD = "correct horse 7f3a";

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "nemora-accountserver-tests", Guid.NewGuid().ToString("N"));
    private readonly HttpClient m_Http = new();

    public void Dispose()
    {
        m_Http.Dispose();
        // The folder exists only if a test passed it to a server.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, true);
        }
    }

    [Fact]
    public async Task AnAccountRegisteredThroughTheApi_OutlivesARestart_AndItsPasswordIsNowhereInTheFile()
    {
        // The block closes the first server before the second opens the same folder, and the
        // second is closed in turn before the file is read.
        await using (LocalAccountServer first = await LocalAccountServer.StartAsync(new AccountServerOptions { DataFolder = m_Folder }))
        {
            Assert.Equal("0", await Code(first, "reg.do", "player-one", PASSWORD));
            // A taken name is refused even with another password; the count of 1 below shows that
            // nothing was added.
            Assert.Equal("103", await Code(first, "reg.do", "player-one", "another"));
        }
        await using (LocalAccountServer second = await LocalAccountServer.StartAsync(new AccountServerOptions { DataFolder = m_Folder }))
        {
            Assert.Equal("0", await Code(second, "login.do", "player-one", PASSWORD));
            Assert.Equal("105", await Code(second, "login.do", "player-one", "wrong"));
            Assert.Equal(1, second.Store.AccountCount());
        }

        byte[] file = File.ReadAllBytes(Path.Combine(m_Folder, AccountStore.FILE_NAME));
        // Finding the name proves that this is the right file and that it was written; without
        // that, a missing password would prove nothing.
        Assert.Contains("player-one", Encoding.UTF8.GetString(file));
        // Searches for the password as UTF-8 and as little-endian UTF-16, the two forms in which
        // it might be stored as plain text.
        foreach (Encoding encoding in new[] { Encoding.UTF8, Encoding.Unicode })
        {
            Assert.Equal(-1, file.AsSpan().IndexOf(encoding.GetBytes(PASSWORD)));
        }
    }

    [Fact]
    public async Task TestServers_EachKeepAPrivateDatabaseInMemory()
    {
        await using LocalAccountServer a = await LocalAccountServer.StartAsync(new AccountServerOptions());
        await using LocalAccountServer b = await LocalAccountServer.StartAsync(new AccountServerOptions());

        Assert.Equal("0", await Code(a, "reg.do", "same-name", PASSWORD));
        // With a shared database this second registration would answer 103.
        Assert.Equal("0", await Code(b, "reg.do", "same-name", PASSWORD));
        Assert.Equal(1, a.Store.AccountCount());
    }

    /// <summary>
    /// Offsets are in milliseconds, ten minutes to either side of now. The signature is made over
    /// the shifted time and is valid, so 104 comes from the clock check alone.
    /// </summary>
    [Theory]
    [InlineData(-10 * 60 * 1000L, "104")]
    [InlineData(10 * 60 * 1000L, "104")]
    [InlineData(0L, "0")]
    public async Task AVtimeFarFromTheServersClock_IsRefused(long offset, string code)
    {
        await using LocalAccountServer server = await LocalAccountServer.StartAsync(new AccountServerOptions());

        Assert.Equal(code, await Code(server, "reg.do", "timed", PASSWORD, offset));
    }

    [Fact]
    public async Task EmptyQuerySegments_AreSkipped_AndASignatureOverOtherValuesIsRefused()
    {
        await using LocalAccountServer server = await LocalAccountServer.StartAsync(new AccountServerOptions());
        string vtime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        string sign = LocalAccountServer.Md5("u" + server.AppId + vtime + server.AppKey + server.Key);
        string url = "http://" + server.Host(LocalAccountServer.ACCOUNT) + "/zn/app/sdk/init.do?uuid=u&&appid=" + server.AppId + "&&&sign=" + sign + "&vtime=" + vtime;

        Assert.Equal("0", await CodeOf(url));
        // Only the uuid changes while the signature still covers "u", so the server has to
        // recompute it from the values it received.
        Assert.Equal("101", await CodeOf(url.Replace("uuid=u", "uuid=v", StringComparison.Ordinal)));
    }

    private async Task<string> Code(LocalAccountServer server, string path, string passport, string password, long offset = 0)
    {
        string vtime = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + offset).ToString(CultureInfo.InvariantCulture);
        // Same order as for init.do: uuid, app id, vtime, app key, key. The uuid is sent empty, so
        // the text begins with the app id. Name and password are not signed.
        string sign = LocalAccountServer.Md5("" + server.AppId + vtime + server.AppKey + server.Key);
        string url = "http://" + server.Host(LocalAccountServer.ACCOUNT) + "/zn/pp/sdk/off/" + path + "?version=1.0.0&uuid=&appid=" + server.AppId + "&platformid=kr&os=0&pp="
            + Uri.EscapeDataString(passport) + "&pwd=" + Uri.EscapeDataString(password) + "&sign=" + sign + "&vtime=" + vtime;
        return await CodeOf(url);
    }

    /// <summary>
    /// GetStringAsync throws on an error status, so refusals have to arrive as a code in a
    /// successful response. GetString throws on a number, so the code must be a JSON string.
    /// </summary>
    private async Task<string> CodeOf(string url)
    {
        using JsonDocument answer = JsonDocument.Parse(await m_Http.GetStringAsync(url));
        return answer.RootElement.GetProperty("code").GetString()!;
    }
}

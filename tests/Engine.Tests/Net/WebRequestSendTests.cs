/*
 * Checks what a request puts on the wire: form encoding, raw bodies, multipart forms and headers,
 * and which calls are refused. Most tests post to the server's echo path, run frames until the
 * request is done, and then inspect the method, headers and body that the server recorded. Headers
 * are validated as they are set, and configuration closes once the request is sent, so those tests
 * expect exceptions from the call itself rather than an error on the request.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Engine.Net;
using TestKit;
using Xunit;

namespace Engine.Tests.Net;

[Collection("Engine")]
public sealed class WebRequestSendTests : IDisposable
{
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    [Fact]
    public void PostedFormIsUrlEncoded()
    {
        // The second value contains the two separators of the format. They must arrive as %26 and
        // %3D, or the server would read "x&y=z" as an extra field, and the space in the first
        // value becomes a plus sign.
        var fields = new Dictionary<string, string> { ["user"] = "a b", ["sign"] = "x&y=z" };
        using var request = WebRequest.Post(m_Server.Url(HttpTestServer.ECHO_PATH), fields);
        request.SendWebRequest();
        NetFrames.Run(request);

        HttpRequestRecord seen = m_Server.RequestsFor(HttpTestServer.ECHO_PATH).Single();
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("user=a+b&sign=x%26y%3Dz", Encoding.ASCII.GetString(seen.Body));
        Assert.Equal(WebRequestResult.Success, request.result);
    }

    [Fact]
    public void PostedBytesArriveUnchangedWithTheirContentType()
    {
        byte[] body = TestContent.Bytes(0, 300_000, seed: 5);
        using var request = WebRequest.Post(m_Server.Url(HttpTestServer.ECHO_PATH), body, "application/json;charset=utf-8");
        request.SendWebRequest();
        NetFrames.Run(request);

        HttpRequestRecord seen = m_Server.RequestsFor(HttpTestServer.ECHO_PATH).Single();
        // The space after the semicolon is optional, so it is inserted where missing and both
        // spellings pass. A missing header stays null and still fails.
        Assert.Equal("application/json; charset=utf-8", seen.Header("Content-Type")?.Replace(";charset", "; charset"));
        Assert.Equal(body, seen.Body);
        // The echoed answer is compared as well, so the same 300,000 bytes are checked on the way
        // up and on the way down.
        Assert.Equal(body, request.data);
    }

    [Fact]
    public void MultipartFormKeepsFieldOrderAndFileBytes()
    {
        var form = new WebForm();
        form.AddField("productAlias", "demo");
        form.AddField("playerName", "Ann");
        form.AddBinaryData("file", new byte[] { 0, 1, 2, 255 }, "shot.png", "application/octet-stream");
        using var request = WebRequest.Post(m_Server.Url(HttpTestServer.ECHO_PATH), form);
        request.SendWebRequest();
        NetFrames.Run(request);

        HttpRequestRecord seen = m_Server.RequestsFor(HttpTestServer.ECHO_PATH).Single();
        Assert.StartsWith("multipart/form-data; boundary=", seen.Header("Content-Type"));
        // Latin-1 maps each byte to the character of the same number, so the binary part survives
        // the conversion and can be searched as text. UTF-8 would replace the lone byte 255.
        string text = Encoding.Latin1.GetString(seen.Body);
        int a = text.IndexOf("name=productAlias", StringComparison.Ordinal);
        int b = text.IndexOf("name=playerName", StringComparison.Ordinal);
        int c = text.IndexOf("name=file; filename=shot.png", StringComparison.Ordinal);
        Assert.True(a >= 0 && a < b && b < c, text);
        // An empty line ends the headers of a part, and a line break separates its content from
        // the next boundary. The four file bytes must stand between them unchanged.
        Assert.Contains("\r\n\r\n\u0000\u0001\u0002\u00ff\r\n", text);
    }

    [Fact]
    public void RequestHeadersGoOutAndNoCompressionIsAsked()
    {
        m_Server.AddFile("/h.txt", Encoding.UTF8.GetBytes("héllo"));
        // The query string tells the two requests for the same file apart in the server's log,
        // whatever order they arrive in.
        using var plain = WebRequest.Get(m_Server.Url("/h.txt?v=3"));
        plain.SetRequestHeader("X-ZN-Locale", "en");
        plain.SendWebRequest();
        using var empty = WebRequest.Get(m_Server.Url("/h.txt"));
        empty.SetRequestHeader("Accept-Encoding", "");
        empty.SendWebRequest();
        NetFrames.RunUntil(() => plain.isDone && empty.isDone);

        HttpRequestRecord first = m_Server.Requests.Single(r => r.Query == "?v=3");
        Assert.Equal("en", first.Header("X-ZN-Locale"));
        // A header that was not set must be absent, so the client may not add its own
        // Accept-Encoding, while one that was set explicitly must still go out.
        Assert.Null(first.Header("Accept-Encoding"));
        HttpRequestRecord second = m_Server.Requests.Single(r => r.Query == "");
        Assert.Equal("", second.Header("Accept-Encoding"));
        Assert.Equal("héllo", plain.text);
    }

    /// <summary>
    /// The cases are a space inside a name, a line break in a value that would start another header
    /// line, and a well-formed Content-Length, which callers may not set themselves.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Ok", "line\r\nInjected: 1")]
    [InlineData("Content-Length", "5")]
    public void UnsafeHeadersAreRefused(string name, string value)
    {
        using var request = WebRequest.Get(m_Server.Url("/h.txt"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void ConfiguringAfterSendingIsAnError()
    {
        using var request = WebRequest.Get(m_Server.Url("/h.txt"));
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "b"));
        // The two rejected calls must leave the running request able to finish. Its result is not
        // checked, since no file was registered under this path.
        NetFrames.Run(request);
    }
}

/*
 * Covers the limits a request must respect: the maximum size of the in-memory download buffer, and
 * which redirects are followed, how many, and with what method and headers. Most cases are tables
 * of theory data whose first column names the case for the failure message. A test configures a
 * fault on the local server, sends the request, runs frames until it ends, and then compares the
 * request's error with the requests the server logged. The last theory calls the redirect check
 * directly, without any network, so it can use hosts that do not exist.
 */
using System;
using System.Text;
using Engine.Net;
using TestKit;
using Xunit;

namespace Engine.Tests.Net;

/// <summary>Servers that send more than a buffer should keep, or redirect where a request must not go.</summary>
[Collection("Engine")]
public sealed class WebRequestLimitTests : IDisposable
{
    private const int MIB = 1024 * 1024;

    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// The two gibibyte rows expect different messages. With an announced length the error names
    /// the body's 1073741824 bytes, while without one it can only say that the maximum was passed.
    /// The default maximum of 67108864 bytes is 64 MiB. The two rows of exactly one mebibyte
    /// succeed, so the limit is inclusive.
    /// </summary>
    public static TheoryData<string, long, bool, int, string?> Bodies => new()
    {
        // Case, body length, sent without "Content-Length", buffer maximum (0: default), error.
        { "a gibibyte without a length", 1024L * MIB, true, 0, "the body is longer than the buffer's maximum of 67108864 bytes" },
        { "a gibibyte announced", 1024L * MIB, false, 0, "the body of 1073741824 bytes is longer than the buffer's maximum of 67108864" },
        { "two mebibytes past a maximum of one", 2L * MIB, true, MIB, "the body is longer than the buffer's maximum of 1048576 bytes" },
        { "exactly the maximum", MIB, true, MIB, null },
        { "exactly the maximum, announced", MIB, false, MIB, null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ABodyLongerThanTheBuffersMaximumEndsTheRequestAsAnError(string name, long length, bool unsized, int maxLength, string? error)
    {
        m_Server.AddPatternFile("/body.bin", length);
        // A null fault leaves the response as the server normally sends it, with its length
        // announced.
        m_Server.SetFault("/body.bin", unsized ? HttpFault.NoLength() : null);
        var buffer = new DownloadHandlerBuffer();
        // Zero in the table means that the default stays in place. It cannot be assigned, because
        // the setter throws for 0.
        if (maxLength > 0)
        {
            buffer.maxLength = maxLength;
        }

        using var request = new WebRequest(m_Server.Url("/body.bin"), WebRequest.GET, buffer);
        // This counter covers the current thread only, so memory allocated by background threads
        // of the transfer is not part of the figure. With the default maximum the bound below is 3
        // * 64 + 1 = 193 MiB, far less than the 1024 MiB body.
        long before = GC.GetAllocatedBytesForCurrentThread();
        request.SendWebRequest();
        NetFrames.Run(request);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (error == null)
        {
            Assert.True(WebRequestResult.Success == request.result, name + ": " + request.error);
            Assert.Equal(length, buffer.length);
            Assert.Equal(-1, TestContent.FirstMismatch(buffer.data, 0, 0));
            return;
        }

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(WebRequestError.HandlerFailed, request.errorKind);
        Assert.Equal("Download handler failed: " + error, request.error);
        // Part of the body may have been kept before the error, but never more than the maximum.
        Assert.InRange(buffer.length, 0, buffer.maxLength);
        // The growing buffer, old and new alive together at most once: never the whole body.
        Assert.True(allocated < 3L * buffer.maxLength + MIB, $"{name}: {allocated} bytes allocated");
    }

    [Fact]
    public void TheMaximumIsOneOrMore()
    {
        var buffer = new DownloadHandlerBuffer();
        Assert.Equal(DownloadHandlerBuffer.DEFAULT_MAX_LENGTH, buffer.maxLength);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.maxLength = 0);
        buffer.Dispose();
    }

    public static TheoryData<string, string, WebRequestError, int> Redirects => new()
    {
        // Case, where "/start" sends the request (the test server's base replaces "{base}"), outcome, requests that
        // reach "/file" afterwards.
        { "relative", "/file", WebRequestError.None, 1 },
        { "absolute", "{base}/file", WebRequestError.None, 1 },
        // Followed as plain HTTP, this would reach the test server's own "/file" on its port.
        { "to ftp", "ftp://127.0.0.1:{port}/file", WebRequestError.RedirectRefused, 0 },
        { "to a file", "file:///etc/passwd", WebRequestError.RedirectRefused, 0 },
        { "to itself", "/start", WebRequestError.RedirectLimit, 0 },
    };

    /// <summary>
    /// Refused and exhausted redirects both end as a ConnectionError that still shows the 302 of
    /// the last response. The count of requests for "/file" proves that a refused target was not
    /// contacted, which the error kind alone would not show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public void RedirectsAreFollowedOnlyToHttpAndOnlyAsFarAsTheLimit(string name, string location, WebRequestError expected, int fileRequests)
    {
        m_Server.AddFile("/file", Encoding.ASCII.GetBytes("the file"));
        // The real address and port are known only once the server runs, so the static table holds
        // placeholders that are filled in here.
        m_Server.SetFault("/start", HttpFault.Redirect(location.Replace("{base}", m_Server.BaseUrl).Replace("{port}", m_Server.Port.ToString())));

        using WebRequest request = WebRequest.Get(m_Server.Url("/start"));
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.True(expected == request.errorKind, name + ": " + request.error);
        Assert.Equal(fileRequests, m_Server.RequestsFor("/file").Count);
        if (expected == WebRequestError.None)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal(200, request.responseCode);
            Assert.Equal("the file", request.text);
            return;
        }

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(302, request.responseCode);
        Assert.Equal(string.Empty, request.text);
        // When "/start" points to itself, the server sees the first request plus one for each
        // redirect followed. A limit of 10, for instance, gives 11 requests. A refused target ends
        // the request after the first.
        Assert.Equal(expected == WebRequestError.RedirectLimit ? WebRequest.DEFAULT_REDIRECT_LIMIT + 1 : 1, m_Server.RequestsFor("/start").Count);
    }

    [Fact]
    public void ALimitOfNoneFollowsNoRedirect()
    {
        m_Server.AddFile("/file", Encoding.ASCII.GetBytes("the file"));
        m_Server.SetFault("/start", HttpFault.Redirect("/file"));
        using WebRequest request = WebRequest.Get(m_Server.Url("/start"));
        // With a limit of zero the very first redirect is already one too many, so the request
        // ends as an error instead of handing the 302 to the caller as a success.
        request.redirectLimit = 0;
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestError.RedirectLimit, request.errorKind);
        Assert.Empty(m_Server.RequestsFor("/file"));
    }

    /// <summary>
    /// After 302 and 303 the POST goes on as a GET, while 307 and 308 repeat the POST together with
    /// its form body.
    /// </summary>
    [Theory]
    [InlineData(303, "GET", "")]
    [InlineData(302, "GET", "")]
    [InlineData(307, "POST", "a=1")]
    [InlineData(308, "POST", "a=1")]
    public void APostIsRedirectedAsBrowsersDo(int status, string method, string body)
    {
        m_Server.SetFault("/form", HttpFault.Redirect(HttpTestServer.ECHO_PATH, status));
        using WebRequest request = WebRequest.Post(m_Server.Url("/form"), "a=1", "application/x-www-form-urlencoded");
        request.SetRequestHeader("Authorization", "Bearer secret");
        request.SetRequestHeader("X-ZN-Locale", "en");
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(method, request.GetResponseHeader("X-Echo-Method"));
        // The echo path answers with the body it received, so the response text shows what was
        // sent after the redirect.
        Assert.Equal(body, request.text);
        HttpRequestRecord echoed = Assert.Single(m_Server.RequestsFor(HttpTestServer.ECHO_PATH));
        // The credentials header is dropped even though the redirect stays on the same server,
        // while the other custom header is carried along.
        Assert.False(echoed.Headers.ContainsKey("Authorization"));
        Assert.Equal("en", echoed.Headers["X-ZN-Locale"]);
    }

    /// <summary>
    /// The number is how many redirects were already followed. Moving from http to https is
    /// allowed, but https to http is refused even on the same host. At the default limit, 9 earlier
    /// redirects still permit another one and 10 do not.
    /// </summary>
    public static TheoryData<string, string, int, WebRequestError> Hops => new()
    {
        { "http://a/x", "https://b/y", 0, WebRequestError.None },
        { "https://a/x", "https://b/y", 9, WebRequestError.None },
        { "https://a/x", "http://a/y", 0, WebRequestError.RedirectRefused },
        { "http://a/x", "ftp://a:21/y", 0, WebRequestError.RedirectRefused },
        { "http://a/x", "javascript:alert(1)", 0, WebRequestError.RedirectRefused },
        { "http://a/x", "http://a/y", 10, WebRequestError.RedirectLimit },
    };

    [Theory]
    [MemberData(nameof(Hops))]
    public void EachRedirectIsCheckedBeforeItIsFollowed(string from, string to, int followed, WebRequestError expected)
    {
        Assert.Equal(expected, WebTransfer.CheckRedirect(new Uri(from), new Uri(to), followed, WebRequest.DEFAULT_REDIRECT_LIMIT, out string? message));
        // The message is null exactly when the redirect is allowed, so callers can count on a text
        // for each refusal.
        Assert.Equal(expected == WebRequestError.None, message == null);
    }
}

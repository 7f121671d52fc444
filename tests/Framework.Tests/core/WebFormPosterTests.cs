using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text;
using System.Threading;
using Engine;
using Engine.Net;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class WebFormPosterTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private (long Status, string Body) PostAndWait(Dictionary<string, string> fields)
    {
        WebFormPoster poster = new GameObject("Poster").AddComponent<WebFormPoster>();
        (long, string)? answer = null;
        poster.Post(m_Server.Url(HttpTestServer.ECHO_PATH), fields, request => answer = (request.responseCode, request.text ?? ""));
        var watch = Stopwatch.StartNew();
        while (answer == null && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            m_Host.Step();
            Thread.Sleep(2);
        }
        return answer ?? throw new TimeoutException("the post did not finish");
    }

    private string LogLine() => Assert.Single(m_Host.Log.Entries, e => e.Type == LogType.Log).Message;

    [Fact]
    public void AnEmptyForm_LogsTheUrlAlone_AndPosts()
    {
        (long status, string body) = PostAndWait(new Dictionary<string, string>());

        Assert.Equal(m_Server.Url(HttpTestServer.ECHO_PATH), LogLine());
        Assert.Equal((200L, ""), (status, body));
        HttpRequestRecord received = Assert.Single(m_Server.RequestsFor(HttpTestServer.ECHO_PATH));
        Assert.Equal("POST", received.Method);
        Assert.Null(received.Header("X-ZN-Locale"));
    }

    [Fact]
    public void AForm_IsSentUrlEncoded_AndItsValuesNeverReachTheLog()
    {
        (long status, string body) = PostAndWait(new Dictionary<string, string> { ["user"] = "ann", ["token"] = "s3cret&=" });

        Assert.Equal(m_Server.Url(HttpTestServer.ECHO_PATH) + "?user&token", LogLine());
        Assert.DoesNotContain("s3cret", LogLine());
        Assert.Equal(200L, status);
        Assert.Equal("user=ann&token=s3cret%26%3D", body);
        Assert.Equal(body, Encoding.UTF8.GetString(Assert.Single(m_Server.RequestsFor(HttpTestServer.ECHO_PATH)).Body));
    }
}

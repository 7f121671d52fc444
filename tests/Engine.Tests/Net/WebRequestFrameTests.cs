/*
 * Checks how a web request is tied to the frame loop of a headless host: where in a frame
 * completion is raised, what a blocking wait guarantees, and what becomes of requests once the
 * host is gone. xUnit builds a new instance of the class for every test, so each one starts with
 * its own local HTTP server and its own host. Tests advance frames through NetFrames and then
 * compare what the request reports with what the server recorded. A test that disposes the host
 * itself also sets the field to null, so that Dispose skips it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Net;
using TestKit;
using Xunit;

namespace Engine.Tests.Net;

[Collection("Engine")]
public sealed class WebRequestFrameTests : IDisposable
{
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private HeadlessHost? m_Host = new();

    public void Dispose()
    {
        m_Host?.Dispose();
        m_Server.Dispose();
    }

    [Fact]
    public void CompletionFiresInTheBackgroundPhaseAndSequencesResume()
    {
        m_Server.AddFile("/a.txt", System.Text.Encoding.UTF8.GetBytes("answer"));
        var order = new List<string>();
        m_Host!.Host.AddFrameHook(FramePhase.Sequences, () => order.Add("sequences"));
        m_Host.Host.AddFrameHook(FramePhase.LateUpdate, () => order.Add("late"));
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        using WebRequest request = WebRequest.Get(m_Server.Url("/a.txt"));
        request.completed += op =>
        {
            order.Add("completed");
            Assert.Same(request, op);
            Assert.True(op.isDone);
        };
        waiter.Wait(request);

        NetFrames.RunUntil(() => waiter.Text != null);

        Assert.Equal("answer", waiter.Text);
        int c = order.IndexOf("completed");
        // With the entries sequences, late, sequences, completed, late, c is 3 and its neighbours
        // are 2 and 4. The test c > 0 comes first because IndexOf gives -1 when completion never
        // fired, and order[c - 1] would then throw.
        Assert.True(c > 0 && order[c - 1] == "sequences" && order[c + 1] == "late", string.Join(",", order));
        Assert.Single(order, s => s == "completed");
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void WaitBlocksUntilTheAnswerIsThere()
    {
        m_Server.AddPatternFile("/w.bin", 3 * 1024 * 1024);
        using WebRequest request = WebRequest.Get(m_Server.Url("/w.bin"));
        int completions = 0;
        request.completed += _ => completions++;

        Assert.True(request.Wait(20_000));

        Assert.True(request.isDone);
        Assert.Equal(1, completions);
        Assert.Equal(3 * 1024 * 1024, request.data!.Length);
        Assert.Equal(-1, TestContent.FirstMismatch(request.data, 0, 0));
        // One more frame must not raise completion again for a request that Wait has already
        // finished.
        NetFrames.Step();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void DisposingTheHostStopsRunningTransfers()
    {
        m_Server.AddPatternFile("/long.bin", 64L * 1024 * 1024);
        // Slowed down, the 64 MiB body is still under way when the host is disposed, which the
        // final check of isDone relies on.
        m_Server.SetFault("/long.bin", HttpFault.Slow(256 * 1024));
        using var request = new WebRequest(m_Server.Url("/long.bin"), WebRequest.GET, new BlockRecorder());
        request.SendWebRequest();
        NetFrames.RunUntil(() => request.downloadedBytes > 0);

        m_Host!.Dispose();
        m_Host = null;

        HttpRequestRecord served = Assert.Single(m_Server.RequestsFor("/long.bin"));
        Assert.True(served.WaitFinished(TimeSpan.FromSeconds(10)), "the transfer went on after the host was gone");
        Assert.False(request.isDone);
    }

    [Fact]
    public void SendingWithoutAHostIsAnError()
    {
        m_Host!.Dispose();
        m_Host = null;
        using WebRequest request = WebRequest.Get(m_Server.Url("/x"));
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Empty(m_Server.Requests);
    }

    private sealed class Waiter : GameBehaviour
    {
        public string? Text { get; private set; }

        public void Wait(WebRequest request) => StartCoroutine(Run(request));

        private IEnumerator Run(WebRequest request)
        {
            // The coroutine resumes only once the request is done, so a non-null Text is the
            // signal the test waits for.
            yield return request.SendWebRequest();
            Text = request.text;
        }
    }
}

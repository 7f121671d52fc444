/*
 * Checks that failed requests end with the right result and error kind instead of hanging or
 * throwing. Faults are injected into a local test server, while refused and stuck connections use
 * loopback ports directly. Each test sends its requests and lets NetFrames step the host until
 * they are done, and a request that never ends makes NetFrames throw when its budget runs out.
 * BlockRecorder shows what reached the handler before the failure. Server and host are created
 * anew for each test.
 */
using System;
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Engine.Net;
using TestKit;
using Xunit;

namespace Engine.Tests.Net;

[Collection("Engine")]
public sealed class WebRequestErrorTests : IDisposable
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
    /// The two failures differ in kind: a 404 is an answer from a server, so it has a response
    /// code, while a refused connection never got one and reports 0.
    /// </summary>
    [Fact]
    public void NotFoundAndRefusedConnectionGiveDistinctErrors()
    {
        using var missing = WebRequest.Get(m_Server.Url("/nothing-here"));
        using var refused = WebRequest.Get("http://127.0.0.1:" + LoopbackPorts.FindClosedPort() + "/x");
        missing.SendWebRequest();
        refused.SendWebRequest();
        NetFrames.RunUntil(() => missing.isDone && refused.isDone);

        Assert.Equal(WebRequestResult.ProtocolError, missing.result);
        Assert.Equal(WebRequestError.HttpStatus, missing.errorKind);
        Assert.Equal(404, missing.responseCode);
        Assert.Contains("404", missing.error);

        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal(WebRequestError.CannotConnect, refused.errorKind);
        Assert.Equal(0, refused.responseCode);
        Assert.NotEqual(missing.error, refused.error);
    }

    /// <summary>
    /// Each row gives a name for the path, the fault, the request timeout in seconds, and the
    /// expected result and error. Rows with timeout 0 must fail through the fault itself. The
    /// others would hang or take too long, such as headers delayed by 20 seconds, and must be ended
    /// by the 1 second timeout.
    /// </summary>
    public static TheoryData<string, HttpFault, int, WebRequestResult, WebRequestError> Faults => new()
    {
        { "drop", HttpFault.DropAfter(300 * 1024), 0, WebRequestResult.ConnectionError, WebRequestError.ConnectionLost },
        { "drop-at-start", HttpFault.DropAfter(0), 0, WebRequestResult.ConnectionError, WebRequestError.ConnectionLost },
        { "wrong-length", HttpFault.WrongLength(1000), 0, WebRequestResult.ConnectionError, WebRequestError.ConnectionLost },
        { "stall", HttpFault.StallAfter(200 * 1024), 1, WebRequestResult.ConnectionError, WebRequestError.Timeout },
        { "stall-before-body", HttpFault.StallAfter(0), 1, WebRequestResult.ConnectionError, WebRequestError.Timeout },
        { "slow", HttpFault.Slow(100 * 1024), 1, WebRequestResult.ConnectionError, WebRequestError.Timeout },
        { "late-headers", new HttpFault { HeaderDelay = TimeSpan.FromSeconds(20) }, 1, WebRequestResult.ConnectionError, WebRequestError.Timeout },
        { "500", HttpFault.Status(500), 0, WebRequestResult.ProtocolError, WebRequestError.HttpStatus },
        { "404", HttpFault.Status(404), 0, WebRequestResult.ProtocolError, WebRequestError.HttpStatus },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryInjectedFaultEndsInAReportedError(string name, HttpFault fault, int timeout, WebRequestResult result, WebRequestError error)
    {
        string path = "/fault-" + name;
        // At 2 MiB the body is larger than the drop and stall points in the table, so those faults
        // strike before it is complete.
        m_Server.AddPatternFile(path, 2L * MIB);
        m_Server.SetFault(path, fault);
        var recorder = new BlockRecorder();
        using var request = new WebRequest(m_Server.Url(path), WebRequest.GET, recorder) { timeout = timeout };
        var clock = Stopwatch.StartNew();
        request.SendWebRequest();
        NetFrames.Run(request, budgetSeconds: 15);

        Assert.Equal(result, request.result);
        Assert.Equal(error, request.errorKind);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.False(recorder.Completed);
        // Bytes delivered before the fault must still be correct, and an absent body counts as no
        // mismatch.
        Assert.Equal(-1, recorder.FirstMismatch);
        // The lower bound catches a timeout that fires early. For 1 second the accepted range is
        // 0.9 to 6 seconds, which leaves room for a slow machine.
        if (timeout > 0)
        {
            Assert.InRange(clock.Elapsed.TotalSeconds, timeout * 0.9, timeout + 5);
        }
    }

    /// <summary>
    /// The headers and the first 1 MiB arrive normally, so the code is 200 and the recorder holds
    /// exactly that much. The timeout must still fire, which shows that it covers the whole
    /// transfer and not just the wait for an answer. The handler is told through AbortContent.
    /// </summary>
    [Fact]
    public void TotalTimeOutCoversAStalledBodyAfterData()
    {
        m_Server.AddPatternFile("/stall.bin", 8L * MIB);
        m_Server.SetFault("/stall.bin", HttpFault.StallAfter(MIB));
        var recorder = new BlockRecorder();
        using var request = new WebRequest(m_Server.Url("/stall.bin"), WebRequest.GET, recorder) { timeout = 1 };
        request.SendWebRequest();
        NetFrames.Run(request, budgetSeconds: 10);

        Assert.Equal(WebRequestError.Timeout, request.errorKind);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(MIB, recorder.Received);
        Assert.True(recorder.Aborted);
    }

    /// <summary>
    /// The server ignores the Range header and sends the file from the start. A caller can tell by
    /// the 200 status and the missing Content-Range, and gets 100,000 bytes instead of 99,500;
    /// appending them to a partial file would corrupt it.
    /// </summary>
    [Fact]
    public void IgnoredRangeIsVisibleToTheCaller()
    {
        m_Server.AddPatternFile("/norange.bin", 100_000);
        m_Server.SetFault("/norange.bin", HttpFault.NoRange());
        var recorder = new BlockRecorder();
        using var request = new WebRequest(m_Server.Url("/norange.bin"), WebRequest.GET, recorder);
        request.SetRequestHeader("Range", "bytes=500-");
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(200, request.responseCode);
        Assert.Null(recorder.ContentRangeAtFirstBlock);
        Assert.Equal(100_000, recorder.Received);
    }

    [Fact]
    public void ConnectTimeOutEndsAConnectThatNeverCompletes()
    {
        // A listener that never accepts, with its backlog filled: further connects hang in SYN retries.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back below.
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new Socket[4];
        for (int i = 0; i < fillers.Length; i++)
        {
            // Non-blocking, so that a filler that cannot connect does not hold up the test. Such a
            // Connect normally throws at once because it is still in progress, which is why the
            // exception is ignored.
            fillers[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                fillers[i].Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            }
            catch (SocketException)
            {
            }
        }
        try
        {
            // Only connectTimeout is set, so the error must be ConnectTimeout and not the general
            // Timeout.
            using var request = WebRequest.Get("http://127.0.0.1:" + port + "/");
            request.connectTimeout = 1;
            var clock = Stopwatch.StartNew();
            request.SendWebRequest();
            NetFrames.Run(request, budgetSeconds: 15);

            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal(WebRequestError.ConnectTimeout, request.errorKind);
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.8, 6);
        }
        finally
        {
            // The fillers have to stay open until the request has ended, otherwise the backlog
            // could free up and let it connect.
            foreach (Socket s in fillers)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>
    /// Neither Get nor SendWebRequest may throw for these; the error shows up on the request, like
    /// a network failure.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void MalformedUrlsFailWithoutThrowing(string url)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestError.InvalidUrl, request.errorKind);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    /// <summary>
    /// The handler would accept the certificate, yet it is never asked: the self-signed certificate
    /// is rejected first. The server also sees no request, so nothing was sent over the connection.
    /// </summary>
    [Fact]
    public void UntrustedCertificateIsRejectedWhateverTheHandlerSays()
    {
        using X509Certificate2 cert = TestCertificate.CreateSelfSigned();
        using var tls = HttpTestServer.Start(cert);
        tls.AddFile("/secret", new byte[] { 1, 2, 3 });
        var trusting = new CountingCertificateHandler(accept: true);
        using var request = WebRequest.Get(tls.Url("/secret"));
        request.certificateHandler = trusting;
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestError.CertificateRejected, request.errorKind);
        Assert.Contains("not trusted", request.error);
        Assert.Equal(0, trusting.Calls);
        Assert.Empty(tls.RequestsFor("/secret"));
        trusting.Dispose();
    }

    /// <summary>
    /// Gives a fixed answer and counts how often it was asked, so a test can tell a refusal by the
    /// handler from one made without it.
    /// </summary>
    private sealed class CountingCertificateHandler : CertificateHandler
    {
        private readonly bool m_Accept;

        public CountingCertificateHandler(bool accept) => m_Accept = accept;

        public int Calls { get; private set; }

        protected override bool ValidateCertificate(X509Certificate2 certificate, X509Chain chain)
        {
            Calls++;
            return m_Accept;
        }
    }
}

using System;
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using Engine.Net;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class WebRequestUtilTests : IDisposable
{
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly HeadlessHost m_Host = new();

    public WebRequestUtilTests()
    {
        m_Server.AddFile("/cfg", "ok"u8.ToArray());
    }

    public void Dispose()
    {
        WebRequestUtil.Locale = null;
        m_Host.Dispose();
        m_Server.Dispose();
    }

    // Web requests complete in the frame loop: step frames until done.
    private void Run(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "request did not finish");
            m_Host.Step();
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("zh_CN")]
    public void BasicSetup_SendsTheLocaleHeader_WheneverALocaleIsSet(string? locale)
    {
        WebRequestUtil.Locale = locale;
        using var request = WebRequest.Get(m_Server.Url("/cfg"));

        WebRequestUtil.BasicSetup(request);
        request.SendWebRequest();
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        HttpRequestRecord received = Assert.Single(m_Server.RequestsFor("/cfg"));
        Assert.Equal(locale, received.Header("X-ZN-Locale"));
        Assert.Equal(locale, request.GetRequestHeader("X-ZN-Locale"));
    }

    [Fact]
    public void BasicSetup_SharesOneCertificateCheck_ThatOutlivesEachRequest()
    {
        var first = WebRequest.Get(m_Server.Url("/cfg"));
        WebRequestUtil.BasicSetup(first);
        first.SendWebRequest();
        Run(first);
        first.Dispose();

        using var second = WebRequest.Get(m_Server.Url("/cfg"));
        WebRequestUtil.BasicSetup(second);
        second.SendWebRequest();
        Run(second);

        Assert.Same(WebRequestUtil.certificateHandler, second.certificateHandler);
        Assert.Equal(WebRequestResult.Success, second.result);
        Assert.Equal(2, m_Server.RequestsFor("/cfg").Count);
    }

    [Fact]
    public void BasicSetup_KeepsTheStandardValidation_SoAnUntrustedServerIsRefused()
    {
        using X509Certificate2 certificate = TestCertificate.CreateSelfSigned();
        using var tls = HttpTestServer.Start(certificate);
        tls.AddFile("/cfg", "secret"u8.ToArray());
        using var request = WebRequest.Get(tls.Url("/cfg"));

        WebRequestUtil.BasicSetup(request);
        request.SendWebRequest();
        Run(request);

        Assert.Equal(WebRequestError.CertificateRejected, request.errorKind);
        Assert.Empty(tls.RequestsFor("/cfg"));
    }
}

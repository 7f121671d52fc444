/*
 * Serves two fixed pages from a small Kestrel server that lives as long as the object. The
 * constructor builds the pages, starts the server and only then reads its address, so BaseUrl is
 * ready for use once construction ends.
 */
using System;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Nemora.Tests.ui;

/// <summary>
/// Pages for the web view tests on 127.0.0.1: "/bridge.html" runs the bridge script twice and sends "hello|1" when the
/// bridge is ready; "/solid.html" is one colour that a click changes.
/// </summary>
public sealed class WebPageServer : IDisposable
{
    /// <summary>
    /// Both colours are spliced into a quoted style attribute and a quoted script string, so they
    /// must not contain quotes.
    /// </summary>
    public const string GREEN = "rgb(0,200,0)";
    public const string RED = "rgb(200,0,0)";

    private readonly WebApplication m_App;

    public WebPageServer()
    {
        string bridge = NemoraWebViewBridge.getNemoraWebViewBridge_JS();
        // The ready callback is defined ahead of the bridge script, so it exists when the script
        // runs.
        string bridgePage = "<!doctype html><html><head><script>window.onNemoraBridgeReady = function (b) { b.SendToHost('hello|1'); };</script>"
            + "<script>" + bridge + "</script><script>" + bridge + "</script></head><body>bridge</body></html>";
        string solidPage = "<!doctype html><html><body style=\"margin:0;height:100vh;background:" + GREEN + "\" "
            + "onclick=\"document.body.style.background='" + RED + "'\"></body></html>";
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        m_App = builder.Build();
        m_App.MapGet("/bridge.html", () => Results.Content(bridgePage, "text/html"));
        m_App.MapGet("/solid.html", () => Results.Content(solidPage, "text/html"));
        m_App.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known only after the start, so this must follow StartAsync.
        BaseUrl = m_App.Urls is { Count: > 0 } urls ? System.Linq.Enumerable.First(urls) : throw new InvalidOperationException("no address");
    }

    public string BaseUrl { get; }

    /// <summary>A loopback port nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 yields a free port number; stopping the listener releases it, so a
        // connection there finds no listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => m_App.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

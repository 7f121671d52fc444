/*
 * Runs WebviewBehaviour and WebView with a real browser, from loading a page to messages, failures
 * and drawn pixels. A test builds a UITestHost, gets its view from Panel, hooks the callbacks,
 * calls LoadUrl and then lets Until step frames until the awaited result shows. The window test
 * also sends a mouse click through scripted input and compares screenshots taken before and after
 * it.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine;
using Engine.InputSources;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using TestKit;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The web view over the system's browser, against pages served on 127.0.0.1.</summary>
[Collection("Engine")]
[Trait("Category", "Browser")]
public sealed class WebViewBrowserTests : IDisposable
{
    /// <summary>
    /// The colours go into the page's quoted style and script, and Shows compares against GREEN by
    /// value, so pages and checks must use the same constants.
    /// </summary>
    private const string GREEN = "rgb(0,200,0)";
    private const string RED = "rgb(200,0,0)";

    /// <summary>
    /// Far from both page colours in at least one channel, so a pixel outside the view cannot pass
    /// for the page.
    /// </summary>
    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);

    private readonly HttpTestServer m_Server = HttpTestServer.Start();

    // "/bridge.html" runs the bridge script twice and sends "hello|1" when the bridge is ready; "/solid.html" is one
    // colour that a click changes.
    public WebViewBrowserTests()
    {
        string bridge = NemoraWebViewBridge.getNemoraWebViewBridge_JS();
        m_Server.AddText("/bridge.html", "<!doctype html><html><head><script>window.onNemoraBridgeReady = function (b) { b.SendToHost('hello|1'); };</script>"
            + "<script>" + bridge + "</script><script>" + bridge + "</script></head><body>bridge</body></html>", "text/html; charset=utf-8");
        m_Server.AddText("/solid.html", "<!doctype html><html><body style=\"margin:0;height:100vh;background:" + GREEN + "\" "
            + "onclick=\"document.body.style.background='" + RED + "'\"></body></html>", "text/html; charset=utf-8");
    }

    public void Dispose() => m_Server.Dispose();

    [Fact]
    public void APageSendsMessagesThroughTheBridge_OnceLoaded()
    {
        using var host = new UITestHost(() => new UIContent().Pictures());
        (WebviewBehaviour behaviour, WebView view) = Panel(host, null);
        var messages = new List<string>();
        var loads = new List<(bool, string)>();
        view.MessageReceived += messages.Add;
        behaviour.LoadComplete = (ok, error) => loads.Add((ok, error));

        behaviour.LoadUrl(m_Server.BaseUrl + "/bridge.html");
        Until(host, () => loads.Count > 0 && messages.Count >= 2);
        // The extra frames give a repeated load or message time to arrive, which the exact lists
        // below would then catch.
        host.Step(10);

        Assert.Equal([(true, "")], loads);
        // The page runs the bridge script twice, yet the loaded message may come only once, and
        // ahead of the page's own.
        Assert.Equal(["__bridge_loaded__", "hello|1"], messages);
    }

    [Fact]
    public void ARefusedConnection_IsAFailedLoad()
    {
        using var host = new UITestHost(() => new UIContent().Pictures());
        (WebviewBehaviour behaviour, _) = Panel(host, null);
        var loads = new List<(bool Ok, string Error)>();
        behaviour.LoadComplete = (ok, error) => loads.Add((ok, error));

        behaviour.LoadUrl("http://127.0.0.1:" + LoopbackPorts.FindClosedPort() + "/");
        Until(host, () => loads.Count > 0);

        Assert.False(loads[0].Ok);
        // The browser's own network error name must come through in the error text.
        Assert.Contains("ERR_CONNECTION_REFUSED", loads[0].Error);
    }

    [Fact]
    public void WithoutTheBrowser_ALoadFailsWithALogLine()
    {
        using var host = new UITestHost(() => new UIContent().Pictures());
        (WebviewBehaviour behaviour, WebView view) = Panel(host, null);
        // The path points to a file that does not exist in the host's folder, and is set before
        // the load that would start the browser.
        view.browserPath = Path.Combine(host.Folder, "no-browser");
        var loads = new List<(bool Ok, string Error)>();
        behaviour.LoadComplete = (ok, error) => loads.Add((ok, error));

        behaviour.LoadUrl(m_Server.BaseUrl + "/solid.html");
        Until(host, () => loads.Count > 0);

        Assert.False(loads[0].Ok);
        Assert.Contains("not installed", loads[0].Error);
        Assert.Contains(host.Lines(LogType.Warning), l => l.StartsWith("WebView: cannot load", StringComparison.Ordinal));
    }

    [Fact]
    [Trait("Category", "Window")]
    public void ThePageFillsExactlyItsRectangle_AndAClickReachesIt() => TestWindow.Run(() =>
    {
        var input = new ScriptedInputSource { screenHeight = TestWindow.HEIGHT };
        // A renderer is passed in, so the host has no NullDevice and the screenshots hold pixels
        // drawn in the window.
        using var host = new UITestHost(() => new UIContent().Pictures(), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT, input);
        // The view covers x 100 to 340 and y 60 to 260 of the 480 x 320 window.
        (WebviewBehaviour behaviour, WebView view) = Panel(host, new Rect(100, 60, 240, 200), s_Back);
        bool loaded = false;
        behaviour.LoadComplete = (ok, _) => loaded = ok;

        behaviour.LoadUrl(m_Server.BaseUrl + "/solid.html");
        // A completed load does not prove that the picture has arrived, so the wait also needs the
        // page's colour in the texture.
        Until(host, () => loaded && Shows(view, GREEN));
        Texture2D before = Capture("nemora-webview-before.png");
        // The click lands at the view's centre: 100 + 240 / 2 = 220 and 60 + 200 / 2 = 160. The
        // step below puts press and release in different frames.
        input.MouseMove(new Vector2(220, 160)).MouseDown();
        host.Step();
        input.MouseUp();
        Until(host, () => Shows(view, RED));
        Texture2D after = Capture("nemora-webview-after.png");

        // Insets are distances from the window's edges: top 320 - 260 = 60, left 100, bottom 60,
        // right 480 - 340 = 140.
        Assert.Equal((60, 100, 60, 140), (view.insetTop, view.insetLeft, view.insetBottom, view.insetRight));
        Color green = new(0f, 200f / 255f, 0f, 1f);
        Color red = new(200f / 255f, 0f, 0f, 1f);
        // The four corner pixels of the view and its centre. The far edges are exclusive, so x
        // ends at 339 and y at 259.
        foreach ((int x, int y) in new[] { (100, 60), (339, 60), (100, 259), (339, 259), (220, 160) })
        {
            AssertNear(green, before.GetPixel(x, y), $"inside at ({x}, {y})");
            AssertNear(red, after.GetPixel(x, y), $"inside after the click at ({x}, {y})");
        }
        // One pixel beyond each side, where the background must still show.
        foreach ((int x, int y) in new[] { (99, 160), (340, 160), (220, 59), (220, 260) })
        {
            AssertNear(s_Back, before.GetPixel(x, y), $"outside at ({x}, {y})");
        }
        Engine.Object.DestroyImmediate(before);
        Engine.Object.DestroyImmediate(after);
    });

    // The page's colour at the middle of the view's texture.
    private static bool Shows(WebView view, string css)
    {
        Texture2D? t = view.texture;
        // Until a texture of usable size exists the answer is no, which keeps Until stepping.
        if (t is null || t.width < 10)
        {
            return false;
        }
        Color c = t.GetPixel(t.width / 2, t.height / 2);
        // The lit channel is 200 / 255, about 0.78, so 0.7 leaves room for small colour
        // differences.
        return css == GREEN ? c.g > 0.7f && c.r < 0.1f : c.r > 0.7f && c.g < 0.1f;
    }

    private static Texture2D Capture(string name)
    {
        // The caller owns the returned texture and must destroy it. The PNG in the temp folder is
        // for looking at by eye.
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), name), shot.EncodeToPNG());
        return shot;
    }

    // Steps frames until the browser's answers arrive; the browser runs at its own pace, so this waits in real time.
    private static void Until(UITestHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The condition is tested before the first step, so one that already holds runs no
            // frame. After 90 seconds the test fails instead of hanging.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the browser did not answer in time");
            host.Step();
            Thread.Sleep(5);
        }
    }

    // A panel with the UI camera and root canvas; at <paramref name="at"/> (window pixels) or the whole window.
    private static (WebviewBehaviour, WebView) Panel(UITestHost host, Rect? at, Color? back = null)
    {
        new GameObject("UICamera") { tag = "MainUICamera" }.AddComponent<Camera>();
        var canvasObject = new GameObject("UIRootCanvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        // The background is stretched over the whole canvas and added before the panel, so the
        // panel draws on top of it.
        if (back is { } b)
        {
            Image image = UITestHost.Add<Image>(canvasObject.transform, "Back", Vector2.zero);
            image.rectTransform.anchorMin = Vector2.zero;
            image.rectTransform.anchorMax = Vector2.one;
            image.color = b;
        }
        var panel = new GameObject("Web", typeof(RectTransform));
        // The object stays inactive until its webview field is set, so the behaviour does not wake
        // without a view.
        panel.SetActive(false);
        var rt = (RectTransform)panel.transform;
        rt.SetParent(canvasObject.transform, false);
        if (at is { } r)
        {
            // Anchors and pivot at the bottom left make the rectangle's x and y plain offsets from
            // the window's corner.
            rt.anchorMin = rt.anchorMax = Vector2.zero;
            rt.pivot = Vector2.zero;
            rt.anchoredPosition = new Vector2(r.x, r.y);
            rt.sizeDelta = new Vector2(r.width, r.height);
        }
        else
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
        }
        WebView view = panel.AddComponent<WebView>();
        WebviewBehaviour behaviour = panel.AddComponent<WebviewBehaviour>();
        behaviour.webview = view;
        panel.SetActive(true);
        // Gives the behaviour frames to start and place the view before a test uses it.
        host.Step(2);
        return (behaviour, view);
    }

    private static void AssertNear(Color expected, Color actual, string where)
    {
        // Red, green and blue may each differ by less than 0.1; alpha is not compared.
        bool near = Math.Abs(expected.r - actual.r) < 0.1f && Math.Abs(expected.g - actual.g) < 0.1f && Math.Abs(expected.b - actual.b) < 0.1f;
        Assert.True(near, $"{where}: expected {expected}, got {actual}");
    }
}

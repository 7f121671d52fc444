/*
 * Checks how WebviewBehaviour places and configures its WebView, when it places it again, and what
 * it does with key codes and URLs. Panel builds the scene with or without the tagged camera and
 * the named root canvas, the two conditions that the placing depends on. The tests then resize,
 * move or call the view directly and read its insets, settings and callbacks.
 */
using System.Collections.Generic;
using Engine;
using Engine.Media;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The web view panel's own logic: placing, tracking, keys and the URLs it loads. No browser runs.</summary>
[Collection("Engine")]
public sealed class WebViewTests : System.IDisposable
{
    private readonly UITestHost m_Host = new(() => new UIContent().Pictures(), width: 1920, height: 1080);

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Each inset is the gap to the window's edge, scaled from window to view units. In the first
    /// row the right gap is (1920 - 960) x 960 / 1920 = 480. In the last, 100.7 x 1280 / 1920 =
    /// 67.1 gives 67, and a top edge half a pixel outside the window gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 960, 1080, 1920, 1080, 960, 540, 0, 0, 0, 480)]
    [InlineData(480, 270, 1440, 810, 1920, 1080, 1920, 1080, 270, 480, 270, 480)]
    [InlineData(100.7f, 0, 1920, 1080.5f, 1920, 1080, 1280, 720, 0, 67, 0, 0)]
    public void Insets_AreTheRectangleInTheViewsUnits(float x0, float y0, float x1, float y1, float w, float h, float sw, float sh, int top, int left, int bottom, int right)
    {
        // The corners run from bottom left through top left and top right to bottom right.
        Vector3[] corners = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];

        WebviewBehaviour.Insets(corners, w, h, sw, sh, out int t, out int l, out int b, out int r);

        Assert.Equal((top, left, bottom, right), (t, l, b, r));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_FitsTheViewToItsRectangleOnlyWithTheUICamera(bool camera)
    {
        (WebviewBehaviour behaviour, WebView view) = Panel(camera, rootCanvas: true);

        Assert.Equal(camera, view.hasInsets);
        if (camera)
        {
            // The panel covers the left half of 1920, which leaves 960 on the right.
            Assert.Equal((0, 0, 0, 960), (view.insetTop, view.insetLeft, view.insetBottom, view.insetRight));
        }
        // These settings are expected with and without the camera; only the insets depend on it.
        Assert.True(view.isShown);
        Assert.False(view.zoomEnabled || view.backButtonEnabled || view.toolbarEnabled);
        Assert.True(view.openLinksInExternalBrowser);
        Assert.Equal(0f, view.backgroundColor.a);
    }

    [Fact]
    public void ARootCanvasResize_RefitsTheViewOnTheNextFrame()
    {
        (_, WebView view) = Panel(camera: true, rootCanvas: true);

        // The drawing device and the host's screen size are set separately, so both must change
        // together.
        m_Host.Device!.Resize(1280, 720);
        m_Host.Host.SetScreenSize(1280, 720);
        // The canvas takes the new size during this frame's UI update; the view follows on the next.
        m_Host.Step();
        Assert.Equal(1280f, ((RectTransform)GameObject.Find("UIRootCanvas")!.transform).rect.width);
        m_Host.Step();
        // The panel is half as wide as the canvas, so the right inset is 1280 / 2 = 640.
        Assert.Equal(640, view.insetRight);
        // With a root canvas the view follows the canvas size and not its own position: a refit
        // here would give 630.
        view.transform.position += new Vector3(10, 0, 0);
        m_Host.Step(2);

        Assert.Equal(640, view.insetRight);
    }

    [Fact]
    public void WithoutARootCanvas_AMoveOfTheViewRefitsIt()
    {
        (_, WebView view) = Panel(camera: true, rootCanvas: false);

        view.transform.position += new Vector3(100, 0, 0);
        m_Host.Step();

        // Moving right by 100 adds 100 on the left and takes it from the right: 960 - 100 = 860.
        Assert.Equal((100, 860), (view.insetLeft, view.insetRight));
    }

    [Fact]
    public void AKeyCode_ReachesTheHotKeyHandler()
    {
        using var env = new LuaEnv();
        var input = new GameObject("InputManager");
        HotKey hotKey = input.AddComponent<HotKey>();
        env.DoString("keys = {}");
        // The Lua function gathers the key codes in a global table, in order of arrival.
        hotKey.onLuaKeyDown = env.DoString<LuaFunction>("return function(k) keys[#keys + 1] = k end");
        (_, WebView view) = Panel(camera: true, rootCanvas: true);

        view.ReceiveKeyCode((int)KeyCode.Escape);
        view.ReceiveKeyCode((int)KeyCode.Home);

        // Escape is 27 and Home is 278.
        Assert.Equal("27,278", env.DoString<string>("return table.concat(keys, ',')"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("chrome://settings")]
    [InlineData("about:blank")]
    [InlineData("not a url")]
    public void OnlyWebAndFileUrlsAreLoaded_AndLoadBeginComesFirst(string url)
    {
        (WebviewBehaviour behaviour, _) = Panel(camera: false, rootCanvas: true);
        // Both callbacks write to one list, so the check covers their order as well as their
        // arguments.
        var calls = new List<string>();
        behaviour.LoadBegin = u => calls.Add("begin " + u);
        behaviour.LoadComplete = (ok, error) => calls.Add($"complete {ok} {error}");

        behaviour.LoadUrl(url);

        // No frame is stepped after LoadUrl, so a refused URL must be reported before the call
        // returns.
        Assert.Equal(["begin " + url, "complete False refused"], calls);
        Assert.Contains(m_Host.Lines(LogType.Warning), l => l.StartsWith("[WebviewBehaviour] refused to load", System.StringComparison.Ordinal));
    }

    [Fact]
    public void TheBridgeScript_UsesTheViewsScheme()
    {
        string js = NemoraWebViewBridge.getNemoraWebViewBridge_JS();

        // The script and the view must agree on the scheme, or the page's messages would not be
        // recognised.
        Assert.Contains(WebView.MESSAGE_SCHEME + "://__bridge_loaded__", js);
        Assert.Contains("window.NemoraJavaScriptBridge", js);
    }

    // A panel on the left half of the window: a camera tagged "MainUICamera" when asked, the root canvas named
    // "UIRootCanvas" (else another name), the behaviour added on an inactive object so its fields are set before Awake.
    private (WebviewBehaviour, WebView) Panel(bool camera, bool rootCanvas)
    {
        if (camera)
        {
            new GameObject("UICamera") { tag = "MainUICamera" }.AddComponent<Camera>();
        }
        var canvasObject = new GameObject(rootCanvas ? "UIRootCanvas" : "Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var panel = new GameObject("Web", typeof(RectTransform));
        panel.SetActive(false);
        var rt = (RectTransform)panel.transform;
        rt.SetParent(canvasObject.transform, false);
        rt.anchorMin = Vector2.zero;
        // Anchors from 0 to 0.5 across and 0 to 1 upwards, with no size delta, keep the panel on
        // the left half at any canvas size.
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = Vector2.zero;
        WebView view = panel.AddComponent<WebView>();
        WebviewBehaviour behaviour = panel.AddComponent<WebviewBehaviour>();
        behaviour.webview = view;
        panel.SetActive(true);
        // The view is placed during these frames, so tests see finished insets.
        m_Host.Step(2);
        return (behaviour, view);
    }
}

using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Threading.Tasks;
using Engine.UI;
using PuppeteerSharp;

namespace Engine.Media;

/// <summary>
/// A web page shown over the UI: one page of the host's browser, its viewport the inset rectangle of the window,
/// drawn from the browser's screencast into one texture on a top overlay canvas while shown. Clicks, the wheel and
/// typed text inside the rectangle go to the page; Escape and Home while the view has the focus raise
/// <see cref="KeyCodeReceived"/>. A hidden frame's navigation to "nemorabridge://text" raises
/// <see cref="MessageReceived"/> with the percent-decoded text. Every event is raised on the main thread.
/// </summary>
public class WebView : GameBehaviour
{
    /// <summary>The scheme the page bridge navigates to.</summary>
    public const string MESSAGE_SCHEME = "nemorabridge";

    private const int OVERLAY_ORDER = 30000;

    /// <summary>The browser's executable; empty finds chromium on PATH.</summary>
    public string browserPath = string.Empty;

    /// <summary>Stored switches of the platform view.</summary>
    public bool backButtonEnabled = true;

    public bool zoomEnabled = true;

    public bool toolbarEnabled = true;

    /// <summary>Links that open a new window go to <see cref="Application.OpenURL"/>.</summary>
    public bool openLinksInExternalBrowser;

    private readonly object m_FrameLock = new();
    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private IPage? m_Page;
    private Task<IPage?>? m_Opening;
    private EngineHost? m_Host;
    private GameObject? m_Overlay;
    private RawImage? m_Image;
    private Texture2D? m_Texture;
    private byte[]? m_PendingFrame;
    private int m_Top;
    private int m_Left;
    private int m_Bottom;
    private int m_Right;
    private bool m_InsetsSet;
    private bool m_Shown;
    private bool m_Focus;
    private Color m_Background = Color.white;
    private int m_ViewportWidth;
    private int m_ViewportHeight;
    private int m_LoadSerial;

    /// <summary>A key code (the engine's numbering) received while the view has the focus.</summary>
    public event Action<int>? KeyCodeReceived;

    /// <summary>A page load finished: success, and the error text when it failed.</summary>
    public event Action<bool, string>? LoadCompleted;

    /// <summary>A message the page sent through the bridge.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>The view's screen size: the window's, in pixels.</summary>
    public int screenWidth => Screen.width;

    public int screenHeight => Screen.height;

    public int insetTop => m_Top;

    public int insetLeft => m_Left;

    public int insetBottom => m_Bottom;

    public int insetRight => m_Right;

    /// <summary>Whether insets were ever set (without them the view covers the window).</summary>
    public bool hasInsets => m_InsetsSet;

    public bool isShown => m_Shown;

    public bool hasFocus => m_Focus;

    public Color backgroundColor => m_Background;

    /// <summary>The texture the page is drawn into; null before the first frame.</summary>
    public Texture2D? texture => m_Texture;

    /// <summary>The view's rectangle in window pixels, origin bottom left.</summary>
    public Rect rect
    {
        get
        {
            int w = Math.Max(1, screenWidth - m_Left - m_Right);
            int h = Math.Max(1, screenHeight - m_Top - m_Bottom);
            return new Rect(m_Left, m_Bottom, w, h);
        }
    }

    /// <summary>Raises <see cref="KeyCodeReceived"/> as a key pressed in the page would.</summary>
    internal void ReceiveKeyCode(int keyCode) => KeyCodeReceived?.Invoke(keyCode);

    /// <summary>Places the view: insets from the window's edges in pixels.</summary>
    public void SetInsets(int top, int left, int bottom, int right)
    {
        m_Top = Math.Max(0, top);
        m_Left = Math.Max(0, left);
        m_Bottom = Math.Max(0, bottom);
        m_Right = Math.Max(0, right);
        m_InsetsSet = true;
        Place();
        ResizePage();
    }

    /// <summary>A request header sent with the loads that follow; an empty value removes it.</summary>
    public void SetHeaderField(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (string.IsNullOrEmpty(value))
        {
            m_Headers.Remove(key);
        }
        else
        {
            m_Headers[key] = value;
        }
    }

    /// <summary>Loads <paramref name="url"/>; <see cref="LoadCompleted"/> reports the outcome.</summary>
    public void Load(string url)
    {
        int serial = ++m_LoadSerial;
        var headers = new Dictionary<string, string>(m_Headers, StringComparer.OrdinalIgnoreCase);
        EngineHost host = m_Host ??= EngineHost.Require();
        WebBrowser browser = host.Slots.Get<WebBrowser>();
        Task<IPage?> opening = m_Opening ??= OpenPage(browser, rect, m_Background);
        _ = Task.Run(async () =>
        {
            IPage? page = await opening.ConfigureAwait(false);
            if (page is null)
            {
                Post(() =>
                {
                    Debug.LogWarning("WebView: cannot load " + url + ": " + browser.Error);
                    LoadCompleted?.Invoke(false, browser.Error);
                });
                return;
            }
            string error = string.Empty;
            try
            {
                await page.SetExtraHttpHeadersAsync(headers).ConfigureAwait(false);
                await page.GoToAsync(url, new NavigationOptions { Timeout = 30000, WaitUntil = [WaitUntilNavigation.Load] }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is NavigationException or TimeoutException or PuppeteerException)
            {
                error = e.Message;
            }
            Post(() =>
            {
                if (serial == m_LoadSerial || error.Length == 0)
                {
                    LoadCompleted?.Invoke(error.Length == 0, error);
                }
            });
        });
    }

    /// <summary>Stops loading the page.</summary>
    public void StopLoading()
    {
        m_LoadSerial++;
        IPage? page = m_Page;
        if (page is not null)
        {
            _ = Ignore(page.Client.SendAsync("Page.stopLoading"));
        }
    }

    /// <summary>Shows the view at once (fade, edge and duration are accepted, not animated).</summary>
    public void Show(bool fade, int edge, float duration)
    {
        m_Shown = true;
        Place();
    }

    /// <summary>Hides the view at once.</summary>
    public void Hide(bool fade, int edge, float duration)
    {
        m_Shown = false;
        m_Focus = false;
        Place();
    }

    /// <summary>The page's background where it draws none (a clear colour lets the UI show through).</summary>
    public void SetBackgroundColor(Color color)
    {
        m_Background = color;
        IPage? page = m_Page;
        if (page is not null)
        {
            _ = Ignore(SendBackground(page, color));
        }
    }

    protected override void Update()
    {
        byte[]? frame;
        lock (m_FrameLock)
        {
            frame = m_PendingFrame;
            m_PendingFrame = null;
        }
        if (frame is not null)
        {
            ShowFrame(frame);
        }
        if (!m_Shown || m_Page is null)
        {
            return;
        }
        ForwardInput(m_Page);
    }

    protected override void OnDestroy()
    {
        m_LoadSerial++;
        if (m_Overlay != null)
        {
            Destroy(m_Overlay);
        }
        IPage? page = m_Page;
        m_Page = null;
        if (page is not null)
        {
            _ = Ignore(page.CloseAsync());
        }
        base.OnDestroy();
    }

    private void ShowFrame(byte[] png)
    {
        m_Texture ??= new Texture2D(2, 2) { name = "webview" };
        if (!m_Texture.LoadImage(png))
        {
            return;
        }
        Place();
    }

    private void ForwardInput(IPage page)
    {
        Rect r = rect;
        Vector3 mouse = Input.mousePosition;
        bool inside = mouse.x >= r.x && mouse.x < r.xMax && mouse.y >= r.y && mouse.y < r.yMax;
        // Page coordinates start at the view's top left.
        decimal px = (decimal)(mouse.x - r.x);
        decimal py = (decimal)(r.yMax - mouse.y);
        if (Input.GetMouseButtonDown(0))
        {
            m_Focus = inside;
            if (inside)
            {
                _ = Ignore(page.Mouse.ClickAsync(px, py));
            }
        }
        Vector2 wheel = Input.mouseScrollDelta;
        if (inside && wheel != Vector2.zero)
        {
            _ = Ignore(Wheel(page, px, py, wheel));
        }
        if (!m_Focus)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ReceiveKeyCode((int)KeyCode.Escape);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            ReceiveKeyCode((int)KeyCode.Home);
        }
        string typed = Input.inputString;
        if (typed.Length > 0)
        {
            _ = Ignore(page.Keyboard.SendCharacterAsync(typed));
        }
    }

    private static async Task Wheel(IPage page, decimal x, decimal y, Vector2 wheel)
    {
        await page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await page.Mouse.WheelAsync((decimal)(-wheel.x * 100), (decimal)(-wheel.y * 100)).ConfigureAwait(false);
    }

    // The overlay canvas sits above every other and shows the texture at the view's rectangle.
    private void Place()
    {
        if (m_Overlay == null)
        {
            if (!m_Shown)
            {
                return;
            }
            m_Overlay = new GameObject("WebViewOverlay", typeof(RectTransform));
            Canvas canvas = m_Overlay.AddComponent<Canvas>();
            canvas.sortingOrder = OVERLAY_ORDER;
            var imageObject = new GameObject("Page", typeof(RectTransform));
            imageObject.transform.SetParent(m_Overlay.transform, false);
            m_Image = imageObject.AddComponent<RawImage>();
            m_Image.raycastTarget = false;
        }
        Rect r = rect;
        RectTransform rt = m_Image!.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        m_Image.texture = m_Texture;
        m_Overlay.SetActive(m_Shown && m_Texture != null);
    }

    private void ResizePage()
    {
        IPage? page = m_Page;
        Rect r = rect;
        if (page is null || ((int)r.width == m_ViewportWidth && (int)r.height == m_ViewportHeight))
        {
            return;
        }
        m_ViewportWidth = (int)r.width;
        m_ViewportHeight = (int)r.height;
        _ = Ignore(Viewport(page, m_ViewportWidth, m_ViewportHeight));
    }

    private async Task<IPage?> OpenPage(WebBrowser browser, Rect r, Color background)
    {
        IBrowser? b = await browser.Get(browserPath).ConfigureAwait(false);
        if (b is null)
        {
            return null;
        }
        try
        {
            IPage page = await b.NewPageAsync().ConfigureAwait(false);
            page.Client.MessageReceived += OnProtocolMessage;
            page.Popup += OnPopup;
            await SendBackground(page, background).ConfigureAwait(false);
            await Viewport(page, (int)r.width, (int)r.height).ConfigureAwait(false);
            Post(() =>
            {
                m_Page = page;
                m_ViewportWidth = (int)r.width;
                m_ViewportHeight = (int)r.height;
                ResizePage();
            });
            return page;
        }
        catch (Exception e) when (e is PuppeteerException or TimeoutException)
        {
            Post(() => Debug.LogWarning("WebView: cannot open a page: " + e.Message));
            return null;
        }
    }

    private static async Task Viewport(IPage page, int width, int height)
    {
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height }).ConfigureAwait(false);
        await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await page.Client.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "png",
            ["maxWidth"] = width,
            ["maxHeight"] = height,
            ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
    }

    private static Task SendBackground(IPage page, Color c) =>
        page.Client.SendAsync("Emulation.setDefaultBackgroundColorOverride", new Dictionary<string, object>
        {
            ["color"] = new Dictionary<string, object>
            {
                ["r"] = (int)(c.r * 255),
                ["g"] = (int)(c.g * 255),
                ["b"] = (int)(c.b * 255),
                ["a"] = c.a,
            },
        });

    private void OnProtocolMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID == "Page.screencastFrame")
        {
            JsonElement data = e.MessageData;
            string? image = data.GetProperty("data").GetString();
            int session = data.GetProperty("sessionId").GetInt32();
            if (sender is ICDPSession client)
            {
                _ = Ignore(client.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = session }));
            }
            if (image is not null)
            {
                lock (m_FrameLock)
                {
                    m_PendingFrame = Convert.FromBase64String(image);
                }
            }
        }
        else if (e.MessageID == "Page.frameRequestedNavigation")
        {
            string url = e.MessageData.GetProperty("url").GetString() ?? string.Empty;
            string prefix = MESSAGE_SCHEME + "://";
            if (url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                string message = Uri.UnescapeDataString(url[prefix.Length..]);
                Post(() => MessageReceived?.Invoke(message));
            }
        }
    }

    private void OnPopup(object? sender, PopupEventArgs e)
    {
        IPage popup = e.PopupPage;
        string url = popup.Url;
        _ = Ignore(popup.CloseAsync());
        Post(() =>
        {
            if (openLinksInExternalBrowser)
            {
                Application.OpenURL(url);
            }
        });
    }

    private void Post(Action action)
    {
        EngineHost? host = m_Host;
        if (host is null || host.IsDisposed)
        {
            return;
        }
        try
        {
            host.RunOnMainThread(() =>
            {
                if (this != null)
                {
                    action();
                }
            });
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static async Task Ignore(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}

using System;
using System.Collections;
using Engine;
using Engine.Media;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Keeps a web view over a panel's UI rectangle, loads URLs, shows and hides it, passes keys pressed in it to the
/// hot-key handler and reports page loads. Page messages are not read here: whoever needs them subscribes to the
/// web view's message event and must check which page sent them, since any loaded page can send.
/// </summary>
public class WebviewBehaviour : ScriptStartBehaviour
{
    private const float TRANSITION = 0.4f;
    private const int EDGE_NONE = 0;

    public WebView? webview;

    public string cameraTag = "MainUICamera";

    public string hotKeyName = "InputManager";

    public string rootCanvasName = "UIRootCanvas";

    /// <summary>Called with the URL before each load.</summary>
    public Action<string>? LoadBegin;

    /// <summary>Called when a page load finishes: success, and the error text when it failed.</summary>
    public Action<bool, string>? LoadComplete;

    private readonly Vector3[] m_Corners = new Vector3[4];
    private Camera? m_Camera;
    private HotKey? m_HotKey;
    private Canvas? m_RootCanvas;
    private WebView? m_Bound;

    /// <summary>Loads <paramref name="strUrl"/>; only http, https and file URLs are loaded.</summary>
    public void LoadUrl(string strUrl)
    {
        LoadBegin?.Invoke(strUrl);
        if (!Uri.TryCreate(strUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            Logger.LogWarning("[WebviewBehaviour] refused to load " + strUrl + ": only http, https and file URLs are loaded");
            LoadComplete?.Invoke(false, "refused");
            return;
        }
        if (webview != null)
        {
            webview.Load(strUrl);
        }
    }

    /// <summary>Shows the web view at once, or stops loading and hides it.</summary>
    public void SetVisible(bool isVisible)
    {
        if (webview == null)
        {
            return;
        }
        if (isVisible)
        {
            webview.Show(false, EDGE_NONE, 0f);
            return;
        }
        webview.StopLoading();
        webview.Hide(false, EDGE_NONE, TRANSITION);
    }

    /// <summary>Fits the view to its rectangle, clears its background, sends links out, turns its extras off, shows it.</summary>
    public new void Start()
    {
        UpdateWebViewInsets();
        if (webview == null)
        {
            return;
        }
        webview.SetBackgroundColor(Color.clear);
        webview.openLinksInExternalBrowser = true;
        webview.backButtonEnabled = false;
        webview.zoomEnabled = false;
        webview.toolbarEnabled = false;
        webview.Show(false, EDGE_NONE, TRANSITION);
    }

    /// <summary>Fits the web view's insets to its UI rectangle; nothing without the UI camera.</summary>
    public void UpdateWebViewInsets()
    {
        if (m_Camera == null || webview == null || webview.transform is not RectTransform rt)
        {
            return;
        }
        rt.GetWorldCorners(m_Corners);
        Canvas? canvas = webview.GetComponentInParent<Canvas>();
        Camera? camera = canvas != null && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : m_Camera;
        for (int i = 0; i < 4; i++)
        {
            m_Corners[i] = RectTransformUtility.WorldToScreenPoint(camera, m_Corners[i]);
        }
        Insets(m_Corners, Screen.width, Screen.height, webview.screenWidth, webview.screenHeight, out int top, out int left, out int bottom, out int right);
        webview.SetInsets(top, left, bottom, right);
    }

    /// <summary>The insets of a rectangle with these screen corners, in the view's own screen units.</summary>
    internal static void Insets(Vector3[] screenCorners, float width, float height, float viewWidth, float viewHeight, out int top, out int left, out int bottom, out int right)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (Vector3 p in screenCorners)
        {
            xMin = Math.Min(xMin, p.x);
            yMin = Math.Min(yMin, p.y);
            xMax = Math.Max(xMax, p.x);
            yMax = Math.Max(yMax, p.y);
        }
        top = (int)((1f - yMax / height) * viewHeight);
        left = (int)(xMin / width * viewWidth);
        bottom = (int)(yMin / height * viewHeight);
        right = (int)((1f - xMax / width) * viewWidth);
    }

    protected override void Awake()
    {
        GameObject? cameraObject = GameObject.FindWithTag(cameraTag);
        m_Camera = cameraObject != null ? cameraObject.GetComponent<Camera>() : null;
        GameObject? hotKeyObject = GameObject.Find(hotKeyName);
        m_HotKey = hotKeyObject != null ? hotKeyObject.GetComponent<HotKey>() : null;
        GameObject? canvasObject = GameObject.Find(rootCanvasName);
        m_RootCanvas = canvasObject != null ? canvasObject.GetComponent<Canvas>() : null;
        if (webview != null)
        {
            m_Bound = webview;
            m_Bound.KeyCodeReceived += OnKeyCode;
            m_Bound.LoadCompleted += OnLoadCompleted;
        }
    }

    protected override void OnEnable()
    {
        StartCoroutine(Track());
    }

    protected override void OnStart() => Start();

    protected override void OnDestroy()
    {
        if (m_Bound != null)
        {
            m_Bound.KeyCodeReceived -= OnKeyCode;
            m_Bound.LoadCompleted -= OnLoadCompleted;
            m_Bound = null;
        }
        base.OnDestroy();
    }

    // Re-fits the view when the root canvas changes size or, without one, when the view's object moves.
    private IEnumerator Track()
    {
        yield return null;
        Rect lastRect = m_RootCanvas != null ? ((RectTransform)m_RootCanvas.transform).rect : default;
        Vector3 lastPosition = webview != null ? webview.transform.position : default;
        while (webview != null)
        {
            if (m_RootCanvas != null)
            {
                Rect r = ((RectTransform)m_RootCanvas.transform).rect;
                if (r != lastRect)
                {
                    lastRect = r;
                    UpdateWebViewInsets();
                }
            }
            else
            {
                Vector3 p = webview.transform.position;
                if (p != lastPosition)
                {
                    lastPosition = p;
                    UpdateWebViewInsets();
                }
            }
            yield return null;
        }
    }

    private void OnKeyCode(int keyCode)
    {
        if (m_HotKey != null)
        {
            m_HotKey.OnKeyDown(keyCode);
        }
    }

    private void OnLoadCompleted(bool success, string errorCode) => LoadComplete?.Invoke(success, errorCode);
}

using System;
using System.IO;
using Engine;
using Engine.Media;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// The web view test scene (<c>--scene web</c>): a page of the client's own (written to the persistent data folder)
/// shown over the right part of the window through the web view panel; its button sends a message through the page
/// bridge, which the scene logs. The browser is Debian's chromium (<c>./nemora run -- --scene web</c> installs it).
/// </summary>
internal static class WebScene
{
    private static readonly Color s_Back = new(0.1f, 0.12f, 0.16f, 1f);

    public static void Build()
    {
        // One camera, tagged as the one that renders the UI.
        var cameraObject = new GameObject("UICamera") { tag = "MainUICamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = s_Back;

        var canvasObject = new GameObject("UIRootCanvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var panel = new GameObject("Web", typeof(RectTransform));
        panel.SetActive(false);
        var rt = (RectTransform)panel.transform;
        rt.SetParent(canvasObject.transform, false);
        rt.anchorMin = new Vector2(0.35f, 0.1f);
        rt.anchorMax = new Vector2(0.95f, 0.9f);
        rt.sizeDelta = Vector2.zero;
        WebView view = panel.AddComponent<WebView>();
        WebviewBehaviour behaviour = panel.AddComponent<WebviewBehaviour>();
        behaviour.webview = view;
        string page = WritePage();
        // Any page the view loads can send messages; this scene loads only its own page.
        view.MessageReceived += message => Console.WriteLine("web scene: message \"" + message + "\"");
        behaviour.LoadComplete = (ok, error) => Console.WriteLine(ok ? "web scene: page loaded" : "web scene: page failed: " + error);
        panel.SetActive(true);
        behaviour.LoadUrl(new Uri(page).AbsoluteUri);
        Console.WriteLine("web scene: click the page's button; its messages are printed");
    }

    private static string WritePage()
    {
        string folder = Path.Combine(Application.persistentDataPath, "web");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "scene.html");
        string html = "<!doctype html><html><head><meta charset=\"utf-8\"><script>var clicks = 0;"
            + "window.onNemoraBridgeReady = function (b) { b.SendToHost('ready'); };</script>"
            + "<script>" + NemoraWebViewBridge.getNemoraWebViewBridge_JS() + "</script></head>"
            + "<body style=\"margin:0;height:100vh;font:28px sans-serif;background:#f4efe6;display:flex;flex-direction:column;align-items:center;justify-content:center\">"
            + "<h1 style=\"color:#2b4a7a\">Nemora web view</h1>"
            + "<button style=\"font-size:28px;padding:12px 32px\" onclick=\"clicks++; this.textContent = 'clicked ' + clicks; "
            + "window.NemoraJavaScriptBridge.SendToHost('clicked|' + clicks)\">click me</button></body></html>";
        File.WriteAllText(file, html);
        return file;
    }
}

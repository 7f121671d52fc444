namespace Nemora;

/// <summary>The script a web page runs to send messages to the application through the web view's message scheme.</summary>
public static class NemoraWebViewBridge
{
    // Messages are percent-encoded so any text survives the trip through a URL; the web view decodes them.
    private const string SCRIPT = """
        (function () {
            if (window.NemoraJavaScriptBridge) { return; }
            if (!window.onerror) { window.onerror = function () { return true; }; }
            var frame = document.createElement('iframe');
            frame.style.display = 'none';
            var bridge = {
                SendToHost: function (message) { frame.src = 'nemorabridge://' + encodeURIComponent(String(message)); }
            };
            window.NemoraJavaScriptBridge = bridge;
            frame.src = 'nemorabridge://__bridge_loaded__';
            document.documentElement.appendChild(frame);
            if (window.onNemoraBridgeReady) { window.onNemoraBridgeReady(bridge); }
        })();
        """;

    /// <summary>The bridge script's text; pages include it themselves.</summary>
    public static string getNemoraWebViewBridge_JS() => SCRIPT;
}

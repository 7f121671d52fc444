using System;
using Engine;

namespace Nemora;

/// <summary>A banner that opens its link in the system's browser and closes itself.</summary>
public class ADBanner : GameBehaviour
{
    private const string LOG_PREFIX = "[ADBanner] ";

    public string targetUrl = "";

    /// <summary>Opens <see cref="targetUrl"/>; only web links are handed to the system.</summary>
    public void OpenURLForAD()
    {
        if (!Uri.TryCreate(targetUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger.LogWarning(LOG_PREFIX + "not a web link, ignored: " + targetUrl);
            return;
        }
        Application.OpenURL(targetUrl);
    }

    public void CloseADBanner() => Engine.Object.Destroy(gameObject);
}

using System;
using Engine;

namespace Nemora.Client;

/// <summary>
/// The client's <c>--server</c>: the configuration assets of the desktop product (and the fallback one) are shadowed,
/// for the host's whole life, by copies whose one configuration domain is the given server, so every boot of the run
/// (restarts included) asks that server.
/// </summary>
public static class ConfigurationServer
{
    /// <summary>The server address as the client takes it, or null with a message: an absolute http or https URL.</summary>
    public static string? Normalize(string url, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = $"--server needs an http or https address such as http://127.0.0.1:8480, not \"{url}\"";
            return null;
        }
        // The client appends "/version/..." to the domain.
        return url.TrimEnd('/');
    }

    /// <summary>Makes <paramref name="url"/> the configuration domain of the current host's boots.</summary>
    public static void Use(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        string product = SimpleSDKConfig.Load().ProductCode;
        foreach (string name in new[] { product, AppConfig.APP_CONFIG_NAME })
        {
            if (string.IsNullOrEmpty(name) || Resources.Load<AppConfig>(name) is not { } asset)
            {
                continue;
            }
            AppConfig copy = Engine.Object.Instantiate(asset);
            copy.name = asset.name;
            copy.DomainList = [url];
            Resources.Register(name, copy);
        }
    }
}

using System;
using System.Collections;
using System.IO;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// Keeps the server-list archive "server_list.pkg" in the game cache at the version the remote configuration names:
/// downloads it when the stored version differs or the file is missing, and tells its listener. The start scene
/// mounts it afterwards with <see cref="MountPath"/>. The host object "ServerlistManager" lives in the scene (not
/// under the persistent root). Main thread only.
/// </summary>
public sealed class ServerlistManager : GameBehaviour
{
    public const string VERSION_PREFS_KEY = "Nemora.ServerlistManager.Version";

    internal const int TIMEOUT = 30;

    private const string OBJECT_NAME = "ServerlistManager";
    private const string LOG_PREFIX = "[ServerlistManager] ";

    public static IServerlistListener? ServerlistListener
    {
        get => Find()?.Listener;
        set => Require().Listener = value;
    }

    /// <summary>Base URL of the configuration server, with protocol.</summary>
    public static string RemoteUrl
    {
        get => Find()?.RemoteUrl ?? string.Empty;
        set => Require().RemoteUrl = value ?? string.Empty;
    }

    /// <summary>The server-list version wanted now.</summary>
    public static string Version
    {
        get => Find()?.Version ?? string.Empty;
        set => Require().Version = value ?? string.Empty;
    }

    /// <summary>The server-list group (a path segment).</summary>
    public static string Group
    {
        get => Find()?.Group ?? string.Empty;
        set => Require().Group = value ?? string.Empty;
    }

    /// <summary>Full path of the archive file.</summary>
    public static string LocalPath
    {
        get => Find()?.LocalPath ?? string.Empty;
        set => Require().LocalPath = value ?? string.Empty;
    }

    /// <summary>The host object, or null.</summary>
    internal static GameObject? HostObject => Find()?.Host is { IsDestroyed: false } host ? host : null;

    /// <summary>Creates the host object "ServerlistManager".</summary>
    public static void Initialize()
    {
        var host = new GameObject(OBJECT_NAME);
        host.AddComponent<ServerlistManager>();
        Require().Host = host;
    }

    /// <summary>Destroys the host object.</summary>
    public static void Deinitialize()
    {
        if (HostObject is { } host)
        {
            Destroy(host);
        }
    }

    /// <summary>Downloads the archive when the version check asks for it; otherwise the listener hears "no update" at once.</summary>
    public static void UpdateServerlist() => SendToHost("UpdateServerlistZip");

    /// <summary>Downloads the archive without the version check.</summary>
    public static void ForceUpdateServerlist() => SendToHost("DoForceUpdateServerlist");

    /// <summary>Mounts the archive in front when the configuration uses server-list updates.</summary>
    public static void MountPath()
    {
        if (AppConfig.Instance is { UseServerListUpdate: true })
        {
            ResourceManager.Mount(LocalPath, false, 0, 0, string.Empty);
        }
    }

    /// <summary>Whether an update must download: updates on, and another stored version or no file.</summary>
    internal static bool CheckNeedUpdateServerlist()
    {
        if (AppConfig.Instance is not { UseServerListUpdate: true })
        {
            return false;
        }
        return !string.Equals(Prefs.GetString(VERSION_PREFS_KEY, string.Empty), Version, StringComparison.Ordinal) || !File.Exists(LocalPath);
    }

    internal static string BuildRemoteUrl()
    {
        string url = RemoteUrl + "/version/" + AppConfig.Instance?.ProductCode + "/client/" + Group + "/1/server_list.pkg?v=" + Version;
        Logger.Log(LOG_PREFIX + "RemoteServerlistZipUrl:" + url);
        return url;
    }

    private void UpdateServerlistZip()
    {
        if (CheckNeedUpdateServerlist())
        {
            StartCoroutine(DoDownloadServerlistZip());
        }
        else
        {
            ServerlistListener?.OnDownloadServerlistNoUpdate();
        }
    }

    private void DoForceUpdateServerlist() => StartCoroutine(DoDownloadServerlistZip());

    private static IEnumerator DoDownloadServerlistZip()
    {
        string url = BuildRemoteUrl();
        WebRequest request = CacheArchiveDownload.Get(url, TIMEOUT, true);
        yield return request.SendWebRequest();
        string? error = CacheArchiveDownload.Finish(request, out byte[] data);
        if (error != null)
        {
            CollectionManager.ExceptionCollection.Report(ExceptionErrorCodes.server_list, url, error);
            ServerlistListener?.OnDownloadServerlistFailed(error);
            yield break;
        }
        if (!CacheArchiveDownload.Replace(LocalPath, data, out string writeError))
        {
            // The stored version stays, so the next update tries again.
            ServerlistListener?.OnDownloadServerlistFailed(writeError);
            yield break;
        }
        Prefs.SetString(VERSION_PREFS_KEY, Version);
        Prefs.Save();
        ServerlistListener?.OnDownloadServerlistSuccess();
    }

    private static void SendToHost(string message)
    {
        if (HostObject is not { } host)
        {
            Logger.LogError(LOG_PREFIX + message + " before Initialize");
            return;
        }
        host.SendMessage(message);
    }

    protected override void OnDestroy()
    {
        if (Find() is { } state && ReferenceEquals(state.Host, gameObject))
        {
            state.Host = null;
            state.Listener = null;
        }
    }

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The server list's values of one engine host; the paths and versions outlive the host object.
    private sealed class State
    {
        public GameObject? Host;
        public IServerlistListener? Listener;
        public string RemoteUrl = string.Empty;
        public string Version = string.Empty;
        public string Group = string.Empty;
        public string LocalPath = string.Empty;
    }
}

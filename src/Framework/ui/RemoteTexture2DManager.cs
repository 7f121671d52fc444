using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Net;

namespace Nemora;

/// <summary>
/// Pictures from the network with a disk cache, keyed by the local cache path the caller chooses (relative to
/// <see cref="CacheFolder"/>). The first request for a path reads the cached file, or downloads the picture and
/// writes it there; one decoded texture per path is handed to every requester and destroyed when the last one
/// releases it. Downloads run as sequences on the hidden host object "RemoteTexture2DManager".
/// </summary>
public sealed class RemoteTexture2DManager : GameBehaviour
{
    public const string NAME = "RemoteTexture2DManager";

    /// <summary>The folder under the persistent data folder that the local cache paths are relative to.</summary>
    public const string CACHE_FOLDER_NAME = "remotetextures";

    private const string LOG_PREFIX = "[RemoteTexture2DManager] ";
    private const int TIMEOUT_SECONDS = 30;

    private readonly List<WebRequest> m_Running = new();

    /// <summary>Downloads and file reads in flight on this host object.</summary>
    internal int RunningCount => m_Running.Count;

    /// <summary>Called with the picture, or null when it could not be had.</summary>
    public delegate void Texture2DCallback(Texture2D? texture);

    /// <summary>The manager component, or null before the first download.</summary>
    public static RemoteTexture2DManager? instance
    {
        get
        {
            RemoteTexture2DManager? manager = HostSlots.Current is { } slots && slots.TryGet(out RemoteTextureState? state) ? state.Instance : null;
            return manager is not null && !manager.IsDestroyed ? manager : null;
        }
    }

    /// <summary>Where cached pictures are kept: <see cref="Application.persistentDataPath"/> + "/remotetextures".</summary>
    public static string CacheFolder => Path.Combine(Application.persistentDataPath, CACHE_FOLDER_NAME);

    /// <summary>Every path with an unreleased request or a download in flight.</summary>
    internal static Dictionary<string, Texture2DCache> sCache => HostSlots.Require().Get<RemoteTextureState>().Cache;

    /// <summary>
    /// Registers a request for the picture at <paramref name="url"/> cached at <paramref name="localPath"/> and returns
    /// it. The callback runs before this returns when the texture is in memory, else when the download this call
    /// starts ends. A path that leaves the cache folder, or a URL that is not http or https, is refused with an
    /// error: the callback gets null at once.
    /// </summary>
    public static Request Load(string url, string localPath, Texture2DCallback? callback)
    {
        var request = new Request(localPath, callback);
        if (!TryResolve(localPath, out string key))
        {
            Logger.LogError(LOG_PREFIX + "local path must stay inside the cache folder: " + localPath);
            Call(request, null);
            return request;
        }
        if (!IsWebUrl(url))
        {
            Logger.LogError(LOG_PREFIX + "only http and https addresses are fetched: " + url);
            Call(request, null);
            return request;
        }
        request.m_Key = key;
        Dictionary<string, Texture2DCache> cache = sCache;
        if (!cache.TryGetValue(key, out Texture2DCache? entry))
        {
            entry = new Texture2DCache();
            cache.Add(key, entry);
        }
        entry.requests.Add(request);
        if (entry.texture is not null && !entry.texture.IsDestroyed)
        {
            Call(request, entry.texture);
            return request;
        }
        RemoteTexture2DManager? manager = instance;
        if (manager is null)
        {
            var go = new GameObject(NAME);
            manager = go.AddComponent<RemoteTexture2DManager>();
            DontDestroyOnLoadRoot.Add(go);
        }
        manager.Download(url, localPath, entry);
        return request;
    }

    /// <summary>Withdraws a request; the last release of a path destroys its texture.</summary>
    public static void Release(Request request)
    {
        if (request?.m_Key is null || HostSlots.Current is not { } slots || !slots.TryGet(out RemoteTextureState? state))
        {
            return;
        }
        if (!state.Cache.TryGetValue(request.m_Key, out Texture2DCache? entry))
        {
            return;
        }
        entry.requests.Remove(request);
        if (entry.requests.Count > 0)
        {
            return;
        }
        state.Cache.Remove(request.m_Key);
        if (entry.texture is not null)
        {
            Destroy(entry.texture);
            entry.texture = null;
        }
    }

    /// <summary>Starts the download sequence of <paramref name="cache"/> on this host object.</summary>
    public void Download(string url, string localPath, Texture2DCache cache)
    {
        if (!TryResolve(localPath, out string path))
        {
            Logger.LogError(LOG_PREFIX + "local path must stay inside the cache folder: " + localPath);
            return;
        }
        StartCoroutine(DownloadSequence(url, path, cache));
    }

    protected override void Awake()
    {
        HostSlots.Require().Get<RemoteTextureState>().Instance = this;
    }

    protected override void OnDestroy()
    {
        foreach (WebRequest running in m_Running.ToArray())
        {
            running.Dispose();
        }
        m_Running.Clear();
        if (HostSlots.Current is not { } slots || !slots.TryGet(out RemoteTextureState? state))
        {
            return;
        }
        if (ReferenceEquals(state.Instance, this))
        {
            state.Instance = null;
        }
        foreach (Texture2DCache entry in state.Cache.Values)
        {
            if (entry.texture is not null)
            {
                Destroy(entry.texture);
                entry.texture = null;
            }
        }
        state.Cache.Clear();
    }

    private IEnumerator DownloadSequence(string url, string path, Texture2DCache cache)
    {
        bool fromFile = File.Exists(path);
        while (true)
        {
            string source = fromFile ? "file://" + path : url;
            // A plain GET: pictures come from content servers, not the game's own.
            WebRequest request = fromFile ? WebRequest.GetTextureFromFile(path, true) : WebRequest.GetTexture(url, true);
            request.timeout = TIMEOUT_SECONDS;
            m_Running.Add(request);
            Texture2D? texture = null;
            bool again = false;
            try
            {
                request.SendWebRequest();
                yield return request;
                if (request.result != WebRequestResult.Success)
                {
                    Logger.LogError(LOG_PREFIX + "uri: " + source + " error: " + request.error);
                    if (!fromFile)
                    {
                        Report(source, request.error ?? string.Empty);
                    }
                }
                else
                {
                    texture = DownloadHandlerTexture.GetContent(request);
                    if (texture is null)
                    {
                        Logger.LogError(LOG_PREFIX + "WebRequest error: texture is null");
                        // A broken cache file would break this picture for good: drop it and fetch once more.
                        again = fromFile && DeleteBrokenFile(path);
                    }
                    else if (!File.Exists(path))
                    {
                        Store(path, request.data);
                    }
                }
            }
            finally
            {
                m_Running.Remove(request);
                request.Dispose();
            }
            if (again)
            {
                fromFile = false;
                continue;
            }
            Deliver(path, cache, texture);
            yield break;
        }
    }

    private static void Deliver(string key, Texture2DCache cache, Texture2D? texture)
    {
        Dictionary<string, Texture2DCache> all = sCache;
        if (!all.TryGetValue(key, out Texture2DCache? live) || !ReferenceEquals(live, cache))
        {
            // Every request went before the picture came: nobody will release it.
            if (texture is not null)
            {
                Destroy(texture);
            }
            return;
        }
        Texture2D? previous = cache.texture;
        if (texture is not null)
        {
            cache.texture = texture;
        }
        var requests = new List<Request>(cache.requests);
        foreach (Request request in requests)
        {
            if (cache.requests.Contains(request))
            {
                Call(request, texture);
            }
        }
        // A second download of the path replaced the first picture, and every requester has the new one now.
        if (previous is not null && texture is not null && !ReferenceEquals(previous, texture))
        {
            Destroy(previous);
        }
    }

    private static void Store(string path, byte[]? data)
    {
        if (data is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            LocalFile.WriteReplacing(path, data);
        }
        catch (Exception e)
        {
            // The copy on disk is lost; the picture itself is fine.
            Logger.LogException(e);
        }
    }

    private static bool DeleteBrokenFile(string path)
    {
        try
        {
            File.Delete(path);
            Logger.LogWarning(LOG_PREFIX + "removed the unreadable cache file " + path + "; fetching it again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return false;
        }
    }

    private static void Report(string url, string error) =>
        CollectionManager.ExceptionCollection.Report(ExceptionErrorCodes.download, url, error);

    private static void Call(Request request, Texture2D? texture)
    {
        try
        {
            request.callback?.Invoke(texture);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // The cache path must name a regular file inside the cache folder, links followed; it need not exist yet.
    private static bool TryResolve(string localPath, out string full)
    {
        full = LocalFile.Inside(CacheFolder, localPath, mustExist: false) ?? string.Empty;
        return full.Length > 0;
    }

    /// <summary>One path's picture and the requests that share it.</summary>
    public sealed class Texture2DCache
    {
        /// <summary>The decoded picture, or null while none arrived.</summary>
        public Texture2D? texture;

        /// <summary>Unreleased requests, in the order of their <see cref="Load"/> calls.</summary>
        public List<Request> requests = new();
    }

    /// <summary>One <see cref="Load"/> call, to be given back with <see cref="Release"/>.</summary>
    public sealed class Request
    {
        public string localPath;

        public Texture2DCallback? callback;

        // The full cache path; null for a refused request.
        internal string? m_Key;

        internal Request(string localPath, Texture2DCallback? callback)
        {
            this.localPath = localPath;
            this.callback = callback;
        }
    }
}

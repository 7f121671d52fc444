using System;
using Engine.Net;

namespace Nemora;

/// <summary>
/// The steps the bulletin, activity and server-list managers share to bring an archive into the game cache: the
/// request, reading its outcome, and writing the archive in place of the mounted one. Each manager keeps its own
/// logging, reporting and answer.
/// </summary>
internal static class CacheArchiveDownload
{
    /// <summary>A GET of <paramref name="url"/>; <paramref name="commonSetup"/> adds the shared locale header and certificate check.</summary>
    public static WebRequest Get(string url, int timeout, bool commonSetup)
    {
        WebRequest request = WebRequest.Get(url);
        if (commonSetup)
        {
            WebRequestUtil.BasicSetup(request);
        }
        request.timeout = timeout;
        return request;
    }

    /// <summary>After the send: the error (null on success, never null otherwise) and the body; disposes the request.</summary>
    public static string? Finish(WebRequest request, out byte[] data)
    {
        string? error = request.result == WebRequestResult.Success ? null : request.error ?? string.Empty;
        data = request.data ?? Array.Empty<byte>();
        request.Dispose();
        return error;
    }

    /// <summary>Unmounts the archive at <paramref name="path"/> and writes <paramref name="data"/> there; false with the reason when it was not written.</summary>
    public static bool Replace(string path, byte[] data, out string writeError)
    {
        ResourceManager.Unmount(path, string.Empty);
        return GameCacheFile.TryWrite(path, data, out writeError);
    }
}

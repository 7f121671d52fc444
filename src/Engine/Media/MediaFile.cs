using System;
using System.IO;

namespace Engine.Media;

/// <summary>
/// Resolves a video location into what a decoder may open: a regular file inside its folder after every link, or an
/// http(s) URL for the absolute location. Nothing that could read as an option or another protocol gets through.
/// </summary>
internal static class MediaFile
{
    /// <summary>The file path or URL to open, or null with <paramref name="reason"/> when the location is refused.</summary>
    public static string? Resolve(int location, string? path, out bool isUrl, out string reason)
    {
        isUrl = false;
        if (string.IsNullOrEmpty(path))
        {
            reason = "empty path";
            return null;
        }
        if (path.Contains('\0'))
        {
            reason = "NUL in path";
            return null;
        }
        if (path.StartsWith('-'))
        {
            reason = "path starts with '-'";
            return null;
        }
        if (location == 0)
        {
            if (Uri.TryCreate(path, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !path.StartsWith('/'))
            {
                isUrl = true;
                reason = string.Empty;
                return uri.AbsoluteUri;
            }
            if (!Path.IsPathRooted(path))
            {
                reason = "location 0 takes an absolute path or an http(s) URL";
                return null;
            }
            return RegularFile(path, out reason);
        }
        string? folder = Folder(location);
        if (folder is null)
        {
            reason = "unknown location " + location;
            return null;
        }
        if (Path.IsPathRooted(path))
        {
            reason = "absolute path for a relative location";
            return null;
        }
        if (folder.Length == 0)
        {
            reason = "path leaves its folder";
            return null;
        }
        string? inside = LocalFile.Inside(folder, path, mustExist: true, out LocalFileRefusal refusal);
        reason = refusal switch
        {
            LocalFileRefusal.None => string.Empty,
            LocalFileRefusal.Missing => "no such file",
            LocalFileRefusal.NotRegular => "not a regular file",
            _ => "path leaves its folder",
        };
        return inside;
    }

    private static string? Folder(int location) => location switch
    {
        1 => Directory.GetCurrentDirectory(),
        2 => Application.streamingAssetsPath,
        3 => Application.dataPath,
        4 => Application.persistentDataPath,
        _ => null,
    };

    private static string? RegularFile(string path, out string reason)
    {
        string? real = LocalFile.RealPath(path);
        if (real is null)
        {
            reason = "no such file";
            return null;
        }
        // A pipe or a device would block or flood the decoder.
        if (!LocalFile.TryStat(real, out bool regular, out _) || !regular)
        {
            reason = "not a regular file";
            return null;
        }
        reason = string.Empty;
        return real;
    }
}

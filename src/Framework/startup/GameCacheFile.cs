using System;
using System.IO;
using Engine;

namespace Nemora;

/// <summary>
/// Writes of the downloaded archives and extracted files that a later start trusts as whole: the bytes go to a
/// temporary file beside the target, reach the disk and are renamed into place, so an interrupted write leaves the
/// old file whole. Names that scripts or downloaded lists put into paths are checked here too.
/// </summary>
internal static class GameCacheFile
{
    internal const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> (its folder is created); false
    /// with the reason when it could not be written, the old file then unchanged.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string error)
    {
        string temp = path + TEMP_SUFFIX;
        bool usingTemp = false;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (new FileInfo(path).LinkTarget != null)
            {
                // A link is written through, never replaced: where its target lies is the deployment's choice, and
                // renaming over a target outside the cache is not ours to do.
                using var through = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                through.Write(data);
                through.Flush(true);
            }
            else
            {
                usingTemp = true;
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(data);
                    stream.Flush(true);
                }
                File.Move(temp, path, true);
            }
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Logger.LogException(e);
            error = e.Message;
            if (usingTemp)
            {
                TryDelete(temp);
            }
            return false;
        }
    }

    /// <summary>
    /// <paramref name="root"/> (a folder path) joined with <paramref name="parts"/>, or null when a part is rooted,
    /// holds a ".." segment or a NUL, or the joined path leaves the root.
    /// </summary>
    public static string? Inside(string root, params string?[] parts)
    {
        string path = root.EndsWith('/') ? root : root + "/";
        for (int i = 0; i < parts.Length; i++)
        {
            string? part = parts[i];
            if (part == null || part.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(part) || HasParentSegment(part))
            {
                return null;
            }
            path += (i > 0 ? "/" : string.Empty) + part;
        }
        try
        {
            string fullRoot = Path.GetFullPath(root);
            if (!fullRoot.EndsWith('/'))
            {
                fullRoot += "/";
            }
            return Path.GetFullPath(path).StartsWith(fullRoot, StringComparison.Ordinal) && LinksStayInside(fullRoot, path) ? path : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A link standing on the way may not lead out of the root either.
    private static bool LinksStayInside(string fullRoot, string path)
    {
        string relative = Path.GetRelativePath(fullRoot, Path.GetFullPath(path));
        string current = fullRoot.TrimEnd('/');
        foreach (string segment in relative.Split('/'))
        {
            current += "/" + segment;
            var info = new FileInfo(current);
            if (info.LinkTarget == null)
            {
                continue;
            }
            FileSystemInfo? target = info.ResolveLinkTarget(true);
            if (target == null || !Path.GetFullPath(target.FullName).StartsWith(fullRoot, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private static bool HasParentSegment(string part)
    {
        foreach (string segment in part.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return true;
            }
        }
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("[GameCacheFile] could not remove " + path + ": " + e.Message);
        }
    }
}

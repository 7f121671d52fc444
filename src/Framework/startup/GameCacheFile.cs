using System;
using System.IO;
using Engine;

namespace Nemora;

/// <summary>
/// The game cache's rule for names that scripts or downloaded lists put into paths, and its writes of the downloaded
/// archives and extracted files that a later start trusts as whole, over <see cref="LocalFile"/>.
/// </summary>
internal static class GameCacheFile
{
    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> (its folder is created); false
    /// with the reason when it could not be written, the old file then unchanged.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string error)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            LocalFile.WriteReplacing(path, data);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Logger.LogException(e);
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The file <paramref name="parts"/> joined under <paramref name="root"/> (a folder path), links resolved, or null
    /// when a part is missing or rooted, holds a ".." segment or a NUL, or the path leaves the root or names
    /// something other than a regular file.
    /// </summary>
    public static string? Inside(string root, params string?[] parts)
    {
        string relative = string.Empty;
        for (int i = 0; i < parts.Length; i++)
        {
            string? part = parts[i];
            if (part == null || Path.IsPathRooted(part) || HasParentSegment(part))
            {
                return null;
            }
            relative += (i > 0 ? "/" : string.Empty) + part;
        }
        return LocalFile.Inside(root, relative, mustExist: false);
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
}

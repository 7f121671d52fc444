using System.IO;

namespace Nemora.Audio;

/// <summary>Paths of the sound banks, with separators made uniform.</summary>
public static class AudioPathGetter
{
    /// <summary>The audio host's default sound-bank folder.</summary>
    public const string DEFAULT_BASE_PATH = "assets/Audio/GeneratedSoundBanks";

    /// <summary>The folder under which the sound banks lie inside an archive: the host's base path with a trailing separator.</summary>
    public static string GetFindPath()
    {
        string path = AudioManager.basePath;
        FixSlashes(ref path);
        return path;
    }

    /// <summary>Trims, turns the wrong-way slashes into the platform's separator, drops leading backslashes and adds a trailing separator.</summary>
    public static void FixSlashes(ref string path)
    {
        char separator = Path.DirectorySeparatorChar;
        FixSlashes(ref path, separator, separator == '/' ? '\\' : '/', true);
    }

    /// <summary>Null or empty stays as it is; else trims, turns <paramref name="badChar"/> into <paramref name="separatorChar"/>, drops leading backslashes and, when asked, adds a trailing separator.</summary>
    public static void FixSlashes(ref string path, char separatorChar, char badChar, bool addTrailingSlash)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        path = path.Trim().Replace(badChar, separatorChar).TrimStart('\\');
        if (addTrailingSlash && !path.EndsWith(separatorChar))
        {
            path += separatorChar;
        }
    }
}

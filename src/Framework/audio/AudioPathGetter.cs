using System.IO;
using Engine;

namespace Nemora.Audio;

/// <summary>Paths of the sound banks, with separators made uniform.</summary>
public static class AudioPathGetter
{
    /// <summary>The audio host's default sound-bank folder.</summary>
    public const string DEFAULT_BASE_PATH = "assets/Audio/GeneratedSoundBanks";

    /// <summary>"Android": the platform the banks are built for.</summary>
    public static string GetPlatformName() => "Android";

    /// <summary>The controller's base path with uniform slashes.</summary>
    public static string GetFullSoundBankPath()
    {
        string path = AudioController.Instance.basePath;
        FixSlashes(ref path);
        return path;
    }

    /// <summary><see cref="GetFullSoundBankPath"/> through <see cref="FixSlashes(ref string)"/> once more.</summary>
    public static string GetPlatformBasePath()
    {
        string path = GetFullSoundBankPath();
        FixSlashes(ref path);
        return path;
    }

    /// <summary>The sound-bank base path; an empty one is logged with a hint.</summary>
    public static string GetSoundbankBasePath()
    {
        string path = GetPlatformBasePath();
        if (path.Length == 0)
        {
            Debug.Log("Auralink: Looking for SoundBanks in " + path);
            Debug.LogWarning("Auralink: Could not locate the SoundBanks. Did you make sure to copy them to the StreamingAssets folder?");
        }
        return path;
    }

    /// <summary>The folder under which the sound banks lie inside an archive: the controller's base path with a trailing separator.</summary>
    public static string GetFindPath()
    {
        string path = AudioController.Instance.basePath;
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

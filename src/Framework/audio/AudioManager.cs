using System.Collections.Generic;
using Engine;
using Engine.Audio;

namespace Nemora.Audio;

/// <summary>
/// The audio host. So far it mounts archives into the sound engine's file lookup (the first entry is searched
/// first); the engine's state belongs to the engine host.
/// </summary>
public class AudioManager : GameBehaviour
{
    /// <summary>Adds an archive to the file lookup with no inner archive; see <see cref="Mount(string, string, string, bool)"/>.</summary>
    public static bool Mount(string archivePath, string findPath, bool append) => Mount(archivePath, string.Empty, findPath, append);

    /// <summary>
    /// Adds an archive to the file lookup, behind every entry (<paramref name="append"/>) or in front of them. Each
    /// call adds an entry, also for an archive already there. A failure logs a warning and returns false.
    /// </summary>
    public static bool Mount(string archivePath, string internalArchivePath, string findPath, bool append)
    {
        AudioResult result = AddBasePath(archivePath, internalArchivePath, findPath, append);
        if (result != AudioResult.Success)
        {
            Logger.LogWarningFormat("Auralis AddBasePath {0} error {1}", archivePath, result);
            return false;
        }
        return true;
    }

    /// <summary>The archives of the file lookup, first searched first, as the sound engine holds them.</summary>
    public static IReadOnlyList<AudioBasePath> GetBasePaths()
    {
        var paths = new List<AudioBasePath>();
        foreach (SoundLookupEntry e in SoundEngine.Debug.Lookup)
        {
            paths.Add(new AudioBasePath(e.ArchivePath, e.InnerArchivePath, e.FindPath));
        }
        return paths;
    }

    /// <summary>The sound engine's current language.</summary>
    public static string GetCurrentLanguage() => SoundEngine.GetCurrentLanguage();

    private static AudioResult AddBasePath(string archivePath, string internalArchivePath, string findPath, bool append) =>
        (AudioResult)SoundEngine.AddBasePath(archivePath, internalArchivePath, findPath, append);
}

using System.Collections.Generic;
using System.IO;
using Engine;

namespace Nemora.Audio;

/// <summary>
/// The audio host. So far it holds the sound engine's file lookup: the archives whose sound banks the engine reads,
/// in lookup order (the first entry is searched first). The lookup belongs to the engine host.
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

    /// <summary>The archives of the file lookup, first searched first.</summary>
    public static IReadOnlyList<AudioBasePath> GetBasePaths() =>
        HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.BasePaths : [];

    /// <summary>The sound-bank base path of the audio host's settings (through <see cref="AudioPathGetter.GetFindPath"/> for use).</summary>
    public static string basePath
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.BasePath : AudioPathGetter.DEFAULT_BASE_PATH;
        set => HostSlots.Require().Get<State>().BasePath = value;
    }

    private static AudioResult AddBasePath(string archivePath, string internalArchivePath, string findPath, bool append)
    {
        if (string.IsNullOrEmpty(archivePath) || archivePath.Contains('\0') || findPath is null || internalArchivePath is null)
        {
            return AudioResult.InvalidParameter;
        }
        if (!File.Exists(archivePath))
        {
            return AudioResult.FileNotFound;
        }
        var entry = new AudioBasePath(archivePath, internalArchivePath, findPath);
        List<AudioBasePath> paths = HostSlots.Require().Get<State>().BasePaths;
        if (append)
        {
            paths.Add(entry);
        }
        else
        {
            paths.Insert(0, entry);
        }
        return AudioResult.Success;
    }

    private sealed class State
    {
        public readonly List<AudioBasePath> BasePaths = new();
        public string BasePath = AudioPathGetter.DEFAULT_BASE_PATH;
    }
}

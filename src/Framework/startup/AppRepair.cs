using System;
using System.IO;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// Repair on restart: a request saved as a preference makes the next boot delete the downloaded patches, packages
/// or both, and then the game cache. Every delete stays inside the persistent data folder: a folder that resolves
/// outside it is refused, and links met on the way are removed, never followed. Main thread only.
/// </summary>
public class AppRepair : GameBehaviour
{
    /// <summary>Preference key (int) of the pending repair.</summary>
    public const string REPAIR_PREFS_KEY = "Nemora.RepairOnRestart";

    private const string LOG_PREFIX = "[AppRepair] ";

    // Link chains longer than this are taken for loops.
    private const int MAX_LINK_DEPTH = 32;

    /// <summary>What a repair deletes (besides the game cache, which every kind clears).</summary>
    public enum RepairType
    {
        RepairPatches = 1,
        RepairPackages = 2,
        RepairPatchesAndPackages = 3,
    }

    /// <summary>Saves the repair kind (see <see cref="RepairType"/>) for the next boot and flushes the preferences.</summary>
    public static void RequestRepairOnRestart(int type)
    {
        Prefs.SetInt(REPAIR_PREFS_KEY, type);
        Prefs.Save();
    }

    /// <summary>
    /// Carries out a saved repair. The request is removed (and flushed) before anything is deleted, so a repair cut
    /// short is not repeated at the next start. Other values than the three kinds delete nothing.
    /// </summary>
    public static void RepairImmediateIfNeeded()
    {
        int type = Prefs.GetInt(REPAIR_PREFS_KEY, 0);
        Action? clear = (RepairType)type switch
        {
            RepairType.RepairPatches => ClearPatches,
            RepairType.RepairPackages => ClearPackages,
            RepairType.RepairPatchesAndPackages => ClearPackagesAndPatches,
            _ => null,
        };
        if (clear is null)
        {
            return;
        }

        Logger.Log(LOG_PREFIX + "Repair " + ((RepairType)type).ToString());
        Prefs.DeleteKey(REPAIR_PREFS_KEY);
        Prefs.Save();
        clear();
        ClearGameCache();
    }

    /// <summary>Deletes the patches of this application version and patch locale.</summary>
    [LuaHide]
    public static void ClearPatches() => TryDeleteDirectory(AppConfigManager.PatchesPath);

    /// <summary>Deletes the packages of this application version and patch locale.</summary>
    [LuaHide]
    public static void ClearPackages() => TryDeleteDirectory(AppConfigManager.PackagesPath);

    /// <summary>Deletes everything the updater stored: every version and locale, and the cache records.</summary>
    [LuaHide]
    public static void ClearPackagesAndPatches() => TryDeleteDirectory(AppConfigManager.PatchesHomePath);

    /// <summary>Deletes the game cache folder (before the configuration manager starts, the one its rule gives).</summary>
    [LuaHide]
    public static void ClearGameCache() => TryDeleteDirectory(AppConfigManager.GameCacheHomePath);

    /// <summary>
    /// Deletes a folder with everything in it. A folder that is not inside the persistent data folder (once the
    /// links along its path are followed) is refused; links inside it are removed, never followed. Failures, a
    /// missing folder among them, are logged and end this delete only.
    /// </summary>
    [LuaHide]
    public static void TryDeleteDirectory(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(Application.persistentDataPath))
            {
                Logger.LogError(LOG_PREFIX + "Refused to delete \"" + path + "\": no persistent data folder or no path");
                return;
            }
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            string data = ResolveLinks(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath)), 0);
            // The folder's own place, not where it may point: a link there is removed like any other.
            string parent = Path.GetDirectoryName(full) ?? full;
            string place = Path.Combine(ResolveLinks(parent, 0), Path.GetFileName(full));
            if (!place.StartsWith(data + "/", StringComparison.Ordinal))
            {
                Logger.LogError(LOG_PREFIX + "Refused to delete " + path + ": it is not inside the persistent data folder");
                return;
            }

            Logger.Log(LOG_PREFIX + "Delete " + path);
            DeleteTree(place);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private static void DeleteTree(string path)
    {
        var folder = new DirectoryInfo(path);
        if (folder.LinkTarget is not null)
        {
            File.Delete(path);
            return;
        }
        if (!folder.Exists)
        {
            throw new DirectoryNotFoundException("Could not find a part of the path '" + path + "'.");
        }
        foreach (FileSystemInfo entry in folder.GetFileSystemInfos())
        {
            if (entry.LinkTarget is null && entry is DirectoryInfo child)
            {
                DeleteTree(child.FullName);
            }
            else
            {
                // Files and links of any kind: unlinking a link leaves what it points at.
                File.Delete(entry.FullName);
            }
        }
        folder.Delete();
    }

    // The absolute path with every link along it followed; a missing tail is kept as written.
    private static string ResolveLinks(string fullPath, int depth)
    {
        if (depth > MAX_LINK_DEPTH)
        {
            throw new IOException("Too many levels of symbolic links: " + fullPath);
        }
        string root = Path.GetPathRoot(fullPath) ?? "/";
        string[] parts = fullPath.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                string pointed = Path.GetFullPath(target, current);
                next = ResolveLinks(Path.TrimEndingDirectorySeparator(pointed), depth + 1);
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                return Path.Combine(next, string.Join(Path.DirectorySeparatorChar, parts, i + 1, parts.Length - i - 1));
            }
            current = next;
        }
        return current;
    }
}

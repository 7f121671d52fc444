using System;
using System.IO;
using System.Text;
using Engine;

namespace Nemora;

/// <summary>The updater's persisted versions, in the file <see cref="UpdateManager.CacheJsonPath"/>.</summary>
public class UpdateCacheDataConfig
{
    /// <summary>The application version under which the patches folder was last used.</summary>
    public string LastAppVersion = string.Empty;

    /// <summary>The content version for which the local copy of "Patches.json" was fetched.</summary>
    public string PatchesResVersion = string.Empty;

    /// <summary>The resource version the verified local patches reach; 0 means nothing installed.</summary>
    public int LocalResVersion;

    /// <summary>The manifest's newest version when the client first downloaded from nothing.</summary>
    public int MaxResVersionFirstDownload;

    /// <summary>The stored record, or the defaults where the file or a key is missing; a bad file is logged.</summary>
    public static UpdateCacheDataConfig Load()
    {
        var record = new UpdateCacheDataConfig();
        string path = UpdateManager.CacheJsonPath ?? string.Empty;
        try
        {
            if (File.Exists(path))
            {
                RecordJson.FromJsonOverwrite(File.ReadAllText(path, Encoding.UTF8), record);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.LogException(e);
        }
        return record;
    }

    /// <summary>
    /// Replaces the stored record. The new text goes to a temporary file beside it, is flushed to disk and then
    /// renamed over the record, so a crash leaves the old record or the new one, never a torn file (which would
    /// read as defaults and make the next update throw every download away). Failures are the caller's.
    /// </summary>
    public void Save()
    {
        string path = UpdateManager.CacheJsonPath ?? throw new InvalidOperationException("UpdateManager.CacheJsonPath is not set");
        byte[] bytes = new UTF8Encoding(false).GetBytes(RecordJson.ToJson(this));
        LocalFile.WriteReplacing(path, bytes);
    }
}

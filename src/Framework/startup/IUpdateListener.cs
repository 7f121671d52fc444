using System.Collections;
using System.Collections.Generic;

namespace Nemora;

/// <summary>
/// Receives every callback of the resource updater, in slot order, besides the package callbacks it inherits.
/// <c>patch</c> is always the patch's name; sizes and speeds are bytes and bytes per second.
/// </summary>
public interface IUpdateListener : PackageUpdater.Listener
{
    /// <summary>An update starts.</summary>
    void OnCheckPatches();

    /// <summary>No usable manifest or no complete chain; <paramref name="error"/> may be null.</summary>
    void OnCheckPatchesError(string? error);

    /// <summary>The stored local resource version, and each raise of it.</summary>
    void OnUpdateLocalResVersion(int version);

    /// <summary>The manifest's newest version, at each chain build.</summary>
    void OnUpdateMaxResVersion(int version);

    /// <summary>Bytes still to fetch; the updater runs the returned sequence to its end before it downloads.</summary>
    IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes);

    /// <summary>Automatic packages are about to be queued.</summary>
    void OnPkgStartUpdate();

    /// <summary>The package updater is done with them.</summary>
    void OnPkgCompleteUpdate();

    /// <summary>The manifest lists no package and the chain is empty.</summary>
    void OnNoPatch();

    /// <summary>A block of the patch arrived and was written.</summary>
    void OnPatchReceiveData(string patch, long size);

    /// <summary>The patch's download pass starts.</summary>
    void OnPatchDownloadStart(string patch, string url);

    /// <summary>The patch resumes from its temporary file.</summary>
    void OnPatchDownloadFromBreakPoint(string patch, long startBytes);

    /// <summary>About every 200 ms during a transfer.</summary>
    void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed);

    /// <summary>A download error; <paramref name="notifyUser"/> when the player has to act.</summary>
    void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc);

    /// <summary>The patch file was completed and moved into place.</summary>
    void OnPatchDownloadFinish(string patch, long size);

    /// <summary>The patch file failed its CRC check and was deleted.</summary>
    void OnPatchCrcInvalid(string patch, uint crc);

    /// <summary>The patch file passed its CRC check.</summary>
    void OnPatchCrcFinish(string patch);

    /// <summary>The update is complete; <paramref name="pathes"/> is every package and patch file to mount, in order.</summary>
    void OnPatchUpdateSuccess(List<ResPkg> pathes);

    /// <summary>A stop has stopped everything.</summary>
    void OnUpdateStop();
}
